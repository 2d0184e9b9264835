using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>One day's tile of the daily-reward view: the day, its coins, and an overlay once it has been claimed.</summary>
public sealed class DailyRewardItemController : Behaviour
{
    public Text? rewardDayTxt;
    public Text? rewardedCoinTxt;

    /// <summary>Shown on days already claimed in the current cycle.</summary>
    public SceneObject? claimedPanel;

    private DayType dayType;

    /// <summary>The day this tile shows.</summary>
    public DayType DayType => dayType;

    /// <summary>Labels the tile: "DAY 3" for <see cref="DayType.DAY_3"/>, the coins in plain decimal.</summary>
    public void OnSetup(DayType dayType, int rewardedCoins)
    {
        this.dayType = dayType;
        if (rewardDayTxt != null) rewardDayTxt.Content = Label(dayType);
        if (rewardedCoinTxt != null) rewardedCoinTxt.Content = rewardedCoins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the claimed overlay exactly when this tile's day has been claimed in the current cycle.</summary>
    public void HandleClaimedPanel()
    {
        claimedPanel?.SetActive((int)dayType < Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, 0));
    }

    /// <summary>The day's label: "DAY " and the part of its name after the underscore.</summary>
    public static string Label(DayType dayType)
    {
        string name = dayType.ToString();
        int underscore = name.IndexOf('_');
        return "DAY " + (underscore >= 0 ? name[(underscore + 1)..] : name).ToUpperInvariant();
    }
}
