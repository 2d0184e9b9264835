using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A pendulum swinging across the path. Placed a unit inside the platform's edges. It is never recycled: it
/// stays until the game scene ends, so every swinger the platforms ask for is a new one.
/// </summary>
public sealed class SwingerObstacleController : ObstacleController
{
    // Tuning values, from the scene data.
    /// <summary>Bounds of the swing's angular frequency (radians per second).</summary>
    internal float minSwingingSpeed = 1f;
    internal float maxSwingingSpeed = 3f;

    /// <summary>Amplitude: what the swing adds to the roll component of the rotation quaternion at its peak.</summary>
    internal float swingingFactor = 0.5f;

    internal Transform? swingerTrans;
    internal Quaternion startQuaternion = Quaternion.Identity;
    internal float swingingSpeed;
    internal float direction = 1f;

    public override void OnSetup()
    {
        PlaceAcross(HalfPlatformWidth - 1f);
        direction = Rng.Range(0f, 1f) <= 0.5f ? 1f : -1f;
        if (swingerTrans != null) startQuaternion = swingerTrans.LocalRotation;
        swingingSpeed = Rng.Range(minSwingingSpeed, maxSwingingSpeed);
    }

    // In place of the base step: a swinger is not recycled.
    protected override void Update()
    {
        if (swingerTrans == null) return;
        var q = startQuaternion;
        q.Z += direction * swingingFactor * (float)Math.Sin(Engine.Time.TimeAsDouble * swingingSpeed);
        // Not of unit length: the transform applies the rotation it stands for, normalised.
        swingerTrans.LocalRotation = q;
    }
}
