using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Pickups;

/// <summary>
/// The real game scene on a long straight path with nothing on its platforms, the player running (or held still
/// where a test puts it), and the real templates to place items, boosters and obstacles by hand.
/// </summary>
internal sealed class PickupScene : IDisposable
{
    public PickupScene(int seed = 21)
    {
        Game = new GameSceneFixture(seed);
        var level = GameSceneFixture.Level(total: 60, perPathMin: 60, perPathMax: 61, walls: 0, coinsMin: 0, coinsMax: 0, speed: 20, steering: 16);
        level.magnetItemFrequency = 0f;
        level.shieldItemFrequency = 0f;
        Game.Load([level]);
        Game.RunUntilLiving();
    }

    public GameSceneFixture Game { get; }

    public PlayerController Player => Game.Player;

    public HeadlessHost Host => Game.Host;

    public void Dispose() => Game.Dispose();

    /// <summary>Keeps the player living where it stands: its per-frame step does nothing while control is stopped.</summary>
    public void HoldPlayer(Vector3 at)
    {
        Player.isStopControl = true;
        Player.Transform.Position = at;
    }

    /// <summary>The death the contact test brings about, without an obstacle.</summary>
    public void KillPlayer()
    {
        Player.isStopControl = true;
        Player.PlayerDied();
        Game.Session.HandlePlayerDied();
    }

    /// <summary>Makes every platform of the path this wide (units), as if its template were.</summary>
    public void PlatformWidth(float width) => Game.Session.PlatformSize = new Vector3(width, 0.5f, 30f);

    /// <summary>An item from the pools, placed, turned, activated and set up as a platform does.</summary>
    public ItemController Item(ItemType type, Vector3 at, Vector3? forward = null, bool setup = true)
    {
        var item = Game.Pools.GetItemController(type);
        item.Transform.Position = at;
        item.Transform.Forward = forward ?? WorldFrame.Forward;
        item.SceneObject.SetActive(true);
        if (setup) item.OnSetup();
        return item;
    }

    public BoosterController Booster(BoosterType type, Vector3 at, int amount, Vector3? forward = null)
    {
        var booster = Game.Pools.GetBoosterController(type);
        booster.Transform.Position = at;
        booster.Transform.Forward = forward ?? WorldFrame.Forward;
        booster.SceneObject.SetActive(true);
        booster.OnSetup(amount);
        return booster;
    }

    /// <summary>A fresh clone of the obstacle variant <paramref name="id"/>, placed, turned and activated; set up when asked.</summary>
    public ObstacleController Obstacle(string id, Vector3 at, Vector3? forward = null, bool setup = true)
    {
        var template = Variant(id);
        var o = template.Clone().GetBehaviour<ObstacleController>()!;
        o.Transform.Position = at;
        o.Transform.Forward = forward ?? WorldFrame.Forward;
        o.SceneObject.SetActive(true);
        if (setup) o.OnSetup();
        return o;
    }

    public Template Variant(string id)
    {
        foreach (var kind in Game.Pools.obstacleControllerPrefabConfigurations)
        {
            foreach (var t in kind.ObstacleControllerPrefabs)
            {
                if (t.Get<ObstacleController>()!.ObstacleID == id) return t;
            }
        }
        throw new InvalidOperationException($"no obstacle variant {id}");
    }

    /// <summary>The obstacle variants the scene's templates carry, by kind.</summary>
    public static readonly (ObstacleType Kind, string Id)[] Variants =
    [
        (ObstacleType.SPIKE_OBSTACLE, "Spike_0"), (ObstacleType.SPIKE_OBSTACLE, "Spike_1"),
        (ObstacleType.SAW_OBSTACLE, "Saw_0"), (ObstacleType.SAW_OBSTACLE, "Saw_1"),
        (ObstacleType.SPINNER_OBSTACLE, "Spinner_0"), (ObstacleType.SPINNER_OBSTACLE, "Spinner_1"),
        (ObstacleType.SWINGER_OBSTACLE, "Swinger_0"), (ObstacleType.SWINGER_OBSTACLE, "Swinger_1"),
    ];

    public static TheoryData<string> VariantIds(params ObstacleType[] kinds)
    {
        var data = new TheoryData<string>();
        foreach (var (kind, id) in Variants)
        {
            if (kinds.Length == 0 || Array.IndexOf(kinds, kind) >= 0) data.Add(id);
        }
        return data;
    }

    /// <summary>Signed offset of <paramref name="p"/> from <paramref name="origin"/> along <paramref name="axis"/>.</summary>
    public static float Along(Vector3 p, Vector3 origin, Vector3 axis) => Vector3.Dot(p - origin, axis);
}
