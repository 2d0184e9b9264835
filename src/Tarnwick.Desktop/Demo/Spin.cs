using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>Turns its object about the world up axis and bobs it up and down.</summary>
internal sealed class Spin : Behaviour
{
    private Vector3 start;
    private float phase;

    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 120f;

    /// <summary>Units up and down; 0 keeps it still.</summary>
    public float Bob { get; set; }

    protected internal override void Start()
    {
        start = Transform.Position;
        phase = start.Z * 0.7f;
    }

    protected internal override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        Transform.Rotate(Vector3.UnitY, Speed * dt, worldSpace: true);
        if (Bob != 0f) Transform.Position = start + new Vector3(0f, MathF.Sin(Engine.Time.Time * 3f + phase) * Bob, 0f);
    }
}
