using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// How a character moves on its own: a small idle while it stands (a bob, a sway, a twist, a breath, a hover) and
/// the style of its run (the hop of each stride, a waddle). Drawn only, through the renderer's pose: the body the
/// game reads stays where the run put it. Every cycle is slower than three a second.
/// </summary>
public sealed class CharacterMotion
{
    /// <summary>The plain motion: a gentle breath and the default runner's stride.</summary>
    public static readonly CharacterMotion Default = new();

    /// <summary>Cycles a second of the idle.</summary>
    public float IdleRateHz { get; init; } = 0.8f;

    /// <summary>Height of the idle's bob (units).</summary>
    public float IdleBob { get; init; } = 0.03f;

    /// <summary>Most sideways tilt of the idle, to either side (degrees).</summary>
    public float IdleSway { get; init; }

    /// <summary>Most turn about the vertical of the idle, at half its rate (degrees).</summary>
    public float IdleTwist { get; init; }

    /// <summary>Share of its height the idle's breath stretches and squashes it.</summary>
    public float IdleSquash { get; init; } = 0.015f;

    /// <summary>How far the figure floats above its feet, standing and running (units).</summary>
    public float Hover { get; init; }

    /// <summary>Height of the hop of each stride while running (units).</summary>
    public float StrideBob { get; init; } = 0.07f;

    /// <summary>Sideways rock with each stride while running, a waddle (degrees).</summary>
    public float StrideRoll { get; init; }

    /// <summary>
    /// The idle's pose <paramref name="seconds"/> into it, its swing scaled by <paramref name="weight"/> (0 none, 1
    /// full): at 0 s it stands as built, lifted by the hover.
    /// </summary>
    public Matrix4x4 IdlePose(float seconds, float weight = 1f)
    {
        float w = MathF.Tau * IdleRateHz * seconds;
        float bob = Hover + weight * IdleBob * (0.5f - 0.5f * MathF.Cos(w));
        float sway = weight * IdleSway * MathF.Sin(w);
        float twist = weight * IdleTwist * MathF.Sin(w * 0.5f);
        float breath = weight * IdleSquash * MathF.Sin(w);
        float across = 1f - breath * 0.5f;
        return Matrix4x4.CreateScale(across, 1f + breath, across) * Matrix4x4.CreateRotationY(twist * MathEx.Deg2Rad)
            * Matrix4x4.CreateRotationZ(-sway * MathEx.Deg2Rad) * Matrix4x4.CreateTranslation(0f, bob, 0f);
    }
}
