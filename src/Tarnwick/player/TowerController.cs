using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A tower on a platform. For now only what the pools need to hand it out; aiming, firing, health and
/// explosions arrive with the towers' own work.
/// </summary>
public sealed class TowerController : Behaviour
{
}
