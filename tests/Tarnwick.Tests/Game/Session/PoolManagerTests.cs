/*
 * Checks how a PoolManager clones, reuses and looks up its pooled objects. xUnit builds a new
 * instance of the class for each test, so a test starts with its own headless engine and a manager
 * whose lists hold no clones yet. The constructor fills the manager with templates, then swaps in
 * small ones for towers, obstacles and items. A test asks for an object, switches its SceneObject
 * on or off to mark it as used or free, and asks again; the shared state is the manager's public
 * lists, whose counts show whether a request cloned.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

public sealed class PoolManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine is there when the body
    /// creates its first scene object. The fixed seed makes the obstacle draws repeatable from run
    /// to run.
    /// </summary>
    private readonly HeadlessHost host = new(seed: 3);
    private readonly PoolManager pools;

    public PoolManagerTests()
    {
        pools = new SceneObject("Pools").AddBehaviour<PoolManager>();
        // Fill has to run before the assignments below: they replace whatever it set for towers,
        // obstacles and items, and the other kinds keep their filled templates.
        new IngameTemplates().Fill(pools);
        pools.towerControllerPrefab = Simple<TowerController>("Tower");
        pools.obstacleControllerPrefabConfigurations =
        [
            new ObstaclePrefabConfiguration { obstacleType = ObstacleType.SAW_OBSTACLE, obstacleControllerPrefabs = [Obstacle(ObstacleType.SAW_OBSTACLE, "saw-a")] },
            new ObstaclePrefabConfiguration
            {
                obstacleType = ObstacleType.SPIKE_OBSTACLE,
                obstacleControllerPrefabs = [Obstacle(ObstacleType.SPIKE_OBSTACLE, "spike-a"), Obstacle(ObstacleType.SPIKE_OBSTACLE, "spike-b"), Obstacle(ObstacleType.SPIKE_OBSTACLE, "spike-c")],
            },
        ];
        pools.itemControllerPrefabs = [Item(ItemType.COIN), Item(ItemType.MAGNET), Item(ItemType.MAGNET)];
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The factory builds a new SceneObject with its own behaviour on each call, so two clones of
    /// one template never share an instance.
    /// </summary>
    private static Template Simple<T>(string name) where T : Behaviour, new() =>
        new(name, () => { var o = new SceneObject(name); o.AddBehaviour<T>(); return o; });

    /// <summary>
    /// One id serves as template name, object name and obstacleID, which lets a test tell the
    /// variants of one type apart.
    /// </summary>
    private static Template Obstacle(ObstacleType type, string id) =>
        new(id, () => { var o = new SceneObject(id); o.AddBehaviour(new ObstacleController { obstacleType = type, obstacleID = id }); return o; });

    private static Template Item(ItemType type) =>
        new("item-" + type, () => { var o = new SceneObject("item-" + type); o.AddBehaviour(new ItemController { itemType = type }); return o; });

    [Fact]
    public void A_got_object_stays_free_until_activated_and_a_clone_starts_inactive_at_the_origin()
    {
        var first = pools.GetPlatformController();
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, first.Transform.Position);
        Assert.Equal(Quaternion.Identity, first.Transform.Rotation);

        // Getting an object does not reserve it. The first one is still inactive, so the pool
        // counts it as free and returns it again; a caller has to activate it before the next
        // request to receive a different one.
        Assert.Same(first, pools.GetPlatformController());
        first.SceneObject.SetActive(true);
        var second = pools.GetPlatformController();
        Assert.NotSame(first, second);
        Assert.Equal(2, pools.listPlatformController.Count);
    }

    [Fact]
    public void The_oldest_free_object_is_handed_out_unchanged()
    {
        var made = new List<PlatformController>();
        for (int i = 0; i < 3; i++)
        {
            // Each object is activated inside the loop, otherwise the next call would return it
            // again. The list ends up with three objects, at Z 0, 10 and 20.
            var p = pools.GetPlatformController();
            p.Transform.Position = new Vector3(0, 0, 10 * i);
            p.SceneObject.SetActive(true);
            made.Add(p);
        }
        // Freed in reverse, the third object before the second. Getting the second one back
        // therefore shows that list order decides, not the time of release.
        made[2].SceneObject.SetActive(false);
        made[1].SceneObject.SetActive(false);

        var got = pools.GetPlatformController();
        Assert.Same(made[1], got);
        // The position from its earlier use is still there: reuse does not reset the transform, so
        // a caller must place the object itself.
        Assert.Equal(new Vector3(0, 0, 10), got.Transform.Position);
        Assert.Equal(3, pools.listPlatformController.Count);
    }

    [Fact]
    public void A_right_corner_is_cloned_while_only_left_ones_are_free()
    {
        // The left corner is never activated, so it is free during the next request and would be
        // returned if the pool ignored the corner type.
        var left = pools.GetCornerPlatformController(CornerType.LEFT_CORNER);
        var right = pools.GetCornerPlatformController(CornerType.RIGHT_CORNER);

        Assert.NotSame(left, right);
        Assert.Equal(CornerType.RIGHT_CORNER, right.CornerType);
        Assert.Equal(2, pools.listCornerPlatformController.Count);
        Assert.Same(left, pools.GetCornerPlatformController(CornerType.LEFT_CORNER));
    }

    [Fact]
    public void Items_come_from_the_first_template_of_their_kind()
    {
        var magnet = pools.GetItemController(ItemType.MAGNET);
        Assert.Equal(ItemType.MAGNET, magnet.ItemType);
        Assert.Equal("item-MAGNET", magnet.Name);
        magnet.SceneObject.SetActive(true);
        Assert.NotSame(magnet, pools.GetItemController(ItemType.MAGNET));
        Assert.Equal(ItemType.COIN, pools.GetItemController(ItemType.COIN).ItemType);
    }

    [Fact]
    public void Obstacle_variants_are_drawn_per_request_and_reused_only_by_their_own_id()
    {
        // Gathers the variant ids that come up. The seeded engine repeats the same 60 draws in
        // each run, so the check below that all three variants appear does not pass or fail by
        // chance.
        var seen = new HashSet<string>();
        var byId = new Dictionary<string, ObstacleController>();
        for (int i = 0; i < 60; i++)
        {
            var o = pools.GetObstacleController(ObstacleType.SPIKE_OBSTACLE);
            Assert.Equal(ObstacleType.SPIKE_OBSTACLE, o.ObstacleType);
            seen.Add(o.ObstacleID);
            // Nothing is activated, so each variant is cloned once and then handed out again.
            if (byId.TryGetValue(o.ObstacleID, out var earlier)) Assert.Same(earlier, o);
            else byId[o.ObstacleID] = o;
        }
        Assert.Equal(new HashSet<string> { "spike-a", "spike-b", "spike-c" }, seen);
        // Sixty requests leave three clones, one for each variant, because an inactive clone is
        // reused whenever its id is drawn again.
        Assert.Equal(3, pools.listObstacleController.Count);

        // With every spike variant in use except "spike-a", a draw of "spike-b" clones rather than taking "spike-a".
        byId["spike-b"].SceneObject.SetActive(true);
        // Now "spike-a" is the one free spike. The first draw of "spike-b" or "spike-c" has to
        // clone, and as that clone stays inactive, later draws of its id can reuse it.
        byId["spike-c"].SceneObject.SetActive(true);
        for (int i = 0; i < 30; i++)
        {
            var o = pools.GetObstacleController(ObstacleType.SPIKE_OBSTACLE);
            if (o.ObstacleID == "spike-a") Assert.Same(byId["spike-a"], o);
            else Assert.False(ReferenceEquals(byId["spike-a"], o));
        }
        Assert.Equal("saw-a", pools.GetObstacleController(ObstacleType.SAW_OBSTACLE).ObstacleID);
    }

    [Fact]
    public void Towers_are_found_only_while_active_and_walls_also_when_inactive()
    {
        var tower = pools.GetTowerController();
        // The tower has been handed out but not activated, so the lookup by transform skips it and
        // returns null until SetActive(true).
        Assert.Null(pools.FindTowerController(tower.Transform));
        tower.SceneObject.SetActive(true);
        Assert.Same(tower, pools.FindTowerController(tower.Transform));

        var wall = pools.GetWallController();
        // The wall was not activated either, yet it is found. The tower's transform gives null
        // here because the lookup searches the walls.
        Assert.Same(wall, pools.FindWallController(wall.Transform));
        Assert.Null(pools.FindWallController(tower.Transform));
    }

    [Fact]
    public void Platform_size_is_the_templates_mesh_bounds_without_cloning()
    {
        // The size is 10 wide and 30 long, compared to three decimals. The empty list at the end
        // shows that it was measured on the template, so asking for it adds nothing to the pool.
        var size = pools.PlatformSize();
        Assert.Equal(10f, size.X, 3);
        Assert.Equal(30f, size.Z, 3);
        Assert.InRange(size.Y, 0.4f, 1f);
        Assert.Empty(pools.listPlatformController);
    }

    [Fact]
    public void A_missing_template_is_reported_by_kind()
    {
        // Two ways for a template to be missing: an empty array and a null field. Both end in a
        // ContentException, whose message names the kind or, for boosters, the requested type.
        pools.boosterControllerPrefabs = [];
        pools.bulletControllerPrefab = null;
        var e = Assert.Throws<ContentException>(() => pools.GetBulletController());
        Assert.Contains("bullet", e.Message);
        Assert.Contains("BULLET_LINE_BOOSTER", Assert.Throws<ContentException>(() => pools.GetBoosterController(BoosterType.BULLET_LINE_BOOSTER)).Message);
    }

    [Fact]
    public void The_newest_pool_manager_replaces_the_one_before()
    {
        // Adding the second manager takes over Instance and destroys the first at once, with no
        // frame stepped in between. Destroying the newer one then leaves Instance null; it does
        // not fall back to the older.
        var newer = new SceneObject("Pools2").AddBehaviour<PoolManager>();
        Assert.Same(newer, PoolManager.Instance);
        Assert.True(pools.IsDestroyed);
        newer.SceneObject.Destroy();
        Assert.Null(PoolManager.Instance);
    }
}
