using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

/// <summary>What a platform carries: zones, tower slots, boosters, obstacles and the item placement search.</summary>
public sealed class PlatformPopulationTests : IDisposable
{
    /// <summary>
    /// Offsets from a zone's centre, which is a slot itself, with four more around it. The index in
    /// this array is the slot number that SlotOf returns.
    /// </summary>
    private static readonly Vector3[] SlotOffsets =
        [Vector3.Zero, new(3f, 0, 2.5f), new(-3f, 0, 2.5f), new(3f, 0, -2.5f), new(-3f, 0, -2.5f)];

    private readonly GameSceneFixture game = new(seed: 12);
    /// <summary>
    /// Number of platforms set up so far. It spaces them 100 units apart, so the 20-unit search in
    /// Around cannot reach a neighbour's place.
    /// </summary>
    private int placed;

    public void Dispose() => game.Dispose();

    /// <summary>What stood on one platform after its setup, positions relative to its centre (x across, z along).</summary>
    private sealed record Load(List<Vector3> Towers, List<Vector3> Boosters, List<Vector3> Items, List<Vector3> Obstacles)
    {
        /// <summary>
        /// Zones are centred on z = 0, 10 and -10 and numbered 0, 1 and 2. The limits belong to the
        /// middle zone, so z = 5 gives 0, while a tower at -10 + 2.5 = -7.5 gives 2.
        /// </summary>
        public static int ZoneOf(Vector3 local) => local.Z > 5f ? 1 : local.Z < -5f ? 2 : 0;
    }

    /// <summary>
    /// Only one platform is built on the path, and as the first one it stays bare, so whatever the
    /// pools hold later comes from Populate or from the test itself.
    /// </summary>
    private void Start(LevelConfiguration level)
    {
        game.Load([level], initialPlatformAmount: 1);
        game.Host.Step();
    }

    /// <summary>
    /// Coins are an exact count, while magnet and shield are chances of one item each.
    /// </summary>
    private static PlatformParamsConfiguration Entry(int coins, float magnet = 0f, float shield = 0f)
    {
        var e = new PlatformParamsConfiguration();
        e.SetCoinItemAmount(coins);
        e.SetMagnetItemFrequency(magnet);
        e.SetShieldItemFrequency(shield);
        return e;
    }

    /// <summary>
    /// Sets a platform up far off the path (so nothing else touches what it carries), waits for its items to find
    /// their places, records what stands on it and sends it all back to the pools.
    /// </summary>
    private Load Populate(PlatformParamsConfiguration entry)
    {
        // The platform is placed and turned before it is set up, so that its load is laid out
        // around the new centre.
        var platform = game.Pools.GetPlatformController();
        Vector3 centre = new(1000f, 0f, 200f + 100f * placed++);
        platform.Transform.Position = centre;
        platform.Transform.Forward = WorldFrame.Forward;
        platform.SceneObject.SetActive(true);
        platform.OnSetup(entry, false);
        // An item's collider is switched on only once it has found its place, which makes it the
        // sign that the search is over. With no active items the condition holds at once.
        game.Host.StepUntil(() => ActiveItems().TrueForAll(i => i.MeshCollider!.Enabled), 60);

        // Positions have to be read before the clearing below, because Around skips inactive
        // objects.
        var load = new Load(Around(game.Pools.listTowerController, centre), Around(game.Pools.listBoosterController, centre),
            Around(game.Pools.listItemController, centre), Around(game.Pools.listObstacleController, centre));
        Clear(game.Pools.listTowerController);
        Clear(game.Pools.listBoosterController);
        Clear(game.Pools.listItemController);
        Clear(game.Pools.listObstacleController);
        platform.SceneObject.SetActive(false);
        return load;
    }

    private List<ItemController> ActiveItems() => game.Pools.listItemController.Where(i => i.SceneObject.ActiveSelf).ToList();

