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
        field.SceneObject.SetActive(false);
        Assert.False(field.IsFocused);
        field.SceneObject.SetActive(true);
        Type("q");
        Assert.Equal("", field.Text);
        Assert.Empty(ends);
    }
}
