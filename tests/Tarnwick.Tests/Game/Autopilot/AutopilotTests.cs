using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Player;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Autopilot;

/// <summary>The bot plays through the pointer: the same seed gives the same run, and it steers round what would kill a runner going straight.</summary>
public sealed class AutopilotTests
{
    /// <summary>A run of the real game steered by the autopilot: every frame's state fingerprint and the runner's way across the path.</summary>
    private static (List<ulong> hashes, float minX, float maxX, int presses) Steered(int seed, int level, int frames)
    {
        using var game = new GameSceneFixture(seed);
        game.LoadReal(level);
        game.Input.ScreenSize(540, 960);
        var input = game.Input.State;
        var pilot = new Tarnwick.Autopilot();
        var hashes = new List<ulong>();
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        int presses = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            pilot.Feed(input);
            game.Host.Step();
            if (input.PointerDown) presses++;
            hashes.Add(RunStateHash.Compute());
            if (game.Player.CurrentForwardDir == WorldFrame.Forward && game.Player.PlayerState == PlayerState.Player_Living)
            {
                float x = game.Player.Transform.Position.X - game.Player.currentOffset;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
            }
        }
        return (hashes, minX, maxX, presses);
    }

    [Fact]
    public void The_same_seed_gives_the_same_run_frame_by_frame()
    {
        var a = Steered(seed: 11, level: 6, frames: 1500);
        var b = Steered(seed: 11, level: 6, frames: 1500);
        Assert.Equal(a.hashes, b.hashes);
        // It did steer: pressed, and took the runner well off the middle of the path.
        Assert.True(a.presses >= 1, "the autopilot never pressed");
        Assert.True(a.maxX - a.minX > 2f, $"the runner kept within [{a.minX}, {a.maxX}] of the middle");
    }

    /// <summary>
    /// Its look at the path and its plans run every frame of a demo in the window, so they allocate nothing: only
    /// its lists of what it tracks grow, in the few frames that see more at once than ever before.
    /// </summary>
    [Fact]
    public void Its_look_and_plan_allocate_only_in_the_few_frames_its_track_lists_grow()
    {
        using var game = new GameSceneFixture(seed: 5);
        game.LoadReal(12);
        game.Input.ScreenSize(540, 960);
        var input = game.Input.State;
        var pilot = new Tarnwick.Autopilot();
        long bytes = 0;
        int steered = 0, allocating = 0;
        for (int frame = 0; frame < 1800 && game.Player.PlayerState != PlayerState.Player_Died; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pilot.Feed(input);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first two seconds JIT its paths and size its buffers.
            if (frame >= 120)
            {
                bytes += spent;
                if (spent > 0) allocating++;
                if (input.PointerHeld) steered++;
            }
            game.Host.Step();
        }
        Assert.True(steered > 1000, $"the autopilot steered in only {steered} frames");
        Assert.True(allocating <= 12 && bytes < 8192, $"{bytes} bytes in {allocating} of {steered} frames");
    }

    public static TheoryData<string, string> Obstacles => new()
    {
        { "spike", "obstacle" },
        { "spinner", "obstacle" },
        // Far more health than the runner's fire can take off before it gets there.
        { "tower", "tower" },
    };

    /// <summary>A bare straight path with one obstacle (or tower) standing on its middle line, 45 units ahead.</summary>
    private static Behaviour PlaceLoneObstacle(GameSceneFixture game, string kind)
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        var at = new Vector3(0f, 0f, game.Player.Transform.Position.Z + 45f);
        if (kind == "tower")
        {
            var tower = game.Pools.GetTowerController();
            tower.Transform.Position = at;
            tower.Transform.Forward = WorldFrame.Forward;
            tower.SceneObject.SetActive(true);
            tower.OnSetup(new TowerConfiguration { minHealthAmount = 100_000, maxHealthAmount = 100_001, minDamageAmount = 1, maxDamageAmount = 2 });
            return tower;
        }
        var obstacle = game.Pools.GetObstacleController(kind == "spike" ? ObstacleType.SPIKE_OBSTACLE : ObstacleType.SPINNER_OBSTACLE);
        obstacle.Transform.Position = at;
        obstacle.Transform.Forward = WorldFrame.Forward;
        obstacle.SceneObject.SetActive(true);
        obstacle.OnSetup();
        // The setup puts it somewhere across the platform: back on the middle line, in the runner's way.
        obstacle.Transform.Position = at;
        return obstacle;
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void It_steers_round_a_lone_obstacle_that_a_runner_going_straight_hits(string kind, string cause)
    {
        using (var straight = new GameSceneFixture(seed: 3))
        {
            PlaceLoneObstacle(straight, kind);
            Assert.True(straight.Host.StepUntil(() => straight.Player.PlayerState != PlayerState.Player_Living, 300), "the straight runner lived");
            Assert.Equal(cause, Assert.Single(straight.Named("died")).Value1.String);
        }

        using var game = new GameSceneFixture(seed: 3);
        var obstacle = PlaceLoneObstacle(game, kind);
        game.Input.ScreenSize(540, 960);
        var pilot = new Tarnwick.Autopilot();
        float passAt = obstacle.Transform.Position.Z + 5f;
        for (int frame = 0; frame < 300 && game.Player.Transform.Position.Z < passAt; frame++)
        {
            pilot.Feed(game.Input.State);
            game.Host.Step();
        }
        Assert.Empty(game.Named("died"));
        Assert.Equal(PlayerState.Player_Living, game.Player.PlayerState);
        Assert.True(game.Player.Transform.Position.Z >= passAt, "the runner did not get past the obstacle");
    }

    /// <summary>
    /// The autopilot outlives every run of a campaign: a saw it has read a speed off must not stay reachable from
    /// it once the saw is gone, or each finished level's tree stays on the heap with it.
    /// </summary>
    [Fact]
    public void It_lets_go_of_a_saw_once_the_saw_has_gone()
    {
        using var game = new GameSceneFixture(seed: 3);
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        game.Input.ScreenSize(540, 960);
        var pilot = new Tarnwick.Autopilot();
        var gone = PlaceSawAndTakeItAway(game, pilot);

        for (int frame = 0; frame < 10; frame++)
        {
            pilot.Feed(game.Input.State);
            game.Host.Step();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(PlayerState.Player_Living, game.Player.PlayerState);
        Assert.False(gone.IsAlive, "the saw is still reachable after it was destroyed");
        GC.KeepAlive(pilot);
    }

    /// <summary>A saw 30 units ahead, read by the pilot for a while, then out of the pool and destroyed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PlaceSawAndTakeItAway(GameSceneFixture game, Tarnwick.Autopilot pilot)
    {
        var saw = (SawObstacleController)game.Pools.GetObstacleController(ObstacleType.SAW_OBSTACLE);
        var at = new Vector3(0f, 0f, game.Player.Transform.Position.Z + 30f);
        saw.Transform.Position = at;
        saw.Transform.Forward = WorldFrame.Forward;
        saw.SceneObject.SetActive(true);
        saw.OnSetup();
        saw.Transform.Position = at;
        for (int frame = 0; frame < 20; frame++)
        {
            pilot.Feed(game.Input.State);
            game.Host.Step();
        }
        game.Pools.listObstacleController.Remove(saw);
        saw.SceneObject.Destroy();
        return new WeakReference(saw);
    }
}
