/*
 * Checks how a button's state reaches the colours in the UI draw list. The constructor builds a
 * button with a label and an icon on a headless host, and each test changes the state and collects
 * the draw list again through Drawn. Text shows the dimming in its colour, whereas the icon shows
 * it in its tint.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>What the draw list says about a button's label and icon as the button changes state.</summary>
public sealed class ButtonLookTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Button button;
    private readonly Text label;
    private readonly Image icon;

    public ButtonLookTests()
    {
        var canvas = UIBuild.Canvas("canvas").Transform;
        button = UIBuild.Button("claim", canvas, UIAnchor.Center, new Vector2(400, 160), Vector2.Zero, Color.Green, "CLAIM");
        // The button's builder does not hand back its label, so it is looked up by the button's
        // name plus "Label".
        label = UITest.FindText("claimLabel")!;
        icon = UIBuild.Icon("coin", button.Transform, UIAnchor.Left, new Vector2(80, 80), new Vector2(60, 0), Icons.Coin, Color.Yellow);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private UIDrawItem Drawn(Graphic g)
    {
        var items = new List<UIDrawItem>();
        host.Engine.GetModule<UISystem>().CollectDrawItems(items);
        // Single throws unless the graphic has exactly one such item, so a missing or doubled one
        // fails the test.
        return items.Single(i => i.Graphic == g && i.Kind == UIDrawKind.Graphic);
    }

    [Fact]
    public void A_disabled_button_dims_its_label_and_icon_with_it_and_they_come_back_when_it_is_enabled()
    {
        Assert.Equal(Color.White, Drawn(label).Color);
        Assert.Equal(new Color(1, 1, 1, 1), Drawn(icon).Tint);

        button.Interactable = false;
        var tint = button.DisabledTint;
        Assert.Equal(Color.Green * tint, Drawn(button.SceneObject.GetBehaviour<Image>()!).Color);
        Assert.Equal(Color.White * tint, Drawn(label).Color);
        Assert.Equal(tint, Drawn(icon).Tint); // the renderer multiplies the icon's colours by it

        button.Interactable = true;
        Assert.Equal(Color.White, Drawn(label).Color);
    }

    [Fact]
    public void A_canvas_group_that_stops_interaction_dims_the_label_too_and_its_alpha_reaches_the_tint()
    {
        var group = button.SceneObject.AddBehaviour(new CanvasGroup { Interactable = false, Alpha = 0.5f });
        var tint = button.DisabledTint;
        // The two alphas multiply: a tint alpha of 0.8, say, would give 0.4.
        Assert.Equal((Color.White * tint).WithAlpha(tint.A * 0.5f), Drawn(label).Color);
        Assert.Equal(tint.A * 0.5f, Drawn(icon).Tint.A, 5);
        group.Interactable = true;
        // Interaction is back, so the dimming ends, but the group's alpha still applies.
        Assert.Equal(new Color(1, 1, 1, 0.5f), Drawn(label).Color);
    }
}
