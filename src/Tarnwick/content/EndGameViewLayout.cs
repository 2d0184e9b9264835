/*
 * Builds the scene tree of the result screen and connects it to its controller. Build makes the
 * root, canvas group and controller, then each panel method adds one part, binds its buttons to
 * the controller's click methods and stores the transforms and texts the controller needs. The
 * top, result and bottom panels are built at offsets outside the screen, so they stay out of sight
 * until they are moved in. Widgets for both outcomes, won and lost, are created together in the
 * same places, and the choice between them is left to the controller. The order of the panel calls
 * also decides which button Enter presses.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The level's result over a dark veil. From the top: the level and the coin total (sliding down), the result
/// with its turning sunburst and the coins of the run to claim or double (sliding in from the left), the play
/// button (growing), and home, character and share (sliding up). Enter claims while there is something to
/// claim, then plays.
/// </summary>
internal static class EndGameViewLayout
{
    public const string Name = "EndGameView";
    public const string ClaimButtonName = "ClaimButton", DoubleCoinButtonName = "DoubleCoinButton";
    public const string NextLevelButtonName = "NextLevelButton", ReplayButtonName = "ReplayButton";
    public const string ShareButtonName = "ShareButton", CharacterButtonName = "CharacterButton", HomeButtonName = "HomeButton";
    public const string WatchReplayButtonName = "WatchReplayButton";

    /// <summary>A screen with a play mark: watch the run again.</summary>
    internal static readonly VectorIcon WatchIcon = new VectorIcon("watch-replay")
        .Box(new Vector2(0f, 0.12f), new Vector2(1.9f, 1.36f), 0.2f)
        .Polygon(IconTone.White, new Vector2(-0.3f, -0.26f), new Vector2(0.42f, 0.12f), new Vector2(-0.3f, 0.5f))
        .Box(new Vector2(0f, -0.8f), new Vector2(0.9f, 0.16f), 0.08f);
    public const string CollectedCoinsName = "CollectedCoins", CollectedCoinsTextName = "CollectedCoinsText", TotalCoinsTextName = "TotalCoinsText";
    public const string LevelCompletedName = "LevelCompleted", LevelFailedName = "LevelFailed", CurrentLevelTextName = "CurrentLevelText";
    public const string SunburstName = "Sunburst";

    /// <summary>
    /// Holds Build as a delegate; Build uses WatchIcon, which is declared above and so is
    /// initialised before this field.
    /// </summary>
    public static readonly Template Template = new(Name, Build);

    internal static SceneObject Build()
    {
        var root = UiStyle.ViewRoot(Name);
        var main = root.SceneObject.AddBehaviour<CanvasGroup>();
        // Created before the panels, since their methods bind its click handlers and write to its
        // fields.
        var view = root.SceneObject.AddBehaviour(new EndGameViewController { viewType = ViewType.ENDGAME_VIEW, mainCanvasGroup = main });
        var t = root.Transform;

        // Added first so that the panels are drawn over the veil.
        UiStyle.Scrim(t);
        TopPanel(view, t);
        // Before the result panel on purpose: its claim button, later in the tree, is the one Enter presses first.
        MainButtons(view, t);
        ResultPanel(view, t);
        BottomPanel(view, t);
        return root.SceneObject;
    }

    private static void TopPanel(EndGameViewController view, Transform t)
    {
        // The pivot is the top edge and the offset is 300 upwards, so a strip 240 high has its
        // bottom edge 60 above the screen. A taller strip needs a larger offset or it will peek in
        // before it slides.
        var top = UIBuild.Rect("TopPanel", t, UIAnchor.Top, new Vector2(1080, 240), new Vector2(0, 300), pivot: UIAnchor.Top);
        view.topPanelTrans = top;
        view.currentLevelText = UiStyle.Label(CurrentLevelTextName, top.Transform, UIAnchor.Left, new Vector2(520, 120), new Vector2(48, 0),
            "Level: 1", 80f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);

        // Pivoted on its right edge, so the gap to the strip's side stays 40 if the width changes.
        var coins = UIBuild.Image("TotalCoins", top.Transform, UIAnchor.Right, new Vector2(330, 104), new Vector2(-40, 0), UiStyle.HudPill,
            ImageShape.RoundedRectangle, pivot: UIAnchor.Right);
        // Half of the 104 height, for round ends.
        coins.CornerRadius = 52f;
        UIBuild.Icon("CoinIcon", coins.Transform, UIAnchor.Left, new Vector2(76, 76), new Vector2(54, 0), Icons.Coin, Palette.Coin, Palette.CoinRim);
        view.totalCoinsText = UiStyle.Label(TotalCoinsTextName, coins.Transform, UIAnchor.Left, new Vector2(210, 100), new Vector2(104, 0), "0",
            UiStyle.HudValueSize + 4f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
    }

    /// <summary>
    /// Adds the sunburst, the two outcomes and the coins panel under one parent, so a single move
    /// brings them all in.
    /// </summary>
    private static void ResultPanel(EndGameViewController view, Transform t)
    {
        // Centred 1100 to the left and 1000 wide, it reaches from -1600 to -600. The 1080-wide
        // strips end at -540, so the panel starts 60 beyond the left side.
        var result = UIBuild.Rect("ResultPanel", t, UIAnchor.Center, new Vector2(1000, 1000), new Vector2(-1100, 210));
        view.resultPanelTrans = result;
        var r = result.Transform;

        // Added before both outcomes so that it stays behind them. The alpha of 0.2 keeps it
        // faint, and its transform is stored on its own so that it can turn without the text.
        var burst = UIBuild.Icon(SunburstName, r, UIAnchor.Center, new Vector2(940, 940), new Vector2(0, 250), Icons.Sunburst, new Color(1f, 0.93f, 0.6f, 0.2f));
        view.sunbrustImageTrans = burst.RectTransform!;

        // Shares its size and position with the failed block below. Both are built active, so the
        // controller has to hide one.
        var completed = UIBuild.Rect(LevelCompletedName, r, UIAnchor.Center, new Vector2(980, 500), new Vector2(0, 250));
        UIBuild.Icon("Trophy", completed.Transform, UIAnchor.Center, new Vector2(250, 250), new Vector2(0, 70), Icons.Trophy, Palette.Gold, Palette.CoinRim);
        UiStyle.Label("CompletedText", completed.Transform, UIAnchor.Center, new Vector2(980, 150), new Vector2(0, -150), "LEVEL COMPLETE!", 100f);
        view.levelCompletedTextTrans = completed;

        var failed = UIBuild.Rect(LevelFailedName, r, UIAnchor.Center, new Vector2(980, 500), new Vector2(0, 250));
        var mark = UIBuild.Image("FailedMark", failed.Transform, UIAnchor.Center, new Vector2(230, 230), new Vector2(0, 70), UiStyle.Red, ImageShape.Circle);
        mark.Icon = Icons.Close;
        mark.IconColor = Color.White;
        mark.IconScale = 0.5f;
        mark.Shadow = true;
        UiStyle.Label("FailedText", failed.Transform, UIAnchor.Center, new Vector2(980, 150), new Vector2(0, -150), "LEVEL FAILED", 100f);
        view.levelFailedTextTrans = failed;

        // What the run collected, to bank now or double first.
        var group = UIBuild.Rect(CollectedCoinsName, r, UIAnchor.Center, new Vector2(900, 420), new Vector2(0, -250));
        // A canvas group of its own lets the coins and their two buttons be faded apart from the
        // rest of the view, which has the main group on the root.
        view.collectedCoinsCanvasGroup = group.SceneObject.AddBehaviour<CanvasGroup>();
        var panel = UiStyle.Panel("CoinsPanel", group.Transform, UIAnchor.Center, new Vector2(900, 420), Vector2.Zero);
        UiStyle.InkLabel("CoinsCaption", panel.Transform, UIAnchor.Top, new Vector2(800, 70), new Vector2(0, -56), "Coins collected", 44f).Color = UiStyle.InkSoft;
        var amount = UiStyle.IconRow("CollectedAmount", panel.Transform, UIAnchor.Center, new Vector2(0, 50), 120f, 18f);
        UIBuild.Icon("CoinIcon", amount, UIAnchor.Center, new Vector2(96, 96), Vector2.Zero, Icons.Coin, Palette.Coin, Palette.CoinRim);
        view.collectedCoinsText = UiStyle.FittedLabel(CollectedCoinsTextName, amount, new Vector2(600, 120), "0", 96f, outlined: false);

        // The two buttons are 390 wide and centred at -205 and 205, so they span -400 to -10 and
        // 10 to 400: a gap of 20 between them and 50 to each side of the 900 panel.
        var claim = UiStyle.ActionButton(ClaimButtonName, panel.Transform, UIAnchor.Bottom, new Vector2(390, 140), new Vector2(-205, 100),
            UiStyle.Green, UiStyle.GreenEdge, "CLAIM", Icons.Check, view.OnClickClaimButton, 56f);
        // Main, as are the play buttons; being later in the tree gives this one the first turn at
        // Enter.
        claim.Role = ButtonRole.Main;
        // Left without the Main role, so Enter banks the coins and does not start the doubling.
        var twice = UiStyle.ActionButton(DoubleCoinButtonName, panel.Transform, UIAnchor.Bottom, new Vector2(390, 140), new Vector2(205, 100),
            UiStyle.Blue, UiStyle.BlueEdge, "x2", Icons.Play, view.OnClickDoubleCoinButton, 56f);
        // Only the doubling button's transform is kept, so the controller can handle it apart from
        // the claim button.
        view.doubleCoinButtonTrans = twice.SceneObject.GetBehaviour<RectTransform>()!;
    }

    /// <summary>
    /// Adds the play button in its two forms and the watch button; all are children of one panel,
    /// so scaling that panel scales them together.
    /// </summary>
    private static void MainButtons(EndGameViewController view, Transform t)
    {
        var buttons = UIBuild.Rect("MainButtonsPanel", t, UIAnchor.Center, new Vector2(700, 190), new Vector2(0, -440));
        view.mainButtonsPanelTrans = buttons;
        // Next and replay overlap exactly and call the same handler, so they differ only in label
        // and icon. Each transform is stored separately so that the controller can show the one
        // that fits the outcome.
        var next = UiStyle.ActionButton(NextLevelButtonName, buttons.Transform, UIAnchor.Center, new Vector2(660, 180), Vector2.Zero,
            UiStyle.Green, UiStyle.GreenEdge, "NEXT LEVEL", Icons.Play, view.OnClickPlayButton, 72f);
        next.Role = ButtonRole.Main;
        view.nextLevelButtonTrans = next.SceneObject.GetBehaviour<RectTransform>()!;
        var replay = UiStyle.ActionButton(ReplayButtonName, buttons.Transform, UIAnchor.Center, new Vector2(660, 180), Vector2.Zero,
            UiStyle.Green, UiStyle.GreenEdge, "REPLAY", Icons.Replay, view.OnClickPlayButton, 72f);
        replay.Role = ButtonRole.Main;
        view.replayLevelButtonTrans = replay.SceneObject.GetBehaviour<RectTransform>()!;
        // Beside the play button, and not the main one: Enter still claims and plays on.
        view.watchReplayButton = UiStyle.RoundButton(WatchReplayButtonName, buttons.Transform, UIAnchor.Center, 130f, new Vector2(440, 10), WatchIcon, UiStyle.Blue,
            "WATCH", view.OnClickWatchReplayButton);
    }

    private static void BottomPanel(EndGameViewController view, Transform t)
    {
        // The pivot is the bottom edge, 500 below the screen, so a strip 300 high has its top edge
        // 200 below the screen until it slides up.
        var bottom = UIBuild.Rect("BottomPanel", t, UIAnchor.Bottom, new Vector2(1080, 300), new Vector2(0, -500), pivot: UIAnchor.Bottom);
        view.bottonPanelTrans = bottom;
        var b = bottom.Transform;
        // The three buttons are 260 apart and 150 wide, which leaves 110 between neighbours. Home
        // and character are kept in fields so that the controller can reach them later.
        view.homeButton = UiStyle.RoundButton(HomeButtonName, b, UIAnchor.Center, 150f, new Vector2(-260, 30), Icons.Home, UiStyle.Blue, "HOME",
            view.OnClickHomeButton);
        view.characterButton = UiStyle.RoundButton(CharacterButtonName, b, UIAnchor.Center, 150f, new Vector2(0, 30), UiStyle.Runner, UiStyle.Blue,
            "RUNNERS", view.OnClickCharacterButton);
        // The returned button is not stored; its click handler is the only link to the controller.
        UiStyle.RoundButton(ShareButtonName, b, UIAnchor.Center, 150f, new Vector2(260, 30), Icons.Share, UiStyle.Blue, "SHARE", view.OnClickShareButton);
    }
}
