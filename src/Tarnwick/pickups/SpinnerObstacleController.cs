using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>A bar turning steadily about the up axis, to the left or to the right. Placed a unit inside the platform's edges.</summary>
public sealed class SpinnerObstacleController : ObstacleController
{
    // Tuning values, from the scene data: bounds of the turning speed, degrees per second.
    internal float minRotatingSpeed = 20f;
    internal float maxRotatingSpeed = 150f;

    internal Transform? spinnerTrans;

    /// <summary>Turning speed drawn at setup (degrees per second, whichever sense).</summary>
    public float RotatingSpeed { get; private set; }

    /// <summary>Whether it turns to the left (its yaw angle grows).</summary>
    public bool TurnsLeft { get; private set; }

    public override void OnSetup()
    {
        PlaceAcross(HalfPlatformWidth - 1f);
        StartRoutine(CRRotate());
    }

    public IEnumerator CRRotate()
    {
        yield return null;
        RotatingSpeed = Rng.Range(minRotatingSpeed, maxRotatingSpeed);
        TurnsLeft = Rng.Range(0f, 1f) <= 0.5f;
        var part = spinnerTrans;
        if (part == null) yield break;
        while (SceneObject.ActiveSelf)
        {
            float step = RotatingSpeed * Time.DeltaTime;
            // Turning about the parent's up axis before the part's own rotation is adding to its yaw angle.
            part.LocalRotation = MathEx.AngleAxis(TurnsLeft ? step : -step, Vector3.UnitY) * part.LocalRotation;
            yield return null;
        }
    }
}
