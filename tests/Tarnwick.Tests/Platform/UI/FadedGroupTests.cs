using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>
/// A claim button (the main one) in a canvas group that fades, over a replay button beneath it on a 540 x 960
/// window: what the player cannot see cannot be pressed, by pointer, keyboard, gamepad or code.
/// </summary>
public sealed class FadedGroupTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputScript input;
    private readonly List<string> clicks = new();
    private readonly CanvasGroup group;
    private readonly Button claim;
    private readonly Button replay;

    public FadedGroupTests()
    {
        input = InputScript.For(host.Engine);
        var canvas = UIBuild.Canvas("view").Transform;
        replay = Make("replay", canvas);
        var coins = UIBuild.Rect("coins", canvas, UIAnchor.Center, new Vector2(600, 400), Vector2.Zero);
        group = coins.SceneObject.AddBehaviour<CanvasGroup>();
        claim = Make("claim", coins.Transform);
        claim.Role = ButtonRole.Main;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private UISystem UI => host.Engine.GetModule<UISystem>();

    private Button Make(string name, Transform parent) =>
        UIBuild.Button(name, parent, UIAnchor.Center, new Vector2(300, 160), Vector2.Zero, Color.Green, name, onClick: () => clicks.Add(name));

    private void Tap(Key key)
    {
        input.TapKey(key);
        host.Step();
    }

    private void ClickCentre()
    {
        input.TapAt(270, 480);
        host.Step();
    }

    public static TheoryData<float, bool> Alphas => new()
    {
        // the group's alpha, whether the claim button can be pressed
        { 0f, false },
        { 1e-6f, false }, // where a fade-out ends: a hair above nothing
        { 0.019f, false },
        { 0.02f, true },
        { 0.5f, true },
        { 1f, true },
    };

    [Theory]
    [MemberData(nameof(Alphas))]
    public void A_button_faded_out_of_sight_takes_no_click_no_focus_and_no_Enter_and_the_click_goes_to_what_shows_beneath(float alpha, bool pressable)
    {
        group.Alpha = alpha;
        host.Step();
        string underneath = pressable ? "claim" : "replay";

        Assert.Equal(pressable, UI.IsReachable(claim));
        Assert.Equal(pressable, claim.IsInteractableInHierarchy);
        ClickCentre();
        Assert.Equal([underneath], clicks);

        Tap(Key.Enter); // the main button while nothing has the focus
        Assert.Equal(pressable ? ["claim", "claim"] : ["replay"], clicks);

        Tap(Key.Tab);
        Assert.Equal(underneath, UI.SelectedObject?.Name);

        input.TapButton(GamepadButton.A);
        host.Step();
        Assert.Equal(pressable ? 3 : 0, claim.ClickCount);

        Assert.Equal(pressable, UI.Press(claim));
        Assert.Equal(pressable ? 4 : 0, claim.ClickCount);
    }

    [Fact]
    public void A_press_on_a_visible_button_that_fades_out_before_the_release_does_not_click()
    {
        input.PressAt(270, 480);
        host.Step();
        Assert.True(claim.IsPressed);
        group.Alpha = 0f;
        host.Step();
        input.Release();
        host.Step();
        Assert.Empty(clicks);

        // Faded back in, it takes the next click as before.
        group.Alpha = 1f;
        ClickCentre();
        Assert.Equal(["claim"], clicks);
    }

    [Fact]
    public void Alphas_multiply_through_nested_groups_before_the_visibility_test()
    {
        // Each half visible and a tenth visible: 0.05 together, still in sight; a fifth of that is not.
        group.Alpha = 0.1f;
        var outer = group.Transform.Parent!.SceneObject.AddBehaviour(new CanvasGroup { Alpha = 0.5f });
        host.Step();
        Assert.True(UI.IsReachable(claim));
        Assert.False(UI.IsReachable(replay));
        outer.Alpha = 0.1f;
        host.Step();
        Assert.False(UI.IsReachable(claim));
        Assert.True(UI.IsReachable(replay)); // at 0.1 alone still in sight, and no longer covered
        outer.Enabled = false; // a disabled group counts for nothing
        host.Step();
        Assert.True(UI.IsReachable(claim));
    }
}
