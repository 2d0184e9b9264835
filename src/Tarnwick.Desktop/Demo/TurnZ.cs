using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>Turns a UI element about z, as the end-of-level sunburst does.</summary>
internal sealed class TurnZ : Behaviour
{
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float Speed { get; set; } = 75f;

    protected internal override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = e.Z + Speed * Engine.Time.DeltaTime };
    }
}
