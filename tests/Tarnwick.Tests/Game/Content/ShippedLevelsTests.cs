using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Content;

/// <summary>The design rules the shipped level list keeps to, whatever its numbers are tuned to.</summary>
public sealed class ShippedLevelsTests
{
    private static readonly List<LevelConfiguration> Levels = LevelListLoader.LoadShipped(MusicClips.Find);

    private static readonly string[] MusicOrder = ["music", "music_drive", "music_dusk"];

    /// <summary>How far a fresh install's bullets fly (units): fire distance level 1.</summary>
    private const int FreshRange = 33;

    [Fact]
    public void At_least_twelve_ranges_cover_every_level_from_1_up_the_last_one_open_ended()
    {
        Assert.True(Levels.Count >= 12, $"{Levels.Count} ranges");
        Assert.Equal(1, Levels[0].MinLevel);
        for (int i = 1; i < Levels.Count; i++) Assert.Equal(Levels[i - 1].MaxLevel, Levels[i].MinLevel);
        Assert.Equal(int.MaxValue, Levels[^1].MaxLevel);
    }

    [Fact]
    public void Every_obstacle_kind_and_booster_kind_appears_by_level_6()
    {
        var obstacles = new HashSet<ObstacleType>();
        var boosters = new HashSet<BoosterType>();
        foreach (var r in Levels.Where(r => r.MinLevel <= 6))
        {
            foreach (var o in r.ListObstacleConfiguration.Where(o => o.Frequency > 0f)) obstacles.Add(o.ObstacleType);
            foreach (var b in r.ListBoosterConfiguration.Where(b => b.Frequency > 0f)) boosters.Add(b.BoosterType);
        }
        Assert.Equal(Enum.GetValues<ObstacleType>().ToHashSet(), obstacles);
        Assert.Equal(Enum.GetValues<BoosterType>().ToHashSet(), boosters);
    }

    [Fact]
    public void Level_1_is_gentle_a_fresh_install_can_shoot_its_walls_down_and_nothing_there_takes_away()
    {
        var first = Levels.Single(r => r.Covers(1));
        Assert.True(first.MaxPlayerMovementSpeed - 1 <= 18, "level 1 runs at most 18 units a second");
        Assert.All(first.ListObstacleConfiguration, o => Assert.Equal(ObstacleType.SPIKE_OBSTACLE, o.ObstacleType));
        Assert.True(first.ListObstacleConfiguration.Sum(o => o.Frequency) <= 0.2f, "spikes on at most one platform in five");
        Assert.All(first.ListBoosterConfiguration, b => Assert.True(b.MinBoostUpAmount > 0, $"{b.BoosterType} can take away"));
        // No upgrades: one volley a second of one bullet of power 1 that flies 33 units. Walls stand a platform
        // length apart; from the first coming into range to the last being reached, the slowest volley count
        // must cover the most health the walls can be given.
        int walls = first.MaxWallAmount - 1, speed = first.MaxPlayerMovementSpeed - 1;
        double seconds = (FreshRange - 2.0 + IngameMeshes.PlatformLength * (walls - 1)) / speed;
        Assert.True(walls * (first.MaxWallHealthAmount - 1) <= Math.Floor(seconds), $"{walls} walls of {first.MaxWallHealthAmount - 1} in {seconds:0.0} s");
        // Tower bullets barely scratch the 15 health of a fresh install.
        Assert.All(first.ListTowerConfiguration, t => Assert.True(t.MaxDamageAmount - 1 <= 1 && t.MaxHealthAmount - 1 <= 3));
    }

    [Fact]
    public void The_curve_only_rises_speeds_walls_towers_and_obstacles()
    {
        for (int i = 1; i < Levels.Count; i++)
        {
            var (a, b) = (Levels[i - 1], Levels[i]);
            string at = $"levels {b.MinLevel} and up against {a.MinLevel} and up";
            Assert.True(b.MaxPlayerMovementSpeed >= a.MaxPlayerMovementSpeed, at + ": speed");
            Assert.True(b.MaxWallHealthAmount >= a.MaxWallHealthAmount && b.MaxWallAmount >= a.MaxWallAmount, at + ": walls");
            Assert.True(b.ListTowerConfiguration.Max(t => t.MaxHealthAmount) >= a.ListTowerConfiguration.Max(t => t.MaxHealthAmount), at + ": towers");
            Assert.True(b.ListObstacleConfiguration.Sum(o => o.Frequency) >= a.ListObstacleConfiguration.Sum(o => o.Frequency) - 1e-5f, at + ": obstacles");
        }
    }

    [Fact]
    public void The_music_goes_from_upbeat_to_driving_to_dusk_and_the_sky_ends_at_dusk()
    {
        var order = Levels.Select(r => Array.IndexOf(MusicOrder, r.BackgroundMusicClipName)).ToList();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(x => x).ToList(), order);
        Assert.Equal(0, order[0]);
        Assert.Contains(1, order);
        Assert.Equal(2, order[^1]);
        Assert.Equal(Color.Hex("#30CFD0"), Levels[^1].BackgroundTopColor);
        Assert.Equal(Color.Hex("#330867"), Levels[^1].BackgroundBottomColor);
    }

    /// <summary>
    /// Plays <paramref name="level"/> with no input at all, with the upgrades a player owns there: whether the
    /// runner, running on down the path as it will, reaches the finish.
    /// </summary>
    private static bool IdleFinishes(int level, int seed)
    {
        using var game = new GameSceneFixture(seed);
        game.Register(level);
        var upgrades = UpgradeModel.At(Levels, level);
        Settings.SetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, upgrades.FireRate);
        Settings.SetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, upgrades.FirePower);
        Settings.SetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, upgrades.FireDistance);
        Settings.SetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, upgrades.Health);
        Assert.True(game.Host.Engine.Scenes.LoadNow(GameSetup.RunScene));
        game.RunUntilLiving();
        Assert.True(game.Host.StepUntil(() => game.Player.PlayerState != PlayerState.Player_Living, 60 * 300), $"level {level}, seed {seed} never ended");
        return game.Player.PlayerState == PlayerState.Player_CompletedLevel;
    }

    public static TheoryData<int, int, int> IdleRuns => new()
    {
        // level, seeds played (1 up), most of them an idle runner may finish
        { 1, 10, 2 },
        { 2, 8, 0 },
        { 4, 6, 0 },
        { 6, 6, 0 },
        { 9, 6, 0 },
    };

    /// <summary>A level does not play itself: a runner given no input finishes level 1 at most one time in five, and no later level.</summary>
    [Theory]
    [MemberData(nameof(IdleRuns))]
    public void An_idle_runner_meets_something_it_had_to_steer_round(int level, int seeds, int most)
    {
        var finished = Enumerable.Range(1, seeds).Where(seed => IdleFinishes(level, seed)).ToList();
        Assert.True(finished.Count <= most, $"level {level}: an idle runner finished with seeds {string.Join(", ", finished)}");
    }
}
