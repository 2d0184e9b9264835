using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The upgrade view over the menu set: a top panel with the way back, the title and the coin total (sliding
/// down), and four cards in the lower half, one per upgrade: its icon, name, level, a segmented bar and a buy
/// button with the price and a coin. An affordable card glows and its arrow blinks; the runner fires above them.
/// Escape goes back.
/// </summary>
internal static class UpgradeViewLayout
{
    public const string Name = "UpgradeView";
    public const string CloseButtonName = "CloseButton", TotalCoinsTextName = "TotalCoinsText";
    public const string FireRateButtonName = "UpgradeFireRateButton", FirePowerButtonName = "UpgradeFirePowerButton";
    public const string FireDistanceButtonName = "UpgradeFireDistanceButton", PlayerHealthButtonName = "UpgradePlayerHealthButton";

    public static readonly Template Template = new(Name, Build);

    private static readonly Vector2 CardSize = new(1000, 236);
    private const float CardGap = 22f, BottomMargin = 44f;
    private const float BarWidth = 420f, BarHeight = 34f;
    private const int BarSegments = 10;

    private static readonly Color BarTrack = Color.Hex("#E6E1D8");
    private static readonly Color GlowColor = Palette.Gold.WithAlpha(0.75f);

    internal static SceneObject Build()
    {
        var root = UiStyle.ViewRoot(Name);
        var main = root.SceneObject.AddBehaviour<CanvasGroup>();
        var view = root.SceneObject.AddBehaviour(new UpgradeViewController { viewType = ViewType.UPGRADE_VIEW, mainCanvasGroup = main });
        var t = root.Transform;

        TopPanel(view, t);

        // From the top down: rate, power, distance, health.
        var rate = Card("FireRate", t, 3, "FIRE RATE", Icons.Bolt, Palette.Boosters[(int)BoosterType.FIRE_RATE_BOOSTER], FireRateButtonName,
            view.OnClickUpgradeFireRateButton, view, 0);
        (view.upgradeFireRateButton, view.fireRateArrowImage, view.fireRateSlider, view.fireRateLevelText, view.fireRatePriceText) = rate;
        var power = Card("FirePower", t, 2, "FIRE POWER", Icons.Flame, Palette.Boosters[(int)BoosterType.FIRE_POWER_BOOSTER], FirePowerButtonName,
            view.OnClickUpgradeFirePowerButton, view, 1);
        (view.upgradeFirePowerButton, view.firePowerArrowImage, view.firePowerSlider, view.firePowerLevelText, view.firePowerPriceText) = power;
        var distance = Card("FireDistance", t, 1, "FIRE RANGE", Icons.Crosshair, Palette.Boosters[(int)BoosterType.FIRE_DISTANCE_BOOSTER],
            FireDistanceButtonName, view.OnClickUpgradeFireDistanceButton, view, 2);
        (view.upgradeFireDistanceButton, view.fireDistanceArrowImage, view.fireDistanceSlider, view.fireDistanceLevelText, view.fireDistancePriceText) = distance;
        var health = Card("PlayerHealth", t, 0, "HEALTH", Icons.Heart, Palette.Boosters[(int)BoosterType.PLAYER_HEALTH_BOOSTER], PlayerHealthButtonName,
            view.OnClickUpgradePlayerHealth, view, 3);
        (view.upgradePlayerHealthButton, view.playerHealthArrowImage, view.playerHealthSlider, view.playerHealthLevelText, view.playerHealthPriceText) = health;
        return root.SceneObject;
    }

    private static void TopPanel(UpgradeViewController view, Transform t)
    {
        var top = UIBuild.Rect("TopPanel", t, UIAnchor.Top, new Vector2(1080, 180), new Vector2(0, 200), pivot: UIAnchor.Top);
        view.topPanelTrans = top;
        var p = top.Transform;

        var back = UIBuild.IconButton(CloseButtonName, p, UIAnchor.Left, 120f, new Vector2(100, 0), UiStyle.PanelColor, Icons.ArrowLeft, UiStyle.Blue,
            view.OnClickCloseButton);
        back.SceneObject.GetBehaviour<Image>()!.Shadow = true;
        back.Role = ButtonRole.Cancel;

        UiStyle.Label("Title", p, UIAnchor.Center, new Vector2(420, 120), new Vector2(-50, 0), "UPGRADES", 76f);

        var coins = UIBuild.Image("TotalCoins", p, UIAnchor.Right, new Vector2(300, 104), new Vector2(-40, 0), UiStyle.HudPill,
            ImageShape.RoundedRectangle, pivot: UIAnchor.Right);
        coins.CornerRadius = 52f;
        UIBuild.Icon("CoinIcon", coins.Transform, UIAnchor.Left, new Vector2(76, 76), new Vector2(54, 0), Icons.Coin, Palette.Coin, Palette.CoinRim);
        view.totalCoinsText = UiStyle.Label(TotalCoinsTextName, coins.Transform, UIAnchor.Left, new Vector2(180, 100), new Vector2(104, 0), "0",
            UiStyle.HudValueSize + 4f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
    }

    /// <summary>One card, <paramref name="slot"/> cards up from the bottom; returns the parts the view works.</summary>
    private static (Button Buy, Image Arrow, Image Bar, Text Level, Text Price) Card(string name, Transform t, int slot, string title, VectorIcon icon,
        Color color, string buttonName, Action onBuy, UpgradeViewController view, int row)
    {
        float y = BottomMargin + CardSize.Y / 2f + slot * (CardSize.Y + CardGap);
        var holder = UIBuild.Rect(name + "Card", t, UIAnchor.Bottom, CardSize, new Vector2(0, y));
        var h = holder.Transform;

        // Behind the card: lit while the player can afford it.
        var glow = UIBuild.Image(name + "Glow", h, UIAnchor.Center, CardSize + new Vector2(28, 28), Vector2.Zero, GlowColor, ImageShape.RoundedRectangle);
        glow.CornerRadius = UiStyle.PanelRadius + 14f;
        glow.RaycastTarget = false;
        glow.SceneObject.SetActive(false);
        view.cardGlows[row] = glow;

        // No soft shadow under the cards: four of them cost a software renderer more than the rest of the view.
        var card = UiStyle.Panel(name + "Panel", h, UIAnchor.Center, CardSize, Vector2.Zero);
        card.Shadow = false;
        var c = card.Transform;
        var disc = UIBuild.Image(name + "Icon", c, UIAnchor.Left, new Vector2(150, 150), new Vector2(110, 0), color, ImageShape.Circle);
        disc.Icon = icon;
        disc.IconColor = Color.White;
        disc.IconScale = 0.56f;
        disc.BottomEdge = 0f;

        var caption = UiStyle.InkLabel(name + "Name", c, UIAnchor.Left, new Vector2(400, 70), new Vector2(210, 58), title, 54f, TextAlignment.MiddleLeft);
        caption.RectTransform!.Pivot = UIAnchor.Left;
        var level = UiStyle.InkLabel(name + "LevelText", c, UIAnchor.Left, new Vector2(400, 54), new Vector2(210, 4), "Level: 1", 40f, TextAlignment.MiddleLeft);
        level.RectTransform!.Pivot = UIAnchor.Left;
        level.Color = UiStyle.InkSoft;

        var track = UIBuild.Image(name + "Track", c, UIAnchor.Left, new Vector2(BarWidth, BarHeight), new Vector2(210, -58), BarTrack,
            ImageShape.RoundedRectangle, pivot: UIAnchor.Left);
        track.CornerRadius = BarHeight / 2f;
        var bar = UIBuild.Image(name + "Slider", track.Transform, UIAnchor.Left, new Vector2(BarWidth, BarHeight), Vector2.Zero, color,
            ImageShape.RoundedRectangle, pivot: UIAnchor.Left);
        bar.CornerRadius = BarHeight / 2f;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        // White gaps cut the bar into segments, tens of levels each.
        for (int i = 1; i < BarSegments; i++)
        {
            UIBuild.Image(name + "Gap" + i, track.Transform, UIAnchor.Left, new Vector2(5, BarHeight), new Vector2(i * BarWidth / BarSegments, 0), Color.White)
                .RaycastTarget = false;
        }

        var buy = UiStyle.ActionButton(buttonName, c, UIAnchor.Right, new Vector2(250, 132), new Vector2(-160, -6), UiStyle.Green, UiStyle.GreenEdge,
            "0", Icons.Coin, onBuy, 60f);
        // The button's own icon and label: the coin in gold, the label the price.
        var coin = buy.Transform.FindDeep(buttonName + "Icon")!.SceneObject.GetBehaviour<Image>()!;
        coin.IconColor = Palette.Coin;
        coin.IconAccentColor = Palette.CoinRim;
        view.priceCoins[row] = coin;
        var price = buy.Transform.FindDeep(buttonName + "Label")!.SceneObject.GetBehaviour<Text>()!;

        // Between the bar and the button, pointing up: this one can go up a level.
        var arrow = UIBuild.Icon(name + "Arrow", c, UIAnchor.Right, new Vector2(72, 72), new Vector2(-326, 0), Icons.ArrowUp, UiStyle.Green);
        arrow.RaycastTarget = false;
        arrow.SceneObject.SetActive(false);
        return (buy, arrow, bar, level, price);
    }
}
