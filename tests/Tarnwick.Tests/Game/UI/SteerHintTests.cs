/*
 * Checks when the steering hint appears, what makes it go and that a save sees it only once. Its
 * timing comes from the controller's own constants, with small margins added so that a phase is
 * surely over when it is checked. The stored flag is followed through a second load of the game
 * scene on the same save, where the hint must stay invisible.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The steering hint of a fresh install, in the real game scene.</summary>
public sealed class SteerHintTests : IDisposable
{
    private readonly ViewsFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Inactive objects are searched too, so the hint is found even while it is hidden.
    /// </summary>
    private SteerHintController Hint => game.Engine.FindBehaviour<SteerHintController>(includeInactive: true) ?? throw new InvalidOperationException("no hint");

    private CanvasGroup Group => Hint.group!;

    /// <summary>The highest alpha the hint reaches over <paramref name="seconds"/>.</summary>
    private float Peak(float seconds)
    {
        // Keeps the maximum over the frames, because a hint that flashed up and faded within the
        // period would leave a final alpha of 0.
        float peak = 0f;
        int frames = game.Host.FramesFor(seconds);
        for (int i = 0; i < frames; i++)
        {
            game.Host.Step();
            peak = MathF.Max(peak, Group.Alpha);
        }
        return peak;
    }

    [Fact]
    public void The_hint_shows_on_the_first_run_of_a_fresh_save_fades_on_its_own_and_never_shows_again()
    {
        game.Load();
        game.StopRunner(); // nothing ends the run meanwhile
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_HINT_SHOWN));
        Assert.True(Hint.IsWaiting);
        Assert.Equal(0f, Group.Alpha);

        game.Seconds(SteerHintController.Delay + SteerHintController.FadeInTime + 0.1f);
        Assert.True(Hint.IsShowing);
        Assert.Equal(1f, Group.Alpha);
        // The flag is already stored while the hint is showing, not when it has faded.
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_HINT_SHOWN));
        Assert.Contains("Hold and drag to steer", UITest.TextOf("HintText"));
        Assert.Contains("A D", UITest.TextOf("HintKeys"));

        // The 0.1 seconds already spent beyond the fade-in serve as the margin here.
        game.Seconds(SteerHintController.ShowTime + SteerHintController.FadeOutTime);
        Assert.False(Hint.IsShowing);
        Assert.Equal(0f, Group.Alpha);

        // The next run on the same save: never again.
        Assert.True(game.Engine.Scenes.LoadNow(IngameScene.Name));
        game.Game.RunUntilLiving();
        game.StopRunner();
        Assert.Equal(0f, Peak(SteerHintController.Delay + SteerHintController.ShowTime));
        Assert.False(Hint.IsWaiting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steering_fades_the_hint_out_at_once_with_the_pointer_or_the_keys(bool keys)
    {
        game.Load();
        game.StopRunner();
        game.Seconds(SteerHintController.Delay + SteerHintController.FadeInTime + 0.1f);
        Assert.Equal(1f, Group.Alpha);

        if (keys) game.Input.PressKey(Key.Left);
        else game.Input.PressAt(270, 700);
        // Counts from the press and leaves out the show time, so the fade must have begun with the
        // input.
        game.Seconds(SteerHintController.FadeOutTime + 0.05f);
        Assert.False(Hint.IsShowing);
        Assert.Equal(0f, Group.Alpha);
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_HINT_SHOWN));
    }

    [Fact]
    public void A_run_that_ends_while_the_hint_shows_counts_it_as_seen()
    {
        game.Load();
        game.StopRunner();
        // Just past the delay, so the run ends soon after the hint has appeared.
        game.Seconds(SteerHintController.Delay + 0.1f);
        Assert.True(Hint.IsShowing);
        game.Die();
        game.UntilView(ViewType.ENDGAME_VIEW);
        Assert.Equal(0f, Group.Alpha);

        Assert.True(game.Engine.Scenes.LoadNow(IngameScene.Name));
        game.Game.RunUntilLiving();
        game.StopRunner();
        // One second beyond the delay is enough to catch a hint that started again.
        Assert.Equal(0f, Peak(SteerHintController.Delay + 1f));
    }
}
