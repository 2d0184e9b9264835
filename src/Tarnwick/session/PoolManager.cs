using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Keeps every object of the game scene that is made and discarded many times in a run. An object is free while
/// its scene object is inactive; a getter hands out the oldest free one (still inactive) or clones its template at
/// the origin. Callers place, activate and set up what they get before asking again; nothing is ever destroyed.
/// </summary>
public sealed class PoolManager : Behaviour
{
    // Templates, from the scene data.
    internal Template? bulletControllerPrefab;
    internal Template? towerControllerPrefab;
    internal Template? towerBodyControllerPRefab;
    internal Template? platformControllerPrefab;
    internal Template? leftCornerPlatformControllerPrefab;
    internal Template? rightCornerPlatformControllerPrefab;
    internal Template? wallControllerPrefab;
    internal Template[] itemControllerPrefabs = [];
    internal Template[] boosterControllerPrefabs = [];
    internal ObstaclePrefabConfiguration[] obstacleControllerPrefabConfigurations = [];

    // Pools: every object of a kind ever made in this scene, oldest first.
    internal readonly List<BulletController> listBulletController = new();
    internal readonly List<TowerController> listTowerController = new();
    internal readonly List<TowerBodyController> listTowerBodyController = new();
    internal readonly List<PlatformController> listPlatformController = new();
    internal readonly List<CornerPlatformController> listCornerPlatformController = new();
    internal readonly List<WallController> listWallController = new();
    internal readonly List<ItemController> listItemController = new();
    internal readonly List<BoosterController> listBoosterController = new();
    internal readonly List<ObstacleController> listObstacleController = new();

    // Per engine: cleared when the engine that made it is disposed or replaced.
    private static readonly EngineLocal<PoolManager> instance = new();

    /// <summary>The running engine's pool manager, or null.</summary>
    public static PoolManager? Instance => instance.Value;

    protected override void Awake()
    {
        // The newest pool manager wins: a scene's own replaces one left from before.
        instance.ClaimNewest(Engine, this);
    }

    protected override void OnDestroy()
    {
        instance.Release(Engine, this);
    }

    /// <summary>
    /// Makes the objects <paramref name="counts"/> asks for ahead of play, dormant: they wake when a getter first
    /// hands them out and are switched on, and take their place in the update order then, as fresh clones would, so
    /// making them early changes nothing a run does; it only spares play the making.
    /// </summary>
    internal void WarmUp(PoolWarmUp counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        Make(listPlatformController, platformControllerPrefab, counts.Platforms);
        Make(listCornerPlatformController, leftCornerPlatformControllerPrefab, counts.CornersOfEachHand);
        Make(listCornerPlatformController, rightCornerPlatformControllerPrefab, counts.CornersOfEachHand);
        Make(listWallController, wallControllerPrefab, counts.Walls);
        Make(listTowerController, towerControllerPrefab, counts.Towers);
        Make(listTowerBodyController, towerBodyControllerPRefab, counts.TowerBodies);
        Make(listBulletController, bulletControllerPrefab, PoolWarmUp.Bullets);
        for (int i = 0; i < itemControllerPrefabs.Length; i++)
        {
            var type = itemControllerPrefabs[i].Get<ItemController>()?.ItemType;
            int n = type switch { ItemType.COIN => counts.Coins, ItemType.MAGNET => counts.Magnets, ItemType.SHIELD => counts.Shields, _ => 0 };
            Make(listItemController, itemControllerPrefabs[i], n);
        }
        for (int i = 0; i < boosterControllerPrefabs.Length; i++)
        {
            var type = boosterControllerPrefabs[i].Get<BoosterController>()?.BoosterType;
            if (type is BoosterType t && (int)t < counts.BoostersByType.Length) Make(listBoosterController, boosterControllerPrefabs[i], counts.BoostersByType[(int)t]);
        }
        for (int i = 0; i < obstacleControllerPrefabConfigurations.Length; i++)
        {
            var config = obstacleControllerPrefabConfigurations[i];
            var variants = config.ObstacleControllerPrefabs;
            int type = (int)config.ObstacleType;
            if (type >= counts.ObstaclesPerVariant.Length) continue;
            for (int v = 0; v < variants.Length; v++) Make(listObstacleController, variants[v], counts.ObstaclesPerVariant[type]);
        }
    }

    private static void Make<T>(List<T> list, Template? template, int count) where T : Behaviour
    {
        if (template == null) return;
        for (int i = 0; i < count; i++)
        {
            var made = template.CloneDormant();
            list.Add(made.GetBehaviour<T>() ?? throw new ContentException($"template '{template.Name}' has no {typeof(T).Name} on its root"));
        }
    }

    /// <summary>Size of the platform template's mesh bounds: x across the path, y thickness, z along it (units).</summary>
    public Vector3 PlatformSize()
    {
        var renderer = Require(platformControllerPrefab, "platform").GetInChildren<MeshRenderer>()
            ?? throw new ContentException("platform template has no mesh renderer to size the path by");
        return renderer.WorldBounds.Size;
    }

    public BulletController GetBulletController() => GetAny(listBulletController, bulletControllerPrefab, "bullet");

