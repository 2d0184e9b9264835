using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The coin wallet: the saved total and the current run's coins. Changes roll through counting routines so that
/// labels reading the counts every frame count up or down smoothly. Routines that overlap on one count each add
/// their own eased change as increments, so every change counts and the count ends at its old value plus the
/// sum of the amounts.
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

    /// <summary>Coins of the current run; kept in memory only.</summary>
    public int CollectedCoins { get; private set; }

    /// <summary>The saved total; <see cref="initialCoins"/> while nothing is saved.</summary>
    public int TotalCoins
    {
        get => Settings.GetInt(PrefsKeys.PPK_TOTAL_COINS, initialCoins);
        private set => Settings.SetInt(PrefsKeys.PPK_TOTAL_COINS, value);
    }

    public void SetTotalCoins(int amount) => TotalCoins = amount;

    public void SetCollectedCoins(int amount) => CollectedCoins = amount;

    public void AddCollectedCoins(int amount) => CollectedCoins += amount;

    public void IncreaseTotalCoins(int amount, float delay) => StartRoutine(CRIncreaseTotalCoins(amount, delay));

    public void IncreaseCollectedCoins(int amount, float delay) => StartRoutine(CRIncreaseCollectedCoins(amount, delay));

    public void RemoveTotalCoins(int amount, float delay) => StartRoutine(CRRemoveTotalCoins(amount, delay));

    /// <summary>A rewarded-video payout: uniform in [min, max), rounded down to a multiple of 5.</summary>
    public int GetRewardedCoins() => Rng.Range(minRewardedCoins, maxRewardedCoins) / 5 * 5;

    public IEnumerator CRIncreaseTotalCoins(int amount, float delay) => CRCount(Count.Total, amount, delay, IncreaseRunTime, playSound: true);

    public IEnumerator CRIncreaseCollectedCoins(int amount, float delay) => CRCount(Count.Collected, amount, delay, IncreaseRunTime, playSound: true);

    public IEnumerator CRRemoveTotalCoins(int amount, float delay) => CRCount(Count.Total, -amount, delay, RemoveRunTime, playSound: false);

    private IEnumerator CRCount(Count count, int change, float delay, float runTime, bool playSound)
    {
        if (playSound)
        {
            var sound = ServicesManager.Instance?.soundManager ?? SceneObject.GetBehaviour<SoundManager>();
            sound?.PlaySound(sound.Rewarded);
        }
        // A NaN delay would never come due; a negative one means no delay.
        yield return new WaitSeconds(delay > 0f ? delay : 0f);

        int start = Read(count);
        int end = start + change;
        // What this routine has added so far; each frame adds only the difference, so other routines'
        // changes to the same count in the meantime are kept.
        int applied = 0;
        float t = 0f;
        while (t < runTime)
        {
            t += Time.DeltaTime;
            float p = MathF.Min(t / runTime, 1f);
            int reached = p >= 1f ? end : CountAt(start, end, p);
            int step = reached - start - applied;
            applied += step;
            // Stored every frame, even a step of 0: a first claim of no coins still pins the fresh-install
            // total in the store, so a later build with other starting coins cannot change what was owned.
            Write(count, Read(count) + step);
            yield return null;
        }
    }

    /// <summary>The count a routine from start to end shows at progress p: eased, rounded halves to even.</summary>
    internal static int CountAt(int start, int end, float p)
    {
        float e = Math.Clamp(EasyType.MatchedLerpType(LerpType.EaseOutQuad, p), 0f, 1f);
        float value = start + (end - start) * e;
        return (int)MathF.Round(value, MidpointRounding.ToEven);
    }

    private int Read(Count count) => count == Count.Total ? TotalCoins : CollectedCoins;

    private void Write(Count count, int value)
    {
        if (count == Count.Total) TotalCoins = value;
        else CollectedCoins = value;
    }
}
