/*
 * Runs scripted pointer input through a headless host and checks which widget is hit, pressed,
 * selected, clicked and drawn. Tests place widgets in canvas coordinates (1080 x 1920, y up); S
 * turns a point into screen pixels (y down), and Press, DragTo and Release queue one input and
 * step one frame so the UI has handled it on return. UITest.ClickAt and UITest.Click are the
 * shorter route: the first takes a screen point and returns the name of the button clicked or
 * null, the second takes a name and returns whether it clicked.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>Pointer against widgets on a 540 x 960 screen: one reference pixel is half a screen pixel.</summary>
public sealed class EventSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputScript input;
    private readonly Canvas canvas;

    public EventSystemTests()
    {
        // The host has to exist before this: the script is bound to its engine, and the canvas is
        // built next without being given a host.
        input = InputScript.For(host.Engine);
        canvas = UIBuild.Canvas("canvas");
    }

    public void Dispose() => host.Dispose();

    private UISystem UI => host.Engine.GetModule<UISystem>();

    /// <summary>A 200 x 100 reference-pixel button centred at canvas (cx, cy).</summary>
    private Button MakeButton(string name, float cx, float cy, Transform? parent = null, List<string>? clicks = null)
    {
        var b = UIBuild.Button(name, parent ?? canvas.Transform, UIAnchor.BottomLeft, new Vector2(200, 100), new Vector2(cx, cy), Color.Green, label: name);
        if (clicks != null) b.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Screen pixel of canvas point (x, y).</summary>
    private static Vector2 S(float x, float y) => new(x * 0.5f, 960 - y * 0.5f);

    private void Press(float x, float y) { var p = S(x, y); input.PressAt(p.X, p.Y); host.Step(); }

    private void DragTo(float x, float y) { var p = S(x, y); input.DragTo(p.X, p.Y); host.Step(); }

    private void Release() { input.Release(); host.Step(); }

    [Fact]
    public void Press_and_release_on_a_button_click_it_once()
    {
        var clicks = new List<string>();
        var b = MakeButton("play", 540, 960, clicks: clicks);
        Press(540, 960);
        Assert.True(b.IsPressed);
        host.Step(10); // holding does not repeat or click
        Assert.Empty(clicks);
        // The button spans x 440 to 640 and y 910 to 1010, so (600, 980) is a move within it and
        // the press must survive.
        DragTo(600, 980); // still on it
        Release();
        Assert.Equal(["play"], clicks);
        Assert.False(b.IsPressed);
        // Further frames after the release must not add a click.
        host.Step(5);
        Assert.Equal(1, b.ClickCount);

        var tap = S(540, 960);
        input.TapAt(tap.X, tap.Y); // press and release in one frame
        host.Step();
        Assert.Equal(["play", "play"], clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_or_starts_beside_it_does_not_click()
    {
        var clicks = new List<string>();
        var b = MakeButton("play", 540, 960, clicks: clicks);
        Press(540, 960);
        DragTo(540, 1200); // off the button: shown unpressed
        Assert.False(b.IsPressed);
        Release();
        // The reverse case: the press starts on empty canvas, 190 above the button's top edge, and
        // dragging onto the button must not adopt it.
        Press(540, 1200);
        DragTo(540, 960);
        Assert.False(b.IsPressed);
        Release();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_release_on_another_button_clicks_neither()
    {
        // The buttons span x 200 to 400 and 680 to 880, so they do not touch and the drag ends
        // well inside the second.
        var clicks = new List<string>();
        MakeButton("left", 300, 960, clicks: clicks);
        MakeButton("right", 780, 960, clicks: clicks);
        Press(300, 960);
        DragTo(780, 960);
        Release();
        Assert.Empty(clicks);
    }

    /// <summary>
    /// These names select a case in the switch of the test below. A name without a case there would
    /// leave the button usable, and the test would fail.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "not interactable", "group not interactable", "inactive", "inactive parent", "disabled button", "scaled to zero" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_button_that_cannot_be_used_never_clicks_by_pointer_or_by_name(string how)
    {
        var clicks = new List<string>();
        var group = UIBuild.Group("panel", canvas.Transform);
        var b = MakeButton("buy", 540, 960, group.Transform, clicks);
        switch (how)
        {
            case "not interactable": b.Interactable = false; break;
            case "group not interactable": group.Interactable = false; break;
            case "inactive": b.SceneObject.SetActive(false); break;
            case "inactive parent": group.SceneObject.SetActive(false); break;
            case "disabled button": b.Enabled = false; break;
            case "scaled to zero": b.Transform.LocalScale = Vector3.Zero; break;
        }
        // Tried both ways, since the pointer and the lookup by name are separate ways in and must
        // agree on what is usable.
        Press(540, 960);
        Assert.False(b.IsPressed);
        Release();
        Assert.False(UITest.Click("buy"));
        Assert.False(UITest.IsClickable("buy"));
        Assert.Empty(clicks);
        Assert.Equal(0, b.ClickCount);
    }

    /// <summary>
    /// With acrossFrames false no frame runs while the button is off, so the press has to be
    /// dropped by the switching itself; a check made once per frame would see the button on both
    /// times and let the click through.
    /// </summary>
    [Theory]
    [InlineData("object", true)]
    [InlineData("object", false)]
    [InlineData("parent", true)]
    [InlineData("button", true)]
    public void A_button_switched_off_and_on_again_between_press_and_release_does_not_click(string what, bool acrossFrames)
    {
        var clicks = new List<string>();
        var group = UIBuild.Group("view", canvas.Transform);
        var b = MakeButton("play", 540, 960, group.Transform, clicks);
        void Switch(bool on)
        {
            switch (what)
            {
                case "object": b.SceneObject.SetActive(on); break;
                case "parent": group.SceneObject.SetActive(on); break;
                case "button": b.Enabled = on; break;
            }
            if (acrossFrames) host.Step();
        }
        Press(540, 960);
        Switch(false);
        Switch(true);
        // Checked before the release, so the press is known to have ended at the switch and not
        // when the pointer came up.
        Assert.False(b.IsPressed);
        Release();
        Assert.Empty(clicks);

        Press(540, 960); // a fresh press works as ever
        Release();
        Assert.Equal(["play"], clicks);
    }

    [Fact]
    public void Interactable_at_the_press_and_at_the_release_are_both_needed()
    {
        var clicks = new List<string>();
        var b = MakeButton("buy", 540, 960, clicks: clicks);
        // First round: off at the press, on at the release. The second round swaps them, and
        // neither may click.
        b.Interactable = false;
        Press(540, 960);
        b.Interactable = true;
        Release();
        Press(540, 960);
        b.Interactable = false;
        Release();
        Assert.Empty(clicks);
        // The button was left not interactable by the second round, so it must show the disabled
        // tint.
        Assert.Equal(b.DisabledTint, b.CurrentTint);
    }

    [Fact]
    public void The_topmost_target_takes_the_pointer_higher_canvases_first_then_later_siblings_and_children()
    {
        // "under" spans x 440 to 640 and "over" 540 to 740. That makes 590 a point in both and 460
        // a point in "under" alone.
        var clicks = new List<string>();
        var under = MakeButton("under", 540, 960, clicks: clicks);
        MakeButton("over", 640, 960, clicks: clicks); // later sibling, overlapping the right half
        var overlap = S(590, 960);
        var underOnly = S(460, 960);
        Assert.Equal("over", UITest.ClickAt(overlap.X, overlap.Y));
        Assert.Equal("under", UITest.ClickAt(underOnly.X, underOnly.Y));

        // Child 1 is "over", made second. Moving it to the front of the list means it is drawn
        // first, so "under" now lies on top where they overlap.
        canvas.Transform.GetChild(1).SetAsFirstSibling();
        Assert.Equal("under", UITest.ClickAt(overlap.X, overlap.Y));

        // A child is drawn over its parent, and its click goes to the nearest button above it.
        var badge = UIBuild.Image("badge", under.Transform, UIAnchor.Right, new Vector2(60, 60), Vector2.Zero, Color.Red);
        // (640, 960) is on the right edge of "under" and also inside "over". The badge wins
        // because its parent is now the later sibling.
        Assert.Same(badge, UI.RaycastTop(S(640, 960)));
        Assert.Equal("under", UITest.ClickAt(S(640, 960).X, S(640, 960).Y));

        // A canvas sorted higher is hit first, whatever lies below it.
        var popup = UIBuild.Canvas("popup", sortOrder: 10);
        MakeButton("modal", 540, 960, popup.Transform, clicks);
        // "modal" has the same rectangle as "under", so with the point unchanged the sort order
        // alone decides.
        Assert.Equal("modal", UITest.ClickAt(underOnly.X, underOnly.Y));
        popup.SortOrder = -10;
        Assert.Equal("under", UITest.ClickAt(underOnly.X, underOnly.Y));
        popup.SortOrder = 0; // a tie: the later canvas is on top
        Assert.Equal("modal", UITest.ClickAt(underOnly.X, underOnly.Y));

        // Screen (10, 10) is canvas (20, 1900), where there is no widget. The null result adds
        // nothing to the list checked next.
        Assert.Null(UITest.ClickAt(10, 10));
        Assert.Equal(["over", "under", "under", "under", "modal", "under", "modal"], clicks);
    }

    [Fact]
    public void Labels_pass_the_pointer_to_their_button_and_see_through_parts_pass_it_below()
    {
        var clicks = new List<string>();
        MakeButton("back", 540, 960, clicks: clicks);
        // A full-screen label over everything takes no pointer.
        var caption = UIBuild.Text("caption", canvas.Transform, UIAnchor.Center, new Vector2(1080, 1920), Vector2.Zero, "hello");
        // Screen (270, 480) is the canvas centre, where "back" and later "front" are placed.
        Assert.Equal("back", UITest.ClickAt(270, 480));
        caption.RaycastTarget = true;
        Assert.Null(UITest.ClickAt(270, 480)); // now it covers the button
        caption.RaycastTarget = false;

        // A panel over the button, in a group that lets the pointer through.
        var overlay = UIBuild.Group("overlay", canvas.Transform);
        UIBuild.Image("scrim", overlay.Transform, UIAnchor.Center, new Vector2(1080, 1920), Vector2.Zero, new Color(0, 0, 0, 0.5f));
        MakeButton("front", 540, 960, overlay.Transform, clicks);
        Assert.Equal("front", UITest.ClickAt(270, 480));
        // The flag is set on the group but must reach its children: both the scrim and "front"
        // stop taking the pointer.
        overlay.BlocksRaycasts = false;
        Assert.Equal("back", UITest.ClickAt(270, 480));
        Assert.True(UITest.Click("back"));
        // "back" lies at the very spot where "front" is, so a click by name must check who was hit
        // and not merely that something was.
        Assert.False(UITest.Click("front")); // and it must not click the button below instead
        Assert.Equal(["back", "front", "back", "back"], clicks);
    }

    [Fact]
    public void Click_by_name_goes_through_the_hit_test_so_a_covered_or_off_screen_button_does_not_click()
    {
        var clicks = new List<string>();
        var b = MakeButton("share", 540, 960, clicks: clicks);
        Assert.True(UITest.Click("share"));
        Assert.False(UITest.Click("nothing by that name"));

        // The cover spans x 340 to 740 and y 760 to 1160, hiding the whole button. It is switched
        // off again before the next step, so that the button's position is the sole reason for the
        // second refusal.
        var cover = UIBuild.Image("cover", canvas.Transform, UIAnchor.Center, new Vector2(400, 400), Vector2.Zero, Color.White);
        Assert.False(UITest.Click("share"));
        cover.SceneObject.SetActive(false);

        // Centred at x = -500 the button spans -600 to -400, wholly outside the canvas.
        b.GetComponentRect().AnchoredPosition = new Vector2(-500, 960); // slid off the left edge
        Assert.False(UITest.Click("share"));
        Assert.Equal(["share"], clicks);
    }

    [Fact]
    public void Rotated_and_scaled_buttons_are_hit_where_they_are_drawn()
    {
        var b = MakeButton("wide", 540, 960);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // 200 x 100 becomes 100 wide, 200 tall
        // The turned button reaches 100 up and 50 sideways from its centre, so 90 up hits and 90
        // right misses. Unturned, both results would be the opposite.
        Assert.Equal("wide", UITest.ClickAt(270, 480 - 45));  // 90 reference px above the centre
        Assert.Null(UITest.ClickAt(270 + 45, 480));           // 90 reference px right of it
        b.Transform.LocalEulerAngles = Vector3.Zero;
        // At half scale the button is 100 wide and reaches 50 from its centre: 40 screen pixels
        // are 80 reference pixels and miss, 20 are 40 and hit.
        b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Null(UITest.ClickAt(270 + 40, 480));
        Assert.Equal("wide", UITest.ClickAt(270 + 20, 480));
    }

    [Fact]
    public void The_selected_object_is_the_last_pressed_interactable_selectable()
    {
        var play = MakeButton("play", 540, 960);
        var off = MakeButton("off", 540, 400);
        off.Interactable = false;
        // The offset is from the canvas centre, so the panel's own centre is (540, 960 + 500) =
        // (540, 1460), the point pressed below.
        var panel = UIBuild.Image("panel", canvas.Transform, UIAnchor.Center, new Vector2(300, 100), new Vector2(0, 500), Color.White);

        Press(540, 960);
        Assert.Same(play.SceneObject, UI.SelectedObject);
        Assert.Same(play.SceneObject, UI.PressedObject);
        Assert.True(UI.IsPointerOverUI);
        Release();
        Assert.Same(play.SceneObject, UI.SelectedObject); // stays selected after the release
        Assert.Null(UI.PressedObject);

        Press(540, 1460); // the plain panel
        Assert.Null(UI.SelectedObject);
        Assert.Same(panel.SceneObject, UI.PressedObject);
        Release();

        // "play" is selected again first, here and before the last press, so that the null that
        // follows comes from the new press and is not left over from the one before.
        Press(540, 960);
        Release();
        Press(540, 400); // not interactable: taken, but clears the selection
        Assert.Null(UI.SelectedObject);
        Assert.True(UI.IsPointerOverUI);
        Release();

        Press(540, 960);
        Release();
        Press(100, 100); // nothing there
        Assert.Null(UI.SelectedObject);
        Assert.False(UI.IsPointerOverUI);
        Release();
    }

    [Fact]
    public void Game_code_sees_the_selection_of_a_press_in_the_same_frame()
    {
        MakeButton("play", 540, 960);
        var seen = new List<bool>();
        // The watcher notes, in its own Update, whether anything is selected on the frame the
        // pointer goes down. If the UI handled the pointer after behaviours were updated, the list
        // would come out as false, true: each entry would show the selection from before its
        // press.
        new SceneObject("dragger").AddBehaviour(new PressWatcher(seen));
        Press(540, 960);
        Release();
        Press(100, 100);
        Release();
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Handlers_run_once_each_in_order_and_a_failing_one_does_not_stop_the_rest()
    {
        var calls = new List<string>();
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        // The sink is added to the shared Log, not to this host, so it has to be removed in the
        // finally block or it would go on collecting after the test.
        Log.AddSink(sink);
        try
        {
            var b = MakeButton("go", 540, 960);
            b.OnClick.AddListener(() => calls.Add("first"));
            b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            // Adds a listener while the handlers are running. It must wait for the next click:
            // "late" is missing after the first and appears once after the second, although that
            // click has added another.
            b.OnClick.AddListener(() => { calls.Add("third"); b.OnClick.AddListener(() => calls.Add("late")); });
            Assert.True(UITest.Click("go"));
            Assert.Equal(["first", "third"], calls);
            // Counted before the second click, which throws and logs again.
            Assert.Single(errors);
            Assert.True(UITest.Click("go"));
            Assert.Equal(["first", "third", "first", "third", "late"], calls);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_pressed_button_is_drawn_shrunk_with_its_label()
    {
        var b = MakeButton("play", 540, 960);
        var items = new List<UIDrawItem>();
        UI.CollectDrawItems(items);
        // The label is a graphic of its own, named after the button with "Label" added. Measuring
        // it shows that the shrink reaches children and not just the button's body.
        var normal = items.Single(i => i.Graphic.Name == "playLabel");
        Press(540, 960);
        // Emptied before collecting again, so that Single cannot meet items from the first round.
        items.Clear();
        UI.CollectDrawItems(items);
        var pressed = items.Single(i => i.Graphic.Name == "playLabel");
        var body = items.Single(i => i.Graphic.Name == "play");
        Assert.Equal(200f, RectTransform.Bounds(normal.LocalRect, normal.LocalToCanvas).Width, 3);
        Assert.Equal(200f * Button.PressedScale, RectTransform.Bounds(pressed.LocalRect, pressed.LocalToCanvas).Width, 3);
        // The centre stays at 540, so the button shrinks about its middle and not towards a
        // corner.
        Assert.Equal(540f, RectTransform.Bounds(pressed.LocalRect, pressed.LocalToCanvas).Center.X, 3);
        Assert.Equal(Color.Green * b.PressedTint, body.Color);
    }

    [Fact]
    public void A_frame_of_pointer_and_ui_allocates_nothing_once_warm()
    {
        for (int i = 0; i < 20; i++) MakeButton("b" + i, 100 + i * 40, 300 + i * 70);
        // Fetched once here, which keeps the module lookup out of the measured loop.
        var ui = UI;
        var items = new List<UIDrawItem>(256);
        // Warm-up: the frames, the press and one collection let one-time allocations happen before
        // counting starts. The press lands on a button and is not released, so the loop runs with
        // one held.
        host.Step(3);
        Press(540, 960);
        ui.CollectDrawItems(items);
        items.Clear();
        // This counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // The UI steps are called directly, not through host.Step, so nothing else in a frame
            // is counted. The ray moves from (0, 0) to (490, 735), crossing both buttons and empty
            // canvas.
            ui.OnFrameStart();
            ui.RaycastTop(new Vector2(i * 10, i * 15));
            ui.CollectDrawItems(items);
            items.Clear();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class PressWatcher(List<bool> seen) : Behaviour
    {
        protected internal override void Update()
        {
            // GetPointerDown holds for the frame of the press, so each press gives one entry.
            if (Tarnwick.Platform.Input.GetPointerDown()) seen.Add(UISystem.Current.SelectedObject != null);
        }
    }
}

internal static class TestUIExtensions
{
    /// <summary>
    /// Reaches the button's layout rectangle so a test can move it after it was built. The null
    /// check is waived, so the button's object must carry a RectTransform.
    /// </summary>
    public static RectTransform GetComponentRect(this Button b) => b.SceneObject.GetBehaviour<RectTransform>()!;
}
