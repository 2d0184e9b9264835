using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.UI;

/// <summary>
/// A view that counts its shows and closes and, like the real ones, slides a panel in from a parked place when
/// shown and parks it again when closed.
/// </summary>
internal sealed class ProbeView : BaseViewController
{
    public static readonly Vector2 Parked = new(0, 500), Shown = Vector2.Zero;
    public const float SlideTime = 0.5f;

    public int Shows, Closes;
    public RectTransform? panel;

    public override void OnShow()
    {
        Shows++;
        MoveRectTransform(panel!, panel!.AnchoredPosition, Shown, SlideTime);
    }

    public override void OnClose()
    {
        Closes++;
        panel!.AnchoredPosition = Parked;
        SceneObject.SetActive(false);
    }
}

/// <summary>Templates of probe views and managers built from them, in the smallest scenes.</summary>
internal static class ProbeViews
{
    public static Template Template(ViewType type, string? name = null) => new(name ?? "Probe" + type, () =>
    {
        var root = new SceneObject(name ?? "Probe" + type);
        root.AddBehaviour<RectTransform>().Stretch();
        var view = root.AddBehaviour(new ProbeView { viewType = type });
        view.panel = UIBuild.Rect("Panel", root.Transform, UIAnchor.Center, new Vector2(200, 200), ProbeView.Parked);
        return root;
    });

    /// <summary>A manager with probe views for the in-game and revive slots under <paramref name="children"/> children (one: its canvas).</summary>
    public static ViewManager Manager(int children = 1, Template? ingame = null, Template? revive = null)
    {
        var o = new SceneObject("ViewManager");
        for (int i = 0; i < children; i++) UIBuild.Canvas("Canvas" + i, 0, o.Transform);
        return o.AddBehaviour(new ViewManager
        {
            ingameViewTemplate = ingame ?? Template(ViewType.INGAME_VIEW),
            reviveViewTemplate = revive ?? Template(ViewType.REVIVE_VIEW),
        });
    }

    public static ProbeView Probe(ViewManager views, ViewType type) => (ProbeView)views.View(type)!;
}
