using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The in-game HUD: the level at the top centre; health (heart) and fire rate (bolt) at the top left, on a panel that
/// slides down into place; the magnet and shield timers as small panels with draining bars under it; the coins of
/// the run at the top right; the one-time steering hint low in the middle, under the runner. Over it all, the
/// coins that fly from where they were collected to the counter, and the "GET READY" of a revive.
/// </summary>
internal static class IngameViewLayout
{
    public const string Name = "IngameView";
    public const string LevelTextName = "LevelText", HealthTextName = "HealthText", FireRateTextName = "FireRateText";
    public const string MagnetPanelName = "MagnetModePanel", ShieldPanelName = "ShieldModePanel";
    public const string CoinsTextName = "CoinsText", CoinIconName = "CoinsIcon", SteerHintName = "SteerHint";
    public const string FlyingCoinName = "FlyingCoin", GetReadyName = "GetReady";

    /// <summary>The words of a revive's beat before the run goes on.</summary>
    public const string GetReadyText = "GET READY";

    /// <summary>Coins that can be on their way to the counter at once (more land at once).</summary>
    public const int FlyingCoins = 16;

    /// <summary>The hint's two lines: the touch first, the keys under it.</summary>
    public const string HintText = "Hold and drag to steer", HintKeysText = "or use \u2190 \u2192 / A D";

    public static readonly Template Template = new(Name, Build);

    private const float Margin = 28f;
    private const float PillWidth = 330f, PillHeight = 64f, PillGap = 10f, CoinPillWidth = 260f;

    /// <summary>Where the shown pills' top edge hangs below the top of the play area (reference pixels).</summary>
    private const float PillTop = 10f;

    internal static SceneObject Build()
    {
        var root = UiStyle.ViewRoot(Name);
        var view = root.SceneObject.AddBehaviour(new IngameViewController { viewType = ViewType.INGAME_VIEW });
        var t = root.Transform;

        // The level on the pills' row, between the two stacks.
        view.levelText = UiStyle.Label(LevelTextName, t, UIAnchor.Top, new Vector2(380, 96), new Vector2(0, -(PillTop + PillHeight / 2f)), "Level: 1", 64f);

        // The coins of the run, mirrored on the right.
        var coins = UIBuild.Image("CoinsPill", t, UIAnchor.TopRight, new Vector2(CoinPillWidth, PillHeight), new Vector2(-Margin, -PillTop),
            UiStyle.HudPill, ImageShape.RoundedRectangle, pivot: UIAnchor.TopRight);
        coins.CornerRadius = PillHeight * 0.5f;
        view.coinIconTrans = UIBuild.Icon(CoinIconName, coins.Transform, UIAnchor.Left, new Vector2(56, 56), new Vector2(38, 0), Icons.Coin,
            Palette.Coin, Palette.CoinRim).RectTransform!;
        view.coinsText = UiStyle.Label(CoinsTextName, coins.Transform, UIAnchor.Left, new Vector2(CoinPillWidth - 96, PillHeight), new Vector2(78, 0), "0",
            UiStyle.LabelSize + 8f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);

        // Closed it rests above the top edge; shown it hangs just below it.
        var left = UIBuild.Rect("LeftPanel", t, UIAnchor.TopLeft, new Vector2(PillWidth, 2 * PillHeight + PillGap), new Vector2(Margin, 150),
            pivot: UIAnchor.TopLeft);
        view.lelfPanelTrans = left;
        view.healthText = Stat("Health", left.Transform, 0f, Icons.Heart, UiStyle.Red, HealthTextName, "0 / 0");
        view.fireRateText = Stat("FireRate", left.Transform, -(PillHeight + PillGap), Icons.Bolt, Palette.Gold, FireRateTextName, "0 / S");

        float timersTop = -PillTop - (2 * PillHeight + PillGap) - 16f;
        (view.magnetModePanelTrans, view.magnetModeSlider) = Timer(MagnetPanelName, t, timersTop, Icons.Magnet, Palette.Magnet);
        (view.shieldModePanelTrans, view.shieldModeSlider) = Timer(ShieldPanelName, t, timersTop - 92f, Icons.Shield, UiStyle.Cyan);

        SteerHint(t);

        // Over everything else: the flying coins (placed in canvas pixels from the bottom left) and the revive's beat.
        view.flyingCoins = new RectTransform[FlyingCoins];
        for (int i = 0; i < FlyingCoins; i++)
        {
            var flyer = UIBuild.Icon(FlyingCoinName + i, t, UIAnchor.BottomLeft, new Vector2(60, 60), Vector2.Zero, Icons.Coin, Palette.Coin, Palette.CoinRim);
            flyer.SceneObject.SetActive(false);
            view.flyingCoins[i] = flyer.RectTransform!;
        }
        var ready = UIBuild.Rect(GetReadyName, t, UIAnchor.Center, new Vector2(1000, 200), new Vector2(0, 260));
        view.getReadyGroup = ready.SceneObject.AddBehaviour(new CanvasGroup { Interactable = false, BlocksRaycasts = false });
        UiStyle.Label("GetReadyText", ready.Transform, UIAnchor.Center, new Vector2(1000, 200), Vector2.Zero, GetReadyText, UiStyle.TitleSize);
        view.getReadyTrans = ready;
        ready.SceneObject.SetActive(false);

        // The HUD only shows: a press anywhere, on it too, is the runner's steering.
        var graphics = new List<Graphic>();
        root.SceneObject.GetBehavioursInChildren(graphics, includeInactive: true);
        foreach (var g in graphics) g.RaycastTarget = false;
        return root.SceneObject;
    }

