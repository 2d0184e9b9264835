using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A pendulum swinging across the path. Placed a unit inside the platform's edges, and recycled like every
/// obstacle once the running player is well past it.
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

    // The swinging part's rotation as the template made it. A reused swinger's part stands wherever its last
    // swing left it, so the swing is always taken about this, never about the part's rotation at set-up.
    private Quaternion restRotation = Quaternion.Identity;

    protected override void Awake()
    {
        if (swingerTrans != null) restRotation = swingerTrans.LocalRotation;
    }

    public override void OnSetup()
    {
        PlaceAcross(HalfPlatformWidth - 1f);
        direction = Rng.Range(0f, 1f) <= 0.5f ? 1f : -1f;
        startQuaternion = restRotation;
        if (swingerTrans != null) swingerTrans.LocalRotation = restRotation;
        swingingSpeed = Rng.Range(minSwingingSpeed, maxSwingingSpeed);
    }

    protected override void Update()
    {
        // Recycled by distance first, like every obstacle: a swinger left behind must not stay out for good.
        base.Update();
        if (swingerTrans == null || !SceneObject.ActiveSelf) return;
        var q = startQuaternion;
        q.Z += direction * swingingFactor * (float)Math.Sin(Engine.Time.TimeAsDouble * swingingSpeed);
        // Not of unit length: the transform applies the rotation it stands for, normalised.
        swingerTrans.LocalRotation = q;
    }
}
