using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

public sealed class SteadyPlayAllocationTests
{
    /// <summary>What starting one timed routine costs: its handle and its iterator (bytes).</summary>
    private const long RoutineStartBudget = 320;

    /// <summary>
    /// A minute of running, steering with the keys, turning at corners, recycling platforms and refilling them
    /// with towers, items, boosters and obstacles (shielded, so towers blow up on contact and the run goes on),
    /// after a minute in which the pools have grown to their size. A frame may allocate only the routines it
    /// starts (the item placement of a recycled platform, a corner turn, a straightening): everything else,
    /// every frame, allocates nothing.
    /// </summary>
    [Fact]
    public void Running_turning_and_recycling_allocate_only_the_routines_they_start()
    {
        using var game = new GameSceneFixture(seed: 8);
        var level = GameSceneFixture.Level(total: 1000, perPathMin: 4, perPathMax: 7, walls: 0);
        level.listTowerConfiguration = [new TowerConfiguration { frequency = 0.5f, towerAmountPerPath = 2 }];
        level.listBoosterConfiguration = [new BoosterConfiguration { frequency = 0.5f, boosterType = BoosterType.FIRE_RATE_BOOSTER }];
        level.listObstacleConfiguration =
        [
            new ObstacleConfiguration { frequency = 0.3f, obstacleType = ObstacleType.SPIKE_OBSTACLE },
            new ObstacleConfiguration { frequency = 0.3f, obstacleType = ObstacleType.SAW_OBSTACLE },
        ];
        game.Load([level]);
        game.Host.StepSeconds(0.5f);
        game.Player.shieldModeActiveTime = 1_000_000;
        game.Player.ActiveShieldMode();
        // Towers shoot back; the runner must outlast two minutes of it.
        game.Player.currentHealthAmount = 1_000_000;
        var keys = InputScript.For(game.Host.Engine);

        const int frames = 3600;
        Play(game, keys, frames); // the pools grow to what the run needs at once
        GameEvents.Reset(); // nobody listening, as in play

        var routines = game.Host.Engine.Routines;
        int corners = game.Player.CornerEntries, built = game.Session.platformParamsIndex;
        var bytes = new long[frames];
        var starts = new long[frames];
        var grew = new bool[frames];
        int towersGone = 0;
        for (int i = 0; i < frames; i++)
        {
            Steer(keys, i);
            long started = routines.StartedCount;
            int pooled = Pooled(game);
            int towersBefore = ActiveTowers(game);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            starts[i] = routines.StartedCount - started;
            grew[i] = Pooled(game) > pooled;
            towersGone += Math.Max(0, towersBefore - ActiveTowers(game));
        }

        Assert.Equal(PlayerState.Player_Living, game.Player.PlayerState);
        Assert.True(game.Player.CornerEntries - corners >= 4, $"only {game.Player.CornerEntries - corners} corners turned");
        Assert.True(game.Session.platformParamsIndex - built >= 20, $"only {game.Session.platformParamsIndex - built} platforms recycled into new ones");
        Assert.True(towersGone > 0, "no tower was passed or blown up");
        int growths = 0;
        for (int i = 0; i < frames; i++)
        {
            // A pool clones when more of a kind are in use at once than ever before; that grows rarer and stops.
            if (grew[i])
            {
                growths++;
                continue;
            }
            Assert.True(bytes[i] <= starts[i] * RoutineStartBudget,
                $"frame {i} allocated {bytes[i]} bytes while starting {starts[i]} routines");
        }
        Assert.True(growths <= 5, $"the pools still grew in {growths} frames of the second minute");
    }

    private static int Pooled(GameSceneFixture game)
    {
        var p = game.Pools;
        return p.listItemController.Count + p.listTowerController.Count + p.listObstacleController.Count + p.listBoosterController.Count
            + p.listPlatformController.Count + p.listCornerPlatformController.Count + p.listWallController.Count;
    }

    private static int ActiveTowers(GameSceneFixture game)
    {
        int n = 0;
        var towers = game.Pools.listTowerController;
        for (int i = 0; i < towers.Count; i++) if (towers[i].SceneObject.ActiveSelf) n++;
        return n;
    }

    private static void Play(GameSceneFixture game, InputScript keys, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Steer(keys, i);
            game.Host.Step();
        }
    }

    /// <summary>Every two seconds: right for a quarter second, then left for a quarter second.</summary>
    private static void Steer(InputScript keys, int frame)
    {
        switch (frame % 120)
        {
            case 10: keys.PressKey(Key.Right); break;
            case 25: keys.ReleaseKey(Key.Right); break;
            case 60: keys.PressKey(Key.A); break;
            case 75: keys.ReleaseKey(Key.A); break;
        }
    }
}
