using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// One day's tile of the daily-reward view: the day, its coins and its picture, an overlay once it has been claimed,
/// and a mark while it is the day the next claim pays.
/// </summary>
public sealed class DailyRewardItemController : Behaviour
{
    public Text? rewardDayTxt;
    public Text? rewardedCoinTxt;

    /// <summary>Shown on days already claimed in the current cycle.</summary>
    public SceneObject? claimedPanel;

    /// <summary>Shown on the day the next claim pays.</summary>
    public SceneObject? dueMark;

    /// <summary>The picture's two layers (see <see cref="DailyRewardPicture"/>).</summary>
    public Image? pictureFront, pictureBack;

    /// <summary>The picture of each day, in day order (scene data); a day past its end shows the last one.</summary>
    public DailyRewardPicture[] dayPictures = [];

    private DayType dayType;

    /// <summary>The day this tile shows.</summary>
    public DayType DayType => dayType;

    /// <summary>Labels the tile: "DAY 3" for <see cref="DayType.DAY_3"/>, the coins in plain decimal, the day's picture.</summary>
    public void OnSetup(DayType dayType, int rewardedCoins)
    {
        this.dayType = dayType;
        if (rewardDayTxt != null) rewardDayTxt.Content = Label(dayType);
        if (rewardedCoinTxt != null) rewardedCoinTxt.Content = rewardedCoins.ToString(CultureInfo.InvariantCulture);
        if (dayPictures.Length == 0) return;
        var picture = dayPictures[Math.Clamp((int)dayType, 0, dayPictures.Length - 1)];
        if (pictureFront != null) pictureFront.Icon = picture.Front;
        if (pictureBack != null) pictureBack.Icon = picture.Back;
    }

    /// <summary>Shows the claimed overlay exactly when this tile's day has been claimed in the current cycle.</summary>
    public void HandleClaimedPanel()
    {
        claimedPanel?.SetActive((int)dayType < Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, 0));
    }

    /// <summary>Shows or hides the mark of the day the next claim pays.</summary>
    public void HandleDueMark(bool due)
    {
        if (dueMark != null && dueMark.ActiveSelf != due) dueMark.SetActive(due);
    }

    /// <summary>The day's label: "DAY " and the part of its name after the underscore.</summary>
    public static string Label(DayType dayType)
    {
        string name = dayType.ToString();
        int underscore = name.IndexOf('_');
        return "DAY " + (underscore >= 0 ? name[(underscore + 1)..] : name).ToUpperInvariant();
    }
}
