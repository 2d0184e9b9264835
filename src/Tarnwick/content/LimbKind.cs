namespace Tarnwick;

/// <summary>What a swinging part of a figure is: a leg (or foot) swings with its own side, an arm against it.</summary>
public enum LimbKind
{
    Leg,
    Arm,
}
