namespace Tarnwick.Platform;

/// <summary>A Jitter2 shape made for one of our colliders; queries map tree hits back through it.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}
