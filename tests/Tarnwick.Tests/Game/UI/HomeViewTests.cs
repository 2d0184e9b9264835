/*
 * Runs the home scene as a player would and checks its entry, its sliding settings column, its
 * switches and badge, and the scenes and views its buttons open. Tests load the scene through
 * MenuFixture, let the entry finish, then press buttons by name or send keys and gamepad input
 * while stepping frames. Saved values are written before the scene loads, since the view reads
 * them as it is shown. Six of the buttons sit in the column and can be pressed only after the gear
 * has opened it and the slide is over, so tests that use them press the gear and wait first.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The home scene as a player meets it: the entry, the settings column, the switches, the badge and where its buttons lead.</summary>
public sealed class HomeViewTests
{
    /// <summary>
    /// How far a closed column button stands from its open place at x 0: the left column waits at
    /// -200, the right one at 200.
    /// </summary>
    private const float Closed = 200f;

    private static float X(RectTransform rect) => rect.AnchoredPosition.X;

    /// <summary>The six column buttons' x: the left column's three, then the right's.</summary>
    private static float[] ColumnX(HomeViewController v) =>
        [X(v.shareButtonTrans), X(v.soundButtonsTrans), X(v.musicButtonsTrans), X(v.leaderboardButtonTrans), X(v.rateAppButtonTrans), X(v.upgradeButtonTrans)];

    /// <summary>
    /// Checks all six buttons against one x for each side, within a hundredth of a pixel. The text
    /// in when goes into the failure message, to tell which moment of the test failed.
    /// </summary>
    private static void AssertColumn(HomeViewController v, float left, float right, string when)
    {
        var x = ColumnX(v);
        for (int i = 0; i < x.Length; i++)
        {
            // ColumnX lists the left column first, so indexes 0 to 2 are left and 3 to 5 right.
            // With the column closed, index 2 is expected at -200 and index 3 at 200.
            float expected = i < 3 ? left : right;
            Assert.True(MathF.Abs(x[i] - expected) < 0.01f, $"{when}: column button {i} at x {x[i]}, not {expected}");
        }
    }

    /// <summary>
    /// The saved level, with null for no saved value at all, and the text expected for it. A saved
    /// 0 is shown as level 1.
    /// </summary>
    public static TheoryData<int?, string> Levels => new()
    {
        { null, "LEVEL: 1" },
        { 7, "LEVEL: 7" },
        { 0, "LEVEL: 1" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_text_shows_the_saved_level_and_a_fresh_install_gets_level_1_saved(int? saved, string shown)
    {
        using var game = new MenuFixture();
        // For null nothing is written, so the key is really missing when the scene loads, as on a
        // fresh install.
        game.Load(beforeScene: () => { if (saved is int s) Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, s); });

        Assert.Equal(shown, game.Home.currentLevelText.Content);
        Assert.True(Settings.HasKey(PrefsKeys.PPK_SAVED_LEVEL));
        // Only a missing level is filled in with 1. A saved 0 is shown as level 1 but stays 0 in
        // the settings. The default of -1 keeps a missing key from passing as a stored value.
        Assert.Equal(saved ?? 1, Settings.GetInt(PrefsKeys.PPK_SAVED_LEVEL, -1));
    }

    [Fact]
    public void The_entry_slides_the_panels_in_grows_the_title_and_play_and_leaves_the_column_closed_out_of_reach()
    {
        using var game = new MenuFixture();
        game.Load(beforeScene: () => Settings.SetInt(PrefsKeys.PPK_TOTAL_COINS, 345));
        var v = game.Home;
        Assert.Equal(ViewType.HOME_VIEW, game.Views.ActiveViewType);
        // Straight after loading, the title has begun to grow but is at most half its size. This
        // shows that the full scale checked below is reached by the animation.
        Assert.InRange(v.gameNameTrans.Transform.LocalScale.X, 0.01f, 0.5f);

        game.Seconds(1.2f);
        Assert.Equal(0f, v.topPanelTrans.AnchoredPosition.Y, 2);
        Assert.Equal(0f, v.bottomPanelTrans.AnchoredPosition.Y, 2);
        Assert.Equal(1f, v.gameNameTrans.Transform.LocalScale.X, 3);
        Assert.Equal(1f, v.playButtonTrans.Transform.LocalScale.X, 3);
        Assert.Equal("345", v.totalCoinsText.Content);
        AssertColumn(v, -Closed, Closed, "closed");
        Assert.True(UITest.IsClickable(HomeViewLayout.PlayButtonName));
        Assert.True(UITest.IsClickable(HomeViewLayout.SettingButtonName));
        foreach (var hidden in new[] { HomeViewLayout.ShareButtonName, HomeViewLayout.SoundOnButtonName, HomeViewLayout.RateAppButtonName, HomeViewLayout.UpgradeButtonName })
            Assert.False(UITest.IsClickable(hidden), $"{hidden} can be pressed while the column is closed");
        Assert.True(UITest.IsClickable(HomeViewLayout.CharacterButtonName));
        Assert.True(UITest.IsClickable(HomeViewLayout.RewardButtonName));
    }

    /// <summary>
    /// A pair is one button from each side: indexes 0 and 3, then 1 and 4, then 2 and 5. The steps
    /// are counted at 60 frames a second, so a change to the stagger or the frame rate moves the
    /// moments checked here.
    /// </summary>
    [Fact]
    public void The_gear_slides_the_column_out_in_three_pairs_each_a_stagger_after_the_last()
    {
        using var game = new MenuFixture();
        game.Load();
        game.Seconds(1f);
        var v = game.Home;

        Assert.True(game.Click(HomeViewLayout.SettingButtonName));
        Assert.True(v.IsSettingsOpen);
        game.Host.Step(3); // 0.05 s: the first pair moves, the others wait
        var x = ColumnX(v);
        Assert.True(x[0] > -Closed && x[3] < Closed, "the first pair did not start");
        // Exact equality is meant: a pair whose turn has not come must not have moved at all.
        Assert.Equal((-Closed, -Closed, Closed, Closed), (x[1], x[2], x[4], x[5]));
        game.Host.Step(4); // 0.117 s: the second pair too
        x = ColumnX(v);
        Assert.True(x[1] > -Closed && x[4] < Closed, "the second pair did not start");
        // After seven frames, 7/60 s or about 0.117 s, the third pair is still waiting.
        Assert.Equal((-Closed, Closed), (x[2], x[5]));

        game.Seconds(0.7f);
        AssertColumn(v, 0f, 0f, "open");
        foreach (var shown in new[] { HomeViewLayout.ShareButtonName, HomeViewLayout.SoundOnButtonName, HomeViewLayout.MusicOnButtonName,
                     HomeViewLayout.LeaderboardButtonName, HomeViewLayout.RateAppButtonName, HomeViewLayout.UpgradeButtonName })
            Assert.True(UITest.IsClickable(shown), $"{shown} cannot be pressed with the column open");
    }

    /// <summary>
    /// The second press comes two frames into the slide. The buttons must turn round where they
    /// are, and no move left over from the first press may pull them open again.
    /// </summary>
    [Fact]
    public void Two_quick_presses_end_at_the_second_target_and_the_second_moves_start_where_the_first_left_the_buttons()
    {
        using var game = new MenuFixture();
        game.Load();
        game.Seconds(1f);
        var v = game.Home;

        Assert.True(game.Click(HomeViewLayout.SettingButtonName));
        game.Host.Step(2);
        float reached = X(v.shareButtonTrans);
        // At least a pixel of movement is required. Without it the return trip would have no
        // distance to cover and the checks below would prove nothing.
        Assert.True(reached > -Closed + 1f, "the first press did not move the share button");
        Assert.True(game.Click(HomeViewLayout.SettingButtonName));
        // The state flips with the press itself, while the buttons are still on their way.
        Assert.False(v.IsSettingsOpen);

        // From where it stood, back towards closed: never a jump back to the far end, never past the target.
        float last = reached;
        for (int i = 0; i < 60; i++)
        {
            game.Host.Step();
            float now = X(v.shareButtonTrans);
            // Every frame is compared with the one before, so x may only fall or stand still, and
            // never below -200. The 0.001 allows for rounding.
            Assert.True(now <= last + 0.001f && now >= -Closed - 0.001f, $"frame {i}: the share button went from {last} to {now}");
            last = now;
        }
        game.Seconds(0.5f);
        AssertColumn(v, -Closed, Closed, "after two presses");
    }

    [Fact]
    public void A_press_leaves_a_button_already_at_its_target_where_it_is()
    {
        using var game = new MenuFixture();
        game.Load();
        game.Seconds(1f);
        var v = game.Home;
        // Half a pixel from open counts as there.
        v.shareButtonTrans.AnchoredPosition = new System.Numerics.Vector2(0.4f, v.shareButtonTrans.AnchoredPosition.Y);

        Assert.True(game.Click(HomeViewLayout.SettingButtonName));
        for (int i = 0; i < 45; i++)
        {
            game.Host.Step();
            // The button is checked on each of 45 frames, 0.75 s in all, so a short move away and
            // back would be caught too. It also must not be snapped from 0.4 to 0.
            Assert.Equal(0.4f, X(v.shareButtonTrans));
        }
        // The leaderboard button moves in the same pair as share. Its arrival at 0 proves that the
        // press did open the column.
        Assert.Equal(0f, X(v.leaderboardButtonTrans), 2);
    }

    /// <summary>
    /// Each switch is made of two objects, an on look and an off look. Exactly one of the two must
    /// be active, never both and never neither.
    /// </summary>
    private static void AssertSwitches(HomeViewController v, bool soundOn, bool musicOn)
    {
        Assert.Equal((soundOn, !soundOn), (v.soundOnButtonTrans.SceneObject.ActiveSelf, v.soundOffButtonTrans.SceneObject.ActiveSelf));
        Assert.Equal((musicOn, !musicOn), (v.musicOnButtonTrans.SceneObject.ActiveSelf, v.musicOffButtonTrans.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_switches_show_one_look_each_are_saved_across_a_restart_and_follow_a_change_made_elsewhere()
    {
        // Both games use this folder, which is how the second one plays the part of a restart. A
        // folder of its own also keeps the test away from settings saved elsewhere.
        string folder = Directory.CreateTempSubdirectory("tarnwick-switches-").FullName;
        try
        {
            // The block disposes of the first game before the second one opens the same folder.
            using (var game = new MenuFixture(dataDir: folder))
            {
                game.Load();
                var v = game.Home;
                AssertSwitches(v, soundOn: true, musicOn: true);
                game.Seconds(1f);
                Assert.True(game.Click(HomeViewLayout.SettingButtonName));
                game.Seconds(0.8f);

                Assert.True(game.Click(HomeViewLayout.SoundOnButtonName));
                AssertSwitches(v, soundOn: false, musicOn: true);
                Assert.True(game.Sound.soundSource!.Mute);
                Assert.True(game.Click(HomeViewLayout.MusicOnButtonName));
                AssertSwitches(v, soundOn: false, musicOn: false);
                // Off is stored as 0. The default of -1 tells a stored 0 from a value that was
                // never written.
                Assert.Equal((0, 0), (Settings.GetInt(PrefsKeys.PPK_SOUND, -1), Settings.GetInt(PrefsKeys.PPK_MUSIC, -1)));
            }

            using (var again = new MenuFixture(dataDir: folder))
            {
                again.Load();
                var v = again.Home;
                AssertSwitches(v, soundOn: false, musicOn: false);
                // The saved setting must reach the sound source as well as the button's look.
                Assert.True(again.Sound.soundSource!.Mute);

                // As the pause panel does it, between frames: the looks follow at once.
                again.Sound.ToggleSound();
                AssertSwitches(v, soundOn: true, musicOn: false);
                again.Sound.ToggleMusic();
                AssertSwitches(v, soundOn: true, musicOn: true);
                again.Seconds(0.5f);
                AssertSwitches(v, soundOn: true, musicOn: true);
            }
        }
        finally
        {
            // This runs even when a check fails, and only after the game in use has been disposed
            // of, since both using blocks lie inside the try.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// In the third row the reward has been claimed and the video is not loaded at the first show,
    /// so there is no badge. Two seconds later the video is ready, but the badge appears only when
    /// the view is shown again.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]   // a fresh install: the first reward is due at once
    [InlineData(false, true, false, false)]  // claimed a moment ago, no video: nothing to collect
    [InlineData(true, true, false, true)]    // claimed, but a video loaded meanwhile: the next show has the badge
    [InlineData(true, false, true, true)]
    public void The_daily_reward_badge_shows_when_the_reward_is_due_or_a_rewarded_video_is_ready(bool videosFill, bool claimedNow,
        bool atFirstShow, bool atNextShow)
    {
        using var game = new MenuFixture(videosFill);
        // The claim is stamped with the game's own clock, the one set up by the fixture, and
        // before the scene loads, because the badge is decided at the first show.
        game.Load(beforeScene: () => { if (claimedNow) LatestRewardTime.Save(game.Engine.Clock.Now); });
        var badge = game.Home.warningSignTrans.SceneObject;
        Assert.Equal(atFirstShow, badge.ActiveSelf);

        // Set when the view shows: a video that loaded meanwhile shows at the next one.
        game.Seconds(2f);
        Assert.Equal(atFirstShow, badge.ActiveSelf);
        game.Views.OnShowView(ViewType.HOME_VIEW);
        Assert.Equal(atNextShow, badge.ActiveSelf);
    }

    /// <summary>
    /// The column is opened in both cases: the leaderboard button lies inside it, and an open
    /// column is needed to show that coming back closes it.
    /// </summary>
    [Theory]
    [InlineData(HomeViewLayout.RewardButtonName, ViewType.DAILY_REWARD_VIEW, DailyRewardViewLayout.CloseButtonName)]
    [InlineData(HomeViewLayout.LeaderboardButtonName, ViewType.LEADERBOARD_VIEW, LeaderboardViewLayout.CloseButtonName)]
    public void Coming_back_from_the_daily_reward_or_the_leaderboard_replays_the_title_growth_and_closes_the_column(string open, ViewType over,
        string close)
    {
        using var game = new MenuFixture();
        game.Load();
        game.Seconds(1f);
        var v = game.Home;
        Assert.True(game.Click(HomeViewLayout.SettingButtonName));
        game.Seconds(0.8f);
        AssertColumn(v, 0f, 0f, "open");

        Assert.True(game.Click(open));
        Assert.Equal(over, game.Views.ActiveViewType);
        Assert.False(v.SceneObject.ActiveSelf);
        game.Seconds(1.5f);
        Assert.True(game.Click(close), $"the {over}'s close button could not be pressed");
        Assert.Equal(ViewType.HOME_VIEW, game.Views.ActiveViewType);
        Assert.False(v.IsSettingsOpen);
        // No frame has passed since the view came back, so the column must be put back at once
        // instead of sliding shut in sight of the player.
        AssertColumn(v, -Closed, Closed, "shown again");
        game.Host.Step();
        // After one frame the title is small again but not at zero, so its growth has started over
        // and did not stay at the full size reached earlier.
        Assert.InRange(v.gameNameTrans.Transform.LocalScale.X, 0.01f, 0.3f);
        Assert.InRange(v.playButtonTrans.Transform.LocalScale.X, 0.01f, 0.5f);
        game.Seconds(1.1f);
        Assert.Equal(1f, v.gameNameTrans.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Runners_goes_to_the_character_scene_through_the_loading_scene()
    {
        using var game = new MenuFixture();
        game.Load();
        game.Seconds(1f);
        Assert.True(game.Click(HomeViewLayout.CharacterButtonName));
        game.UntilScene(CharacterScene.Name, ViewType.CHARACTER_VIEW);
    }

    [Fact]
    public void Enter_plays_through_the_loading_scene_and_nothing_else_can_be_pressed_on_the_way()
    {
        using var game = new MenuFixture();
        game.Load();
        game.Seconds(1f);
        long frame = game.Engine.Time.FrameCount;

        game.Key(Key.Enter);
        // Only the presence of the button's sound is checked, since other sounds may play once the
        // scene starts to change.
        Assert.Contains(ServicesManager.Instance!.SoundManager.Button!.Name, Sounds(game, frame));
        // The gear is tried in the short time before the loading scene takes over, while the home
        // view is still there.
        Assert.False(game.Click(HomeViewLayout.SettingButtonName));
        game.Until(() => game.Engine.Scenes.ActiveScene == LoadingScene.Name, 1f, "the loading scene");
        game.UntilScene(IngameScene.Name, ViewType.INGAME_VIEW);
        // Nothing was saved before loading, so play starts on level 1.
        Assert.Equal(1, IngameManager.Instance!.CurrentLevel);
    }

    [Fact]
    public void Upgrade_opens_the_upgrade_scene_and_Escape_brings_the_player_back_home()
    {
        using var game = new MenuFixture();
        game.Load();
        game.Seconds(1f);
        Assert.True(game.Click(HomeViewLayout.SettingButtonName));
        game.Seconds(0.8f);

        Assert.True(game.Click(HomeViewLayout.UpgradeButtonName));
        game.UntilScene(UpgradeScene.Name, ViewType.UPGRADE_VIEW);
        game.Seconds(1f);
        game.Key(Key.Escape);
        game.UntilScene(HomeScene.Name, ViewType.HOME_VIEW);
        // The column was open when the player left, and must be closed on the return.
        Assert.False(game.Home.IsSettingsOpen);
    }

    [Fact]
    public void Tab_walks_the_home_buttons_in_reading_order_and_Enter_presses_the_focused_one()
    {
        using var game = new MenuFixture();
        game.Load();
        game.Seconds(1f);
        var ui = game.Engine.GetModule<UISystem>();

        // With nothing focused yet, the first Tab lands on PLAY and not on whichever button comes
        // first in the column.
        game.Key(Key.Tab);
        Assert.Equal(HomeViewLayout.PlayButtonName, ui.SelectedObject?.Name);
        game.Key(Key.Tab);
        Assert.Equal(HomeViewLayout.SettingButtonName, ui.SelectedObject?.Name);
        game.Key(Key.Enter);
        game.Seconds(0.8f);
        Assert.True(game.Home.IsSettingsOpen);

        var order = new List<string?>();
        // Ten presses make one full round with the column open: six column buttons, two in the
        // bottom row, PLAY and the gear. The walk therefore ends on the gear, where it began.
        for (int i = 0; i < 10; i++)
        {
            game.Key(Key.Tab);
            order.Add(ui.SelectedObject?.Name);
        }
        // On from the gear along the bottom row, round to the top: the column's rows, then PLAY and the gear again.
        Assert.Equal([HomeViewLayout.CharacterButtonName, HomeViewLayout.RewardButtonName, HomeViewLayout.ShareButtonName, HomeViewLayout.LeaderboardButtonName,
            HomeViewLayout.SoundOnButtonName, HomeViewLayout.RateAppButtonName, HomeViewLayout.MusicOnButtonName, HomeViewLayout.UpgradeButtonName,
            HomeViewLayout.PlayButtonName, HomeViewLayout.SettingButtonName], order);
    }

    [Fact]
    public void A_gamepad_reaches_everything_the_d_pad_walks_A_presses_and_B_leaves_the_upgrade_scene()
    {
        using var game = new MenuFixture();
        game.Load();
        game.Seconds(1f);
        var ui = game.Engine.GetModule<UISystem>();

        // Down the buttons to the gear, A opens the column, on to UPGRADE and A again.
        game.Input.TapButton(GamepadButton.DPadDown);
        // Each tap is followed by a step, so that the game handles it before the next one is sent.
        game.Host.Step();
        game.Input.TapButton(GamepadButton.DPadDown);
        game.Host.Step();
        Assert.Equal(HomeViewLayout.SettingButtonName, ui.SelectedObject?.Name);
        game.Input.TapButton(GamepadButton.A);
        game.Host.Step();
        game.Seconds(0.8f);
        Assert.True(game.Home.IsSettingsOpen);
        // Twelve presses are more than the ten buttons on the view, enough for a full round. If
        // the button is never reached the loop still ends, and the check after it reports the
        // failure.
        for (int i = 0; i < 12 && ui.SelectedObject?.Name != HomeViewLayout.UpgradeButtonName; i++)
        {
            game.Input.TapButton(GamepadButton.DPadDown);
            game.Host.Step();
        }
        Assert.Equal(HomeViewLayout.UpgradeButtonName, ui.SelectedObject?.Name);
        game.Input.TapButton(GamepadButton.A);
        game.Host.Step();
        game.UntilScene(UpgradeScene.Name, ViewType.UPGRADE_VIEW);

        game.Seconds(1f);
        // B does here what Escape does on the keyboard: it leaves the upgrade scene for home.
        game.Input.TapButton(GamepadButton.B);
        game.Host.Step();
        game.UntilScene(HomeScene.Name, ViewType.HOME_VIEW);
    }

    [Fact]
    public void Share_opens_the_share_sheet_and_rate_opens_the_store_address()
    {
        using var game = new MenuFixture();
        game.Load();
        game.Seconds(1f);
        Assert.True(game.Click(HomeViewLayout.SettingButtonName));
        game.Seconds(0.8f);
        // Taken after the gear has been pressed, so its click is not counted and exactly two
        // sounds remain, one for share and one for rate.
        long frame = game.Engine.Time.FrameCount;

        Assert.True(game.Click(HomeViewLayout.ShareButtonName));
        var sheet = game.Engine.GetModule<ShareSheet>();
        Assert.True(sheet.IsOpen, "share did not open the share sheet");
        // A fresh install has played no run: nothing to attach.
        Assert.False(Assert.Single(game.Events, e => e.Name == "share").Value3.Bool);
        // The sheet is closed first, so that the next press meets the home view and not the sheet
        // lying over it.
        sheet.Close();
        Assert.True(game.Click(HomeViewLayout.RateAppButtonName));
        var button = ServicesManager.Instance!.SoundManager.Button!.Name;
        Assert.Equal([button, button], Sounds(game, frame));
        var opened = Assert.Single(game.Events, e => e.Name == "open_url");
        // The address is compared with the one the share manager holds, so the test need not
        // repeat it.
        Assert.Equal(ServicesManager.Instance.ShareManager.AppUrl, opened.Value1.String);
        Assert.Equal(HomeScene.Name, game.Engine.Scenes.ActiveScene);
        Assert.Equal(ViewType.HOME_VIEW, game.Views.ActiveViewType);
    }

    /// <summary>
    /// Returns the clip names of the one-shot sounds played from the given frame on, that frame
    /// included, in the order of the audio history. Sounds that were not started as one-shots are
    /// left out, so they cannot upset an exact comparison.
    /// </summary>
    private static List<string> Sounds(MenuFixture game, long fromFrame)
    {
        var list = new List<string>();
        foreach (var e in game.Engine.GetModule<AudioSystem>().History)
        {
            if (e.Frame >= fromFrame && e.OneShot) list.Add(e.ClipName);
        }
        return list;
    }
}
