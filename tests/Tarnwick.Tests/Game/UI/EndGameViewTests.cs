/*
 * Plays the end of a level in a running game scene and checks what the view shows, which coins
 * reach the player's total and which scene follows. Each test builds its game with Game, and all
 * but one finish the level through End, which returns once the view's entry is over. From there a
 * test presses buttons by name or sends keys, then advances game time before it reads the results.
 * Two amounts matter throughout: the run's collected coins and the total they are banked into. The
 * waits are matched to the view's delays and animations, so changing those timings can break a
 * test whose logic still holds.
 */
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Services;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The end of a level in the real game scene: its two faces, the coins to claim or double, and where it leads.</summary>
public sealed class EndGameViewTests
{
    /// <summary>
    /// The expected texts rest on this value: "Level: 5" after a completed level, "Level: 4" after
    /// a failed one, and level 5 once the player plays on. Change it and those literals must change
    /// with it.
    /// </summary>
    private const int SavedLevel = 4;

    /// <summary>A game on the saved level (4), with the ad stand-ins; with <paramref name="fill"/> false no video ever loads.</summary>
    private static ViewsFixture Game(bool fill = true, AdViewer viewer = AdViewer.WatchToEnd)
    {
        var game = new ViewsFixture(withAds: true, AdsFixture.Quick with { FillRate = fill ? 1 : 0, Viewer = viewer });
        // No level is passed in, so the scene starts from the saved one; that is why the setting
        // has to be written before the scene is built.
        game.Load(level: null, beforeScene: () => Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, SavedLevel));
        game.Seconds(2f); // the videos load
        return game;
    }

    /// <summary>Ends the level with <paramref name="coins"/> collected; returns the view once its panels are in.</summary>
    private static EndGameViewController End(ViewsFixture game, bool completed, int coins)
    {
        game.StopRunner();
        // The coins are set before the level ends because the view decides from them whether there
        // is anything to claim or double.
        game.Coins.SetCollectedCoins(coins);
        if (completed) game.Session.CompletedLevel();
        else game.Session.GameOver(); // a revive declined
        game.UntilView(ViewType.ENDGAME_VIEW, 2f);
        // The view is active before its panels have arrived. The wait also covers the coins'
        // group, which stays unseen for its first 0.75 s and cannot be pressed until then.
        game.Seconds(1.5f);
        return game.Views.EndGameViewController!;
    }

    /// <summary>
    /// Lets the game run for the given time and returns how far the sunburst turned, from 0 up to
    /// 360 degrees. It holds only for less than a full circle, and a turn the other way reads as
    /// its complement: -75 comes back as 285.
    /// </summary>
    private static float Turned(ViewsFixture game, EndGameViewController view, float seconds)
    {
        float before = view.sunbrustImageTrans!.RotationDegrees;
        game.Seconds(seconds);
        // Angles come back in (-360, 360]: the turn is the difference around the circle.
        float d = (view.sunbrustImageTrans.RotationDegrees - before) % 360f;
        // The remainder keeps the sign of the difference. From 300 to 15 degrees it is -285, and
        // adding 360 gives the real turn, 75.
        return d < 0f ? d + 360f : d;
    }

    /// <summary>
    /// The rows show the rules: a completed level shows the next number, a claim needs coins,
    /// doubling needs both coins and a loaded video, and the sunburst turns twice as fast when
    /// there are coins.
    /// </summary>
    public static TheoryData<bool, int, bool, string, bool, bool, float> Faces => new()
    {
        // completed, coins collected, a video ready; level shown, coins to claim, double offered, sunburst degrees a second
        { true, 0, true, "Level: 5", false, false, 75f },
        { true, 30, true, "Level: 5", true, true, 150f },
        { false, 30, true, "Level: 4", true, true, 150f },
        { false, 30, false, "Level: 4", true, false, 150f },
        { false, 0, false, "Level: 4", false, false, 75f },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_view_shows_the_result_the_next_level_and_the_coins_to_claim(bool completed, int coins, bool videoReady, string level,
        bool claimable, bool doubleOffered, float degreesPerSecond)
    {
        using var game = Game(fill: videoReady);
        var view = End(game, completed, coins);

        Assert.Equal(completed, view.levelCompletedTextTrans!.SceneObject.ActiveSelf);
        Assert.Equal(!completed, view.levelFailedTextTrans!.SceneObject.ActiveSelf);
        // Next level and replay exclude each other: a completed level offers only the first, a
        // failed one only the second.
        Assert.Equal(completed, UITest.IsClickable(EndGameViewLayout.NextLevelButtonName));
        Assert.Equal(!completed, UITest.IsClickable(EndGameViewLayout.ReplayButtonName));
        Assert.Equal(level, view.currentLevelText!.Content);
        Assert.Equal(claimable, UITest.IsClickable(EndGameViewLayout.ClaimButtonName));
        Assert.Equal(doubleOffered, UITest.IsClickable(EndGameViewLayout.DoubleCoinButtonName));
        if (claimable) Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), view.collectedCoinsText!.Content);
        // Over one second the degrees turned equal the degrees a second. At 60 frames a second the
        // slower sunburst turns 1.25 degrees a frame, more than the tolerance of 1, so a single
        // frame too many or too few would show.
        float turned = Turned(game, view, 1f);
        Assert.True(MathF.Abs(turned - degreesPerSecond) < 1f, $"the sunburst turned {turned} degrees in a second, not {degreesPerSecond}");

        // The panels are where the view's entry put them.
        Assert.Equal(0f, view.topPanelTrans!.AnchoredPosition.Y, 2);
        Assert.Equal(0f, view.resultPanelTrans!.AnchoredPosition.X, 2);
        Assert.Equal(0f, view.bottonPanelTrans!.AnchoredPosition.Y, 2);
        Assert.Equal(1f, view.mainButtonsPanelTrans!.Transform.LocalScale.X, 3);
        Assert.Equal(1f, view.mainCanvasGroup!.Alpha, 3);
    }

    /// <summary>
    /// Starts with 100 in total and claims 40. The coins are banked once, while the label counts up
    /// to 140 over several frames.
    /// </summary>
    [Fact]
    public void Claim_banks_the_coins_once_and_the_total_follows_the_count()
    {
        using var game = Game();
        game.Coins.SetTotalCoins(100);
        var view = End(game, completed: true, coins: 40);
        Assert.Equal("100", view.totalCoinsText!.Content);
        long frame = game.Engine.Time.FrameCount;

        Assert.True(game.Click(EndGameViewLayout.ClaimButtonName));
        Assert.Equal(game.ButtonClip, game.SoundsSince(frame)[0]);
        Assert.False(view.collectedCoinsCanvasGroup!.SceneObject.ActiveSelf);
        // The first claim hides the whole group at once, so a second press in the same frame finds
        // nothing to press.
        Assert.False(game.Click(EndGameViewLayout.ClaimButtonName));
        game.Seconds(0.3f);
        int midway = int.Parse(view.totalCoinsText.Content, System.Globalization.CultureInfo.InvariantCulture);
        // The upper bound of 139 is the point: after 0.3 s the label must still be on its way and
        // not have jumped to 140.
        Assert.InRange(midway, 100, 139);
        game.Seconds(1f);
        Assert.Equal(140, game.Coins.TotalCoins);
        Assert.Equal("140", view.totalCoinsText.Content);
        // The run's coins are not spent: the next run starts them at nought.
        Assert.Equal(40, game.Coins.CollectedCoins);
        game.Seconds(2f);
        // The extra two seconds would expose a late second banking, which would make the total
        // 180.
        Assert.Equal(140, game.Coins.TotalCoins);
    }

    /// <summary>
    /// A watched video turns the 40 coins into 80, so claiming brings the total from 100 to 180. A
    /// video closed early leaves 40, and the total ends at 140.
    /// </summary>
    [Theory]
    [InlineData(AdViewer.WatchToEnd, 80)]
    [InlineData(AdViewer.CloseEarly, 40)]
    public void Doubling_by_a_watched_video_then_claiming_banks_twice_the_coins_and_a_skipped_one_adds_nothing(AdViewer viewer, int banked)
    {
        using var game = Game(viewer: viewer);
        game.Coins.SetTotalCoins(100);
        var view = End(game, completed: false, coins: 40);

        Assert.True(game.Click(EndGameViewLayout.DoubleCoinButtonName));
        Assert.False(view.doubleCoinButtonTrans!.SceneObject.ActiveSelf);
        // Both waits are needed. The video opens with a delay, so waiting only for it to be gone
        // would succeed before it had even appeared.
        game.Until(() => game.Ads.Screen.IsFullScreenShowing, 1f, "the video opening");
        game.Until(() => !game.Ads.Screen.IsFullScreenShowing, 3f, "the video closing");
        game.Seconds(1.5f); // the reward's delay and count
        Assert.Equal(banked, game.Coins.CollectedCoins);
        Assert.Equal(banked.ToString(System.Globalization.CultureInfo.InvariantCulture), view.collectedCoinsText!.Content);
        // The offer does not come back, even in the row where the video was closed early and paid
        // nothing.
        Assert.False(view.doubleCoinButtonTrans.SceneObject.ActiveSelf);

        Assert.True(game.Click(EndGameViewLayout.ClaimButtonName));
        game.Seconds(1f);
        Assert.Equal(100 + banked, game.Coins.TotalCoins);
        // The level was lost, and a video watched for coins must not bring the run back to life.
        Assert.Equal(IngameState.Ingame_GameOver, game.Session.IngameState);
    }

    [Fact]
    public void Enter_claims_while_there_is_something_to_claim_then_plays_on_through_the_loading_scene()
    {
        using var game = Game();
        End(game, completed: true, coins: 12);
        // The total is not set here, so it is read first and the claim is checked as a difference
        // of 12.
        int total = game.Coins.TotalCoins;

        game.Key(Key.Enter);
        game.Seconds(1f);
        Assert.Equal(total + 12, game.Coins.TotalCoins);
        // The first Enter only claims: a second later the game is still in the same scene.
        Assert.Equal("Ingame", game.Engine.Scenes.ActiveScene);

        game.Key(Key.Enter);
        // The scene being left and the one to come are both "Ingame". Without first seeing the
        // loading scene, the next wait would pass at once on the old one.
        game.Until(() => game.Engine.Scenes.ActiveScene == "Loading", 1f, "the loading scene");
        game.Until(() => game.Engine.Scenes.ActiveScene == "Ingame", 3f, "the next level");
        game.UntilView(ViewType.INGAME_VIEW, 1f);
        Assert.Equal(5, game.Session.CurrentLevel);
    }

    [Fact]
    public void Share_opens_the_sheet_over_the_view_runners_can_be_pressed_and_home_goes_home_through_the_loading_scene()
    {
        using var game = Game();
        End(game, completed: true, coins: 0);

        long frame = game.Engine.Time.FrameCount;
        Assert.True(game.Click(EndGameViewLayout.ShareButtonName));
        game.Seconds(1f);
        // The list is compared whole: the button's click is the only sound the press may make.
        Assert.Equal([game.ButtonClip], game.SoundsSince(frame));
        Assert.Equal("Ingame", game.Engine.Scenes.ActiveScene);
        Assert.Equal(ViewType.ENDGAME_VIEW, game.Views.ActiveViewType);
        Assert.True(game.Engine.GetModule<ShareSheet>().IsOpen, "share did not open the share sheet");
        game.Engine.GetModule<ShareSheet>().Close();
        Assert.True(UITest.IsClickable(EndGameViewLayout.CharacterButtonName));

        Assert.True(game.Click(EndGameViewLayout.HomeButtonName));
        game.Until(() => game.Engine.Scenes.ActiveScene == "Loading", 1f, "the loading scene");
        game.Until(() => game.Engine.Scenes.ActiveScene == "Home", 3f, "the home scene");
        game.UntilView(ViewType.HOME_VIEW, 1f);
    }

    [Fact]
    public void Closing_puts_every_panel_back_where_the_entry_starts_from()
    {
        using var game = Game();
        var view = End(game, completed: true, coins: 5);
        // Showing another view closes this one. No frame is stepped before the checks, so every
        // panel must be put back within this call and not by an animation.
        game.Views.OnShowView(ViewType.INGAME_VIEW);

        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal((0f, 0f), (view.mainCanvasGroup!.Alpha, view.collectedCoinsCanvasGroup!.Alpha));
        Assert.Equal(300f, view.topPanelTrans!.AnchoredPosition.Y);
        Assert.Equal(-1100f, view.resultPanelTrans!.AnchoredPosition.X);
        Assert.Equal(-500f, view.bottonPanelTrans!.AnchoredPosition.Y);
        Assert.Equal(System.Numerics.Vector3.Zero, view.mainButtonsPanelTrans!.Transform.LocalScale);
    }

    [Fact]
    public void Claiming_the_moment_a_doubling_pays_banks_all_of_it()
    {
        using var game = Game();
        game.Coins.SetTotalCoins(100);
        var view = End(game, completed: true, coins: 40);
        var results = new List<RewardedVideoResult>();
        // Listening for the outcome lets the test act on the very frame the reward is paid, before
        // the label catches up.
        game.Ads.Ads.RewardedVideoHandled += results.Add;

        Assert.True(game.Click(EndGameViewLayout.DoubleCoinButtonName));
        game.Until(() => results.Count > 0, 4f, "the video's outcome");
        Assert.Equal(RewardedVideoEffect.DoubledCoins, results[0].Effect);
        // While the doubled amount still rolls in on the label.
        Assert.Equal("40", view.collectedCoinsText.Content);
        Assert.True(game.Click(EndGameViewLayout.ClaimButtonName));
        // The claim banks the coins actually held, 100 + 2 x 40, and not the 40 the label still
        // shows.
        Assert.Equal(180, game.Coins.TotalCoins);
        game.Seconds(1.5f);
        Assert.Equal(180, game.Coins.TotalCoins);
        Assert.Equal("180", view.totalCoinsText.Content);
    }

    [Fact]
    public void While_the_doubling_video_opens_nothing_on_the_view_can_be_pressed()
    {
        // With this viewer the video stays up until the test closes it, so the time before, during
        // and after it can be checked separately.
        using var game = Game(viewer: AdViewer.Player);
        game.Coins.SetTotalCoins(100);
        End(game, completed: true, coins: 40);

        Assert.True(game.Click(EndGameViewLayout.DoubleCoinButtonName));
        game.Host.Step();
        Assert.False(game.Ads.Screen.IsFullScreenShowing); // it opens a quarter second later
        // Between the press and the video opening, neither the pointer nor Enter may claim or
        // leave. Otherwise the 40 coins could be banked while their doubling is still pending.
        Assert.False(game.Click(EndGameViewLayout.ClaimButtonName));
        Assert.False(game.Click(EndGameViewLayout.NextLevelButtonName));
        game.Key(Key.Enter);
        Assert.Equal(100, game.Coins.TotalCoins);
        Assert.Equal("Ingame", game.Engine.Scenes.ActiveScene);

        game.Until(() => game.Ads.Screen.IsFullScreenShowing, 1f, "the video opening");
        game.Seconds(2.5f); // the whole video
        game.Ads.Screen.Close();
        // The outcome is waited for separately from the closing, since the claim must come after
        // the doubling has been paid.
        game.Until(() => !game.Ads.Ads.IsRewardedVideoPending, 1f, "the outcome");
        Assert.True(game.Click(EndGameViewLayout.ClaimButtonName));
        Assert.Equal(180, game.Coins.TotalCoins);
    }

    [Fact]
    public void Claim_and_double_cannot_be_pressed_while_their_group_waits_unseen()
    {
        using var game = Game();
        game.Coins.SetTotalCoins(100);
        // These are the steps of End without its final wait, because the moment under test comes
        // before the coins' group fades in.
        game.StopRunner();
        game.Coins.SetCollectedCoins(40);
        game.Session.CompletedLevel();
        game.UntilView(ViewType.ENDGAME_VIEW, 2f);
        var view = game.Views.EndGameViewController!;
        var claim = UITest.FindButton(EndGameViewLayout.ClaimButtonName)!;
        var twice = UITest.FindButton(EndGameViewLayout.DoubleCoinButtonName)!;

        // The coins' group waits 0.75 s at nought before it fades in.
        game.Seconds(0.5f);
        Assert.Equal(0f, view.collectedCoinsCanvasGroup.Alpha);
        Assert.False(game.Click(EndGameViewLayout.ClaimButtonName));
        Assert.False(game.Click(EndGameViewLayout.DoubleCoinButtonName));
        game.Key(Key.Enter);
        // The buttons' own counters confirm that neither the pointer nor Enter got through to
        // them.
        Assert.Equal((0, 0), (claim.ClickCount, twice.ClickCount));
        Assert.False(game.Ads.Ads.IsRewardedVideoPending);
    }

    public static TheoryData<string, bool> Leavings => new()
    {
        // how the player leaves the view without claiming, whether a doubling was watched first
        { "next level", false },
        { "next level", true },
        { "home", false },
        { "quit", false },
        { "quit", true },
        { "another view", false },
    };

    /// <summary>
    /// Each way out must bank the unclaimed coins: 28 make the total 128, and 56 after a watched
    /// doubling make it 156.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leavings))]
    public void Leaving_without_claiming_banks_the_run_coins_as_the_claim_would(string how, bool doubled)
    {
        using var game = Game();
        game.Coins.SetTotalCoins(100);
        // Home becomes a scene with one bare object, so that leaving for it does not depend on the
        // real home scene.
        game.Engine.Scenes.Register(EndGameViewController.HomeScene, () => { _ = new SceneObject("HomeUnderTest"); });
        End(game, completed: true, coins: 28);
        int banked = 28;
        if (doubled)
        {
            Assert.True(game.Click(EndGameViewLayout.DoubleCoinButtonName));
            game.Until(() => game.Coins.CollectedCoins == 56, 4f, "the doubling");
            banked = 56;
        }

        switch (how)
        {
            case "next level":
                Assert.True(game.Click(EndGameViewLayout.NextLevelButtonName));
                break;
            case "home":
                Assert.True(game.Click(EndGameViewLayout.HomeButtonName));
                break;
            case "quit":
                game.Engine.NotifyQuit(); // what the window does as it closes
                break;
            default:
                game.Views.OnShowView(ViewType.INGAME_VIEW);
                break;
        }
        // Banked at once, in full: closing the save now keeps it.
        Assert.Equal(100 + banked, game.Coins.TotalCoins);
        game.Seconds(2f);
        // Time passes so that a scene change under way can finish; nothing on that path may bank
        // the coins a second time.
        Assert.Equal(100 + banked, game.Coins.TotalCoins);
        if (how == "another view")
        {
            // Shown again, it has nothing left to claim.
            game.Views.OnShowView(ViewType.ENDGAME_VIEW);
            game.Seconds(1.5f);
            Assert.False(UITest.IsClickable(EndGameViewLayout.ClaimButtonName));
            game.Views.OnShowView(ViewType.INGAME_VIEW);
            // Leaving the view a second time adds nothing either: the total stays at 128.
            Assert.Equal(100 + banked, game.Coins.TotalCoins);
        }
    }
}