    /// <summary>
    /// The farthest point of a platform is about 15.8 from its centre (15 along, 5 across), so a
    /// radius of 20 covers it all. Subtracting the centre is enough to get local positions because
    /// the platforms face forward.
    /// </summary>
    private static List<Vector3> Around<T>(List<T> pool, Vector3 centre) where T : Behaviour =>
        pool.Where(b => b.SceneObject.ActiveSelf && Vector3.Distance(b.Transform.Position, centre) < 20f)
            .Select(b => b.Transform.Position - centre).ToList();

    /// <summary>
    /// Switches off the whole pool, not just one platform's share. The objects stay in the list and
    /// can be handed out again, so a pool list may hold inactive ones.
    /// </summary>
    private static void Clear<T>(List<T> pool) where T : Behaviour
    {
        foreach (var b in pool) b.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A frequency of 0 leaves that kind's list as the fixture's level has it. The single path of
    /// 40 keeps corners away from the platforms a test builds, and no walls are asked for.
    /// </summary>
    private static LevelConfiguration Record(float towerFrequency = 0f, int towers = 1, float boosterFrequency = 0f, float obstacleFrequency = 0f)
    {
        var level = GameSceneFixture.Level(total: 40, perPathMin: 40, perPathMax: 41, walls: 0);
        if (towerFrequency > 0f) level.listTowerConfiguration = [new TowerConfiguration { frequency = towerFrequency, towerAmountPerPath = towers }];
        if (boosterFrequency > 0f) level.listBoosterConfiguration = [new BoosterConfiguration { frequency = boosterFrequency, boosterType = BoosterType.FIRE_POWER_BOOSTER, minBoostUpAmount = -2, maxBoostUpAmount = 2 }];
        if (obstacleFrequency > 0f) level.listObstacleConfiguration = [new ObstacleConfiguration { frequency = obstacleFrequency, obstacleType = ObstacleType.SPIKE_OBSTACLE }];
        return level;
    }

    [Fact]
    public void Items_towers_and_the_obstacle_each_take_their_own_zone_and_the_zones_are_drawn_at_random()
    {
        Start(Record(towerFrequency: 1f, towers: 2, obstacleFrequency: 1f));
        var itemZones = new HashSet<int>();
        for (int n = 0; n < 60; n++)
        {
            var load = Populate(Entry(coins: 3, magnet: 0.5f));
            // Three coins always, plus a magnet on about half of the platforms.
            Assert.InRange(load.Items.Count, 3, 4);
            Assert.Equal(2, load.Towers.Count);
            var obstacle = Assert.Single(load.Obstacles);

            int items = Load.ZoneOf(load.Items[0]);
            Assert.All(load.Items, i => Assert.Equal(items, Load.ZoneOf(i)));
            int towers = Load.ZoneOf(load.Towers[0]);
            Assert.All(load.Towers, t => Assert.Equal(towers, Load.ZoneOf(t)));
            int hazard = Load.ZoneOf(obstacle);
            // The set drops duplicates, so it has three members only if all three zones differ.
            Assert.Equal(3, new HashSet<int> { items, towers, hazard }.Count);
            itemZones.Add(items);

            // On the platform: across it within its width, along it within 5 of the zone's centre.
            float[] centres = [0f, 10f, -10f];
            foreach (var p in load.Items.Append(obstacle))
            {
                Assert.InRange(p.X, -5f, 5f);
                // For example, an item at z = 12 is in zone 1, whose centre is 10, which leaves 2.
                Assert.InRange(p.Z - centres[Load.ZoneOf(p)], -5f, 5f);
            }
        }
        // With equal chances, 60 draws would miss one of the three zones less than once in a
        // billion runs.
        Assert.Equal(3, itemZones.Count);
    }

    /// <summary>
    /// Towers are served first and stop at the five slots, so 7 asked for become 5. A booster is
    /// placed only if a slot is left over.
    /// </summary>
    public static TheoryData<float, int, float, int, int> SlotCases => new()
    {
        // tower frequency, towers per platform, booster frequency, towers placed, boosters placed
        { 1f, 7, 1f, 5, 0 },
        { 1f, 5, 1f, 5, 0 },
        { 1f, 4, 1f, 4, 1 },
        { 1f, 1, 0f, 1, 0 },
        { 0f, 3, 1f, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(SlotCases))]
    public void Towers_and_the_booster_take_distinct_slots_of_the_five(float towerFrequency, int towers, float boosterFrequency, int placedTowers, int placedBoosters)
    {
        Start(Record(towerFrequency, towers, boosterFrequency));
        var boosterSlots = new HashSet<int>();
        for (int n = 0; n < 40; n++)
        {
            var load = Populate(Entry(coins: 0));
            Assert.Equal(placedTowers, load.Towers.Count);
            Assert.Equal(placedBoosters, load.Boosters.Count);
            var all = load.Towers.Concat(load.Boosters).ToList();
            // Slots lie at most 2.5 from their zone's centre along z, so rounding to the nearest
            // ten finds that centre: 7.5 and 12.5 both give 10.
            float zoneCentre = MathF.Round(all[0].Z / 10f) * 10f;
            var slots = all.Select(p => SlotOf(p - new Vector3(0f, 0f, zoneCentre))).ToList();
            Assert.DoesNotContain(-1, slots);
            Assert.Equal(slots.Count, slots.Distinct().Count());
            // Boosters were appended after the towers, so the last slot is the booster's.
            if (placedBoosters > 0) boosterSlots.Add(slots[^1]);
        }
        // With no towers a booster may stand on any slot, the zone's centre among them.
        if (placedTowers == 0) Assert.Equal(5, boosterSlots.Count);
    }

    /// <summary>
    /// Slots are more than 3 units apart, so the small tolerance can match only one. A result of -1
    /// means the offset is no slot.
    /// </summary>
    private static int SlotOf(Vector3 offset)
    {
        for (int i = 0; i < SlotOffsets.Length; i++) if (Vector3.Distance(SlotOffsets[i], offset) < 1e-3f) return i;
        return -1;
    }

    [Fact]
    public void A_booster_carries_an_amount_drawn_from_its_range()
    {
        Start(Record(boosterFrequency: 1f));
        var amounts = new HashSet<int>();
        for (int n = 0; n < 40; n++)
        {
            Populate(Entry(coins: 0));
            // Populate has already switched the booster off, but it stays in the pool list with
            // the amount it was last given.
            amounts.UnionWith(game.Pools.listBoosterController.Select(b => b.BoostAmount));
        }
        // The upper limit of the range is not drawn: -2 to 2 yields -2, -1, 0 and 1.
        Assert.Equal(new HashSet<int> { -2, -1, 0, 1 }, amounts);
    }

    [Fact]
    public void No_coins_and_failed_magnet_and_shield_rolls_leave_a_platform_without_items()
    {
        Start(Record());
        for (int n = 0; n < 20; n++) Assert.Empty(Populate(Entry(coins: 0)).Items);
        // An empty pool shows that no item was even created, which a check of active items alone
        // could not tell.
        Assert.Empty(game.Pools.listItemController);
        // And certain rolls give one of each.
        var items = Populate(Entry(coins: 2, magnet: 1f, shield: 1f)).Items;
        Assert.Equal(4, items.Count);
        // The pool was empty until now, so its order is the order of creation: magnet, shield,
        // then the coins.
        Assert.Equal(new[] { ItemType.MAGNET, ItemType.SHIELD, ItemType.COIN, ItemType.COIN }, game.Pools.listItemController.Select(i => i.ItemType));
    }

    [Fact]
    public void The_platform_under_the_player_at_the_start_carries_nothing_and_the_rest_everything_they_draw()
    {
        game.Load([Record(towerFrequency: 1f, boosterFrequency: 1f, obstacleFrequency: 1f)], initialPlatformAmount: 6);
        game.Host.Step();
        var platforms = game.Pools.listPlatformController;
        for (int i = 0; i < platforms.Count; i++)
        {
            Vector3 c = platforms[i].Transform.Position;
            // These platforms lie 30 apart on the path, so the 20-unit search reaches into the
            // next one. A tower at -12.5 on the neighbour shows up here at 17.5, and the limit of
            // 15 leaves it out.
            int towers = Around(game.Pools.listTowerController, c).Count(p => MathF.Abs(p.Z) < 15f);
            int obstacles = Around(game.Pools.listObstacleController, c).Count(p => MathF.Abs(p.Z) < 15f);
            int boosters = Around(game.Pools.listBoosterController, c).Count(p => MathF.Abs(p.Z) < 15f);
            Assert.Equal(i == 0 ? (0, 0, 0) : (1, 1, 1), (towers, obstacles, boosters));
        }
    }

    /// <summary>
    /// Below a sum of 1 the remainder means no towers, so 0.25 fills a quarter of the platforms.
    /// Above it the weights are scaled: 0.7 / 1.3 is about 0.54 and 0.6 / 1.3 about 0.46.
    /// </summary>
    public static TheoryData<float[], float[]> PickShares => new()
    {
        // tower entries' frequencies, the share of platforms each one's towers stand on
        { new[] { 0.25f }, new[] { 0.25f } },
        { new[] { 0.7f, 0.6f }, new[] { 0.7f / 1.3f, 0.6f / 1.3f } },
    };

    [Theory]
    [MemberData(nameof(PickShares))]
    public void The_tower_pick_follows_the_weights_probabilities_below_a_sum_of_1_and_shares_above(float[] frequencies, float[] shares)
    {
        var level = Record();
        // Entry i places i + 1 towers, so a platform tells which entry was picked.
        level.listTowerConfiguration = frequencies.Select((f, i) => new TowerConfiguration { frequency = f, towerAmountPerPath = i + 1 }).ToList();
        Start(level);
        const int platforms = 500;
        var picked = new int[frequencies.Length];
        for (int n = 0; n < platforms; n++)
        {
            int count = Populate(Entry(coins: 0)).Towers.Count;
            // No towers means that no entry was picked, and such a platform counts only in the
            // total.
            if (count > 0) picked[count - 1]++;
        }
        // Over 500 draws a share near one half has a standard deviation of about 0.022, so a
        // margin of 0.06 allows for a little over 2.5 of them.
        for (int i = 0; i < shares.Length; i++) Assert.InRange(picked[i] / (double)platforms, shares[i] - 0.06, shares[i] + 0.06);
    }

    /// <summary>
    /// A platform far from the path whose item zone is covered by something on the item layer: the whole stretch of
    /// the centre line the items may use.
    /// </summary>
    private (PlatformController Platform, SceneObject Blocker, Vector3 Centre) PlatformWithItemsBlocked(Vector3? at = null)
    {
        if (!game.Host.Engine.Scenes.IsRegistered("IngameUnderTest")) Start(Record());
        var platform = game.Pools.GetPlatformController();
        Vector3 centre = at ?? new(1000f, 0f, 500f);
        platform.Transform.Position = centre;
        platform.Transform.Forward = WorldFrame.Forward;
        platform.SceneObject.SetActive(true);
        var blocker = new SceneObject("Blocker") { Layer = GameLayers.Item };
        blocker.Transform.Position = centre;
        blocker.AddBehaviour(new BoxCollider { Size = new Vector3(1f, 2f, 11f) });
        return (platform, blocker, centre);
    }

    [Fact]
    public void An_item_whose_place_is_taken_tries_a_new_one_each_frame_and_the_next_items_wait_for_it()
    {
        var (platform, blocker, centre) = PlatformWithItemsBlocked();

        platform.StartRoutine(platform.CRCreateItems(centre, false, false, 3));
        // The routine runs up to its first wait as soon as it is started, so one item exists
        // before any step, although three were asked for.
        var first = Assert.Single(game.Pools.listItemController);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.False(first.MeshCollider!.Enabled);
        var places = new HashSet<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            game.Host.Step();
            places.Add(first.Transform.Position);
            Assert.InRange(first.Transform.Position.Z - centre.Z, -5f, 5f);
            // The search moves only along the centre line. The shift across the platform comes
            // after a place is found, so x must not change yet.
            Assert.Equal(centre.X, first.Transform.Position.X);
        }
        // Allows for one repeated place among the ten steps.
        Assert.True(places.Count >= 9, "the item did not try a new place each frame");
        Assert.Single(game.Pools.listItemController);

        blocker.SetActive(false);
        Assert.True(game.Host.StepUntil(() => game.Pools.listItemController.Count == 3 && ActiveItems().TrueForAll(i => i.MeshCollider!.Enabled), 30));
        Assert.True(first.MeshCollider.Enabled);
        // Its setup moved it across the platform and set it spinning.
        Assert.NotEqual(centre.X, first.Transform.Position.X);
        Assert.InRange(first.rotatingSpeed, first.minRotatingSpeed, first.maxRotatingSpeed);
    }

