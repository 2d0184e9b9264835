/*
 * Runs whole game sessions on a headless engine and checks how a session picks its level, starts,
 * ends, revives and saves progress. Most tests load a scene, change saved data if needed, then
 * step frames, because the session starts on the first frame after loading. Results are read from
 * the session's state, the fixture's recorded game events and warnings, and the audio history.
 * Time moves only when a test steps the host, so delays can be checked to the frame.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

public sealed class IngameManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each InlineData row, so every case starts with
    /// its own engine and an empty data folder.
    /// </summary>
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(null, null, 1)]
    [InlineData(4, null, 4)]
    [InlineData(4, 7, 7)]
    [InlineData(null, 7, 7)]
    [InlineData(0, null, 1)]   // a damaged save plays level 1, not the hardest record
    [InlineData(-5, null, 1)]
    [InlineData(int.MaxValue, null, DataManager.MaxLevel)] // past the last level a record covers
    [InlineData(null, DataManager.MaxLevel, DataManager.MaxLevel)]
    public void The_level_is_the_testing_level_when_given_else_the_saved_one_else_1(int? saved, int? testing, int expected)
    {
        game.LoadReal(level: testing);
        // Written after loading, which opens the settings store, and before the first step, in
        // which the session reads the saved level. A null row writes nothing and so stands for a
        // fresh save.
        if (saved is int s) Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, s);
        game.Host.Step();

        Assert.Equal(expected, game.Session.CurrentLevel);
        // Checks the chosen record as well as the number, so a right level played with the wrong
        // record still fails.
        Assert.True(game.Session.CurrentLevelConfigs!.Covers(expected));
        Assert.Empty(game.Warnings); // no level falls back to another's record
    }

    [Theory]
    [InlineData(2147483645, DataManager.MaxLevel)]
    [InlineData(DataManager.MaxLevel, DataManager.MaxLevel)] // the last level stays the last instead of wrapping negative
    [InlineData(int.MaxValue, DataManager.MaxLevel)]
    [InlineData(-5, 2)]                                      // it played level 1
    public void Completing_the_last_levels_saturates_and_a_damaged_level_goes_on_from_1(int saved, int next)
    {
        game.LoadReal();
        Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, saved);
        // Long enough to pass the 0.15 s start delay, so the level is completed from running play.
        game.Host.StepSeconds(0.2f);
        game.Session.CompletedLevel();
        // Plain addition would turn int.MaxValue into a negative level. A saved -5 is played as
        // level 1, so completing it stores 2 rather than -4.
        Assert.Equal(next, Settings.GetInt(PrefsKeys.PPK_SAVED_LEVEL, 0));
    }

    [Fact]
    public void Game_over_a_second_time_does_nothing_once_the_run_has_ended()
    {
        game.LoadReal();
        game.Host.StepSeconds(0.2f);
        // Puts the session in its revive state first, so the first GameOver is the one that ends
        // the run. The later calls come one frame on, before the end view is due, and a second
        // after that, when it has been shown.
        game.Session.Revive();
        game.Session.GameOver();
        game.Host.Step();
        game.Session.GameOver();
        game.Host.StepSeconds(1f);
        game.Session.GameOver();
        game.Host.StepSeconds(1f);

        Assert.Single(game.Named("view"), v => v.Value1.String == "ENDGAME_VIEW");
        // A repeated ending would add a second entry to the history, so the exact list also proves
        // that the sound played once.
        Assert.Equal(["levelFailed"], Plays(oneShot: true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_runner_that_dies_in_the_frame_it_reaches_the_finish_does_not_complete_the_level(bool hazardThere)
    {
        // A straight level keeps the runner on one line, so objects can be placed in its way by
        // simple offsets.
        game.Load([Tarnwick.Tests.Game.Player.PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        game.Host.StepSeconds(0.5f);
        var player = game.Player;
        var at = player.Transform.Position;
        // The finish line where the runner is now, and perhaps a spike on it: both are first touched in the next frame.
        var finish = game.Session.finishPlatformTrans!;
        finish.Forward = WorldFrame.Forward;
        // Moves the platform back by the arch's offset, which puts the arch itself, not the
        // platform's origin, at the runner.
        finish.Position = at - WorldFrame.Forward * IngameMeshes.ArchOffset;
        finish.SceneObject.SetActive(true);
        if (hazardThere)
        {
            var spike = game.Pools.GetObstacleController(ObstacleType.SPIKE_OBSTACLE);
            // Just ahead of the runner, near enough to be reached in the same single step as the
            // finish. If the finish won that frame, a dead runner would complete the level.
            spike.Transform.Position = at + WorldFrame.Forward * 0.3f;
            spike.Transform.Forward = WorldFrame.Forward;
            spike.SceneObject.SetActive(true);
        }
        game.Host.Step();

        Assert.Equal(hazardThere ? PlayerState.Player_Died : PlayerState.Player_CompletedLevel, player.PlayerState);
        Assert.Equal(hazardThere ? IngameState.Ingame_GameOver : IngameState.Ingame_CompleteLevel, game.Session.IngameState);
        // The events are counted as well as the states, so a run that raised both outcomes and
        // then settled on the right one would fail.
        Assert.Equal(hazardThere ? 0 : 1, game.Named("completed").Count());
        Assert.Equal(hazardThere ? 1 : 0, game.Named("died").Count());
    }

    [Fact]
    public void Play_begins_0_15_seconds_after_the_scene_starts_with_the_first_state_event()
    {
        var states = new List<(double, IngameState)>();
        Action<IngameState> listen = s => states.Add((game.Host.Engine.Time.TimeAsDouble, s));
        // Subscribed before the scene loads, so a state change raised during loading or in the
        // first frame would be caught too.
        IngameManager.IngameStateChanged += listen;
        game.LoadReal(level: 3);
        game.Host.Step();
        double start = game.Host.Engine.Time.TimeAsDouble; // the session started in this frame
        // This is the state a session holds before play. It is set without an event, as the empty
        // lists below confirm.
        Assert.Equal(IngameState.Ingame_GameOver, game.Session.IngameState);

        // Stops one frame short of the delay. At 60 frames per second 0.15 s is 9 frames, so 8
        // pass in silence and the ninth starts play.
        game.Host.Step(game.Host.FramesFor(0.15f) - 1);
        Assert.Empty(states);
        Assert.Empty(game.Named("state"));
        game.Host.Step();

        var (at, state) = Assert.Single(states);
        Assert.Equal(IngameState.Ingame_Playing, state);
        Assert.Equal(start + 0.15, at, 1e-4);
        var e = Assert.Single(game.Named("state"));
        Assert.Equal("Ingame_Playing", e.Value1);
        Assert.Equal(start + 0.15, e.Time, 1e-4);
        // The in-game view was asked for one frame after the start.
        var view = Assert.Single(game.Named("view"));
        Assert.Equal("INGAME_VIEW", view.Value1);
        Assert.Equal(start + game.Host.FrameTime, view.Time, 1e-4);
    }

    [Fact]
    public void The_real_scene_builds_its_first_platforms_and_turns_left_first()
    {
        game.LoadReal(level: 3);
        game.Host.StepSeconds(0.2f);

        // Ten is the number of platforms placed up front, not the length of the level; more follow
        // as the runner moves.
        Assert.Equal(10, game.Named("platform").Count());
        var corner = game.Named("corner").First();
        Assert.Equal("LEFT_CORNER", corner.Value1);
        // The level's sky reaches the camera's background.
        var level = game.Session.CurrentLevelConfigs!;
        var background = Camera.Main!.Background!;
        Assert.Equal(level.BackgroundTopColor, background.GetColor("_TopColor"));
        Assert.Equal(level.BackgroundBottomColor, background.GetColor("_BottomColor"));
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void A_level_no_record_covers_plays_with_the_last_record_and_says_so()
    {
        var early = GameSceneFixture.Level(min: 1, max: 3);
        var late = GameSceneFixture.Level(min: 3, max: 5, total: 9);
        // Upper bounds are exclusive: the records cover levels 1 to 2 and 3 to 4, so level 9 has
        // none and the last in the list is used.
        game.Load([early, late], level: 9);
        game.Host.Step();

        Assert.Same(late, game.Session.CurrentLevelConfigs);
        // The 9 is the fallback record's platform total, which only happens to equal the level
        // number.
        Assert.Equal(9, game.Session.ListPlatformParams.Count);
        Assert.Contains(game.Warnings, w => w.Contains("level 9"));
    }

    [Fact]
    public void The_first_covering_record_in_list_order_wins()
    {
        var wide = GameSceneFixture.Level(min: 1, max: 10, total: 7);
        var narrow = GameSceneFixture.Level(min: 4, max: 5, total: 9);
        // Both records cover level 4, wide with 1 to 9 and narrow with 4 alone. List order
        // decides, not the tighter range, so reordering a level list can change what is played.
        game.Load([wide, narrow], level: 4);
        game.Host.Step();

        Assert.Same(wide, game.Session.CurrentLevelConfigs);
        Assert.Empty(game.Warnings);
    }

    [Fact]
    public void An_empty_level_list_builds_nothing_and_still_starts_play()
    {
        game.Load([], level: 2);
        game.Host.StepSeconds(0.3f);

        // With no records there is nothing to fall back to, so the configuration stays null and
        // callers must allow for that while the state still reaches playing.
        Assert.Null(game.Session.CurrentLevelConfigs);
        Assert.Empty(game.Named("platform"));
        Assert.Equal(IngameState.Ingame_Playing, game.Session.IngameState);
        Assert.Null(game.Session.GetTowerConfiguration());
    }

    [Fact]
    public void The_newest_session_replaces_the_one_before_and_only_the_registered_one_clears_instance()
    {
        game.LoadReal();
        var first = game.Session;
        var second = new SceneObject("Second").AddBehaviour<IngameManager>();
        Assert.True(first.IsDestroyed);
        // Destroying the first session must not clear Instance, which by now points at the second.
        // Only the destruction of the second leaves it null.
        Assert.Same(second, IngameManager.Instance);
        second.SceneObject.Destroy();
        Assert.Null(IngameManager.Instance);
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(null, 2)] // a fresh save played level 1, so level 2 comes next
    public void Completing_a_level_raises_the_saved_level_by_one_unless_a_testing_level_runs(int? saved, int next)
    {
        game.LoadReal();
        // Has to come before the first step, since the session takes its level from the settings
        // there.
        if (saved is int s) Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, s);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(saved ?? 1, game.Session.CurrentLevel);
        game.Session.CompletedLevel();
        Assert.Equal(IngameState.Ingame_CompleteLevel, game.Session.IngameState);
        Assert.Equal(PlayerState.Player_CompletedLevel, game.Player.PlayerState);
        Assert.Equal(next, Settings.GetInt(PrefsKeys.PPK_SAVED_LEVEL, 0));

        // Set on the session already running, so the second completion differs from the first only
        // in having a testing level. The saved value must stay as it was.
        game.Session.testingLevel = 7;
        game.Session.CompletedLevel();
        Assert.Equal(next, Settings.GetInt(PrefsKeys.PPK_SAVED_LEVEL, 0));

        // Saved in the data folder, not just in memory.
        GameSetup.ReleaseSettings();
        // The first store is released before a new one opens the same folder, so the value read
        // here can only come from disk.
        using var reopened = new SettingsStore(game.DataDir);
        Assert.Equal(next, reopened.GetInt(PrefsKeys.PPK_SAVED_LEVEL, 0));
    }

    [Fact]
    public void Ends_of_a_run_show_their_views_after_their_delays()
    {
        game.LoadReal();
        game.Host.StepSeconds(0.2f);
        double t0 = game.Host.Engine.Time.TimeAsDouble;

        game.Session.HandlePlayerDied(); // no rewarded video can be ready here
        Assert.Equal(IngameState.Ingame_GameOver, game.Session.IngameState);
        // Steps past the 1 s delay by more than a frame, so the view is certain to have been asked
        // for by now.
        game.Host.StepSeconds(1.1f);
        var endgame = game.Named("view").Last();
        Assert.Equal("ENDGAME_VIEW", endgame.Value1);
        // The view may come up to one frame late, since a delay is only noticed when a frame is
        // stepped. The small margin below covers rounding in the summed time.
        Assert.InRange(endgame.Time - t0, 1.0 - 1e-4, 1.0 + game.Host.FrameTime);

        game.Session.Revive();
        Assert.Equal(IngameState.Ingame_Revive, game.Session.IngameState);
        // Play does not resume within this call: the state returns to playing during the frames
        // stepped next, and the in-game view is asked for after that.
        game.Session.SetContinueGame();
        Assert.True(game.Session.IsRevived);
        game.Host.StepSeconds(0.1f);
        Assert.Equal(IngameState.Ingame_Playing, game.Session.IngameState);
        game.Host.Step();
        Assert.Equal("INGAME_VIEW", game.Named("view").Last().Value1);
        // The exact order matters. The state held before play raises no event, so the single
        // Ingame_GameOver here is the death.
        Assert.Equal(
            ["Ingame_Playing", "Ingame_GameOver", "Ingame_Revive", "Ingame_Playing"],
            game.Named("state").Select(e => e.Value1.String));
    }

    /// <summary>
    /// Looked up on each use because the services belong to the current engine; it needs a loaded
    /// or registered game.
    /// </summary>
    private static SoundManager Sound => ServicesManager.Instance!.SoundManager;

    /// <summary>
    /// Splits the history by how a clip was started: effects are one-shots, the level music is not.
    /// Order and repeats are kept, so the tests can compare whole lists.
    /// </summary>
    private static List<string> Plays(bool oneShot) =>
        AudioSystem.Current.History.Where(h => h.OneShot == oneShot).Select(h => h.ClipName).ToList();

    [Fact]
    public void Scene_start_resets_the_coins_collected_in_the_run()
    {
        game.LoadReal();
        // Set between loading and the first frame, to show that the session's start does the reset
        // and not the loading.
        ServicesManager.Instance!.CoinManager.SetCollectedCoins(12);
        game.Host.Step();
        Assert.Equal(0, ServicesManager.Instance!.CoinManager.CollectedCoins);
    }

    [Fact]
    public void The_level_music_starts_with_play_pauses_for_the_revive_and_resumes_without_restarting()
    {
        game.LoadReal(level: 2);
        game.Host.StepSeconds(0.2f);
        var music = Sound.musicSource!;
        Assert.True(music.IsPlaying);
        Assert.Equal(["music"], Plays(oneShot: false));

        game.Session.Revive();
        game.Host.StepSeconds(0.6f);
        // Paused rather than stopped, which keeps the place in the loop for the resume.
        Assert.True(music.IsPaused);

        game.Session.SetContinueGame();
        game.Host.StepSeconds(0.7f);
        Assert.True(music.IsPlaying);
        Assert.Equal(SoundManager.FullMusicVolume, music.Volume, 3);
        // Starting the loop afresh would add a second entry, so one entry shows that the music
        // carried on from its pause.
        Assert.Equal(["music"], Plays(oneShot: false));
    }

    [Theory]
    [InlineData(2, "music")]
    [InlineData(12, "music_drive")]
    [InlineData(50, "music_dusk")]
    public void The_game_asks_ahead_for_every_effect_and_only_its_own_levels_music(int level, string loop)
    {
        game.LoadReal(level: level);
        game.Host.StepSeconds(0.2f);

        var asked = game.Host.Engine.GetModule<AudioSystem>().Preloaded.Select(c => c.Name).ToList();
        Assert.Contains(loop, asked);
        Assert.Equal(16, asked.Count); // fifteen effects and the one loop
        // Runs over the other loops' names and fails if one of them was asked for, which would
        // mean preparing music this level does not play.
        Assert.DoesNotContain(MusicClips.Names.Where(n => n != loop), asked.Contains);
        Assert.Equal([loop], Plays(oneShot: false));
    }

    [Fact]
    public void A_death_while_no_rewarded_video_is_ready_ends_the_run_at_once_with_the_failed_sound()
    {
        game.LoadReal();
        game.Host.StepSeconds(0.2f);

        // The fixture registers the game without ads, so no revive can be offered and the death
        // goes straight to game over.
        game.Session.HandlePlayerDied();
        Assert.Equal(IngameState.Ingame_GameOver, game.Session.IngameState);
        Assert.False(game.Session.IsRevived);
        game.Host.StepSeconds(0.6f);
        Assert.Equal(["levelFailed"], Plays(oneShot: true));
        Assert.False(Sound.musicSource!.IsPlaying);
        // Looks through all recorded views, not just the last, so a revive view shown briefly and
        // then replaced would still fail.
        Assert.DoesNotContain(game.Named("view"), v => v.Value1.String == "REVIVE_VIEW");
    }

    [Fact]
    public void Completing_the_level_fades_the_music_out_and_plays_the_completed_sound()
    {
        game.LoadReal();
        game.Host.StepSeconds(0.2f);

        // The player stands at the finish when it completes the level.
        game.Session.finishPlatformTrans!.SceneObject.SetActive(true);
        // Assert.All passes on an empty list, so without this line the confetti checks would prove
        // nothing if no effects were found.
        Assert.NotEmpty(game.Session.confettiEffects);
        Assert.All(game.Session.confettiEffects, c => Assert.False(c.IsPlaying));

        game.Session.CompletedLevel();
        game.Host.Step();
        // One frame is enough for every effect to have live particles, so the burst comes with the
        // completion and not with the later end view.
        Assert.All(game.Session.confettiEffects, c => Assert.True(c.ParticleCount > 0));
        // Just over the 1 s wait for the end view, and also long enough for the music to have
        // faded out and stopped.
        game.Host.StepSeconds(1.05f);
        Assert.Equal(["levelCompleted"], Plays(oneShot: true));
        Assert.False(Sound.musicSource!.IsPlaying);
        Assert.Equal("ENDGAME_VIEW", game.Named("view").Last().Value1);
    }
}
