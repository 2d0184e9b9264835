/*
 * Tests text entry in one input field: focus, typing, caret movement, pasting, cancelling and
 * scrolling. The constructor builds the field with a limit of 5 characters and records its change
 * and end-of-edit events in two lists, which show both what was raised and what was not. Tap,
 * Type, TapKey and Repeat each script one input and step one frame, so every call is handled
 * before the next. Key input reaches the field only while it has focus, so tests of editing start
 * with a tap or with Focus.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputScript input;
    private readonly InputField field;
    private readonly List<string> changes = new();
    private readonly List<string> ends = new();

    public InputFieldTests()
    {
        input = InputScript.For(host.Engine);
        var canvas = UIBuild.Canvas("canvas");
        // Centred, 600 x 120 reference px: screen (270, 480) is its centre.
        field = UIBuild.InputField("name", canvas.Transform, UIAnchor.Center, new Vector2(600, 120), Vector2.Zero, "Your name", characterLimit: 5);
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private UISystem UI => host.Engine.GetModule<UISystem>();

    /// <summary>
    /// Takes screen pixels, not canvas units; (270, 480) hits the field and (20, 20) misses it.
    /// </summary>
    private void Tap(float x, float y)
    {
        input.TapAt(x, y);
        host.Step();
    }

    private void Type(string text)
    {
        input.Type(text);
        host.Step();
    }

    private void TapKey(Key key)
    {
        input.TapKey(key);
        host.Step();
    }

    /// <summary>
    /// One typed batch raises one change event, carrying the text after the cut: "Al" plus "ice
    /// Cooper" gives "Alice" at limit 5, not one event per letter.
    /// </summary>
    [Fact]
    public void Typing_goes_in_only_while_focused_and_stops_at_the_limit()
    {
        Type("ignored");
        Assert.Equal("", field.Text);
        Tap(270, 480);
        Assert.True(field.IsFocused);
        Assert.Same(field, UI.FocusedField);
        Type("Al");
        Type("ice Cooper");
        Assert.Equal("Alice", field.Text);
        Assert.Equal("Alice", field.TextComponent!.Content);
        Type("x"); // full: no change, no event
        Assert.Equal(["Al", "Alice"], changes);
    }

    [Fact]
    public void Backspace_removes_the_last_character_and_an_empty_field_shows_its_placeholder()
    {
        Tap(270, 480);
        Assert.True(field.Placeholder!.SceneObject.ActiveSelf);
        Type("Bo");
        Assert.False(field.Placeholder.SceneObject.ActiveSelf);
        TapKey(Key.Backspace);
        TapKey(Key.Backspace);
        TapKey(Key.Backspace); // nothing left to remove: no event
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder.SceneObject.ActiveSelf);
        Assert.Equal(["Bo", "B", ""], changes);
    }

    /// <summary>
    /// Either way of leaving raises the end event exactly once. After Enter the field stays
    /// selected but loses the focus, so a new tap must give focus back although the selection does
    /// not change.
    /// </summary>
    [Fact]
    public void Enter_or_a_press_elsewhere_ends_the_edit_once_with_the_text()
    {
        Tap(270, 480);
        Type("Cy");
        TapKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["Cy"], ends);
        Type("zz");
        Assert.Equal("Cy", field.Text);

        Tap(270, 480); // focus again on the same, still selected, field
        Assert.True(field.IsFocused);
        Type("d");
        Tap(20, 20); // off the field
        Assert.False(field.IsFocused);
        Assert.Null(UI.SelectedObject);
        Assert.Equal(["Cy", "Cyd"], ends);
    }

    /// <summary>
    /// Setting text or limit from code raises change events but no end event. A limit of 0 means
    /// unlimited, and raising the limit does not bring back characters already cut, so the text is
    /// set again.
    /// </summary>
    [Fact]
    public void Setting_the_text_cuts_it_to_the_limit_and_a_lower_limit_cuts_the_current_text()
    {
        field.Text = "Bartholomew";
        Assert.Equal("Barth", field.Text);
        field.CharacterLimit = 3;
        Assert.Equal("Bar", field.Text);
        field.CharacterLimit = 0;
        field.Text = "Bartholomew";
        Assert.Equal("Bartholomew", field.Text);
        Assert.Equal(["Barth", "Bar", "Bartholomew"], changes);
        Assert.Empty(ends); // not an edit by the player
    }

    [Fact]
    public void A_field_that_cannot_be_used_takes_no_focus_and_deactivation_drops_the_focus()
    {
        field.Interactable = false;
        Tap(270, 480);
        Assert.False(field.IsFocused);
        field.Interactable = true;
        Tap(270, 480);
        Assert.True(field.IsFocused);
        // No frame is stepped before the check, so the focus has to go at once. It does not return
        // on reactivation, and no end event is raised.
        field.SceneObject.SetActive(false);
        Assert.False(field.IsFocused);
        field.SceneObject.SetActive(true);
        Type("q");
        Assert.Equal("", field.Text);
        Assert.Empty(ends);
    }

    /// <summary>
    /// Sends the repeat of a held key, as opposed to the fresh press that TapKey sends.
    /// </summary>
    private void Repeat(Key key)
    {
        input.RepeatKey(key);
        host.Step();
    }

    /// <summary>
    /// Asserts the focus here, so a failed tap shows up as such and not as missing text later on.
    /// </summary>
    private void Focus()
    {
        Tap(270, 480);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void The_caret_moves_with_the_arrows_and_Home_and_End_and_typing_goes_in_at_it()
    {
        field.CharacterLimit = 0;
        Focus();
        Type("acd");
        Assert.Equal(3, field.CaretPosition);
        // Two steps left take the caret from 3 to 1. The "b" goes in there and moves the caret on
        // to 2.
        TapKey(Key.Left);
        TapKey(Key.Left);
        Type("b");
        Assert.Equal("abcd", field.Text);
        Assert.Equal(2, field.CaretPosition);
        TapKey(Key.Home);
        Type(">");
        TapKey(Key.End);
        Type("<");
        Assert.Equal(">abcd<", field.Text);
        Repeat(Key.Left); // a held arrow's repeats move on
        Repeat(Key.Left);
        Assert.Equal(4, field.CaretPosition);
        TapKey(Key.Right);
        TapKey(Key.Right);
        TapKey(Key.Right); // already at the end
        Assert.Equal(6, field.CaretPosition);
    }

    /// <summary>
    /// Positions count chars, so the emoji takes up two. From 6 the caret goes to 5, 4 and then
    /// straight to 2; stopping at 3 would let Delete leave half a pair behind.
    /// </summary>
    [Fact]
    public void Backspace_and_Delete_remove_around_the_caret_and_never_split_a_surrogate_pair()
    {
        field.CharacterLimit = 0;
        Focus();
        Type("ab\U0001F600cd"); // a, b, an emoji as two chars, c, d
        TapKey(Key.Left);
        TapKey(Key.Left);
        TapKey(Key.Left); // over the emoji in one step
        Assert.Equal(2, field.CaretPosition);
        TapKey(Key.Delete);
        Assert.Equal("abcd", field.Text);
        // Delete left the caret at 2, so this removes the "b" before it.
        TapKey(Key.Backspace);
        Assert.Equal("acd", field.Text);
        Assert.Equal(1, field.CaretPosition);
        TapKey(Key.End);
        TapKey(Key.Delete); // nothing after the caret
        Repeat(Key.Backspace);
        Assert.Equal("ac", field.Text);
        // A position past the end is clamped to the text length.
        field.CaretPosition = 99;
        Assert.Equal(2, field.CaretPosition);
    }

    /// <summary>
    /// A line break of two characters turns into one space, as does a tab, and other control
    /// characters are dropped. The limit counts chars: "Bob" and one emoji make 5, so the second
    /// emoji does not fit.
    /// </summary>
    public static TheoryData<string, string, int, string, int> Pastes => new()
    {
        // field text before (caret at its end), clipboard, limit -> text after, caret after
        { "", "Alice", 0, "Alice", 5 },
        { "Al", "ice\r\nCooper\tX", 0, "Alice Cooper X", 14 },
        { "Bob", "bertholomew", 5, "Bobbe", 5 },      // cut at the limit
        { "Bob", "\U0001F600\U0001F600", 5, "Bob\U0001F600", 5 },  // never half a pair at the limit
        { "Bobby", "x", 5, "Bobby", 5 },               // full: nothing goes in
        { "Eve", "", 0, "Eve", 3 },
        { "Eve", "\u0007\u0001", 0, "Eve", 3 },      // control characters only
    };

    [Theory]
    [MemberData(nameof(Pastes))]
    public void Ctrl_V_pastes_the_clipboard_at_the_caret_as_one_line_within_the_limit(string before, string clipboard, int limit, string after, int caret)
    {
        field.CharacterLimit = limit;
        // Set after the limit, because the setter cuts to whatever limit is in force.
        field.Text = before;
        Focus();
        input.Clipboard(clipboard).Chord(Key.LeftControl, Key.V);
        host.Step();
        // The chord leaves Control held, so it is let go here.
        input.ReleaseKey(Key.LeftControl);
        Assert.Equal(after, field.Text);
        Assert.Equal(caret, field.CaretPosition);
    }

    [Fact]
    public void V_without_Control_types_a_v_and_the_host_clipboard_hook_is_what_pastes()
    {
        field.CharacterLimit = 0;
        var state = host.Engine.GetModule<InputState>();
        // The first function reads the clipboard, the second writes it.
        state.SetClipboardHost(() => "from host", _ => { });
        Focus();
        Type("v");
        input.Chord(Key.RightControl, Key.V);
        host.Step();
        input.ReleaseKey(Key.RightControl);
        Assert.Equal("vfrom host", field.Text);
        state.SetClipboardHost(() => throw new InvalidOperationException("no clipboard"), null);
        input.Chord(Key.LeftControl, Key.V);
        host.Step(); // a failing host reads as empty, and nothing breaks
        Assert.Equal("vfrom host", field.Text);
    }

    /// <summary>
    /// Escape undoes the whole edit, not just the last key, and skips the end event; Enter raises
    /// both end and submit.
    /// </summary>
    [Fact]
    public void Escape_puts_back_the_text_the_edit_began_with_and_Enter_keeps_the_new_one()
    {
        var submits = new List<string>();
        field.OnSubmit.AddListener(submits.Add);
        field.Text = "Ann";
        // Setting "Ann" raised a change event of its own, which is cleared away here.
        changes.Clear();
        Focus();
        TapKey(Key.Backspace);
        Type("ie");
        Assert.Equal("Anie", field.Text);
        TapKey(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("Ann", field.Text);
        Assert.Equal("Ann", field.TextComponent!.Content);
        Assert.Empty(ends); // nothing was applied
        // Putting the text back is itself a change, so listeners that followed the typing hear of
        // the old text too.
        Assert.Equal("Ann", changes[^1]);

        Focus();
        Type("a");
        TapKey(Key.Enter);
        Assert.Equal("Anna", field.Text);
        Assert.Equal(["Anna"], ends);
        Assert.Equal(["Anna"], submits);
    }

    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_inside_the_field()
    {
        field.CharacterLimit = 0;
        var label = field.TextComponent!;
        // The label is 40 narrower than the 600 wide field, and the caret has to stay within the
        // label.
        float view = label.RectTransform!.Size.X; // 560 reference px
        Focus();
        Type("short");
        Assert.Equal(0f, field.ScrollOffset);
        Assert.Equal(Vector2.Zero, label.ContentOffset);

        Type(new string('W', 30)); // far wider than the field
        var m = ApproximateTextMeasure.Instance;
        // With the caret at the end, its place is the whole text width, in ems times the font
        // size, less the part scrolled away.
        float caretX = TextMetrics.WidthEm(field.Text, m) * label.FontSize - field.ScrollOffset;
        Assert.True(field.ScrollOffset > 0f);
        Assert.InRange(caretX, 0f, view);
        // The label's content moves left by the scrolled amount, hence the minus sign.
        Assert.Equal(-field.ScrollOffset, label.ContentOffset.X, 3);

        TapKey(Key.Home); // back to the start: the start shows again
        Assert.Equal(0f, field.ScrollOffset);
        TapKey(Key.End);
        Assert.InRange(TextMetrics.WidthEm(field.Text, m) * label.FontSize - field.ScrollOffset, 0f, view);
    }
}
