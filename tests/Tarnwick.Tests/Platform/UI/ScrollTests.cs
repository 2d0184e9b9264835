using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>A 600 x 400 scroll view centred on a 540 x 960 screen with ten 100 px rows, 10 px apart.</summary>
public sealed class ScrollTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputScript input;
    private readonly ScrollRect view;
    private readonly RectTransform content;
    private readonly List<string> clicks = new();

    public ScrollTests()
    {
        input = InputScript.For(host.Engine);
        var canvas = UIBuild.Canvas("canvas");
        var viewport = UIBuild.Image("viewport", canvas.Transform, UIAnchor.Center, new Vector2(600, 400), Vector2.Zero, Color.White);
        viewport.SceneObject.AddBehaviour<RectMask>();
        content = UIBuild.Rect("content", viewport.Transform, UIAnchor.Top, new Vector2(0, 0), Vector2.Zero, pivot: UIAnchor.Top);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SceneObject.AddBehaviour<VerticalLayoutGroup>();
        view = viewport.SceneObject.AddBehaviour(new ScrollRect { Content = content });
        UIBuild.Button("row0", content.Transform, UIAnchor.Center, new Vector2(0, 100), Vector2.Zero, Color.Green, onClick: () => clicks.Add("row0"));
        for (int i = 1; i < 10; i++) UIBuild.Image("row" + i, content.Transform, UIAnchor.Center, new Vector2(0, 100), Vector2.Zero, Color.Gray);
        host.Step(); // the layout runs after the updates
    }

    public void Dispose() => host.Dispose();

    private UISystem UI => host.Engine.GetModule<UISystem>();

    [Fact]
    public void The_layout_stacks_rows_from_the_top_and_the_content_fits_them()
    {
        Assert.Equal(1090f, content.Size.Y, 3);
        Assert.Equal(690f, view.MaxScroll.Y, 3);
        var row3 = UITest.Find<Image>("row3")!.RectTransform!;
        Assert.Equal(new UIRect(240, 1160 - 330 - 100, 600, 100), row3.Rect);
    }

    [Fact]
    public void Rows_cut_by_the_mask_are_clipped_when_drawn_and_rows_outside_it_cannot_be_hit()
    {
        Assert.Null(UI.RaycastTop(new Vector2(270, 680))); // where row 5 lies, below the viewport
        Assert.Same(UITest.Find<Image>("row2"), UI.RaycastTop(new Vector2(270, 515)));

        var items = new List<UIDrawItem>();
        UI.CollectDrawItems(items);
        var drawn = items.Single(i => i.Graphic.Name == "row3"); // cut by the bottom edge
        Assert.True(drawn.IsClipped);
        Assert.Equal(new UIRect(240, 760, 600, 400), drawn.ClipRect);
        Assert.DoesNotContain(items, i => i.Graphic.Name == "row5");
        Assert.False(items.Single(i => i.Graphic.Name == "viewport").IsClipped); // the mask does not clip itself
    }

    [Fact]
    public void Dragging_scrolls_within_the_range_and_does_not_click_the_row_it_started_on()
    {
        input.PressAt(270, 405); // on row 0
        host.Step();
        input.DragTo(270, 400);  // under the threshold: still a press
        host.Step();
        Assert.Equal(0f, view.ScrollY);
        Assert.True(UITest.FindButton("row0")!.IsPressed);
        input.DragTo(270, 255);  // 150 screen px up = 300 reference px
        host.Step();
        Assert.Equal(300f, view.ScrollY, 3);
        Assert.False(UITest.FindButton("row0")!.IsPressed);
        input.DragTo(270, -2000);
        host.Step();
        Assert.Equal(690f, view.ScrollY, 3);
        input.Release();
        host.Step();
        Assert.Empty(clicks);

        input.PressAt(270, 560); // near the bottom of the viewport
        host.Step();
        input.DragTo(270, 3000);
        host.Step();
        Assert.Equal(0f, view.ScrollY, 3);
        input.Release();
        host.Step();

        input.TapAt(270, 405); // a tap without moving still clicks
        host.Step();
        Assert.Equal(["row0"], clicks);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_within_its_range_and_nothing_elsewhere()
    {
        input.MoveTo(270, 480).Scroll(-2); // two notches towards the player: further down the list
        host.Step();
        Assert.Equal(2 * view.WheelStep, view.ScrollY, 3);
        input.Scroll(1);
        host.Step();
        Assert.Equal(view.WheelStep, view.ScrollY, 3);
        input.Scroll(-50);
        host.Step();
        Assert.Equal(690f, view.ScrollY, 3);

        input.MoveTo(270, 100).Scroll(10); // over nothing
        host.Step();
        Assert.Equal(690f, view.ScrollY, 3);
        host.Step(); // a turn lasts one frame
        input.MoveTo(270, 480);
        host.Step();
        Assert.Equal(690f, view.ScrollY, 3);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_sideways_list_takes_the_ordinary_wheel_sideways()
    {
        view.Vertical = false;
        view.Horizontal = true;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SceneObject.GetBehaviour<VerticalLayoutGroup>()!.Enabled = false;
        content.SizeDelta = new Vector2(1500, 400);
        content.AnchoredPosition = Vector2.Zero;
        host.Step();

        input.MoveTo(270, 480).Scroll(-1); // towards the player: on to the right
        host.Step();
        Assert.Equal(-view.WheelStep, content.AnchoredPosition.X, 3);
        input.Scroll(0, horizontalNotches: -1); // a tilt wheel to the left goes back
        host.Step();
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
    }
}
