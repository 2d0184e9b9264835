using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>One body segment of a tower. Only pooled identity so far; stacking comes with the towers.</summary>
public sealed class TowerBodyController : Behaviour
{
}
