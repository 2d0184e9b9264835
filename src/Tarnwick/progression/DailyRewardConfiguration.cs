namespace Tarnwick;

/// <summary>One day of the daily-reward cycle: which day it is and the coins it pays.</summary>
public sealed class DailyRewardConfiguration
{
    private readonly DayType dayType;
    private readonly int coinAmount;

    public DailyRewardConfiguration(DayType dayType, int coinAmount)
    {
        if (!Enum.IsDefined(dayType)) throw new ArgumentOutOfRangeException(nameof(dayType), dayType, "day type is DAY_1 to DAY_9");
        ArgumentOutOfRangeException.ThrowIfNegative(coinAmount);
        this.dayType = dayType;
        this.coinAmount = coinAmount;
    }

    public DayType DayType => dayType;

    /// <summary>Coins paid for this day.</summary>
    public int CoinAmount => coinAmount;

    public override string ToString() => $"{dayType}: {coinAmount} coins";
}
