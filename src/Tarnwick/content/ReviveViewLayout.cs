using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The revive offer over a dark veil: a title, a white panel under a heart badge with the countdown inside a
/// draining ring, the pulsing revive button (Enter) and a button that declines (Escape).
/// </summary>
internal static class ReviveViewLayout
{
    public const string Name = "ReviveView";
    public const string ReviveButtonName = "ReviveButton", CloseButtonName = "CloseButton", CountDownTextName = "CountDownText";

    public static readonly Template Template = new(Name, Build);

    private const float Ring = 380f;

    internal static SceneObject Build()
    {
        var root = UiStyle.ViewRoot(Name);
        var group = root.SceneObject.AddBehaviour<CanvasGroup>();
        var view = root.SceneObject.AddBehaviour(new ReviveViewController { viewType = ViewType.REVIVE_VIEW, canvasGroup = group });
        var t = root.Transform;

        UiStyle.Scrim(t);
        UiStyle.Label("Title", t, UIAnchor.Center, new Vector2(980, 150), new Vector2(0, 700), "CONTINUE?", UiStyle.TitleSize);

        var panel = UiStyle.Panel("Panel", t, UIAnchor.Center, new Vector2(860, 960), new Vector2(0, 20));
        // A heart on a red disc astride the panel's top edge: the life to win back.
        var badge = UIBuild.Image("HeartBadge", panel.Transform, UIAnchor.Top, new Vector2(150, 150), Vector2.Zero, UiStyle.Red, ImageShape.Circle);
        badge.Icon = Icons.Heart;
        badge.IconColor = Color.White;
        badge.IconScale = 0.55f;
        badge.Shadow = true;
        var caption = UiStyle.InkLabel("Caption", panel.Transform, UIAnchor.Top, new Vector2(760, 110), new Vector2(0, -130),
            "Watch a video to run on", 52f);
        caption.Color = UiStyle.InkSoft;

        // The countdown in a ring that drains clockwise from the top.
        var back = UIBuild.Image("RingTrack", panel.Transform, UIAnchor.Center, new Vector2(Ring, Ring), new Vector2(0, 90), Color.Hex("#E6E1D8"), ImageShape.Circle);
        var ring = UIBuild.Image("ReviveSlider", back.Transform, UIAnchor.Center, new Vector2(Ring, Ring), Vector2.Zero, UiStyle.Orange, ImageShape.Circle);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        view.reviveSlider = ring;
        UIBuild.Image("RingFace", back.Transform, UIAnchor.Center, new Vector2(Ring - 60, Ring - 60), Vector2.Zero, Color.White, ImageShape.Circle);
        var count = UIBuild.Text(CountDownTextName, back.Transform, UIAnchor.Center, new Vector2(Ring - 90, 200), Vector2.Zero, "5", 170f);
        count.Color = UiStyle.Ink;
        count.Overflow = TextOverflow.Shrink;
        view.countDownText = count;

        var revive = UiStyle.ActionButton(ReviveButtonName, panel.Transform, UIAnchor.Bottom, new Vector2(620, 170), new Vector2(0, 150),
            UiStyle.Green, UiStyle.GreenEdge, "REVIVE", Icons.Play, view.OnClickReviveButton, 72f);
        revive.Role = ButtonRole.Main;
        view.reviveButton = revive;
        view.reviveButtonTrans = revive.SceneObject.GetBehaviour<RectTransform>()!;

        var close = UiStyle.ActionButton(CloseButtonName, t, UIAnchor.Center, new Vector2(540, 120), new Vector2(0, -600),
            UiStyle.Red, UiStyle.RedEdge, "NO THANKS", Icons.Close, view.OnClickCloseButton, 48f);
        close.Role = ButtonRole.Cancel;
        return root.SceneObject;
    }
}
