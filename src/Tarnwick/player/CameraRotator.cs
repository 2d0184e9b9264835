using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>Turns its object slowly about the vertical axis, the yaw decreasing.</summary>
public sealed class CameraRotator : Behaviour
{
    /// <summary>Degrees per second.</summary>
    private const float Speed = 10f;

    protected override void Update() =>
        Transform.EulerAngles += new System.Numerics.Vector3(0f, -1f, 0f) * Speed * Time.DeltaTime;
}
