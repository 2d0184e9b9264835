using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Combat;

/// <summary>Small fixtures of the fight: a standing runner, hand-placed towers and walls, bullets fired by hand.</summary>
internal static class CombatKit
{
    /// <summary>A straight path, no walls, nothing on the platforms, and a runner whose running speed is 0: it stands where it starts.</summary>
    public static LevelConfiguration Standing() =>
        GameSceneFixture.Level(total: 60, perPathMin: 60, perPathMax: 61, walls: 0, coinsMin: 0, coinsMax: 0, speed: 0, steering: 15);

    /// <summary>Loads <paramref name="level"/>, runs until play has begun and silences the runner's gun (a volley of 0 bullets).</summary>
    public static void Begin(GameSceneFixture game, LevelConfiguration level, bool quietGun = true)
    {
        game.Load([level]);
        // The runner takes its values in its first frame; the first volley leaves as play begins.
        game.Host.Step();
        if (quietGun) game.Player.bulletLineAmount = 0;
        game.RunUntilLiving();
    }

    public static TowerConfiguration Tower(int health = 30, int segments = 2, int range = 15, float fireRate = 2f, int damage = 3, float boosterFrequency = 0f) => new()
    {
        minHealthAmount = health,
        maxHealthAmount = health + 1,
        towerHeightAmount = segments,
        towerDetectRange = range,
        towerFireRate = fireRate,
        minDamageAmount = damage,
        maxDamageAmount = damage + 1,
        boosterFrequency = boosterFrequency,
        bulletMovementSpeed = 50,
    };

    /// <summary>
    /// A tower from the pools, placed at <paramref name="at"/> facing along the path and set up. A runner behind it
    /// along its forward has not passed it; one ahead has (and the tower goes once it is 15 units past).
    /// </summary>
    public static TowerController PlaceTower(GameSceneFixture game, Vector3 at, TowerConfiguration config, Vector3? forward = null)
    {
        var tower = game.Pools.GetTowerController();
        tower.Transform.Position = at;
        tower.Transform.Forward = forward ?? WorldFrame.Forward;
        tower.SceneObject.SetActive(true);
        tower.OnSetup(config);
        return tower;
    }

    public static WallController PlaceWall(GameSceneFixture game, Vector3 at, int health)
    {
        var wall = game.Pools.GetWallController();
        wall.Transform.Position = at;
        wall.Transform.Forward = WorldFrame.Forward;
        wall.SceneObject.SetActive(true);
        wall.OnSetup(health);
        return wall;
    }

    public static BulletController Fire(GameSceneFixture game, BulletType type, Vector3 at, Vector3 direction, int speed = 100, int damage = 1, int distance = 30)
    {
        var bullet = game.Pools.GetBulletController();
        bullet.Transform.Position = at;
        bullet.Transform.Forward = direction;
        bullet.SceneObject.SetActive(true);
        bullet.OnSetup(type, speed, damage, distance);
        return bullet;
    }

    public static bool Active(Behaviour b) => b.SceneObject.ActiveInHierarchy;

    /// <summary>Names of the one-shot sounds started since the history was last cleared, oldest first.</summary>
    public static List<string> Sounds() => AudioSystem.Current.History.Where(h => h.OneShot).Select(h => h.ClipName).ToList();
}
