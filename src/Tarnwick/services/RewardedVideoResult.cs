namespace Tarnwick;

/// <summary>What the ad manager did with a closed rewarded video.</summary>
public enum RewardedVideoEffect
{
    /// <summary>Coins added to the total (daily reward view).</summary>
    FreeCoins,

    /// <summary>The run continues (revive offer).</summary>
    Revived,

    /// <summary>The run's coins added once more (end-game view).</summary>
    DoubledCoins,

    /// <summary>Skipped during the revive offer: the run ended.</summary>
    GameOver,

    /// <summary>Skipped anywhere else, or a revive's video that closed once the offer was over.</summary>
    None,
}

/// <param name="Coins">Coins paid (free or doubled coins), else 0.</param>
public readonly record struct RewardedVideoResult(bool WatchedToEnd, RewardedVideoEffect Effect, int Coins);
