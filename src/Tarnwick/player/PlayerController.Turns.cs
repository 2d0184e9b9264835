using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

public sealed partial class PlayerController
{
    /// <summary>Seconds the heading takes to swing round at a corner.</summary>
    private const float TurnTime = 0.5f;

    /// <summary>Seconds the heading takes to straighten after a drag.</summary>
    private const float FixTime = 0.25f;

    /// <summary>Seconds the speed takes to ramp up from standing.</summary>
    private const float RampTime = 1f;

    /// <summary>Speed regained after a corner, units per second per second.</summary>
    private const float CornerRecovery = 7f;

    /// <summary>Called once by each corner when the player enters it: the turn begins.</summary>
    public void OnCollideCornerPlatform(CornerPlatformController cornerPlatform)
    {
        LastCorner = cornerPlatform;
        CornerEntries++;

        isDisableTouch = true;
        // The lateral axis after the turn: z once running along world left, x once back along world forward.
        Vector3 center = cornerPlatform.CenterPosition;
        currentOffset = cornerPlatform.CornerType == CornerType.LEFT_CORNER ? center.Z : center.X;
        if (GameEvents.HasListeners)
        {
            var p = Transform.Position;
            GameEvents.Emit("turn", "type", cornerPlatform.CornerType == CornerType.LEFT_CORNER ? "LEFT_CORNER" : "RIGHT_CORNER",
                "x", Round(p.X), "z", Round(p.Z));
        }
        StartRoutine(CRTurnDirection(cornerPlatform.CornerType));
        if (cRFixRotation != null) StopRoutine(cRFixRotation);
    }

    private IEnumerator CRTurnDirection(CornerType cornerType)
    {
        if (cameraRootController != null) cameraRootController.UpdateRotation(cornerType);
        movementSpeed /= 2f;

        Vector3 start = Transform.Forward;
        CurrentForwardDir = cornerType == CornerType.RIGHT_CORNER ? WorldFrame.Forward : WorldFrame.Left;
        float t = 0f;
        do
        {
            t += Time.DeltaTime;
            Transform.Forward = Vector3.Lerp(start, CurrentForwardDir, MathEx.Clamp01(t / TurnTime));
            yield return null;
        }
        while (t < TurnTime);

        isTouchedScreen = false;
        isDisableTouch = false;
        steeringDir = Vector3.Zero;

        float full = playerParamsConfig?.PlayerMovementSpeed ?? 0f;
        while (movementSpeed < full)
        {
            movementSpeed = Math.Clamp(movementSpeed + CornerRecovery * Time.DeltaTime, 0f, full);
            yield return null;
        }
    }

    private IEnumerator CRFixRotation()
    {
        Vector3 start = Transform.Forward;
        float t = 0f;
        do
        {
            t += Time.DeltaTime;
            Transform.Forward = Vector3.Lerp(start, CurrentForwardDir, MathEx.Clamp01(t / FixTime));
            yield return null;
        }
        while (t < FixTime);
        cRFixRotation = null;
    }

    private IEnumerator CRIncreaseMovementSpeed()
    {
        movementSpeed = 0f;
        float full = playerParamsConfig?.PlayerMovementSpeed ?? 0f;
        float t = 0f;
        do
        {
            t += Time.DeltaTime;
            movementSpeed = full * MathEx.Clamp01(t / RampTime);
            yield return null;
        }
        while (t < RampTime);
        movementSpeed = full;
    }
}