    /// <summary>
    /// The hint: a finger sliding between two arrows over the two lines of text, on a dark pill at the bottom, under
    /// the running runner, where only the path is. Hidden until its controller shows it.
    /// </summary>
    private static void SteerHint(Transform parent)
    {
        var root = UIBuild.Rect(SteerHintName, parent, UIAnchor.Bottom, new Vector2(860, 270), new Vector2(0, 70), pivot: UIAnchor.Bottom);
        var group = root.SceneObject.AddBehaviour(new CanvasGroup { Alpha = 0f });
        var pill = UIBuild.Image("HintPill", root.Transform, UIAnchor.Center, new Vector2(860, 270), Vector2.Zero, UiStyle.HintPill,
            ImageShape.RoundedRectangle);
        pill.CornerRadius = 60f;
        var p = pill.Transform;
        var track = UIBuild.Image("HintTrack", p, UIAnchor.Center, new Vector2(360, 12), new Vector2(0, 70), Color.White.WithAlpha(0.45f),
            ImageShape.RoundedRectangle);
        track.CornerRadius = 6f;
        UIBuild.Icon("HintLeft", p, UIAnchor.Center, new Vector2(60, 60), new Vector2(-230, 70), Icons.ArrowLeft, Color.White);
        UIBuild.Icon("HintRight", p, UIAnchor.Center, new Vector2(60, 60), new Vector2(230, 70), Icons.ArrowRight, Color.White);
        var finger = UIBuild.Image("HintFinger", p, UIAnchor.Center, new Vector2(64, 64), new Vector2(0, 70), Palette.Gold, ImageShape.Circle);
        finger.Shadow = true;
        UiStyle.Label("HintText", p, UIAnchor.Center, new Vector2(800, 80), new Vector2(0, -14), HintText, UiStyle.HudValueSize);
        var keys = UiStyle.Label("HintKeys", p, UIAnchor.Center, new Vector2(800, 64), new Vector2(0, -84), HintKeysText, UiStyle.LabelSize);
        keys.Color = UiStyle.HintSoft;
        root.SceneObject.AddBehaviour(new SteerHintController { group = group, fingerTrans = finger.RectTransform });
    }

    /// <summary>A dark pill with an icon and a value.</summary>
    private static Text Stat(string name, Transform panel, float y, VectorIcon icon, Color iconColor, string textName, string value)
    {
        var pill = UIBuild.Image(name + "Pill", panel, UIAnchor.TopLeft, new Vector2(PillWidth, PillHeight), new Vector2(0, y), UiStyle.HudPill,
            ImageShape.RoundedRectangle, pivot: UIAnchor.TopLeft);
        pill.CornerRadius = PillHeight * 0.5f;
        UIBuild.Icon(name + "Icon", pill.Transform, UIAnchor.Left, new Vector2(46, 46), new Vector2(40, 0), icon, iconColor);
        var text = UiStyle.Label(textName, pill.Transform, UIAnchor.Left, new Vector2(PillWidth - 96, PillHeight), new Vector2(78, 0), value,
            UiStyle.LabelSize + 8f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
        return text;
    }

    /// <summary>A timer panel: the power-up's icon on a white disc and a bar that drains from the right.</summary>
    private static (RectTransform Panel, Image Bar) Timer(string name, Transform parent, float y, VectorIcon icon, Color color)
    {
        var panel = UIBuild.Image(name, parent, UIAnchor.TopLeft, new Vector2(300, 76), new Vector2(Margin, y), UiStyle.HudPill,
            ImageShape.RoundedRectangle, pivot: UIAnchor.TopLeft);
        panel.CornerRadius = 38f;
        var disc = UIBuild.Image(name + "Icon", panel.Transform, UIAnchor.Left, new Vector2(64, 64), new Vector2(38, 0), Color.White, ImageShape.Circle);
        disc.Icon = icon;
        disc.IconColor = color;
        disc.IconScale = 0.62f;
        var track = UIBuild.Image(name + "Track", panel.Transform, UIAnchor.Left, new Vector2(196, 24), new Vector2(86, 0), UiStyle.Track,
            ImageShape.RoundedRectangle, pivot: UIAnchor.Left);
        track.CornerRadius = 12f;
        var bar = UIBuild.Image(name + "Bar", track.Transform, UIAnchor.Center, new Vector2(196, 24), Vector2.Zero, color, ImageShape.RoundedRectangle);
        bar.CornerRadius = 12f;
        bar.FillMethod = FillMethod.Horizontal;
        return (panel.RectTransform!, bar);
    }
}
