using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// One row of the upgrade view: the parts that show it and what it sells, the price, the saved level, the bar's
/// fill and the upgrade itself, all from <see cref="DataManager"/>. A row whose value has reached its maximum sells
/// nothing more.
/// </summary>
internal sealed class UpgradeRow(string kind, int price, Func<int> level, Func<int> value, int maximum, Action upgrade, bool refreshesPreview)
{
    /// <summary>The upgrade's name in purchase events.</summary>
    public string Kind { get; } = kind;

    /// <summary>Coins a level costs, the same at every level.</summary>
    public int Price { get; } = price;

    /// <summary>Whether buying it changes what the preview fires (rate and range).</summary>
    public bool RefreshesPreview { get; } = refreshesPreview;

    // Parts of the view.
    public Button Button = null!;
    public Image Arrow = null!;
    public Image Bar = null!;
    public Text LevelText = null!;
    public Text PriceText = null!;
    public Image? Glow;
    public Image? PriceCoin;

    /// <summary>Bought less than the check's wait ago: off until its check, whatever the total says.</summary>
    public bool Cooling;

    public int Level => level();

    /// <summary>The value reached its maximum: no level more to buy.</summary>
    public bool IsMaxed => value() >= maximum;

    /// <summary>How full the bar is: the value over its maximum, in single precision.</summary>
    public float Fill => (float)value() / maximum;

    public void Upgrade() => upgrade();
}
