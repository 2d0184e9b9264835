using System.Reflection;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Combat;

public sealed class SteadyCombatAllocationTests
{
    // Jitter2 keeps the tree nodes freed by colliders leaving the world, and the way of its tree walks, on stacks
    // with no public gauge.
    private static readonly FieldInfo? FreeTreeNodes =
        typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? TreeWalk =
        typeof(Jitter2.Collision.DynamicTree).GetField("_stack", BindingFlags.NonPublic | BindingFlags.Static);

    /// <summary>What grows when more of anything is out at once than ever before: pools, effects, registries, handles.</summary>
    private static long Room(GameSceneFixture game)
    {
        var pools = game.Pools;
        var effects = game.Host.Engine.FindBehaviour<EffectManager>()!;
        long free = FreeTreeNodes?.GetValue(game.Host.Engine.Physics.Jitter.DynamicTree) is Stack<int> s ? s.Capacity : 0;
        if (TreeWalk?.GetValue(null) is Stack<int> walk) free += walk.Capacity;
        return game.Host.Engine.GrowthFootprint + free + pools.listBulletController.Count + pools.listTowerController.Count
            + pools.listTowerBodyController.Count + pools.listBoosterController.Count + effects.listBulletExplodeEffect.Count
            + effects.listTowerExplodeEffect.Count + effects.listTowerBodyExplodeEffect.Count + effects.listCollectBoosterEffectController.Count;
    }

    /// <summary>
    /// A fight at full tilt: 5 bullet lines at 30 volleys a second with range 330, towers on every platform firing
    /// back (harmless shots: the runner's health stays what the view has texts for) and taking hits, segments knocked
    /// out, bursts everywhere, the shielded runner blowing up what it meets.
    /// Once the pools have grown, a frame allocates nothing, routine starts and platforms rebuilt ahead included;
    /// only the frames in which something grew allocate.
    /// </summary>
    [Fact]
    public void A_busy_fight_allocates_nothing_frame_after_frame_once_warm()
    {
        using var game = new GameSceneFixture(seed: 12);
        var level = GameSceneFixture.Level(total: 1000, perPathMin: 1000, perPathMax: 1001, walls: 0, coinsMin: 0, coinsMax: 0, speed: 20);
        level.listTowerConfiguration =
        [
            new TowerConfiguration { frequency = 1f, towerAmountPerPath = 3, towerHeightAmount = 3, towerDetectRange = 40, towerFireRate = 0.5f,
                minHealthAmount = 400, maxHealthAmount = 401, minDamageAmount = 0, maxDamageAmount = 1 },
        ];
        game.Load([level]);
        game.Host.Step();
        Settings.SetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, 30);
        Settings.SetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 100);
        Settings.SetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, 5);
        game.Player.currentFireRate = DataManager.CurrentFireRate;
        game.Player.currentFireDistance = DataManager.CurrentFireDistance;
        game.Player.currentFirePower = DataManager.CurrentFirePower;
        game.Player.bulletLineAmount = 5;
        game.RunUntilLiving();
        game.Player.shieldModeActiveTime = 1_000_000;
        game.Player.ActiveShieldMode();
        game.Host.StepSeconds(45f);
        GameEvents.Reset(); // nobody listening, as in play

        int frames = 1800, quiet = 0;
        bool grewBefore = false;
        for (int i = 0; i < frames; i++)
        {
            long room = Room(game);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The UI lists new canvases (a new tower's bar) at the start of the next frame: that one grows too.
            bool grew = Room(game) > room;
            bool skip = grew || grewBefore;
            grewBefore = grew;
            if (skip) continue;
            quiet++;
            Assert.True(bytes == 0, $"frame {i} allocated {bytes} bytes");
        }

        Assert.True(quiet > frames * 9 / 10, $"only {quiet} of {frames} frames were steady");
        Assert.Equal(PlayerState.Player_Living, game.Player.PlayerState);
        Assert.True(game.Pools.listBulletController.Count(b => b.SceneObject.ActiveSelf) > 200, "bullets in flight");
        Assert.Contains(game.Pools.listBulletController, b => b.SceneObject.ActiveSelf && b.BulletType == BulletType.TOWER_BULLET);
    }
}
