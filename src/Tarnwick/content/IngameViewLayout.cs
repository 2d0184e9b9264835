using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The in-game HUD: the level at the top centre; health (heart) and fire rate (bolt) at the top left, on a panel that
/// slides down into place; the magnet and shield timers as small panels with draining bars under it.
/// </summary>
internal static class IngameViewLayout
{
    public const string Name = "IngameView";
    public const string LevelTextName = "LevelText", HealthTextName = "HealthText", FireRateTextName = "FireRateText";
    public const string MagnetPanelName = "MagnetModePanel", ShieldPanelName = "ShieldModePanel";

    public static readonly Template Template = new(Name, Build);

    private const float Margin = 28f;
    private const float PillWidth = 330f, PillHeight = 64f, PillGap = 10f;

    private static SceneObject Build()
    {
        var root = UiStyle.ViewRoot(Name);
        var view = root.SceneObject.AddBehaviour(new IngameViewController { viewType = ViewType.INGAME_VIEW });
        var t = root.Transform;

        view.levelText = UiStyle.Label(LevelTextName, t, UIAnchor.Top, new Vector2(400, 110), new Vector2(0, -82), "Level: 1", 72f);

        // Closed it rests above the top edge; shown it hangs just below it.
        var left = UIBuild.Rect("LeftPanel", t, UIAnchor.TopLeft, new Vector2(PillWidth, 2 * PillHeight + PillGap), new Vector2(Margin, 150),
            pivot: UIAnchor.TopLeft);
        view.lelfPanelTrans = left;
        view.healthText = Stat("Health", left.Transform, 0f, Icons.Heart, UiStyle.Red, HealthTextName, "0 / 0");
        view.fireRateText = Stat("FireRate", left.Transform, -(PillHeight + PillGap), Icons.Bolt, Palette.Gold, FireRateTextName, "0 / S");

        float timersTop = -10f - (2 * PillHeight + PillGap) - 16f;
        (view.magnetModePanelTrans, view.magnetModeSlider) = Timer(MagnetPanelName, t, timersTop, Icons.Magnet, Palette.Magnet);
        (view.shieldModePanelTrans, view.shieldModeSlider) = Timer(ShieldPanelName, t, timersTop - 92f, Icons.Shield, UiStyle.Cyan);

        // The HUD only shows: a press anywhere, on it too, is the runner's steering.
        var graphics = new List<Graphic>();
        root.SceneObject.GetBehavioursInChildren(graphics, includeInactive: true);
        foreach (var g in graphics) g.RaycastTarget = false;
        return root.SceneObject;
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
