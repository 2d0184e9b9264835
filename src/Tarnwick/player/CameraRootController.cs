using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The camera rig's root: follows the running character with a critically damped lag, turns with the path at
/// each corner and shakes the camera (its child) when the character dies. The follow runs after every update
/// of the frame, so it sees where the character went this frame whichever was created first.
/// </summary>
public sealed class CameraRootController : Behaviour
{
    /// <summary>Seconds the rig takes to swing round at a corner.</summary>
    private const float UpdateRotationTime = 0.75f;

    /// <summary>Seconds from the death to the start of the shake.</summary>
    private const float ShakeDelay = 0.15f;

    // Tuning values, from the scene data.
    internal float smoothTime = 0.25f;
    internal float shakeDuration = 0.5f;
    internal float shakeAmount = 0.25f;
    internal float decreaseFactor = 1.5f;

    internal Transform? cameraTrans;
    internal Vector3 posVelocity;

    private WaitSeconds? shakeDelay;

    public void UpdateRotation(CornerType cornerType) => StartRoutine(CRUpdateRotation(cornerType));

    public void Shake() => StartRoutine(CRShake());

    protected override void LateUpdate()
    {
        var player = PlayerController.Instance;
        if (player == null || player.PlayerState != PlayerState.Player_Living) return;
        Transform.Position = Follow(Transform.Position, player.Transform.Position, ref posVelocity, smoothTime, Time.DeltaTime);
    }

    /// <summary>
    /// One step of the critically damped follow on the whole vector, with no speed limit. Stepping past the
    /// target stops on it. (The engine's vector smoothing works per component, and each component snaps on its
    /// own when it passes its target, which leaves a weaving character off by a tenth of a unit.)
    /// </summary>
    internal static Vector3 Follow(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float s = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / s;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 c = current - target;
        Vector3 temp = (velocity + omega * c) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        Vector3 next = target + (c + temp) * e;
        if (Vector3.Dot(target - current, next - target) > 0f)
        {
            next = target;
            velocity = Vector3.Zero;
        }
        return next;
    }

    private IEnumerator CRUpdateRotation(CornerType cornerType)
    {
        Vector3 start = Transform.Forward;
        Vector3 end = cornerType == CornerType.RIGHT_CORNER ? WorldFrame.Forward : WorldFrame.Left;
        float t = 0f;
        do
        {
            t += Time.DeltaTime;
            Transform.Forward = Vector3.Lerp(start, end, MathEx.Clamp01(t / UpdateRotationTime));
            yield return null;
        }
        while (t < UpdateRotationTime);
    }

    private IEnumerator CRShake()
    {
        yield return shakeDelay ??= new WaitSeconds(ShakeDelay);
        if (cameraTrans == null) yield break;
        Vector3 rest = cameraTrans.LocalPosition;
        float budget = shakeDuration;
        while (budget > 0f)
        {
            Vector3 r = Rng.InsideUnitSphere;
            cameraTrans.LocalPosition = rest + new Vector3(r.X * shakeAmount, r.Y * shakeAmount, 0f);
            budget -= Time.DeltaTime * decreaseFactor;
            yield return null;
        }
        cameraTrans.LocalPosition = rest;
    }
}
