using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>A player or tower bullet. Only pooled identity so far; flight and hits come with shooting.</summary>
public sealed class BulletController : Behaviour
{
}
