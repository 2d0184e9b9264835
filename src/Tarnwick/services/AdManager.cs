using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Ad mediation. Placeholder until the ad networks are wired in: with no rewarded-video network configured,
/// no video is ever ready.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>True when a rewarded video can be shown now. No network is configured yet, so always false.</summary>
    public bool IsRewardedVideoAdReady() => false;
}
