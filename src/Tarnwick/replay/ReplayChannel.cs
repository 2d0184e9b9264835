namespace Tarnwick;

/// <summary>Signals from outside the game that a run sees at a frame of its own choosing, recorded for its replay.</summary>
public enum ReplayChannel
{
    /// <summary>The rewarded video asked for went on screen.</summary>
    RewardedOpened,

    /// <summary>The rewarded video asked for could not be shown.</summary>
    RewardedShowFailed,

    /// <summary>A rewarded video closed.</summary>
    RewardedClosed,
}
