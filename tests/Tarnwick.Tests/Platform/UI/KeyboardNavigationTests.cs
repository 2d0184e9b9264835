using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>
/// A view on a 540 x 960 window: home, shop, settings in a row at the top, a main play button below them, a close
/// button at the bottom, and three buttons no player could press (disabled, scaled to nothing, parked off the play area).
/// </summary>
public sealed class KeyboardNavigationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputScript input;
    private readonly List<string> clicks = new();
    private readonly Transform view;

    public KeyboardNavigationTests()
    {
        input = InputScript.For(host.Engine);
        view = UIBuild.Canvas("view").Transform;
        // Made out of reading order on purpose: Tab follows the screen, not the tree.
        Make("play", view, new Vector2(0, 0)).Role = ButtonRole.Main;
        Make("settings", view, new Vector2(300, 600));
        Make("home", view, new Vector2(-300, 600));
        Make("shop", view, new Vector2(0, 610)); // a few pixels off the row: still the same row
        Make("close", view, new Vector2(0, -700)).Role = ButtonRole.Cancel;
        Make("disabled", view, new Vector2(0, -300)).Interactable = false;
        Make("shrunk", view, new Vector2(0, 300)).Transform.LocalScale = new Vector3(0, 0, 0);
        Make("parked", view, new Vector2(-1100, 0));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private UISystem UI => host.Engine.GetModule<UISystem>();

    private Button Make(string name, Transform parent, Vector2 at) =>
        UIBuild.Button(name, parent, UIAnchor.Center, new Vector2(240, 140), at, Color.Green, name, onClick: () => clicks.Add(name));

    private string? Focused => UI.FocusVisible ? UI.SelectedObject?.Name : null;

    private void Press(Key k)
    {
        input.TapKey(k);
        host.Step();
    }

    private void ShiftTab()
    {
        input.Chord(Key.LeftShift, Key.Tab);
        host.Step();
        input.ReleaseKey(Key.LeftShift);
    }

    [Fact]
    public void Tab_walks_the_buttons_a_player_could_press_in_reading_order_and_Shift_Tab_walks_back()
    {
        var seen = new List<string?>();
        for (int i = 0; i < 6; i++)
        {
            Press(Key.Tab);
            seen.Add(Focused);
        }
        Assert.Equal(["home", "shop", "settings", "play", "close", "home"], seen);
        ShiftTab();
        Assert.Equal("close", Focused);
        ShiftTab();
        Assert.Equal("play", Focused);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Enter_and_Space_press_the_main_button_until_the_focus_is_moved_then_the_focused_one()
    {
        Press(Key.Enter);
        Press(Key.Space);
        Assert.Equal(["play", "play"], clicks);

        Press(Key.Tab);
        Press(Key.Tab); // shop
        Press(Key.Enter);
        Press(Key.Space);
        Assert.Equal(["play", "play", "shop", "shop"], clicks);

        // A held Enter does not press again and again.
        input.PressKey(Key.Enter);
        host.Step();
        input.RepeatKey(Key.Enter);
        host.Step();
        input.ReleaseKey(Key.Enter);
        host.Step();
        Assert.Equal(5, clicks.Count);

        // The pointer takes over: no ring, and Enter is the main button's again.
        input.TapAt(5, 5);
        host.Step();
        Assert.Null(Focused);
        Press(Key.Enter);
        Assert.Equal("play", clicks[^1]);
    }

    [Fact]
    public void Escape_presses_the_cancel_button_and_nothing_without_one()
    {
        Press(Key.Escape);
        Assert.Equal(["close"], clicks);
        UITest.FindButton("close")!.SceneObject.SetActive(false);
        Press(Key.Escape);
        Assert.Equal(["close"], clicks);
        Assert.False(UI.Navigate(UINavigation.Cancel));
    }

    [Fact]
    public void The_focused_button_gets_a_focus_ring_drawn_after_it_and_its_label()
    {
        Press(Key.Tab);
        var items = new List<UIDrawItem>();
        UI.CollectDrawItems(items);
        int ring = items.FindIndex(i => i.Kind == UIDrawKind.FocusRing);
        Assert.True(ring >= 0, "no focus ring");
        Assert.Equal("home", items[ring].Graphic.Name);
        Assert.True(ring > items.FindIndex(i => i.Graphic.Name == "homeLabel"), "the ring is drawn over the button's own parts");
        Assert.Single(items, i => i.Kind == UIDrawKind.FocusRing);

        UITest.FindButton("home")!.Interactable = false; // a focused button that goes grey loses its ring
        items.Clear();
        UI.CollectDrawItems(items);
        Assert.DoesNotContain(items, i => i.Kind == UIDrawKind.FocusRing);
    }

    [Fact]
    public void With_two_main_buttons_Enter_presses_the_one_drawn_later_wherever_it_sits_and_the_other_once_it_is_gone()
    {
        // Drawn after play but placed above it: reading order would pick play.
        var claim = Make("claim", view, new Vector2(0, 300));
        claim.Role = ButtonRole.Main;
        host.Step();

        Press(Key.Enter);
        claim.SceneObject.SetActive(false);
        Press(Key.Enter);
        Assert.Equal(["claim", "play"], clicks);
    }

    [Fact]
    public void A_modal_on_top_takes_the_keys_the_view_below_its_scrim_gets_none()
    {
        var modal = UIBuild.Canvas("modal", sortOrder: 10).Transform;
        UIBuild.Image("scrim", modal, UIAnchor.Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.5f)).RectTransform!.Stretch();
        Make("watch", modal, new Vector2(0, 100)).Role = ButtonRole.Main;
        Make("skip", modal, new Vector2(0, -100)).Role = ButtonRole.Cancel;
        host.Step();

        Press(Key.Enter);
        Press(Key.Escape);
        Press(Key.Tab);
        var first = Focused;
        Press(Key.Tab);
        var second = Focused;
        Press(Key.Tab);
        Assert.Equal(["watch", "skip"], clicks);
        Assert.Equal(("watch", "skip", "watch"), (first, second, Focused));
        Assert.True(UI.Navigate(UINavigation.PressMain)); // the gamepad's hook
        Assert.Equal("watch", clicks[^1]);
    }

    [Fact]
    public void Tab_reaches_an_input_field_whose_Enter_keeps_the_text_and_presses_the_main_button_and_whose_Escape_presses_nothing()
    {
        var field = UIBuild.InputField("name", view, UIAnchor.Center, new Vector2(600, 120), new Vector2(0, 300));
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        host.Step();
        for (int i = 0; i < 4; i++) Press(Key.Tab); // home, shop, settings, then the field below the top row
        Assert.Equal("name", Focused);
        Assert.True(field.IsFocused);
        input.Type("Al");
        host.Step();
        input.Type(" ").TapKey(Key.Space); // as a keyboard sends it: the character and the key
        host.Step();
        Assert.Empty(clicks); // in a field it is a space, not a press
        Press(Key.Enter);
        Assert.Equal("Al ", field.Text);
        Assert.Equal(["Al "], ends);
        Assert.Equal(["play"], clicks); // as a form's Enter confirms

        for (int i = 0; i < 4; i++) Press(Key.Tab);
        Assert.True(field.IsFocused);
        input.Type("x");
        host.Step();
        Press(Key.Escape); // leaves the field, puts its text back, closes nothing
        Assert.Equal("Al ", field.Text);
        Assert.Equal(["play"], clicks);
        Press(Key.Escape); // now it is the view's
        Assert.Equal(["play", "close"], clicks);

        for (int i = 0; i < 4; i++) Press(Key.Tab);
        input.Type("ice");
        host.Step();
        Press(Key.Tab); // on to play, keeping the text
        Assert.Equal("play", Focused);
        Assert.False(field.IsFocused);
        Assert.Equal("Al ice", field.Text);
        Assert.Equal(["Al ", "Al ice"], ends);
    }

    [Fact]
    public void A_gamepad_s_d_pad_walks_the_focus_as_Tab_does_A_presses_what_it_is_on_else_the_main_button_and_B_the_cancel_button()
    {
        // Nothing walked to yet: A is the view's main button.
        input.TapButton(GamepadButton.A);
        host.Step();
        input.TapButton(GamepadButton.B);
        host.Step();
        Assert.Equal(["play", "close"], clicks);

        var walked = new List<string?>();
        foreach (var b in new[] { GamepadButton.DPadDown, GamepadButton.DPadRight, GamepadButton.DPadDown, GamepadButton.DPadUp, GamepadButton.DPadLeft })
        {
            input.TapButton(b);
            host.Step();
            walked.Add(Focused);
        }
        Press(Key.Tab);
        string? byTab = Focused;
        Assert.Equal(["home", "shop", "settings", "shop", "home"], walked);
        Assert.Equal("shop", byTab);

        // Held, it presses once, and presses what the focus is on, the keyboard's as well.
        input.PressButton(GamepadButton.A);
        host.Step(3);
        input.ReleaseButton(GamepadButton.A);
        host.Step();
        Assert.Equal(["play", "close", "shop"], clicks);
    }

    [Fact]
    public void Escape_would_be_taken_by_a_cancel_button_or_a_field_being_typed_into_and_by_nothing_else()
    {
        var field = UIBuild.InputField("name", view, UIAnchor.Center, new Vector2(600, 120), new Vector2(0, 300));
        host.Step();
        Assert.True(UI.WouldTakeEscape()); // the close button

        var close = UITest.FindButton("close")!;
        close.Interactable = false;
        Assert.False(UI.WouldTakeEscape());
        UI.SetKeyboardFocus(field);
        Assert.True(field.IsFocused);
        Assert.True(UI.WouldTakeEscape()); // the field puts its text back
        UI.SetKeyboardFocus(null);
        Assert.False(UI.WouldTakeEscape());

        close.Interactable = true;
        UI.KeyboardNavigation = false;
        Assert.False(UI.WouldTakeEscape()); // nothing reads the keys
        UI.KeyboardNavigation = true;
        // A cancel button under a modal's scrim is out of reach.
        var modal = UIBuild.Canvas("modal", sortOrder: 10).Transform;
        UIBuild.Image("scrim", modal, UIAnchor.Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.5f)).RectTransform!.Stretch();
        Make("watch", modal, new Vector2(0, 100)).Role = ButtonRole.Main;
        host.Step();
        Assert.False(UI.WouldTakeEscape());
        Assert.True(UI.WouldNavigate(UINavigation.PressMain));
        Assert.Empty(clicks); // asking presses nothing
    }

    [Fact]
    public void With_keyboard_navigation_off_the_keys_do_nothing()
    {
        UI.KeyboardNavigation = false;
        Press(Key.Tab);
        Press(Key.Enter);
        Press(Key.Escape);
        Assert.Empty(clicks);
        Assert.Null(Focused);
    }
}
