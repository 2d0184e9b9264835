using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

public sealed class SteadyPlayAllocationTests
{
    /// <summary>What starting one timed routine costs: its handle and its iterator (bytes).</summary>
    private const long RoutineStartBudget = 320;

    /// <summary>
    /// A minute of running, steering with the keys, turning at corners, recycling platforms and refilling them
    /// with towers, items, boosters and obstacles (shielded, so towers blow up on contact and the run goes on),
    /// after two minutes in which the pools have grown to their size. A frame may allocate only the routines it
    /// starts (the item placement of a recycled platform, a coin's attraction, a saw's travel, a corner turn, a
    /// straightening): everything else, every frame, allocates nothing. The engine's own lists grow like the
    /// pools, when more of something is under way at once than ever before: routines (every coin waits for a
    /// magnet in one), sound voices (coins collected in quick succession), and the UI's canvases (every booster
    /// shows its amount on one, listed at the start of the frame after it appears, and so does a collected one's
    /// label), and whatever else the engine's growth gauge sees (registries, handles, the physics world's lists).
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

        const int frames = 3600, warmUp = 2 * frames;
        var peaks = new EnginePeaks(game);
        // The pools and the engine's lists grow to what the run needs at once.
        for (int i = 0; i < warmUp; i++)
        {
            Steer(keys, i);
            peaks.Step();
        }
        GameEvents.Reset(); // nobody listening, as in play

        var routines = game.Host.Engine.Routines;
        int corners = game.Player.CornerEntries, built = game.Session.platformParamsIndex;
        var bytes = new long[frames];
        var starts = new long[frames];
        var grew = new bool[frames];
        int towersGone = 0;
        int coins = CollectedCoins();
        for (int i = 0; i < frames; i++)
        {
            Steer(keys, i);
            long started = routines.StartedCount;
            int pooled = Pooled(game);
            int towersBefore = ActiveTowers(game);
            peaks.Step(out bytes[i], out bool engineGrew);
            starts[i] = routines.StartedCount - started;
            grew[i] = Pooled(game) > pooled || engineGrew;
            towersGone += Math.Max(0, towersBefore - ActiveTowers(game));
        }

        Assert.Equal(PlayerState.Player_Living, game.Player.PlayerState);
        Assert.True(game.Player.CornerEntries - corners >= 4, $"only {game.Player.CornerEntries - corners} corners turned");
        Assert.True(game.Session.platformParamsIndex - built >= 20, $"only {game.Session.platformParamsIndex - built} platforms recycled into new ones");
        Assert.True(towersGone > 0, "no tower was passed or blown up");
        Assert.True(CollectedCoins() - coins >= 20, $"only {CollectedCoins() - coins} coins collected");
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
        Assert.True(growths <= 5, $"the pools still grew in {growths} frames of the third minute");
    }

    private static int Pooled(GameSceneFixture game)
    {
        var p = game.Pools;
        var e = game.Host.Engine.FindBehaviour<EffectManager>()!;
        return p.listItemController.Count + p.listTowerController.Count + p.listObstacleController.Count + p.listBoosterController.Count
            + p.listPlatformController.Count + p.listCornerPlatformController.Count + p.listWallController.Count
            + p.listBulletController.Count + p.listTowerBodyController.Count + e.listCollectBoosterEffectController.Count
            + e.listBulletExplodeEffect.Count + e.listTowerExplodeEffect.Count + e.listTowerBodyExplodeEffect.Count
            + e.listCollectCoinItemEffect.Count + e.listCollectMagnetItemEffect.Count + e.listCollectShieldItemEffect.Count
            + game.Host.Engine.FindBehaviour<SceneryController>()!.MadeCount;
    }

    private static int CollectedCoins() => ServicesManager.Instance!.CoinManager.CollectedCoins;

    private static int ActiveTowers(GameSceneFixture game) => Active(game.Pools.listTowerController);

    private static int Active<T>(List<T> pool) where T : Behaviour
    {
        int n = 0;
        for (int i = 0; i < pool.Count; i++) if (pool[i].SceneObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>Steps frames and tells when one of the engine's own lists may have had to grow.</summary>
    private sealed class EnginePeaks(GameSceneFixture game)
    {
        private readonly RoutineScheduler routines = game.Host.Engine.Routines;
        private readonly AudioSystem audio = game.Host.Engine.GetModule<AudioSystem>();
        private int routinesPeak, voicesPeak, canvasesPeak;

        public void Step() => Step(out _, out _);

        public void Step(out long bytes, out bool grew)
        {
            // Counted before the step: its start lists the canvases standing now (boosters' amounts, collected ones' labels).
            int canvases = Active(game.Pools.listBoosterController) + Active(game.Host.Engine.FindBehaviour<EffectManager>()!.listCollectBoosterEffectController);
            long room = game.Host.Engine.GrowthFootprint;
            int running = routines.Count;
            long started = routines.StartedCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The scheduler holds this frame's new routines beside the running ones until the frame ends.
            int inFlight = running + (int)(routines.StartedCount - started);
            int voices = audio.Voices.Count;
            grew = inFlight > routinesPeak || voices > voicesPeak || canvases > canvasesPeak || game.Host.Engine.GrowthFootprint > room;
            routinesPeak = Math.Max(routinesPeak, inFlight);
            voicesPeak = Math.Max(voicesPeak, voices);
            canvasesPeak = Math.Max(canvasesPeak, canvases);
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
