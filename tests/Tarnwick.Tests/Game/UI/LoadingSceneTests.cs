using System.Globalization;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The loading scene between two runs: its 48-step bar, its texts, and loads that are quick, slow or impossible.</summary>
public sealed class LoadingSceneTests
{
    /// <summary>
    /// Trailing zeros are dropped, so 0.125 reads 12.5%, while 0.123456 gives 12.3456 and rounds to
    /// 12.35%.
    /// </summary>
    [Theory]
    [InlineData(0.02f, "2%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.96f, "96%")]
    [InlineData(0.125f, "12.5%")]
    [InlineData(0.123456f, "12.35%")]
    [InlineData(1f, "100%")]
    public void The_percent_text_is_the_amount_times_a_hundred_to_two_decimals(float amount, string text) =>
        Assert.Equal(text, LoadingViewController.PercentText(amount));

    [Fact]
    public void The_bars_single_precision_sums_read_as_whole_percents_from_2_to_96()
    {
        var texts = new List<string>();
        float amount = 0f;
        // The sum is tested after each addition: the 47th, about 0.94, is still below 0.95, so a
        // 48th is made and the loop ends near 0.96.
        do
        {
            amount += 0.02f;
            texts.Add(LoadingViewController.PercentText(amount));
        }
        while (amount < 0.95f);

        Assert.Equal(48, texts.Count);
        Assert.Equal(Enumerable.Range(1, 48).Select(i => (2 * i).ToString(CultureInfo.InvariantCulture) + "%"), texts);
        // The fifth sum is 0.099999994, and still reads 10%.
        Assert.NotEqual(0.1f, 0.02f + 0.02f + 0.02f + 0.02f + 0.02f);
    }

    /// <summary>Ends the level and presses play: the texts the loading view shows, frame by frame, until the game scene is back.</summary>
    private static (List<string> Texts, List<string> Scenes) Replay(ViewsFixture game, int maxFrames = 400)
    {
        game.StopRunner();
        game.Session.GameOver();
        game.UntilView(ViewType.ENDGAME_VIEW, 1f);
        game.Seconds(1f);
        Assert.True(game.Click(EndGameViewLayout.ReplayButtonName));

        var texts = new List<string>();
        var scenes = new List<string>();
        var loadingView = game.Views.LoadingViewController!;
        // The cap makes a load that never finishes return what was recorded, so the caller's
        // assertions fail and the test does not hang.
        for (int i = 0; i < maxFrames; i++)
        {
            game.Host.Step();
            scenes.Add(game.Engine.Scenes.ActiveScene);
            if (loadingView.SceneObject.ActiveSelf) texts.Add(loadingView.loadingPercentText!.Content);
            // The game scene is still active when the recording starts, so being in it is not
            // enough: the loading scene must have been seen and the in-game view must be open.
            if (scenes[^1] == "Ingame" && scenes.Contains("Loading") && game.Views.ActiveViewType == ViewType.INGAME_VIEW) break;
        }
        return (texts, scenes);
    }

    /// <summary>
    /// Yields 2% to 96% by default; a later start shortens the list from the front, so 47 gives
    /// only 94% and 96%.
    /// </summary>
    private static IEnumerable<string> Steps(int from = 1) => Enumerable.Range(from, 49 - from).Select(i => (2 * i).ToString(CultureInfo.InvariantCulture) + "%");

    [Fact]
    public void A_quick_load_still_shows_every_step_of_the_bar_one_a_frame_and_only_then_loads_the_target()
    {
        using var game = new ViewsFixture();
        game.Load();
        var (texts, scenes) = Replay(game);

        Assert.Equal("Ingame", LoadingManager.TargetScene);
        Assert.Equal(ViewType.INGAME_VIEW, game.Views.ActiveViewType);
        // First a frame with no text yet (nothing was loaded before), then 2% to 96%, each in its own frame.
        int first = texts.IndexOf("2%");
        Assert.True(first >= 1, string.Join(" ", texts));
        Assert.All(texts.Take(first), t => Assert.Equal("", t));
        // Distinct keeps the order of first appearance, so this checks the sequence as well as the
        // set of steps.
        Assert.Equal(Steps(), texts.Skip(first).Distinct());
        // The 47 steps below 96% must take exactly one frame each, and the held 96% counts as one
        // more. A step shown for two frames would raise the sum to 49.
        Assert.Equal(48, texts.Skip(first).Count(t => t != "96%") + 1);
        Assert.DoesNotContain("0%", texts);
        Assert.DoesNotContain("100%", texts);
        // The game scene comes only once the bar has reached its end.
        Assert.Equal("Ingame", scenes[scenes.LastIndexOf("Loading") + 1]);
        Assert.Equal(0f, game.Views.LoadingViewController!.loadingSliderImage!.FillAmount);
    }

    [Fact]
    public void A_slow_load_holds_the_bar_at_96_percent_until_the_scene_is_ready_and_the_next_pass_starts_from_the_last_text()
    {
        using var game = new ViewsFixture();
        game.Load();
        game.Engine.Scenes.AsyncLoadFrames = 90;
        var (texts, _) = Replay(game);

        int held = texts.Count(t => t == "96%");
        // The hold is about as long as the whole 90-frame load, which shows that loading starts
        // only when the bar is done. Had both run together, only about 42 frames would remain
        // after the 48 steps.
        Assert.InRange(held, 88, 95);
        Assert.Equal(Steps(), texts.Where(t => t.Length > 0).Distinct());

        // The next pass shows the last pass's 96% until its first step.
        game.Engine.Scenes.AsyncLoadFrames = 2;
        var (again, _) = Replay(game);
        Assert.Equal("96%", again[0]);
        Assert.Equal("2%", again.First(t => t != "96%"));
    }

    /// <summary>
    /// A target that is no scene is named once and the first scene loads instead; with none set yet (the loading
    /// scene entered directly, as a tool's --scene does) the first scene is simply the target.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", 1)]
    [InlineData("", 0)]
    public void A_target_that_is_no_scene_or_none_goes_to_the_first_scene_instead_of_staying_on_the_loading_screen(string target, int errorLines)
    {
        using var game = new ViewsFixture();
        var errors = new List<string>();
        Action<LogLevel, string> onLog = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        Log.AddSink(onLog);
        try
        {
            game.Load();
            LoadingManager.SetTargetScene(target);
            game.Engine.Scenes.Load("Loading");
            game.Until(() => game.Engine.Scenes.ActiveScene == "Loading", 0.1f, "the loading scene");
            game.Until(() => game.Engine.Scenes.ActiveScene == "Home", 3f, "the first scene, home");
            game.UntilView(ViewType.HOME_VIEW, 1f);
            Assert.Equal(errorLines, errors.Count);
            Assert.All(errors, e => Assert.Contains("'" + target + "'", e, StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(onLog);
        }
    }

    [Fact]
    public void The_loading_scene_started_first_with_no_target_loads_the_games_first_scene_without_a_complaint()
    {
        using var game = new GameSceneFixture();
        var complaints = new List<string>();
        Action<LogLevel, string> onLog = (level, m) => { if (level != LogLevel.Info) complaints.Add(m); };
        Log.AddSink(onLog);
        try
        {
            string first = game.Register();
            Assert.Equal("", LoadingManager.TargetScene);
            Assert.True(game.Host.Engine.Scenes.LoadNow("Loading"));
            Assert.True(game.Host.StepUntil(() => game.Host.Engine.Scenes.ActiveScene == first, 300), $"still in '{game.Host.Engine.Scenes.ActiveScene}'");
            Assert.DoesNotContain(complaints, m => m.Contains("scene", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(onLog);
        }
    }
}
