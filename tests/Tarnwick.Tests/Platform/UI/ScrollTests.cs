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
        // Anchored to both top corners with a width delta of 0, the content takes the viewport's
        // width of 600, while its height is left to the layout group.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SceneObject.AddBehaviour<VerticalLayoutGroup>();
        view = viewport.SceneObject.AddBehaviour(new ScrollRect { Content = content });
        // Only row 0 is a button, so a recorded click can have come from that row alone.
        UIBuild.Button("row0", content.Transform, UIAnchor.Center, new Vector2(0, 100), Vector2.Zero, Color.Green, onClick: () => clicks.Add("row0"));
        for (int i = 1; i < 10; i++) UIBuild.Image("row" + i, content.Transform, UIAnchor.Center, new Vector2(0, 100), Vector2.Zero, Color.Gray);
        host.Step(); // the layout runs after the updates
    }

    public void Dispose() => host.Dispose();

    private UISystem UI => host.Engine.GetModule<UISystem>();

    [Fact]
    public void The_layout_stacks_rows_from_the_top_and_the_content_fits_them()
    {
        // Ten rows of 100 and nine gaps of 10 make 1090; less the 400 px viewport, 690 are left to
        // scroll.
        Assert.Equal(1090f, content.Size.Y, 3);
        Assert.Equal(690f, view.MaxScroll.Y, 3);
        var row3 = UITest.Find<Image>("row3")!.RectTransform!;
        // The viewport's top is at canvas y 960 + 200 = 1160, and three rows with their gaps take
        // 330 above row 3.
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
        // The distance counts from the press at 405, not from where the threshold was passed: (405
        // - 255) * 2 = 300.
        Assert.Equal(300f, view.ScrollY, 3);
        // Once the drag takes over, the button loses its press, so the later release can't count
        // as a click.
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
        // A negative notch raises ScrollY. The amount is taken from WheelStep, so the test holds
        // if that setting changes.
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
        // Back over the view without a new turn: the notches spent over nothing must not have been
        // kept for it.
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
        // Left enabled, the vertical group would go on sizing the content to its rows and undo the
        // size set next.
        content.SceneObject.GetBehaviour<VerticalLayoutGroup>()!.Enabled = false;
        content.SizeDelta = new Vector2(1500, 400);
        content.AnchoredPosition = Vector2.Zero;
        host.Step();

        input.MoveTo(270, 480).Scroll(-1); // towards the player: on to the right
        host.Step();
        // With anchor and pivot at the top left, moving on to the right pulls the content left, so
        // X turns negative.
        Assert.Equal(-view.WheelStep, content.AnchoredPosition.X, 3);
        input.Scroll(0, horizontalNotches: -1); // a tilt wheel to the left goes back
        host.Step();
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
    }

    public static TheoryData<string, float> KeyPresses => new()
    {
        // keys pressed one a frame -> scrolled from the top (the view is 400 high, the content can go 690)
        { "Down", 120 },
        { "Down Down Down", 360 },
        { "Down Up", 0 },
        { "Up", 0 },                              // already at the top
        { "PageDown", 280 },                      // a viewport less a line: the line at the bottom stays in sight
        { "PageDown PageDown PageDown", 690 },    // not past the end
        { "PageDown PageUp", 0 },
        { "End", 690 },
        { "End Home", 0 },
        { "End Up", 570 },
        { "Right Left", 0 },                      // a list that does not scroll sideways ignores them
    };

    [Theory]
    [MemberData(nameof(KeyPresses))]
    public void The_arrow_page_home_and_end_keys_scroll_the_list_within_its_range(string keys, float expected)
    {
        foreach (var k in keys.Split(' '))
        {
            input.TapKey(Enum.Parse<Key>(k));
            host.Step();
        }
        Assert.Equal(expected, view.ScrollY, 3);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_held_arrow_key_repeats_and_a_typed_field_keeps_the_arrows_to_itself()
    {
        input.PressKey(Key.Down);
        host.Step();
        input.RepeatKey(Key.Down);
        host.Step();
        input.RepeatKey(Key.Down);
        host.Step();
        input.ReleaseKey(Key.Down);
        host.Step();
        Assert.Equal(3 * view.WheelStep, view.ScrollY, 3);

        var field = UIBuild.InputField("name", UITest.Find<Image>("viewport")!.Transform.Parent!, UIAnchor.Top, new Vector2(400, 100), new Vector2(0, -200));
        host.Step();
        UI.SetKeyboardFocus(field);
        input.Type("ab");
        host.Step();
        input.TapKey(Key.Up);
        host.Step();
        input.TapKey(Key.End);
        host.Step();
        Assert.Equal(3 * view.WheelStep, view.ScrollY, 3); // the caret moved, not the list
        Assert.Equal(2, field.CaretPosition);
    }

    [Fact]
    public void The_d_pad_and_the_stick_scroll_while_held_and_a_stick_resting_in_its_dead_zone_does_nothing()
    {
        input.PressButton(GamepadButton.DPadDown);
        host.Step(10);
        input.ReleaseButton(GamepadButton.DPadDown);
        host.Step();
        Assert.Equal(view.PadSpeed * 10 / 60f, view.ScrollY, 1);

        float before = view.ScrollY;
        input.Stick(0f, 0.15f);
        host.Step(10);
        Assert.Equal(before, view.ScrollY, 3);
        input.Stick(0f, -1f); // pushed all the way up: back at the d-pad's speed
        host.Step(5);
        input.Stick(0f, 0f);
        host.Step();
        Assert.Equal(before - view.PadSpeed * 5 / 60f, view.ScrollY, 1);
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_keys_scroll_the_list_with_the_focus_else_the_one_under_the_pointer_else_the_one_in_sight()
    {
        // A second list beside the first: 200 x 300 at the top right of the canvas, rows of 100.
        var canvas = UITest.Find<Image>("viewport")!.Transform.Parent!;
        var other = UIBuild.Image("other", canvas, UIAnchor.TopRight, new Vector2(200, 300), new Vector2(-120, -170), Color.White);
        other.SceneObject.AddBehaviour<RectMask>();
        var otherContent = UIBuild.Rect("otherContent", other.Transform, UIAnchor.Top, Vector2.Zero, Vector2.Zero, pivot: UIAnchor.Top);
        otherContent.AnchorMin = new Vector2(0, 1);
        otherContent.AnchorMax = new Vector2(1, 1);
        otherContent.SceneObject.AddBehaviour(new VerticalLayoutGroup { Spacing = 0 });
        var second = other.SceneObject.AddBehaviour(new ScrollRect { Content = otherContent });
        for (int i = 0; i < 10; i++) UIBuild.Image("o" + i, otherContent.Transform, UIAnchor.Center, new Vector2(0, 100), Vector2.Zero, Color.Gray);
        input.MoveTo(5, 955); // over neither
        host.Step();

        input.TapKey(Key.Down); // the newest list in sight
        host.Step();
        Assert.Equal((0f, 120f), (view.ScrollY, second.ScrollY));

        input.MoveTo(270, 480).TapKey(Key.Down); // the one under the pointer
        host.Step();
        Assert.Equal((120f, 120f), (view.ScrollY, second.ScrollY));

        view.ScrollToTop();
        UI.Navigate(UINavigation.Next); // the keyboard onto row 0, in the first list
        input.MoveTo(480, 150).TapKey(Key.Down); // the pointer over the second: the focus wins
        host.Step();
        Assert.Equal((120f, 120f), (view.ScrollY, second.ScrollY));

        other.SceneObject.SetActive(false);
        input.TapKey(Key.End);
        host.Step();
        Assert.Equal(690f, view.ScrollY, 3);
    }

    [Fact]
    public void A_flick_glides_on_after_the_release_slowing_down_and_stops_at_the_end_or_under_a_press()
    {
        input.PressAt(270, 560);
        host.Step();
        for (int y = 540; y >= 420; y -= 20)
        {
            input.DragTo(270, y); // 20 screen px a frame: 40 reference px, 2400 a second
            host.Step();
        }
        input.Release();
        host.Step();
        float released = view.ScrollY;
        Assert.True(view.Velocity.Y > 1000f, $"gliding at {view.Velocity.Y} px/s");
        host.Step(10);
        float later = view.ScrollY;
        Assert.True(later > released + 100f, $"{released} -> {later}");
        Assert.True(view.Velocity.Y < 2400f);

        input.PressAt(270, 480); // a finger stops it where it is
        host.Step();
        float held = view.ScrollY;
        host.Step(20);
        Assert.Equal(held, view.ScrollY, 3);
        Assert.Equal(Vector2.Zero, view.Velocity);
        input.Release();
        host.Step();

        // A hard flick down the list ends at its end, not past it, and at rest.
        input.PressAt(270, 570);
        host.Step();
        for (int y = 540; y >= 390; y -= 30)
        {
            input.DragTo(270, y);
            host.Step();
        }
        input.Release();
        host.Step(300);
        Assert.Equal(690f, view.ScrollY, 3);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_drag_that_stops_before_letting_go_does_not_glide_and_without_inertia_none_does()
    {
        input.PressAt(270, 560);
        host.Step();
        input.DragTo(270, 460);
        host.Step();
        host.Step(20); // held still
        input.Release();
        host.Step();
        float at = view.ScrollY;
        host.Step(10);
        Assert.Equal(at, view.ScrollY, 0);

        view.Inertia = false;
        view.ScrollToTop();
        input.PressAt(270, 560);
        host.Step();
        input.DragTo(270, 500);
        host.Step();
        input.DragTo(270, 440);
        host.Step();
        input.Release();
        host.Step();
        at = view.ScrollY;
        host.Step(10);
        Assert.Equal(at, view.ScrollY, 3);
    }

    public static TheoryData<string, int, float> Reveals => new()
    {
        // how, row -> scrolled from the top (row k spans 110 k to 110 k + 100 down the list; the view shows 400)
        { "into view", 8, 980 - 400 },   // the least: its bottom at the view's bottom
        { "into view", 2, 0 },           // already whole in view: nothing moves
        { "centred", 5, 600 - 200 },
        { "centred", 0, 0 },             // as far as the content allows
        { "centred", 9, 690 },
        { "with a margin", 8, 980 - 400 + 20 },
    };

    [Theory]
    [MemberData(nameof(Reveals))]
    public void A_row_can_be_brought_into_view(string how, int row, float expected)
    {
        var target = UITest.Find<Image>("row" + row)!.RectTransform!;
        switch (how)
        {
            case "into view": view.ScrollIntoView(target); break;
            case "centred": view.CenterOn(target); break;
            default: view.ScrollIntoView(target, marginPixels: 20); break;
        }
        Assert.Equal(expected, view.ScrollY, 3);
        host.Step();
        Assert.Equal(expected, view.ScrollY, 3);
    }

    [Fact]
    public void Bringing_a_row_into_view_scrolls_back_up_to_it_and_finds_a_row_added_this_frame_where_it_will_be()
    {
        view.ScrollToEnd();
        view.ScrollIntoView(UITest.Find<Image>("row2")!.RectTransform!);
        Assert.Equal(220f, view.ScrollY, 3); // its top at the view's top

        var late = UIBuild.Image("row10", content.Transform, UIAnchor.Center, new Vector2(0, 100), Vector2.Zero, Color.Gray).RectTransform!;
        view.ScrollIntoView(late); // before the layout of this frame has run
        Assert.Equal(1200f - 400f, view.ScrollY, 3);

        Assert.Throws<ArgumentNullException>(() => view.ScrollIntoView(null!));
        var stranger = UITest.Find<Image>("viewport")!.RectTransform!;
        var e = Assert.Throws<ArgumentException>(() => view.CenterOn(stranger));
        Assert.Contains("viewport", e.Message);
    }

    [Fact]
    public void A_delta_that_is_not_a_number_moves_nothing()
    {
        view.ScrollBy(new Vector2(0, 200));
        view.ScrollBy(new Vector2(float.NaN, float.NaN));
        view.ScrollBy(new Vector2(0, float.PositiveInfinity));
        Assert.Equal(200f, view.ScrollY, 3);
        host.Step();
        Assert.Equal(200f, view.ScrollY, 3);
    }
}
