/*
 * Plays shipped levels with the autopilot to check the pools filled while the in-game scene loads.
 * One test measures each pool after loading and again after twenty seconds of play, and fails if
 * any has grown. The other runs the same seed with and without warming and compares events and
 * per-frame state. Both drive their frames through Play, which keeps the runner alive so that the
 * run lasts.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

public sealed class PoolWarmUpTests
{
    private const string ColdScene = "IngameCold";

    /// <summary>Every pool's size, named, so a failure says which grew.</summary>
    private static Dictionary<string, int> Sizes(GameSceneFixture game)
    {
        var p = game.Pools;
        var e = game.Host.Engine.FindBehaviour<EffectManager>()!;
        // The counts include idle objects as well as those in use, so a figure rises only when an
        // object is added to its list.
        return new()
        {
            ["platforms"] = p.listPlatformController.Count, ["corners"] = p.listCornerPlatformController.Count,
            ["walls"] = p.listWallController.Count, ["towers"] = p.listTowerController.Count,
            ["tower bodies"] = p.listTowerBodyController.Count, ["items"] = p.listItemController.Count,
            ["boosters"] = p.listBoosterController.Count, ["obstacles"] = p.listObstacleController.Count,
            ["bullets"] = p.listBulletController.Count, ["bullet bursts"] = e.listBulletExplodeEffect.Count,
            ["tower bursts"] = e.listTowerExplodeEffect.Count, ["segment bursts"] = e.listTowerBodyExplodeEffect.Count,
            ["coin sparks"] = e.listCollectCoinItemEffect.Count, ["booster labels"] = e.listCollectBoosterEffectController.Count,
        };
    }

    /// <summary>The shipped level played by the autopilot, the runner shielded and tough so it runs through what it meets.</summary>
    private static void Play(GameSceneFixture game, float seconds, Action? eachFrame = null)
    {
        // The frames counted below start only once the runner is living, so the time spent getting
        // there doesn't shorten the run.
        game.RunUntilLiving();
        game.Player.shieldModeActiveTime = 1_000_000;
        game.Player.ActiveShieldMode();
        game.Player.currentHealthAmount = 1_000_000;
        var pilot = new Tarnwick.Autopilot();
        var input = game.Host.Engine.GetModule<InputState>();
        int frames = game.Host.FramesFor(seconds);
        for (int frame = 0; frame < frames; frame++)
        {
            // Input is fed before the step so that this frame acts on it; eachFrame runs
            // afterwards and sees the finished frame.
            pilot.Feed(input);
            game.Host.Step();
            eachFrame?.Invoke();
        }
    }

    [Theory]
    [InlineData(25, 3)]
    [InlineData(25, 11)]
    [InlineData(60, 5)]
    public void No_pool_grows_in_the_first_twenty_seconds_of_play_once_the_scene_has_loaded(int level, int seed)
    {
        using var game = new GameSceneFixture(seed);
        game.LoadReal(level: level);
        // The baseline is taken after one frame, so anything added during that frame counts as
        // loading, not as growth in play.
        game.Host.Step();
        var loaded = Sizes(game);
        Play(game, 20f);

        // A run that died early or hardly moved would use few objects and pass the growth check
        // for nothing, so both are ruled out first.
        Assert.Equal(PlayerState.Player_Living, game.Player.PlayerState);
        Assert.True(game.Named("platform").Count() > 20, "the run went nowhere");
        var grown = Sizes(game).Where(kv => kv.Value > loaded[kv.Key]).Select(kv => $"{kv.Key} {loaded[kv.Key]} -> {kv.Value}").ToList();
        Assert.True(grown.Count == 0, "grew in play: " + string.Join(", ", grown));
    }

    [Theory]
    [InlineData(3, 42)]
    [InlineData(25, 3)]
    [InlineData(60, 8)]
    public void Warming_the_pools_changes_nothing_a_run_does(int level, int seed)
    {
        List<string> Run(bool warm)
        {
            using var game = new GameSceneFixture(seed);
            game.Register(level);
            var templates = new IngameTemplates();
            var levels = LevelListLoader.LoadShipped(MusicClips.Find);
            var options = new GameOptions { DataDir = game.DataDir, Level = level, NoAds = true };
            // The scene is registered under its own name because the test has to choose warmPools
            // itself; everything else is the same in both runs.
            game.Host.Engine.Scenes.Register(ColdScene, () => IngameScene.Build(templates, levels, options, warmPools: warm));
            Assert.True(game.Host.Engine.Scenes.LoadNow(ColdScene));
            var hashes = new List<string>();
            Play(game, 20f, () => hashes.Add($"{game.Player.Transform.Position} {game.Player.currentHealthAmount} {game.Session.platformParamsIndex}"));
            // Events come first, then one line of position, health and platform index per frame.
            // The list is built before the fixture is disposed.
            return game.Events.Select(e => $"{e.Time:0.0000} {e.Name} {e.Value1} {e.Value2} {e.Value3}").Concat(hashes).ToList();
        }

        var warm = Run(true);
        Assert.Equal(Run(false), warm);
        // Two uneventful runs would also match, so at least one hit or coin is required. The
        // spaces match the format above, where the name stands between the time and the first
        // value.
        Assert.Contains(warm, e => e.Contains(" tower_hit ", StringComparison.Ordinal) || e.Contains(" coin ", StringComparison.Ordinal));
    }
}
