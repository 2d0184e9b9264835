using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The daily-reward cycle: one claim every 24 hours, each claim moving on to the next day of the cycle (days
/// advance per claim, not per calendar day), and after the last day the cycle starts again once its 24 hours have
/// passed. The bookkeeping lives only in the settings store; the manager holds its configuration and nothing else.
/// Time comes from the engine's clock. <see cref="Claim"/> is the whole claim (coins banked, claim recorded) for
/// the daily-reward view: it checks itself that the reward is due, so presses however fast claim once.
/// </summary>
public sealed class DailyRewardManager : Behaviour
{
    /// <summary>Seconds from one claim until the next can be made.</summary>
    public const int SecondsBetweenRewards = 86400;

    /// <summary>Seconds of game time before the coin display rolls up a claim (the total is banked at once).</summary>
    public const float ClaimRollDelaySeconds = 0.25f;

    /// <summary>The cycle, in claim order (scene data).</summary>
    public DailyRewardConfiguration[] dailyRewardConfigurations = [];

    /// <summary>The cycle, in claim order.</summary>
    public IReadOnlyList<DailyRewardConfiguration> DailyRewardConfigurations => dailyRewardConfigurations;

    /// <summary>
    /// Raised when a query finds a finished cycle's 24 hours over and starts the cycle again: every day reads as
    /// unclaimed from now on (the daily-reward view refreshes its tiles' claimed marks).
    /// </summary>
    public event Action? CycleRestarted;

    /// <summary>Whether the next reward can be claimed now.</summary>
    public bool IsRewardDue => TimeRemainsTillNextReward() == 0;

    /// <summary>
    /// Index in the cycle of the next day to claim. A finished cycle waiting for its restart offers the first day
    /// again, as does a saved count out of range (a damaged save).
    /// </summary>
    public int NextDayIndex
    {
        get
        {
            int i = SavedIndex;
            return i < 0 || i >= dailyRewardConfigurations.Length ? 0 : i;
        }
    }

    /// <summary>The day of the next reward to claim.</summary>
    public DayType DayDue => dailyRewardConfigurations.Length == 0 ? DayType.DAY_1 : dailyRewardConfigurations[NextDayIndex].DayType;

    /// <summary>Days of the current cycle claimed so far (all of them after the last day, until the cycle restarts).</summary>
    public int ClaimedDayCount => Math.Clamp(SavedIndex, 0, dailyRewardConfigurations.Length);

    /// <summary>Whether the day at <paramref name="index"/> of the cycle has been claimed in the current cycle.</summary>
    public bool IsDayClaimed(int index) => index >= 0 && index < ClaimedDayCount;

    private static int SavedIndex => Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, 0);

    private bool CycleComplete =>
        Settings.GetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, 0) == 1 || SavedIndex >= dailyRewardConfigurations.Length;

    protected override void Start()
    {
        if (!Settings.HasKey(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX)) Settings.SetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, 0);
        if (!Settings.HasKey(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD)) Settings.SetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, 0);
    }

    /// <summary>
    /// Seconds until the next reward can be claimed: 0 when it can be claimed now (or none was ever claimed, or the
    /// saved time is unreadable), never above 86400 (a clock set back before the last claim reads 86400 until it
    /// passes that claim plus a day). When a finished cycle's time is over, the cycle starts again here.
    /// </summary>
    public int TimeRemainsTillNextReward()
    {
        var latest = LatestRewardTime.Load();
        if (latest == null) return 0;
        // In real seconds: across a daylight-saving change a day is still 24 hours.
        double elapsed = (Engine.Clock.Now.ToUniversalTime() - latest.Value.ToUniversalTime()).TotalSeconds;
        double remaining = Math.Clamp(SecondsBetweenRewards - Math.Truncate(elapsed), 0, SecondsBetweenRewards);
        if (remaining == 0 && CycleComplete) RestartCycle();
        return (int)remaining;
    }

    /// <summary>Coins of the next day to claim; after the last day, the first day's.</summary>
    public int GetCoinAmountOfCurrentDailyReward() =>
        dailyRewardConfigurations.Length == 0 ? 0 : dailyRewardConfigurations[NextDayIndex].CoinAmount;

    /// <summary>
    /// Records a claim: the moment, and one more day claimed in the cycle. It pays nothing and checks nothing; a
    /// claim from the game goes through <see cref="Claim"/>.
    /// </summary>
    public void HandleClaimedCurrentDailyReward()
    {
        LatestRewardTime.Save(Engine.Clock.Now);
        int claimed = NextDayIndex + 1;
        Settings.SetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, claimed);
        // Cleared as well as set: a claim that starts a cycle nobody restarted (a damaged save) is day 1 of a new one.
        Settings.SetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, claimed >= dailyRewardConfigurations.Length ? 1 : 0);
    }

    /// <summary>
    /// Claims the reward if it is due: its coins go into the total in one write at once (the display rolls up after
    /// <see cref="ClaimRollDelaySeconds"/>) and the claim is recorded. Returns false, doing nothing, when the reward
    /// is not due yet, the cycle is empty or there is no wallet to pay into.
    /// </summary>
    public bool Claim()
    {
        if (dailyRewardConfigurations.Length == 0) return false;
        if (TimeRemainsTillNextReward() > 0) return false;
        var coins = ServicesManager.Instance?.coinManager ?? SceneObject.GetBehaviour<CoinManager>();
        if (coins == null) return false;
        int day = NextDayIndex;
        int amount = dailyRewardConfigurations[day].CoinAmount;
        // The coins first: a crash between the two writes costs a second claim, never the coins.
        coins.IncreaseTotalCoins(amount, ClaimRollDelaySeconds);
        HandleClaimedCurrentDailyReward();
        GameEvents.Emit("reward_claimed", "day", day + 1, "coins", amount);
        return true;
    }

    private void RestartCycle()
    {
        Settings.SetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, 0);
        Settings.SetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, 0);
        CycleRestarted?.Invoke();
    }
}
