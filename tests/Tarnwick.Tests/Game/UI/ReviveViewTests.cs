using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The revive offer in the real game scene: its countdown, its bar, its pulse, its two buttons and its ad.</summary>
public sealed class ReviveViewTests
{
    /// <summary>
    /// One frame at 60 a second, used as the tolerance for events that can only happen on a frame;
    /// it has to match the host's step.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Kills the runner and offers the revive, as a death with a video ready does; returns when the view opened.</summary>
    private static double OfferRevive(ViewsFixture game, float waitTime = 5f)
    {
        // The wait time has to be in place before the offer is made, because the countdown starts
        // from it.
        game.Session.reviveWaitTime = waitTime;
        var player = game.Game.Player;
        player.isStopControl = true;
        player.PlayerDied();
        game.Session.Revive();
        return game.UntilView(ViewType.REVIVE_VIEW);
    }

    private static ReviveViewController View(ViewsFixture game) => game.Views.ReviveViewController!;

    /// <summary>
    /// Bar and text start 0.75 seconds after showing. The text drops by one each full second after
    /// that, first at 1.75, and the run ends at 0.75 plus the wait: 0.75 + 4.5 = 5.25. A zero or
    /// negative wait ends the run at 0.75, with its number shown unchanged.
    /// </summary>
    public static TheoryData<float, string[], double[], double> Timelines => new()
    {
        // wait time, texts in order, seconds after showing at which each appears, when the run ends
        { 5f, ["5", "4", "3", "2", "1", "0"], [0, 1.75, 2.75, 3.75, 4.75, 5.75], 5.75 },
        { 4.5f, ["4.5", "3.5", "2.5", "1.5", "0.5"], [0, 1.75, 2.75, 3.75, 4.75], 5.25 },
        { 0f, ["0"], [0], 0.75 },
        { -2f, ["-2"], [0], 0.75 },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void The_countdown_and_the_bar_run_on_the_offers_timeline_and_an_empty_bar_ends_the_run(float wait, string[] texts, double[] at, double ends)
    {
        using var game = new ViewsFixture();
        game.Load();
        double shown = OfferRevive(game, wait);
        var view = View(game);

        // The opening text is entered by hand at time 0, because the loop records only changes.
        var seen = new List<(string Text, double At)> { (view.countDownText!.Content, 0) };
        double? over = null, drainFrom = null;
        float lastFill = 1f;
        // Runs 1.5 seconds past the expected end, so that a late text change or a second game over
        // would still be recorded.
        while (game.Now - shown < ends + 1.5)
        {
            game.Host.Step();
            double t = game.Now - shown;
            // Text and fill are sampled only while the view is visible, so what happens to them
            // after closing does not count.
            if (view.SceneObject.ActiveInHierarchy)
            {
                string text = view.countDownText.Content;
                if (text != seen[^1].Text) seen.Add((text, t));
                float fill = view.reviveSlider!.FillAmount;
                if (drainFrom == null && fill < 1f) drainFrom = t;
                Assert.True(fill <= lastFill, $"the bar grew at {t:0.000} s");
                lastFill = fill;
            }
            if (over == null && game.Session.IngameState == IngameState.Ingame_GameOver)
            {
                over = t;
                // Empty when it ran out; a wait of nothing never drained it.
                Assert.Equal(wait > 0f ? 0f : 1f, view.reviveSlider!.FillAmount, 5);
            }
        }

        Assert.Equal(texts, seen.Select(s => s.Text));
        // An event falls on the first frame at or after its moment, hence up to one frame late and
        // never early. The 1e-6 absorbs rounding in the clock.
        for (int i = 0; i < at.Length; i++) Assert.InRange(seen[i].At, at[i] - 1e-6, at[i] + Frame + 1e-6);
        Assert.NotNull(over);
        Assert.InRange(over!.Value, ends - 1e-6, ends + Frame + 1e-6);
        if (wait > 0f) Assert.InRange(drainFrom!.Value, 0.75 - 1e-6, 0.75 + Frame + 1e-6);
        // The end-game view takes over a quarter second later, before the text could step again.
        Assert.Equal(ViewType.ENDGAME_VIEW, game.Views.ActiveViewType);
        Assert.Single(game.Game.Named("state"), e => e.Value1.String == "Ingame_GameOver");
    }

    [Fact]
    public void A_revive_view_closed_before_its_bar_runs_out_never_ends_the_run()
    {
        using var game = new ViewsFixture();
        game.Load();
        OfferRevive(game);
        game.Seconds(2f);
        // What the run's continuing does: the in-game view replaces this one.
        game.Views.OnShowView(ViewType.INGAME_VIEW);
        // The offer would have run out 5.75 seconds after showing. These 8 seconds on top of the
        // first 2 go well past that, so a countdown still alive would have ended the run.
        game.Seconds(8f);

        // Only the view was switched, not the session, so the state must still be the one the
        // offer set.
        Assert.Equal(IngameState.Ingame_Revive, game.Session.IngameState);
        Assert.Equal(ViewType.INGAME_VIEW, game.Views.ActiveViewType);
        Assert.DoesNotContain(game.Game.Named("state"), e => e.Value1.String == "Ingame_GameOver");
    }

    [Theory]
    [InlineData("click")]
    [InlineData("escape")]
    public void Declining_ends_the_run_at_once_and_the_end_game_view_follows_a_quarter_second_later(string how)
    {
        using var game = new ViewsFixture();
        game.Load();
        OfferRevive(game);
        game.Seconds(2f);
        // Taken before the press, so that the first sound found afterwards is the one the press
        // made.
        long frame = game.Engine.Time.FrameCount;

        if (how == "click") Assert.True(game.Click(ReviveViewLayout.CloseButtonName));
        else game.Key(Key.Escape);
        double declined = game.Now;
        Assert.Equal(IngameState.Ingame_GameOver, game.Session.IngameState);
        Assert.Equal(game.ButtonClip, game.SoundsSince(frame)[0]);
        Assert.Equal(ViewType.REVIVE_VIEW, game.Views.ActiveViewType);

        double endGame = game.UntilView(ViewType.ENDGAME_VIEW, 1f);
        Assert.InRange(endGame - declined, 0.25 - 1e-6, 0.25 + 2 * Frame);
        // Carries the clock past 5.75 seconds after the offer, when the abandoned countdown would
        // have ended the run a second time.
        game.Seconds(5f);
        Assert.Single(game.Game.Named("state"), e => e.Value1.String == "Ingame_GameOver");
    }

    [Fact]
    public void The_revive_button_pulses_from_four_fifths_to_full_size_once_a_second_and_starts_again_when_shown_again()
    {
        using var game = new ViewsFixture();
        game.Load();
        OfferRevive(game);
        var button = View(game).reviveButtonTrans!.Transform;
        // Within a frame's growth (its first step runs inside the show) of each point of the cycle.
        const float step = 0.2f * Frame / 0.5f + 1e-4f;
        Assert.InRange(button.LocalScale.X, 0.8f, 0.8f + step);
        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            game.Seconds(0.25f);
            seen.Add(button.LocalScale.X);
        }
        // Samples a quarter second apart: up through 0.9 to 1, back through 0.9 to 0.8, then 0.9
        // again as the next cycle begins.
        float[] cycle = [0.9f, 1f, 0.9f, 0.8f, 0.9f];
        for (int i = 0; i < cycle.Length; i++) Assert.InRange(seen[i], cycle[i] - step, cycle[i] + step);
        Assert.Equal(button.LocalScale.X, button.LocalScale.Z);

        game.Views.OnShowView(ViewType.REVIVE_VIEW);
        // The pulse stood near 0.9 before the view was shown again, so a value this close to 0.8
        // proves a restart and not a continued cycle.
        Assert.InRange(button.LocalScale.X, 0.8f, 0.8f + step);
    }

