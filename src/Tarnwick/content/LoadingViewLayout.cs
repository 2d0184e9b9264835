/*
 * Lays out the loading screen as a template whose Build makes the view root, places the widgets by
 * offsets from the centre and hands the controller the two it needs, the bar's fill image and the
 * percent label.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The loading screen: the game's name over a deep blue, a gold bar filling its track and the percent under it.</summary>
internal static class LoadingViewLayout
{
    public const string Name = "LoadingView";
    public const string PercentTextName = "LoadingPercentText", BarName = "LoadingSlider";

    /// <summary>
    /// Static fields initialise in the order written, so a Build run from inside this constructor
    /// would see Backdrop and Glow still at their defaults.
    /// </summary>
    public static readonly Template Template = new(Name, Build);

    private static readonly Color Backdrop = Color.Hex("#2F80ED");
    private static readonly Color Glow = Color.Hex("#56CCF2");

    internal static SceneObject Build()
    {
        var root = UiStyle.ViewRoot(Name);
        var view = root.SceneObject.AddBehaviour(new LoadingViewController { viewType = ViewType.LOADING_VIEW });
        var t = root.Transform;

        UIBuild.Image("Backdrop", t, UIAnchor.Center, Vector2.Zero, Vector2.Zero, Backdrop).RectTransform!.Stretch();
        UIBuild.Icon("Burst", t, UIAnchor.Center, new Vector2(2600, 2600), new Vector2(0, 260), Icons.Sunburst, Glow.WithAlpha(0.3f));
        UIBuild.Icon("Coin", t, UIAnchor.Center, new Vector2(260, 260), new Vector2(0, 470), Icons.Coin, Palette.Coin, Palette.CoinRim);
        UiStyle.Label("Title", t, UIAnchor.Center, new Vector2(1000, 180), new Vector2(0, 200), "TARNWICK", 150f);

        var track = UIBuild.Image("BarTrack", t, UIAnchor.Center, new Vector2(780, 64), new Vector2(0, -260), UiStyle.Track, ImageShape.RoundedRectangle);
        // Half the height of 64, which rounds the ends fully, as 22 does for the bar's 44.
        track.CornerRadius = 32f;
        // A child of the track and 20 units smaller each way, so a 10-unit rim shows all round.
        var bar = UIBuild.Image(BarName, track.Transform, UIAnchor.Center, new Vector2(760, 44), Vector2.Zero, Palette.Gold, ImageShape.RoundedRectangle);
        bar.CornerRadius = 22f;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        // The controller was added before these widgets existed, so nothing it runs during
        // AddBehaviour can use them.
        view.loadingSliderImage = bar;
        view.loadingPercentText = UiStyle.Label(PercentTextName, t, UIAnchor.Center, new Vector2(400, 100), new Vector2(0, -360), "", UiStyle.HudValueSize);
        UiStyle.Label("Caption", t, UIAnchor.Center, new Vector2(600, 80), new Vector2(0, -450), "Loading", UiStyle.LabelSize + 8f);
        return root.SceneObject;
    }
}