    /// <summary>
    /// A platform set up again while an item still waits for a place: recycled first (the wait stops with it), the
    /// new set-up places exactly its own items; still running, both set-ups place all of theirs.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 3 + 2)]
    public void A_platform_set_up_again_while_an_item_waits_places_every_item_asked_for(bool recycled, int expected)
    {
        var (platform, blocker, centre) = PlatformWithItemsBlocked();

        platform.Launch(platform.CRCreateItems(centre, false, false, 3));
        var waiting = Assert.Single(game.Pools.listItemController);
        game.Host.Step();
        if (recycled)
        {
            // The item it held waiting goes back to its pool with it.
            platform.SceneObject.SetActive(false);
            Assert.False(waiting.SceneObject.ActiveSelf);
            platform.SceneObject.SetActive(true);
        }
        platform.Launch(platform.CRCreateItems(centre, false, false, 2));
        blocker.SetActive(false);

        Assert.True(game.Host.StepUntil(() => ActiveItems().Count == expected && ActiveItems().TrueForAll(i => i.MeshCollider!.Enabled), 60),
            $"{ActiveItems().Count} items placed, {ActiveItems().Count(i => i.MeshCollider!.Enabled)} set up");
        game.Host.StepSeconds(0.5f);
        Assert.Equal(expected, ActiveItems().Count);
    }