    public static TheoryData<AdViewer, bool> Videos => new()
    {
        { AdViewer.WatchToEnd, true },
        { AdViewer.CloseEarly, false },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void The_revive_button_shows_a_rewarded_video_that_continues_the_run_when_watched_and_ends_it_when_skipped(AdViewer viewer, bool revives)
    {
        using var game = new ViewsFixture(withAds: true, Services.AdsFixture.Quick with { Viewer = viewer });
        game.Load();
        game.Seconds(2f);
        // Makes sure a video is ready before the offer, so a failure further down is about the
        // revive and not about a missing ad.
        Assert.True(ServicesManager.Instance!.AdManager.IsRewardedVideoAdReady());
        OfferRevive(game);
        game.Seconds(0.5f);

        // Enter presses the main button: revive.
        game.Key(Key.Enter);
        game.Until(() => game.Ads.Screen.IsFullScreenShowing, 1f, "the video opening");
        // Waits for either outcome by watching the state leave the offer; the branches below then
        // check which one it was.
        game.Until(() => game.Session.IngameState != IngameState.Ingame_Revive, 4f, "the video's outcome");

        if (revives)
        {
            Assert.True(game.Session.IsRevived);
            game.UntilView(ViewType.INGAME_VIEW, 0.5f);
            // Shielded so no second death can end the run: only the revive view's bar could now.
            game.Until(() => game.Game.Player.PlayerState == PlayerState.Player_Living, 1f, "the runner living again");
            game.Game.Player.shieldModeActiveTime = 100;
            game.Game.Player.ActiveShieldMode();
            // Longer than the 5.75 seconds of a full countdown, so a bar still running behind the
            // in-game view would have ended the run by now.
            game.Seconds(6f);
            Assert.Equal(IngameState.Ingame_Playing, game.Session.IngameState);
        }
        else
        {
            Assert.Equal(IngameState.Ingame_GameOver, game.Session.IngameState);
            game.UntilView(ViewType.ENDGAME_VIEW, 1f);
        }
    }

    /// <summary>A game with the ad stand-ins whose videos have loaded, the runner standing still with 10 coins collected.</summary>
    private static ViewsFixture WithVideo(AdViewer viewer = AdViewer.WatchToEnd)
    {
        var game = new ViewsFixture(withAds: true, Services.AdsFixture.Quick with { Viewer = viewer });
        game.Load();
        game.Seconds(2f);
        Assert.True(ServicesManager.Instance!.AdManager.IsRewardedVideoAdReady());
        game.Coins.SetCollectedCoins(10);
        return game;
    }

    // The bar runs out 5.75 s after the view shows and the video opens 0.25 s after the press.
    [Theory]
    [InlineData(5.4)]
    [InlineData(5.6)]  // the video opens after the bar ran out
    [InlineData(5.72)] // the last frame before it runs out
    public void A_revive_pressed_before_the_bar_runs_out_revives_when_its_video_is_watched_however_late_it_opens(double pressAt)
    {
        using var game = WithVideo();
        var results = new List<RewardedVideoResult>();
        game.Ads.Ads.RewardedVideoHandled += results.Add;
        double shown = OfferRevive(game);
        game.Until(() => game.Now - shown >= pressAt - 1e-6, 7f, "the press");

        Assert.True(game.Click(ReviveViewLayout.ReviveButtonName));
        game.Until(() => results.Count > 0, 4f, "the video's outcome");

        Assert.Equal(RewardedVideoEffect.Revived, Assert.Single(results).Effect);
        Assert.True(game.Session.IsRevived);
        game.UntilView(ViewType.INGAME_VIEW, 0.5f);
        game.Seconds(1f);
        Assert.Equal(IngameState.Ingame_Playing, game.Session.IngameState);
        Assert.DoesNotContain(game.Game.Named("state"), e => e.Value1.String == "Ingame_GameOver");
        // The video paid a revive, and no doubling besides.
        Assert.Equal(10, game.Coins.CollectedCoins);
    }

    [Fact]
    public void A_revive_video_skipped_after_the_bar_ran_out_ends_the_run_once_and_pays_nothing()
    {
        using var game = WithVideo(AdViewer.CloseEarly);
        double shown = OfferRevive(game);
        game.Until(() => game.Now - shown >= 5.6, 7f, "the press");
        Assert.True(game.Click(ReviveViewLayout.ReviveButtonName));
        game.Seconds(0.3f); // past the bar's end: the offer waits for the video
        Assert.Equal(IngameState.Ingame_Revive, game.Session.IngameState);
        Assert.True(game.Ads.Screen.IsFullScreenShowing);

        game.UntilView(ViewType.ENDGAME_VIEW, 3f);
        Assert.Equal(IngameState.Ingame_GameOver, game.Session.IngameState);
        Assert.False(game.Session.IsRevived);
        Assert.Equal(10, game.Coins.CollectedCoins);
        game.Seconds(2f);
        Assert.Single(game.Game.Named("state"), e => e.Value1.String == "Ingame_GameOver");
        Assert.Single(game.Game.Named("view"), e => e.Value1.String == "ENDGAME_VIEW");
    }

    [Fact]
    public void A_revive_whose_video_fails_to_show_lets_the_countdown_run_on_and_end_the_run()
    {
        using var game = WithVideo(AdViewer.Player);
        double shown = OfferRevive(game);
        game.Seconds(2f);
        // Another full-screen ad on the screen: the revive's video cannot show.
        game.Ads.StandIns.Placement.Show(PlacementSdk.InterstitialPlacement, null);
        Assert.True(game.Click(ReviveViewLayout.ReviveButtonName));
        Assert.True(game.Ads.Ads.IsRewardedVideoPending);
        game.Seconds(0.5f);
        Assert.False(game.Ads.Ads.IsRewardedVideoPending);
        Assert.Contains("rewarded PLACEMENT show-failed", game.Ads.AdEvents());
        game.Ads.Screen.Close();

        game.Until(() => game.Session.IngameState == IngameState.Ingame_GameOver, 4f, "the offer running out");
        Assert.InRange(game.Now - shown, 5.75 - 1e-6, 5.75 + Frame + 1e-6);
    }

    public static TheoryData<string, int> Declines => new()
    {
        // how NO THANKS was pressed twice (or once against the bar), frames between
        { "double click", 0 },
        { "double click", 1 },
        { "double click", 10 },
        { "just before the bar runs out", 0 },
    };

    [Theory]
    [MemberData(nameof(Declines))]
    public void Declining_twice_ends_the_run_once_and_its_coins_can_be_claimed_once(string how, int framesApart)
    {
        using var game = WithVideo(AdViewer.Player);
        game.Coins.SetTotalCoins(100);
        game.Coins.SetCollectedCoins(40);
        double shown = OfferRevive(game);
        long frame = game.Engine.Time.FrameCount;

        if (how == "double click")
        {
            game.Seconds(2f);
            Assert.True(game.Click(ReviveViewLayout.CloseButtonName));
            game.Host.Step(framesApart);
            // Still on screen until the end-game view takes over: a second click lands.
            Assert.True(game.Click(ReviveViewLayout.CloseButtonName));
        }
        else
        {
            game.Until(() => game.Now - shown >= 5.6, 7f, "the moment before the bar runs out");
            Assert.True(game.Click(ReviveViewLayout.CloseButtonName));
        }
        game.UntilView(ViewType.ENDGAME_VIEW, 1f);
        game.Seconds(2f); // past a second end-game view, if one came

        Assert.Single(game.Game.Named("view"), e => e.Value1.String == "ENDGAME_VIEW");
        Assert.Single(game.SoundsSince(frame), clip => clip == "levelFailed");
        Assert.True(game.Click(EndGameViewLayout.ClaimButtonName));
        game.Seconds(1f);
        Assert.False(game.Click(EndGameViewLayout.ClaimButtonName));
        Assert.Equal(140, game.Coins.TotalCoins);
    }
}
