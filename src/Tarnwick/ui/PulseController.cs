using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A gentle breathing of a widget's scale, for the button the view wants pressed (PLAY): slow enough never to
/// read as a blink. Its own scale only, so the view's growth of its parent still plays as written.
/// </summary>
public sealed class PulseController : Behaviour
{
    /// <summary>How far the scale swings either side of 1.</summary>
    internal float amplitude = 0.035f;

    /// <summary>Seconds of one swing out and back.</summary>
    internal float period = 1.6f;

    private float t;

    protected override void OnEnable() => t = 0f;

    protected override void LateUpdate()
    {
        t = (t + Time.DeltaTime) % period;
        float s = 1f + amplitude * MathF.Sin(MathF.Tau * t / period);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
