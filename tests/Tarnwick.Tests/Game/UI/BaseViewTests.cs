/*
 * Exercises the animation and scene-change routines that views inherit, using a probe view with
 * one panel and one canvas group. Tests start a routine, step the headless host frame by frame,
 * and compare the panel or the group with the easing function at the elapsed time. Several
 * routines take their first step inside the starting call, so expected values count that call as
 * one frame. Closing or deactivating the view has to stop whatever it started.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The views' shared routines on a bare view: move, scale, fade, the scene change, and closing stopping them.</summary>
public sealed class BaseViewTests : IDisposable
{
    /// <summary>
    /// Duration in seconds of the animations under test: 30 frames at 1/60 s.
    /// </summary>
    private const float T = 0.5f;

    private readonly HeadlessHost host = new();
    private readonly ProbeView view;
    private readonly RectTransform rect;
    private readonly CanvasGroup group;

    public BaseViewTests()
    {
        var canvas = UIBuild.Canvas("Canvas");
        var o = new SceneObject("View", canvas.Transform);
        o.AddBehaviour<RectTransform>().Stretch();
        view = o.AddBehaviour(new ProbeView());
        view.panel = UIBuild.Rect("Panel", o.Transform, UIAnchor.Center, new Vector2(100, 100), Vector2.Zero);
        rect = view.panel;
        group = o.AddBehaviour<CanvasGroup>();
        host.Step(2); // the first frame has no length: a call made now sees a frame time of 1/60 s
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Expected progress comes from the controller's own easing function, so the tests pin down
    /// timing and end points while the curve itself can change.
    /// </summary>
    private float F(float t) => BaseViewController.Eased(t, T);

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"at {actual}, not {expected}");

    /// <summary>
    /// Both positions are rounded to whole pixels before they are compared, and halves go to the
    /// even number: 0.5 becomes 0, 2.5 becomes 2 and 3.5 becomes 4. So 2.5 already counts as being
    /// at 2 but still has to move to 3, and 0.51 rounds to 1 and moves to 0.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool> AlreadyThere => new()
    {
        // where the rectangle is, the end asked for, whether it moves
        { new Vector2(0.5f, 0f), Vector2.Zero, false },
        { new Vector2(-0.5f, 0f), Vector2.Zero, false },
        { new Vector2(0.49f, -0.4f), Vector2.Zero, false },
        { new Vector2(7f, 2.5f), new Vector2(7, 2), false },
        { new Vector2(7f, 3.5f), new Vector2(7, 4), false },
        { new Vector2(1.5f, 0f), Vector2.Zero, true },
        { new Vector2(7f, 2.5f), new Vector2(7, 3), true },
        { new Vector2(0f, 0.51f), Vector2.Zero, true },
    };

    [Theory]
    [MemberData(nameof(AlreadyThere))]
    public void A_move_to_where_the_rectangle_already_is_to_the_whole_pixel_does_nothing_not_even_jump_to_its_start(Vector2 at, Vector2 end, bool moves)
    {
        // The start is far from the positions in the table, so a jump to it would show at once.
        var start = new Vector2(300, -200);
        rect.AnchoredPosition = at;
        view.MoveRectTransform(rect, start, end, T);
        if (!moves)
        {
            Assert.Equal(at, rect.AnchoredPosition);
            host.StepSeconds(1f);
            Assert.Equal(at, rect.AnchoredPosition);
            return;
        }
        // It starts from the start given, and its first step, inside the call, already moves by a frame's time.
        float dt = host.FrameTime;
        AssertNear(start + (end - start) * F(dt), rect.AnchoredPosition);
        host.Step();
        AssertNear(start + (end - start) * F(2 * dt), rect.AnchoredPosition);
        host.StepSeconds(1f);
        Assert.True(Vector2.Distance(end, rect.AnchoredPosition) < 1e-3f);
    }

    [Fact]
    public void A_scale_starts_at_its_start_eases_out_and_writes_zero_as_the_third_component()
    {
        // Z begins at 1, so the zero found below must have been written by the scale routine.
        rect.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        view.ScaleRectTransform(rect, Vector2.Zero, Vector2.One, T);
        float first = F(host.FrameTime);
        Assert.Equal(new Vector3(first, first, 0f), rect.Transform.LocalScale);

        var seen = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            seen.Add(rect.Transform.LocalScale);
        }
        Assert.All(seen, s => Assert.Equal(0f, s.Z));
        // The call itself took the first step, so the first recorded value is two frames in. By
        // the same count the fifteenth is 16 frames in, just past half of the 30.
        Assert.Equal(F(2 * host.FrameTime), seen[0].X, 5);
        // Eased out: the first half of the time covers far more than half the way.
        Assert.True(seen[14].X > 0.9f, $"{seen[14].X} halfway");
        Assert.Equal(1f, seen[^1].X, 3);
        Assert.Equal(seen[^1], seen[^2]); // ended, nothing writes after
    }

    /// <summary>
    /// The half-second delay is 30 frames of 1/60 s. A delay of zero or less still leaves the alpha
    /// alone during the frame of the call.
    /// </summary>
    public static TheoryData<float, int> FadeDelays => new()
    {
        // delay, frames in which the group keeps the alpha it had
        { 0f, 1 },
        { -1f, 1 },
        { 0.5f, 30 },
    };

    [Theory]
    [MemberData(nameof(FadeDelays))]
    public void A_fade_in_keeps_the_alpha_through_its_delay_even_a_delay_of_nothing_then_fades_from_zero(float delay, int untouched)
    {
        group.Alpha = 0.7f;
        view.FadeInCanvasGroup(group, T, delay);
        Assert.Equal(0.7f, group.Alpha);
        // Counting starts at 1 because the call was the first untouched frame. For 30 frames the
        // loop steps 29 times and the step after it writes the first faded value; for 1 the loop
        // does not run.
        for (int i = 1; i < untouched; i++)
        {
            host.Step();
            Assert.Equal(0.7f, group.Alpha);
        }
        host.Step();
        Assert.Equal(F(host.FrameTime), group.Alpha, 5);
        host.StepSeconds(1f);
        Assert.Equal(1f, group.Alpha, 3);
    }

    [Fact]
    public void A_fade_out_starts_from_full_at_once_and_eases_to_nothing()
    {
        // An alpha of 0.2 shows that the fade ignores the current value: it begins at 1, and
        // without a delay its first step happens inside the call.
        group.Alpha = 0.2f;
        view.FadeOutCanvasGroup(group, T);
        Assert.Equal(1f - F(host.FrameTime), group.Alpha, 5);
        host.Step();
        Assert.Equal(1f - F(2 * host.FrameTime), group.Alpha, 5);
        host.StepSeconds(1f);
        Assert.Equal(0f, group.Alpha, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_change_waits_its_delay_goes_through_the_loading_scene_and_a_view_closed_meanwhile_never_makes_it(bool closeFirst)
    {
        var built = new List<string>();
        host.Engine.Scenes.Register("Loading", () => built.Add("Loading"));
        // A known earlier target lets the closed case prove that the view left it unchanged.
        LoadingManager.SetTargetScene("Before");
        view.LoadScene("Upgrade", 0.25f);

        // 0.2 s is still inside the delay of 0.25 s, so closing at this point comes before the
        // change. The half second that follows goes well past it.
        host.StepSeconds(0.2f);
        Assert.Empty(built);
        if (closeFirst) view.OnClose();
        host.StepSeconds(0.5f);

        if (closeFirst)
        {
            Assert.Empty(built);
            Assert.Equal("Before", LoadingManager.TargetScene);
        }
        else
        {
            // The requested scene is not loaded directly: it is stored as the loading manager's
            // target, and the loading scene is the one built.
            Assert.Equal(["Loading"], built);
            Assert.Equal("Upgrade", LoadingManager.TargetScene);
        }
    }

    [Fact]
    public void Closing_a_view_stops_its_moves_and_fades_where_they_are()
    {
        rect.AnchoredPosition = new Vector2(0, 400);
        view.MoveRectTransform(rect, rect.AnchoredPosition, Vector2.Zero, T);
        view.FadeInCanvasGroup(group, T);
        // A fifth of the way through, so both values lie between their start and end and a routine
        // that went on would change them.
        host.StepSeconds(0.1f);
        view.SceneObject.SetActive(false);
        var at = rect.AnchoredPosition;
        float alpha = group.Alpha;
        // Reactivating must not resume the routines. A full second is longer than what was left of
        // them, yet both values stay exactly as they were.
        view.SceneObject.SetActive(true);
        host.StepSeconds(1f);
        Assert.Equal(at, rect.AnchoredPosition);
        Assert.Equal(alpha, group.Alpha);
    }
}
