/*
 * Builds two scene trees: the whole reward screen in Build, and one day's tile in BuildItem. Build
 * creates the root and its controller first, then hands both to TopBar, Grid and Next, which
 * create the widgets, wire the buttons to the controller's click methods and store in its fields
 * the widgets it works with. The grid is left empty here; the controller receives ItemTemplate for
 * the tiles. Order within each tree matters, because later siblings are drawn over earlier ones.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The daily reward over a dark veil: the close button and the coin total at the top, the title, a white panel
/// under a gift badge holding the days in a 3 x 3 grid, the day and coins of the next claim, then the claim button
/// (Enter) or the countdown in a pill in its place, and free coins for a video. Escape closes.
/// </summary>
internal static class DailyRewardViewLayout
{
    public const string Name = "DailyRewardView", ItemName = "DailyRewardItem";
    public const string ClaimButtonName = "ClaimButton", FreeCoinsButtonName = "FreeCoinsButton", CloseButtonName = "CloseButton";
    public const string ItemsPanelName = "DailyRewardItems", CountingPanelName = "CountingPanel";
    public const string TotalCoinsTextName = "TotalCoinsText", RewardCoinTextName = "RewardCoinText", RewardDayTextName = "RewardDayText";
    public const string NextRewardTimeTextName = "NextRewardTimeText", CountingCaptionName = "CountingCaption", GainTextName = "GainText";
    public const string ClaimedPanelName = "ClaimedPanel", DueMarkName = "DueMark", DayTextName = "DayText", CoinTextName = "CoinText";

    /// <summary>
    /// Holds Build as a delegate. Build reads ItemTemplate, a static field initialised after this
    /// one, so it must not run before the type's initialisers have finished.
    /// </summary>
    public static readonly Template Template = new(Name, Build);

    public static readonly Template ItemTemplate = new(ItemName, BuildItem);

    /// <summary>A tile's size and the gaps of the grid, reference pixels.</summary>
    public static readonly Vector2 TileSize = new(272, 282), TileSpacing = new(22, 22);

    private static readonly Color TileFace = Color.Hex("#EEF3FA");
    private static readonly Color TileEdge = Color.Hex("#C9D5E6");
    /// <summary>
    /// Partly transparent, so a claimed day's picture and amount still show through.
    /// </summary>
    private static readonly Color ClaimedVeil = Color.Hex("#2D3436").WithAlpha(0.42f);

    internal static SceneObject Build()
    {
        var root = UiStyle.ViewRoot(Name);
        var group = root.SceneObject.AddBehaviour<CanvasGroup>();
        // The controller has to exist before the helpers run: they bind its methods as click
        // handlers and fill in its fields. The canvas group is made just above so that it can be
        // passed in here.
        var view = root.SceneObject.AddBehaviour(new DailyRewardViewController
        {
            viewType = ViewType.DAILY_REWARD_VIEW,
            canvasGroup = group,
            itemTemplate = ItemTemplate,
        });
        var t = root.Transform;

        // First child of the root, so everything added afterwards is drawn over the veil.
        UiStyle.Scrim(t);
        TopBar(view, t);
        UiStyle.Label("Title", t, UIAnchor.Center, new Vector2(900, 140), new Vector2(0, 728), "DAILY REWARD", 100f);
        Grid(view, t);
        Next(view, t);
        return root.SceneObject;
    }

    private static void TopBar(DailyRewardViewController view, Transform t)
    {
        // A bare cross: the title beside it says what closes.
        var close = UIBuild.IconButton(CloseButtonName, t, UIAnchor.TopLeft, 120f, new Vector2(100, -120), UiStyle.PanelColor, Icons.Close, UiStyle.Red,
            view.OnClickCloseButton);
        // The button's own Image carries the shadow and the icon size, so they are set on that
        // behaviour and not on the button.
        close.SceneObject.GetBehaviour<Image>()!.Shadow = true;
        close.SceneObject.GetBehaviour<Image>()!.IconScale = 0.46f;
        // The Cancel role makes this the button that Escape presses.
        close.Role = ButtonRole.Cancel;

        // The pivot is on the right edge, so -40 is the gap between the pill and the screen's
        // right side whatever the pill's width. The -120 matches the close button, which keeps the
        // two level.
        var coins = UIBuild.Image("TotalCoins", t, UIAnchor.TopRight, new Vector2(330, 104), new Vector2(-40, -120), UiStyle.HudPill,
            ImageShape.RoundedRectangle, pivot: UIAnchor.Right);
        // Half of the 104 height, which makes the ends full half circles; change the two together.
        coins.CornerRadius = 52f;
        UIBuild.Icon("CoinIcon", coins.Transform, UIAnchor.Left, new Vector2(76, 76), new Vector2(54, 0), Icons.Coin, Palette.Coin, Palette.CoinRim);
        // Pivoted on its left edge, the text starts at 104 and ends at 104 + 210 = 314, inside the
        // 330-wide pill and clear of the coin icon.
        view.totalCoinsText = UiStyle.Label(TotalCoinsTextName, coins.Transform, UIAnchor.Left, new Vector2(210, 100), new Vector2(104, 0), "0",
            UiStyle.HudValueSize + 4f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);

        // The coins a video paid, rising under the total.
        var gain = UiStyle.Label(GainTextName, coins.Transform, UIAnchor.Bottom, new Vector2(300, 90), new Vector2(0, -60), "+0", UiStyle.HudValueSize + 8f);
        gain.Color = Palette.Coin;
        // Hidden until a gain is shown; the "+0" is only a starting text.
        gain.SceneObject.SetActive(false);
        view.gainText = gain;
    }

    /// <summary>
    /// Adds the panel, its badge and the empty container for the days, whose transform goes to the
    /// controller.
    /// </summary>
    private static void Grid(DailyRewardViewController view, Transform t)
    {
        var panel = UiStyle.Panel("Panel", t, UIAnchor.Center, new Vector2(960, 1010), new Vector2(0, 94));
        // A gift on a blue disc astride the panel's top edge.
        var badge = UIBuild.Image("GiftBadge", panel.Transform, UIAnchor.Top, new Vector2(140, 140), Vector2.Zero, UiStyle.Blue, ImageShape.Circle);
        badge.Icon = Icons.Gift;
        badge.IconColor = Color.White;
        badge.IconAccentColor = Palette.Gold;
        badge.IconScale = 0.55f;
        badge.Shadow = true;

        // Three columns and two gaps give 3 x 272 + 2 x 22 = 860, leaving 50 on each side of the
        // 960 panel. The height is 0 because FitHeight takes it from the rows. Nine days make
        // three rows, 3 x 282 + 2 x 22 = 890 of the panel's 1010, and the -26 shift leaves more
        // room at the top, where the badge hangs in. A tenth day would need a fourth row and a
        // taller panel.
        var items = UIBuild.Rect(ItemsPanelName, panel.Transform, UIAnchor.Center, new Vector2(3 * TileSize.X + 2 * TileSpacing.X, 0), new Vector2(0, -26));
        items.SceneObject.AddBehaviour(new GridLayoutGroup { CellSize = TileSize, Spacing = TileSpacing, Columns = 3, FitHeight = true });
        view.dailyrewardItemsPanelTrans = items;
    }

    /// <summary>
    /// Fills the lower part of the screen. The texts set here are starting values that the
    /// controller can replace through the fields it is given.
    /// </summary>
    private static void Next(DailyRewardViewController view, Transform t)
    {
        // The next claim: its day and its coins.
        var row = UiStyle.IconRow("NextReward", t, UIAnchor.Center, new Vector2(0, -488), 100f, 20f);
        view.rewardDayText = UiStyle.FittedLabel(RewardDayTextName, row, new Vector2(360, 100), "DAY 1", 64f);
        UIBuild.Icon("CoinIcon", row, UIAnchor.Center, new Vector2(78, 78), Vector2.Zero, Icons.Coin, Palette.Coin, Palette.CoinRim);
        view.rewardCoinText = UiStyle.FittedLabel(RewardCoinTextName, row, new Vector2(300, 100), "0", 72f);

        // Same size and position as the countdown pill below, so swapping one for the other moves
        // nothing. Both are built active; showing only one is left to the controller, which gets
        // both transforms.
        var claim = UiStyle.ActionButton(ClaimButtonName, t, UIAnchor.Center, new Vector2(620, 170), new Vector2(0, -650),
            UiStyle.Green, UiStyle.GreenEdge, "CLAIM", Icons.Check, view.OnClickClaimButton, 76f);
        // The Main role ties Enter to this button.
        claim.Role = ButtonRole.Main;
        view.claimButtonTrans = claim.SceneObject.GetBehaviour<RectTransform>()!;

        // The countdown in a pill, where the claim button stands once the reward is due.
        var pill = UIBuild.Image(CountingPanelName, t, UIAnchor.Center, new Vector2(620, 170), new Vector2(0, -650), UiStyle.HintPill,
            ImageShape.RoundedRectangle);
        // Half of the 170 height, for fully round ends.
        pill.CornerRadius = 85f;
        view.countingPanelTrans = pill.RectTransform!;
        // The first caption comes from the controller's own constant, so the wording is kept in
        // one place.
        var caption = UiStyle.Label(CountingCaptionName, pill.Transform, UIAnchor.Top, new Vector2(560, 56), new Vector2(0, -38),
            DailyRewardViewController.NextRewardCaption, 38f);
        caption.Color = UiStyle.HintSoft;
        view.countingCaptionText = caption;
        view.nextRewardTimeText = UiStyle.Label(NextRewardTimeTextName, pill.Transform, UIAnchor.Bottom, new Vector2(560, 96), new Vector2(0, 52),
            "24:0:0", 80f);

        // Centred at -840 and 130 high, its top is at -775, which leaves 40 below the claim
        // button's bottom edge at -735.
        var free = UiStyle.ActionButton(FreeCoinsButtonName, t, UIAnchor.Center, new Vector2(560, 130), new Vector2(0, -840),
            UiStyle.Blue, UiStyle.BlueEdge, "FREE COINS", Icons.Play, view.OnClickFreeCoinsButton, 52f);
        view.freeCoinsButton = free;
    }

    /// <summary>One day: its label, picture and coins on a tile; the outline of the day due next behind it; the claimed veil over it.</summary>
    private static SceneObject BuildItem()
    {
        var root = new SceneObject(ItemName).AddBehaviour(new RectTransform { SizeDelta = TileSize });
        // Every tile gets the same static picture array, so a change to an element would show in
        // all of them.
        var item = root.SceneObject.AddBehaviour(new DailyRewardItemController { dayPictures = DailyRewardPictures.All });
        var t = root.Transform;

        // Larger than the tile by 30 in each direction, so about 15 of gold shows on every side.
        // It is added before the face, which covers its middle and leaves only an outline.
        var due = UIBuild.Image(DueMarkName, t, UIAnchor.Center, TileSize + new Vector2(30, 30), new Vector2(0, -2), Palette.Gold, ImageShape.RoundedRectangle);
        due.CornerRadius = 40f;
        due.RaycastTarget = false;
        // Off by default; the controller holds the object so that it can be switched on for the
        // day that is due.
        due.SceneObject.SetActive(false);
        item.dueMark = due.SceneObject;

        var face = UIBuild.Image("Face", t, UIAnchor.Center, TileSize, Vector2.Zero, TileFace, ImageShape.RoundedRectangle);
        face.CornerRadius = 30f;
        face.BottomEdge = 10f;
        face.BottomEdgeColor = TileEdge;
        face.RaycastTarget = false;

        item.rewardDayTxt = UiStyle.InkLabel(DayTextName, t, UIAnchor.Top, new Vector2(240, 56), new Vector2(0, -40), "DAY 1", 44f);

        // The wood layer, added before the front picture so that the gold lies over it. Both have
        // the same size and offset, which keeps the two layers of the chest aligned.
        var back = UIBuild.Icon("PictureBack", t, UIAnchor.Center, new Vector2(164, 164), new Vector2(0, 4), Icons.Coin, DailyRewardPictures.Wood,
            DailyRewardPictures.WoodDark);
        // The coin passed above only satisfies the call. Clearing it leaves an empty layer that
        // keeps its wood colours, which suits the days with a single layer; of the nine pictures
        // only the chest has a second.
        back.Icon = null;
        item.pictureBack = back;
        item.pictureFront = UIBuild.Icon("PictureFront", t, UIAnchor.Center, new Vector2(164, 164), new Vector2(0, 4), Icons.Coin, Palette.Coin,
            Palette.CoinRim);

        var amount = UiStyle.IconRow("Amount", t, UIAnchor.Bottom, new Vector2(0, 46), 60f, 8f);
        UIBuild.Icon("CoinIcon", amount, UIAnchor.Center, new Vector2(40, 40), Vector2.Zero, Icons.Coin, Palette.Coin, Palette.CoinRim);
        item.rewardedCoinTxt = UiStyle.FittedLabel(CoinTextName, amount, new Vector2(180, 60), "0", 46f, outlined: false);

        // Claimed: the tile dimmed under a green check.
        var claimed = UIBuild.Image(ClaimedPanelName, t, UIAnchor.Center, TileSize, Vector2.Zero, ClaimedVeil, ImageShape.RoundedRectangle);
        claimed.CornerRadius = 30f;
        claimed.RaycastTarget = false;
        // A child of the veil, so switching the veil on or off takes the check with it.
        var check = UIBuild.Image("Check", claimed.Transform, UIAnchor.Center, new Vector2(120, 120), new Vector2(0, 6), UiStyle.Green, ImageShape.Circle);
        check.Icon = Icons.Check;
        check.IconColor = Color.White;
        check.IconScale = 0.6f;
        check.Shadow = true;
        check.RaycastTarget = false;
        claimed.SceneObject.SetActive(false);
        item.claimedPanel = claimed.SceneObject;
        return root.SceneObject;
    }
}