    /// <summary>
    /// A coin out of the pool waiting for a free place ahead of the runner: on the runner's line, it runs through
    /// it; beside it, the coin was last used along world left, and that direction puts the runner past it. Either
    /// way it waits untouched, and is set up once a place is free: never collected, recycled or set up while back
    /// in its pool.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(2f, true)]
    public void A_coin_waiting_for_a_place_is_neither_collected_nor_recycled_before_it_is_set_up(float across, bool lastUsedAlongLeft)
    {
        Start(Record());
        game.RunUntilLiving();
        if (lastUsedAlongLeft)
        {
            var used = game.Pools.GetItemController(ItemType.COIN);
            used.Transform.Position = new Vector3(-2000f, 0f, 0f);
            used.Transform.Forward = WorldFrame.Left;
            used.SceneObject.SetActive(true);
            used.OnSetup();
            used.SceneObject.SetActive(false);
        }
        Vector3 player = game.Player.Transform.Position;
        var (platform, blocker, centre) = PlatformWithItemsBlocked(new Vector3(player.X + across, 0f, player.Z + 40f));
        platform.Launch(platform.CRCreateItems(centre, false, false, 1));
        var waiting = Assert.Single(ActiveItems());

        Assert.True(game.Host.StepUntil(() => !waiting.SceneObject.ActiveSelf || game.Player.Transform.Position.Z > centre.Z + 20f, 600));
        Assert.True(waiting.SceneObject.ActiveSelf, "the waiting coin went back to its pool");
        Assert.False(waiting.IsPlaced);
        Assert.Empty(game.Named("coin"));

        blocker.SetActive(false);
        game.Host.Step(2);
        Assert.True(waiting.MeshCollider!.Enabled);
        Assert.DoesNotContain(game.Warnings, w => w.Contains("routine on", StringComparison.Ordinal));
    }
}
