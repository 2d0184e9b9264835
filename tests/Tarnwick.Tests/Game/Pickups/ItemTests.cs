/*
 * Checks items in a PickupScene, from their random placement through spinning and magnet flight to
 * collection. Tests that need an exact place set the position again after creating the item,
 * because setup shifts it sideways by a random amount. Most then step the host and read the item's
 * state, the player's modes, the coin count and the event log. A collected item shows as an
 * inactive object, which is what the StepUntil calls wait for.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Pickups;

/// <summary>Items: placed across the platform, collected on touch, drawn to a magnet, recycled once passed.</summary>
public sealed class ItemTests : IDisposable
{
    /// <summary>
    /// Length of one host step in seconds; it turns speeds per second into the change expected per
    /// frame.
    /// </summary>
    private const float Dt = HeadlessHost.DefaultFrameTime;

    private readonly PickupScene scene = new();

    public void Dispose() => scene.Dispose();

    private PlayerController Player => scene.Player;

    private int CollectedCoins => ServicesManager.Instance!.CoinManager.CollectedCoins;

    /// <summary>Somewhere no player or platform comes near.</summary>
    private static readonly Vector3 Aside = new(3000f, 0f, 3000f);

    public static TheoryData<string> PathDirections => new() { "forward", "left" };

    private static Vector3 Direction(string name) => name == "left" ? WorldFrame.Left : WorldFrame.Forward;

    /// <summary>
    /// The range follows from the widths: half the platform is 7.5, and half of a 1 unit item is
    /// 0.5, leaving 7 to either side. Running it along two path directions shows that the shift
    /// follows the item's own right and not world X.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathDirections))]
    public void Setup_puts_an_item_1_unit_wide_anywhere_from_7_left_to_7_right_of_the_centre_line_of_a_15_wide_platform(string path)
    {
        scene.PlatformWidth(15f);
        Vector3 forward = Direction(path);
        // A unit cube as the item's look: half of it must stay on the platform.
        var o = new SceneObject("UnitItem") { Layer = GameLayers.Item };
        var renderer = o.AddBehaviour(new MeshRenderer { Mesh = MeshBuilder.CreateBox("unit", Vector3.One) });
        var item = o.AddBehaviour(new ItemController { itemType = ItemType.MAGNET, meshRenderer = renderer });
        var across = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            // Setup moves the item from where it is, so position and heading are put back before
            // every draw; otherwise the shifts would add up and leave the range.
            o.Transform.Position = Aside;
            o.Transform.Forward = forward;
            item.OnSetup();
            Vector3 right = o.Transform.Right;
            across.Add(PickupScene.Along(o.Transform.Position, Aside, right));
            // The shift must be purely sideways, with no movement along the path.
            Assert.Equal(0f, PickupScene.Along(o.Transform.Position, Aside, forward), 4);
            Assert.True(Vector3.Distance(forward, item.forwardDir) < 1e-5f);
            Assert.InRange(item.rotatingSpeed, 150f, 350f);
        }
        Assert.All(across, x => Assert.InRange(x, -7.0001f, 7.0001f));
        // Staying inside the limits isn't enough, as an item left in the middle would too. The
        // draws must come within 0.2 of both ends, and the average below catches a lean to one
        // side.
        Assert.True(across.Min() < -6.8f && across.Max() > 6.8f, $"placed only between {across.Min()} and {across.Max()}");
        Assert.InRange(across.Average(), -0.5f, 0.5f);
    }

    [Fact]
    public void An_item_spins_about_the_up_axis_at_its_drawn_speed()
    {
        var coin = scene.Item(ItemType.COIN, Aside);
        Vector3 before = coin.Transform.Forward;
        scene.Host.Step(6);
        float turned = MathEx.Angle(before, coin.Transform.Forward);
        // Speeds lie between 150 and 350 degrees a second, so six frames of a sixtieth turn the
        // item by 15 to 35 degrees, well short of the 180 where an angle between two directions
        // becomes ambiguous.
        Assert.Equal(coin.rotatingSpeed * 6 * Dt, turned, 2);
        // A forward vector that stays level shows that the turn was about the up axis.
        Assert.Equal(0f, coin.Transform.Forward.Y, 5);
    }

    public static TheoryData<ItemType, string> Kinds => new()
    {
        { ItemType.COIN, "coin" },
        { ItemType.MAGNET, "item" },
        { ItemType.SHIELD, "item" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Running_into_an_item_collects_it_by_its_kind_and_detaches_it(ItemType type, string eventName)
    {
        var holder = new SceneObject("Holder");
        var item = scene.Item(type, Player.Transform.Position + new Vector3(0f, 0f, 12f));
        // Undoes the sideways shift from setup, so that the item lies straight in the runner's
        // way.
        item.Transform.Position = Player.Transform.Position + new Vector3(0f, 0f, 12f);
        // Parented on purpose, keeping its world position, so that the null parent below proves
        // that collecting detaches it.
        item.Transform.SetParent(holder.Transform, keepWorld: true);
        int coins = CollectedCoins;

        Assert.True(scene.Host.StepUntil(() => !item.SceneObject.ActiveSelf, 120), "the item was never collected");
        Assert.Null(item.Transform.Parent);
        // Each kind must have its own effect and no other: a magnet or shield leaves the coin
        // count alone, and a coin starts neither mode.
        Assert.Equal(type == ItemType.COIN ? coins + 1 : coins, CollectedCoins);
        Assert.Equal(type == ItemType.MAGNET, Player.IsActiveMagnetMode);
        Assert.Equal(type == ItemType.SHIELD, Player.IsActiveShieldMode);
        var e = Assert.Single(scene.Game.Named(eventName));
        // A coin's event carries the new total, while the other kinds carry their type name.
        if (type == ItemType.COIN) Assert.Equal(coins + 1, e.Value1.Long);
        else Assert.Equal(type.ToString(), e.Value1.String);
        var sounds = ServicesManager.Instance!.SoundManager;
        var clip = type switch { ItemType.COIN => sounds.CollectCoinItem, ItemType.MAGNET => sounds.EnableMagnetMode, _ => sounds.EnableShieldMode };
        Assert.Contains(scene.Host.Engine.GetModule<AudioSystem>().History, h => h.ClipName == clip!.Name);
    }

    [Fact]
    public void A_coin_touching_a_dead_player_is_still_collected()
    {
        scene.KillPlayer();
        var coin = scene.Item(ItemType.COIN, Aside);
        coin.Transform.Position = Player.Transform.Position;
        scene.Host.Step();
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.Equal(1, CollectedCoins);
    }

    /// <summary>
    /// The 50 unit limit is inclusive. Height is left out of the distance, so a coin 30 across and
    /// 6 up still flies, but one directly above or below the player, with no distance across, stays
    /// put.
    /// </summary>
    public static TheoryData<float, float, bool, bool> MagnetReach => new()
    {
        // across (horizontal distance), height above the player, magnet on, flies
        { 51f, 0f, true, false },
        { 50f, 0f, true, true },
        { 30f, 6f, true, true },
        { 0f, 4f, true, false },
        { 0f, -4f, true, false },
        { 10f, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(MagnetReach))]
    public void A_coin_flies_to_a_magnet_once_within_50_units_measured_level_with_it(float across, float height, bool magnet, bool flies)
    {
        Vector3 at = Player.Transform.Position;
        scene.HoldPlayer(at);
        // The time is in seconds and is set before the mode is switched on; 100 outlasts the whole
        // test, so the magnet can't run out midway.
        Player.magnetModeActiveTime = 100;
        if (magnet) Player.ActiveMagnetMode();
        var coin = scene.Item(ItemType.COIN, Aside);
        Vector3 start = at + new Vector3(across, height, 0f);
        coin.Transform.Position = start;

        scene.Host.Step(2);
        Assert.Equal(flies, coin.IsFlying);
        if (!flies)
        {
            scene.Host.Step(30);
            // Compared exactly: a coin that isn't drawn must not creep at all in those frames.
            Assert.Equal(start, coin.Transform.Position);
            Assert.True(coin.SceneObject.ActiveSelf);
            return;
        }
        // Straight at the player, 100 units a second.
        Vector3 before = coin.Transform.Position;
        scene.Host.Step();
        Vector3 step = coin.Transform.Position - before;
        // At 60 frames a second this is about 1.67 units a frame, so even the 50 unit case arrives
        // in some 30 frames, within the 60 allowed below.
        Assert.Equal(100f * Dt, step.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(step), Vector3.Normalize(at - before)) > 0.9999f);
        Assert.True(scene.Host.StepUntil(() => !coin.SceneObject.ActiveSelf, 60), "the coin never reached the player");
        Assert.Equal(1, CollectedCoins);
    }

    [Fact]
    public void A_flying_coin_keeps_flying_after_the_magnet_runs_out_and_is_collected()
    {
        Vector3 at = Player.Transform.Position;
        scene.HoldPlayer(at);
        Player.magnetModeActiveTime = 1;
        Player.ActiveMagnetMode();
        // Uses up most of the one second magnet. About 12 frames remain, whereas 45 units at 1.67
        // a frame take about 27, so the magnet ends while the coin is still in the air.
        scene.Host.StepSeconds(0.8f);
        var coin = scene.Item(ItemType.COIN, Aside);
        coin.Transform.Position = at + new Vector3(45f, 0f, 0f);
        scene.Host.Step(2);
        Assert.True(coin.IsFlying);

        Assert.True(scene.Host.StepUntil(() => !Player.IsActiveMagnetMode, 30), "the magnet did not run out");
        // Guards the timing above: had the coin already arrived, the rest would prove nothing
        // about flight without a magnet.
        Assert.True(coin.SceneObject.ActiveSelf, "the coin arrived before the magnet ran out");
        Vector3 before = coin.Transform.Position;
        scene.Host.Step();
        Assert.Equal(100f * Dt, Vector3.Distance(before, coin.Transform.Position), 3);
        Assert.True(scene.Host.StepUntil(() => !coin.SceneObject.ActiveSelf, 60));
        Assert.Equal(1, CollectedCoins);
    }

    [Fact]
    public void A_flying_coin_stops_where_it_is_when_the_player_dies()
    {
        Vector3 at = Player.Transform.Position;
        scene.HoldPlayer(at);
        Player.magnetModeActiveTime = 100;
        Player.ActiveMagnetMode();
        var coin = scene.Item(ItemType.COIN, Aside);
        coin.Transform.Position = at + new Vector3(40f, 0f, 0f);
        // Ten frames cover less than 17 of the 40 units, which leaves the coin in mid-flight when
        // the player dies.
        scene.Host.Step(10);
        Assert.True(coin.IsFlying);

        scene.KillPlayer();
        Assert.NotEqual(IngameState.Ingame_Playing, scene.Game.Session.IngameState);
        // Gives the coin one frame to react to the death; from then on its position must not
        // change.
        scene.Host.Step();
        Vector3 stopped = coin.Transform.Position;
        scene.Host.Step(60);
        Assert.Equal(stopped, coin.Transform.Position);
        Assert.False(coin.IsFlying);
        Assert.True(coin.SceneObject.ActiveSelf);
        Assert.Equal(0, CollectedCoins);
    }

    [Fact]
    public void The_overlap_test_reaches_any_item_collider_in_the_cube_of_edge_0_7_around_the_position()
    {
        // Created without setup, so the probe stays exactly at Aside and the offsets below are
        // true distances.
        var probe = scene.Item(ItemType.COIN, Aside, setup: false);
        // The probe's own collider is on the spot being tested, so it is disabled to leave the
        // other box as the only thing to find.
        probe.MeshCollider!.Enabled = false;
        var other = new SceneObject("OtherItem") { Layer = GameLayers.Item };
        var box = other.AddBehaviour(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f) });
        // Box faces: the cube reaches 0.35 out, the box 0.1 back from its centre.
        foreach (var (offset, overlaps) in new[] { (0.44f, true), (0.46f, false) })
        {
            foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ })
            {
                other.Transform.Position = Aside + axis * offset;
                Assert.Equal(overlaps, probe.IsOverlapOtherItem());
            }
        }
        // Not rotated with the item.
        probe.Transform.Rotation = MathEx.Euler(0f, 45f, 0f);
        other.Transform.Position = Aside + new Vector3(0.44f, 0f, 0f);
        Assert.True(probe.IsOverlapOtherItem());
        // With nothing moved, switching off the box must change the answer, which shows that it
        // was the collider found and that disabled ones don't count.
        box.Enabled = false;
        Assert.False(probe.IsOverlapOtherItem());
    }
}