    public TowerController GetTowerController() => GetAny(listTowerController, towerControllerPrefab, "tower");

    public TowerBodyController GetTowerBodyController() => GetAny(listTowerBodyController, towerBodyControllerPRefab, "tower body");

    public PlatformController GetPlatformController() => GetAny(listPlatformController, platformControllerPrefab, "platform");

    public WallController GetWallController() => GetAny(listWallController, wallControllerPrefab, "wall");

    public CornerPlatformController GetCornerPlatformController(CornerType cornerType)
    {
        for (int i = 0; i < listCornerPlatformController.Count; i++)
        {
            var c = listCornerPlatformController[i];
            if (IsFree(c) && c.CornerType == cornerType) return c;
        }
        var template = cornerType == CornerType.LEFT_CORNER ? leftCornerPlatformControllerPrefab : rightCornerPlatformControllerPrefab;
        return CloneInto(listCornerPlatformController, Require(template, cornerType == CornerType.LEFT_CORNER ? "left corner" : "right corner"));
    }

    public ItemController GetItemController(ItemType itemType)
    {
        for (int i = 0; i < listItemController.Count; i++)
        {
            var item = listItemController[i];
            if (IsFree(item) && item.ItemType == itemType) return item;
        }
        for (int i = 0; i < itemControllerPrefabs.Length; i++)
        {
            if (itemControllerPrefabs[i].Get<ItemController>()?.ItemType == itemType) return CloneInto(listItemController, itemControllerPrefabs[i]);
        }
        throw new ContentException($"no item template of kind {itemType}");
    }

    public BoosterController GetBoosterController(BoosterType boosterType)
    {
        for (int i = 0; i < listBoosterController.Count; i++)
        {
            var b = listBoosterController[i];
            if (IsFree(b) && b.BoosterType == boosterType) return b;
        }
        for (int i = 0; i < boosterControllerPrefabs.Length; i++)
        {
            if (boosterControllerPrefabs[i].Get<BoosterController>()?.BoosterType == boosterType) return CloneInto(listBoosterController, boosterControllerPrefabs[i]);
        }
        throw new ContentException($"no booster template of kind {boosterType}");
    }

    /// <summary>
    /// Draws one of the kind's variants at random on every call, then reuses a free obstacle with that variant's ID
    /// or clones the variant.
    /// </summary>
    public ObstacleController GetObstacleController(ObstacleType obstacleType)
    {
        ObstaclePrefabConfiguration? config = null;
        for (int i = 0; i < obstacleControllerPrefabConfigurations.Length; i++)
        {
            if (obstacleControllerPrefabConfigurations[i].ObstacleType == obstacleType)
            {
                config = obstacleControllerPrefabConfigurations[i];
                break;
            }
        }
        var variants = config?.ObstacleControllerPrefabs;
        if (variants == null || variants.Length == 0) throw new ContentException($"no obstacle template of kind {obstacleType}");

        string id = ObstacleIdOf(variants[Rng.Range(0, variants.Length)]);
        for (int i = 0; i < listObstacleController.Count; i++)
        {
            var o = listObstacleController[i];
            if (IsFree(o) && string.Equals(o.ObstacleID, id, StringComparison.Ordinal)) return o;
        }
        for (int i = 0; i < variants.Length; i++)
        {
            if (string.Equals(ObstacleIdOf(variants[i]), id, StringComparison.Ordinal)) return CloneInto(listObstacleController, variants[i]);
        }
        throw new InvalidOperationException("unreachable: the drawn variant is in the list");
    }

    /// <summary>The active tower whose transform is <paramref name="towerTrans"/> (a physics hit's root), or null.</summary>
    public TowerController? FindTowerController(Transform towerTrans)
    {
        for (int i = 0; i < listTowerController.Count; i++)
        {
            var t = listTowerController[i];
            if (t.SceneObject.ActiveInHierarchy && t.Transform == towerTrans) return t;
        }
        return null;
    }

    /// <summary>The wall whose transform is <paramref name="wallTrans"/>, active or not, or null.</summary>
    public WallController? FindWallController(Transform wallTrans)
    {
        for (int i = 0; i < listWallController.Count; i++)
        {
            if (listWallController[i].Transform == wallTrans) return listWallController[i];
        }
        return null;
    }

    private static bool IsFree(Behaviour b) => !b.SceneObject.ActiveSelf && !b.IsDestroyed;

    private T GetAny<T>(List<T> list, Template? template, string kind) where T : Behaviour
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (IsFree(list[i])) return list[i];
        }
        return CloneInto(list, Require(template, kind));
    }

    private static T CloneInto<T>(List<T> list, Template template) where T : Behaviour
    {
        var made = template.Clone();
        made.SetActive(false);
        var controller = made.GetBehaviour<T>()
            ?? throw new ContentException($"template '{template.Name}' has no {typeof(T).Name} on its root");
        list.Add(controller);
        return controller;
    }

    private static Template Require(Template? template, string kind) =>
        template ?? throw new ContentException($"the pools have no {kind} template");

    private static string ObstacleIdOf(Template variant) =>
        variant.Get<ObstacleController>()?.ObstacleID
            ?? throw new ContentException($"obstacle template '{variant.Name}' has no ObstacleController on its root");
}
