using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A bounce for a widget whose parent grows in (the home view's title): each time it comes on, its own scale swells
/// and settles back to 1, so together with the parent's eased growth it overshoots a little and lands.
/// </summary>
public sealed class BounceInController : Behaviour
{
    /// <summary>Most the scale swells, over 1.</summary>
    internal float overshoot = 0.16f;

    /// <summary>Seconds from coming on until it has settled.</summary>
    internal float duration = 0.95f;

    private float t;

    protected override void OnEnable()
    {
        t = 0f;
        Transform.LocalScale = Vector3.One;
    }

    protected override void LateUpdate()
    {
        if (t >= duration) return;
        t += Time.DeltaTime;
        float s = t >= duration ? 1f : 1f + overshoot * MathF.Sin(MathF.PI * t / duration);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
