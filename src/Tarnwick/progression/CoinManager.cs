using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The coin wallet: the saved total and the current run's coins. Every change is made in full, in one write, the
/// moment it is earned or spent (a claim, a reward, a purchase), so quitting, a crash or a scene change can never
/// catch half of it. What rolls is the display: <see cref="DisplayedTotalCoins"/> and
/// <see cref="DisplayedCollectedCoins"/> count up or down to the new value after the change's delay, so labels that
/// read them every frame move smoothly. Rolls that overlap each roll their own amount; once all have ended the
/// display equals the count. Counts saturate at the ends of a 32-bit integer instead of wrapping round.
/// </summary>
public sealed class CoinManager : Behaviour
{
    /// <summary>Seconds an increase takes to roll in.</summary>
    public const float IncreaseRunTime = 0.25f;

    /// <summary>Seconds a removal takes to roll out.</summary>
    public const float RemoveRunTime = 0.15f;

    /// <summary>Coins owned on a fresh install.</summary>
    public int initialCoins;

    /// <summary>Lowest payout of a rewarded video.</summary>
    public int minRewardedCoins = 100;

    /// <summary>Payout bound of a rewarded video, excluded.</summary>
    public int maxRewardedCoins = 150;

    private enum Count { Total, Collected }

    // Of each count, what is already in it but not rolled into its display yet (signed).
    private long unshownTotal, unshownCollected;

    // Bumped when a count is set outright (or the wallet stops): rolls begun before it have nothing left to show.
    private int totalEpoch, collectedEpoch;

    // Of the run's coins, how many went into the total already.
    private int claimedCollected;

    /// <summary>Coins of the current run; kept in memory only.</summary>
    public int CollectedCoins { get; private set; }

    /// <summary>The saved total; <see cref="initialCoins"/> while nothing is saved.</summary>
    public int TotalCoins
    {
        get => Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, initialCoins);
        private set => Settings.SetInt(PrefsKeys.PPK_TOTAL_COINS, value);
    }

    /// <summary>The total as a coin label shows it: as far as the rolls under way have counted.</summary>
    public int DisplayedTotalCoins => Saturate(TotalCoins - unshownTotal);

    /// <summary>The run's coins as a coin label shows them (a doubling rolls in).</summary>
    public int DisplayedCollectedCoins => Saturate(CollectedCoins - unshownCollected);

    /// <summary>The run's coins not in the total yet: what a claim would bank.</summary>
    public int UnclaimedCollectedCoins => Math.Max(0, CollectedCoins - claimedCollected);

    /// <summary>Stores <paramref name="amount"/> as the total at once; the display shows it at once too.</summary>
    public void SetTotalCoins(int amount)
    {
        TotalCoins = amount;
        unshownTotal = 0;
        totalEpoch++;
    }

    /// <summary>Sets the run's coins at once: a new run, nothing of it claimed yet.</summary>
    public void SetCollectedCoins(int amount)
    {
        CollectedCoins = amount;
        claimedCollected = 0;
        unshownCollected = 0;
        collectedEpoch++;
    }

    public void AddCollectedCoins(int amount) => CollectedCoins = Saturate((long)CollectedCoins + amount);

    /// <summary>Adds <paramref name="amount"/> to the total at once; the display rolls up after <paramref name="delay"/> seconds.</summary>
    public void IncreaseTotalCoins(int amount, float delay) => StartRoutine(CRIncreaseTotalCoins(amount, delay));

    /// <summary>Adds <paramref name="amount"/> to the run's coins at once; the display rolls up after <paramref name="delay"/> seconds.</summary>
    public void IncreaseCollectedCoins(int amount, float delay) => StartRoutine(CRIncreaseCollectedCoins(amount, delay));

    /// <summary>Takes <paramref name="amount"/> from the total at once; the display rolls down after <paramref name="delay"/> seconds.</summary>
    public void RemoveTotalCoins(int amount, float delay) => StartRoutine(CRRemoveTotalCoins(amount, delay));

    /// <summary>
    /// Banks the run's coins not banked yet into the total, at once (the display rolls after
    /// <paramref name="delay"/>), and returns how many. Claiming again banks only what the run gained since (a
    /// doubling that came after the claim), so the run's coins reach the total once, whoever claims them.
    /// </summary>
    public int ClaimCollectedCoins(float delay)
    {
        int amount = UnclaimedCollectedCoins;
        claimedCollected = CollectedCoins;
        if (amount > 0) IncreaseTotalCoins(amount, delay);
        return amount;
    }

    /// <summary>A rewarded-video payout: uniform in [min, max), rounded down to a multiple of 5.</summary>
    public int GetRewardedCoins() => Rng.Range(minRewardedCoins, maxRewardedCoins) / 5 * 5;

    // The change is made in the routine's first step, which runs inside the call that starts it.
    public IEnumerator CRIncreaseTotalCoins(int amount, float delay) => CRChange(Count.Total, amount, delay, IncreaseRunTime, playSound: true);

    public IEnumerator CRIncreaseCollectedCoins(int amount, float delay) => CRChange(Count.Collected, amount, delay, IncreaseRunTime, playSound: true);

    public IEnumerator CRRemoveTotalCoins(int amount, float delay) => CRChange(Count.Total, -(long)amount, delay, RemoveRunTime, playSound: false);

    protected override void OnDisable()
    {
        // Its rolls stop with it: what they had still to show shows at once.
        unshownTotal = unshownCollected = 0;
        totalEpoch++;
        collectedEpoch++;
    }

    private IEnumerator CRChange(Count count, long change, float delay, float runTime, bool playSound)
    {
        if (playSound)
        {
            var sound = ServicesManager.Instance?.soundManager ?? SceneObject.GetBehaviour<SoundManager>();
            sound?.PlaySound(sound.Rewarded);
        }
        // One write, now. Even a change of 0 is written: a first claim of no coins pins the fresh-install total
        // in the store, so a later build with other starting coins cannot change what was owned.
        int before = Read(count);
        int after = Saturate(before + change);
        Write(count, after);
        long applied = (long)after - before;
        int epoch = Epoch(count);
        AddUnshown(count, applied);

        // A NaN delay would never come due; a negative one means no delay.
        yield return new WaitSeconds(delay > 0f ? delay : 0f);
        if (Epoch(count) != epoch) yield break;

        int startShown = Displayed(count);
        int endShown = Saturate(startShown + applied);
        long shown = 0;
        float t = 0f;
        while (t < runTime)
        {
            t += Time.DeltaTime;
            float p = MathF.Min(t / runTime, 1f);
            long reached = p >= 1f ? applied : (long)CountAt(startShown, endShown, p) - startShown;
            if (Epoch(count) != epoch) yield break;
            AddUnshown(count, -(reached - shown));
            shown = reached;
            yield return null;
        }
    }

    /// <summary>The count a roll from start to end shows at progress p: eased, rounded halves to even.</summary>
    internal static int CountAt(int start, int end, float p)
    {
        float e = Math.Clamp(EasyType.MatchedLerpType(LerpType.EaseOutQuad, p), 0f, 1f);
        float value = start + ((float)end - start) * e;
        return Saturate((long)MathF.Round(value, MidpointRounding.ToEven));
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private int Read(Count count) => count == Count.Total ? TotalCoins : CollectedCoins;

    private void Write(Count count, int value)
    {
        if (count == Count.Total) TotalCoins = value;
        else CollectedCoins = value;
    }

    private int Displayed(Count count) => count == Count.Total ? DisplayedTotalCoins : DisplayedCollectedCoins;

    private int Epoch(Count count) => count == Count.Total ? totalEpoch : collectedEpoch;

    private void AddUnshown(Count count, long amount)
    {
        if (count == Count.Total) unshownTotal += amount;
        else unshownCollected += amount;
    }
}
