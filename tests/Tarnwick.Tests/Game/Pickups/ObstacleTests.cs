/*
 * Tests the obstacle templates of the real game scene: their variants, where setup puts them
 * across a platform, how saws, spinners and swingers move, and what contact does to the runner.
 * The contact test clones a variant into the runner's way, while the placement and motion tests
 * put it thousands of units aside, out of reach. Tests that need a known speed write equal minimum
 * and maximum speeds before the OnSetup call that counts. They then step the host and read the
 * moving part's transform, with SignedAngle turning directions into signed degrees.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Pickups;

/// <summary>Obstacles: the variants, their placement across the platform, their motion, and what touching them does.</summary>
public sealed class ObstacleTests : IDisposable
{
    private const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own scene
    /// and runner.
    /// </summary>
    private readonly PickupScene scene = new();

    public void Dispose() => scene.Dispose();

    private PlayerController Player => scene.Player;

    /// <summary>
    /// Suits obstacles facing world forward, which the runner stays far behind. One facing left
    /// here would count as long passed and be recycled on a step, so such tests use AsideLeft or
    /// step no frames.
    /// </summary>
    private static readonly Vector3 Aside = new(3000f, 0f, 3000f);

    /// <summary>Far off the path and still ahead of the runner for an obstacle facing world left, so it is not recycled.</summary>
    private static readonly Vector3 AsideLeft = new(-3000f, 0f, 3000f);

    private static readonly int ObstacleMask = Layers.MaskOf(GameLayers.Obstacle);

    [Fact]
    public void Every_kind_has_at_least_two_variants_and_no_two_variants_share_an_id()
    {
        var kinds = scene.Game.Pools.obstacleControllerPrefabConfigurations;
        // Both sides are in enum order, so this fails on a missing kind and also on a kind
        // configured twice.
        Assert.Equal(Enum.GetValues<ObstacleType>(), kinds.Select(k => k.ObstacleType).Order());
        var ids = new List<(ObstacleType, string)>();
        foreach (var kind in kinds)
        {
            Assert.True(kind.ObstacleControllerPrefabs.Length >= 2, $"{kind.ObstacleType} has {kind.ObstacleControllerPrefabs.Length} variant(s)");
            foreach (var t in kind.ObstacleControllerPrefabs)
            {
                var o = t.Get<ObstacleController>()!;
                Assert.Equal(kind.ObstacleType, o.ObstacleType);
                ids.Add((o.ObstacleType, o.ObstacleID));
            }
        }
        // Ids must differ across kinds too, because PickupScene.Variant finds a template by its id
        // alone.
        Assert.Equal(ids.Count, ids.Select(i => i.Item2).Distinct().Count());
        // Ties the hand-written table to the templates: the theories draw their cases from that
        // table, so a variant missing there would go untested.
        Assert.Equal(PickupScene.Variants.Order(), ids.Order());
    }

    public static TheoryData<string> AllVariants => PickupScene.VariantIds();

    /// <summary>
    /// Each variant at rest across the middle of the path: the runner dies on it without a shield and passes
    /// through it with one. Every collider of it lies on the obstacle layer.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllVariants))]
    public void An_unshielded_runner_dies_on_touching_a_variant_and_a_shielded_one_passes_through(string id)
    {
        float z = Player.Transform.Position.Z;
        // Without setup the variant stays on the centre line, where the runner is sure to meet it;
        // OnSetup would move it across the platform.
        var first = scene.Obstacle(id, new Vector3(0f, 0f, z + 20f), setup: false);
        var colliders = new List<Collider>();
        first.SceneObject.GetBehavioursInChildren(colliders);
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.Equal(GameLayers.Obstacle, c.Layer));

        Player.shieldModeActiveTime = 2;
        Player.ActiveShieldMode();
        // 24 units takes the runner 4 past the obstacle's centre, short of the 15 at which it
        // would be recycled, so it must still be active below.
        Assert.True(scene.Host.StepUntil(() => Player.Transform.Position.Z > z + 24f, 300));
        Assert.Equal(PlayerState.Player_Living, Player.PlayerState);
        Assert.True(first.SceneObject.ActiveSelf);

        // The shield gone, the same variant again ahead.
        Assert.True(scene.Host.StepUntil(() => !Player.IsActiveShieldMode, 300));
        // Read again, because the runner kept moving until the shield ended and the first clone
        // now lies behind it.
        z = Player.Transform.Position.Z;
        scene.Obstacle(id, new Vector3(0f, 0f, z + 20f), setup: false);
        // Stops at any state other than living; the next assertion then makes sure that the state
        // is death.
        Assert.True(scene.Host.StepUntil(() => Player.PlayerState != PlayerState.Player_Living, 300), $"the runner passed through {id}");
        Assert.Equal(PlayerState.Player_Died, Player.PlayerState);
        // Assert.Single also requires that the death was reported exactly once.
        Assert.Equal("obstacle", Assert.Single(scene.Game.Named("died")).Value1.String);
    }

    /// <summary>
    /// Half the platform is 7.5. A spike's margin is half its own width, so its edge can just reach
    /// the platform's edge. A saw must leave room for its blade's travel: 2.5 + 4 for Saw_0 and 3.5
    /// + 3 for Saw_1 both give 6.5.
    /// </summary>
    public static TheoryData<string, float> Placements => new()
    {
        // variant, farthest from the centre line on a 15-wide platform
        { "Spike_0", 7.5f - PickupMeshes.SpikeBlockSize.X / 2f },
        { "Spike_1", 7.5f - PickupMeshes.SpikeStripSize.X / 2f },
        { "Saw_0", 2.5f },
        { "Saw_1", 3.5f },
        { "Spinner_0", 6.5f },
        { "Swinger_1", 6.5f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Setup_places_an_obstacle_anywhere_within_its_margin_across_a_15_wide_platform(string id, float half)
    {
        scene.PlatformWidth(15f);
        var o = scene.Obstacle(id, Aside, WorldFrame.Left, setup: false);
        var across = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            // Put back before each setup, so that every offset is measured from the same place and
            // none carries over into the next.
            o.Transform.Position = Aside;
            o.OnSetup();
            // Setup may shift the obstacle only sideways, never along its path.
            Assert.Equal(0f, PickupScene.Along(o.Transform.Position, Aside, WorldFrame.Left), 4);
            across.Add(PickupScene.Along(o.Transform.Position, Aside, o.Transform.Right));
        }
        Assert.All(across, x => Assert.InRange(x, -half - 1e-4f, half + 1e-4f));
        // The range check alone would pass if every obstacle landed in the middle. This one asks
        // for draws near both ends, for Saw_0 beyond 2.375 on either side.
        Assert.True(across.Min() < -0.95f * half && across.Max() > 0.95f * half, $"placed only between {across.Min()} and {across.Max()}");
    }

    /// <summary>
    /// The blade's centre travels to horizontalLength - 1 on either side of the track's middle: 4
    /// units for Saw_0, 3 for Saw_1.
    /// </summary>
    public static TheoryData<string, int> Saws => new()
    {
        { "Saw_0", 5 },
        { "Saw_1", 4 },
    };

    [Theory]
    [MemberData(nameof(Saws))]
    public void A_saws_blade_runs_end_to_end_of_its_track_and_never_leaves_a_15_wide_platform(string id, int horizontalLength)
    {
        scene.PlatformWidth(15f);
        for (int n = 0; n < 6; n++)
        {
            // Several saws, because setup draws the placement anew for each; 40 units apart keeps
            // them clear of one another.
            var saw = (SawObstacleController)scene.Obstacle(id, Aside + new Vector3(0f, 0f, 40f * n));
            Assert.Equal(horizontalLength, saw.horizontalLength);
            // The line is scaled against a length of 5: 1 for Saw_0, 0.8 for Saw_1.
            Assert.Equal(new Vector3(horizontalLength / 5f, 1f, 1f), saw.redLineTrans!.LocalScale);
            var blade = saw.sawObjectTrans!;
            // The saw faces world forward, so X runs across the platform and this is the offset
            // that setup gave it.
            float centre = saw.Transform.Position.X - Aside.X;
            float min = float.MaxValue, max = float.MinValue;
            for (int i = 0; i < 60 * 3; i++)
            {
                scene.Host.Step();
                Assert.Equal(0f, blade.LocalPosition.Y);
                Assert.Equal(0f, blade.LocalPosition.Z);
                min = MathF.Min(min, blade.LocalPosition.X);
                max = MathF.Max(max, blade.LocalPosition.X);
                float world = centre + blade.LocalPosition.X;
                // The blade's centre keeps 1 unit from the platform's edge at 7.5, whatever the
                // offset and travel add up to.
                Assert.InRange(world, -6.5001f, 6.5001f);
            }
            // Slow blades may not have come back yet: each saw reaches at least one end exactly, none passes one.
            Assert.True(min == 1 - horizontalLength || max == horizontalLength - 1, $"blade stayed between {min} and {max}");
            Assert.InRange(min, 1 - horizontalLength, horizontalLength - 1);
            Assert.InRange(max, 1 - horizontalLength, horizontalLength - 1);
        }
    }

    [Fact]
    public void A_saw_drawn_at_speed_8_takes_half_a_second_to_its_first_end_then_a_second_per_leg_rolling_the_way_it_goes()
    {
        var saw = (SawObstacleController)scene.Obstacle("Saw_0", Aside);
        // Equal bounds leave only one speed to draw. The clone was already set up with the
        // template's speeds, so the blade is put back to rest and the saw switched off and on
        // before setup runs again.
        saw.minSawMovementSpeed = saw.maxSawMovementSpeed = 8f;
        saw.sawRotatingSpeed = 200f;
        saw.sawObjectTrans!.LocalPosition = Vector3.Zero;
        saw.sawObjectTrans.LocalRotation = Quaternion.Identity;
        saw.SceneObject.SetActive(false);
        saw.SceneObject.SetActive(true);
        saw.OnSetup();
        var blade = saw.sawObjectTrans;

        // Frames at which the blade stood at an end, and the roll each frame.
        var arrivals = new List<(int Frame, float X)>();
        float last = 0f;
        Vector3 up = blade.Up;
        for (int frame = 1; frame <= 60 * 4; frame++)
        {
            scene.Host.Step();
            float x = blade.LocalPosition.X;
            // Exact equality is meant: the blade must land on its end at 4, not overshoot it.
            // Comparing with the last frame keeps a blade standing there from being counted twice.
            if (MathF.Abs(x) == 4f && x != last) arrivals.Add((frame, x));
            // A frame without movement has no direction to compare the roll with.
            if (x != last)
            {
                // Toward the left end the roll angle grows at 200 degrees a second, toward the right it shrinks.
                float roll = SignedAngle(up, blade.Up, blade.Forward);
                Assert.Equal(x < last ? 200f * Dt : -200f * Dt, roll, 3);
            }
            last = x;
            up = blade.Up;
        }
        Assert.Equal(8f, saw.Speed);
        // From the middle to an end is 4 units, 0.5 s at speed 8, and end to end is 8 units, 1 s.
        // Arrivals near frames 30, 90, 150 and 210 fit into the 240 stepped.
        Assert.True(arrivals.Count >= 4, $"{arrivals.Count} arrivals");
        // Set up in the frame before the first: the first leg's 0.5 s take 30 frames, or 31 as frame times sum up.
        Assert.InRange(arrivals[0].Frame, 30, 31);
        for (int i = 1; i < arrivals.Count; i++)
        {
            Assert.InRange(arrivals[i].Frame - arrivals[i - 1].Frame, 60, 61);
            // Successive arrivals must be at opposite ends.
            Assert.Equal(-arrivals[i - 1].X, arrivals[i].X);
        }
    }

    [Fact]
    public void A_spinner_at_90_degrees_a_second_turns_a_quarter_turn_a_second_either_way()
    {
        var senses = new HashSet<bool>();
        // The sense of the turn is drawn at setup, so 16 spinners are tried to see both.
        for (int n = 0; n < 16; n++)
        {
            var spinner = (SpinnerObstacleController)scene.Obstacle("Spinner_0", Aside + new Vector3(0f, 0f, 20f * n), setup: false);
            spinner.minRotatingSpeed = spinner.maxRotatingSpeed = 90f;
            spinner.OnSetup();
            // The angle is measured from two frames in, so the start of the motion does not count
            // towards the quarter turn.
            scene.Host.Step(2);
            var part = spinner.spinnerTrans!;
            Vector3 before = part.Forward;
            scene.Host.Step(60);
            float turned = SignedAngle(before, part.Forward, Vector3.UnitY);
            Assert.Equal(spinner.TurnsLeft ? 90f : -90f, turned, 2);
            // Forward stays level, so the turn is purely about the vertical axis.
            Assert.Equal(0f, part.Forward.Y, 5);
            senses.Add(spinner.TurnsLeft);
            spinner.SceneObject.SetActive(false);
        }
        Assert.Equal(2, senses.Count);
    }

    public static TheoryData<string> Swingers => PickupScene.VariantIds(ObstacleType.SWINGER_OBSTACLE);

    [Theory]
    [MemberData(nameof(Swingers))]
    public void A_swinger_swings_about_its_forward_axis_about_53_degrees_to_either_side(string id)
    {
        // Frames are stepped here with the swinger facing left, so it has to stand at AsideLeft or
        // it would be recycled.
        var swinger = (SwingerObstacleController)scene.Obstacle(id, AsideLeft, WorldFrame.Left, setup: false);
        swinger.minSwingingSpeed = swinger.maxSwingingSpeed = 2f;
        swinger.OnSetup();
        Assert.Equal(Quaternion.Identity, swinger.startQuaternion);
        var part = swinger.swingerTrans!;
        float least = 0f, most = 0f;
        for (int i = 0; i < 60 * 4; i++)
        {
            scene.Host.Step();
            // The swing keeps the axis along the path: forward stays forward.
            Assert.True(Vector3.Distance(WorldFrame.Left, part.Forward) < 1e-4f);
            float angle = SignedAngle(Vector3.UnitY, part.Up, part.Forward);
            least = MathF.Min(least, angle);
            most = MathF.Max(most, angle);
        }
        // The arctangent of 0.5 is 26.57 degrees, doubled 53.13: the turn of a quaternion whose
        // part along the axis is half its W.
        float peak = 2f * MathF.Atan(0.5f) * MathEx.Rad2Deg;
        // The float third argument is a tolerance in degrees, not a number of decimals; a sampled
        // frame need not fall exactly on the peak.
        Assert.Equal(peak, most, 0.3f);
        Assert.Equal(-peak, least, 0.3f);
    }

    /// <summary>
    /// A swinger taken off the path mid-swing (as the revive's clearing does) and set up again, as the pools reuse
    /// it: the swing is about the template's rest, whatever angle the part stood at.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swingers))]
    public void A_swinger_reused_after_being_cleared_mid_swing_still_swings_evenly_to_either_side(string id)
    {
        var swinger = (SwingerObstacleController)scene.Obstacle(id, AsideLeft, WorldFrame.Left, setup: false);
        swinger.minSwingingSpeed = swinger.maxSwingingSpeed = 2f;
        swinger.OnSetup();
        var part = swinger.swingerTrans!;
        float peak = 2f * MathF.Atan(0.5f) * MathEx.Rad2Deg;
        for (int reuse = 0; reuse < 3; reuse++)
        {
            // Off at some angle well away from the rest.
            Assert.True(scene.Host.StepUntil(() => MathF.Abs(SignedAngle(Vector3.UnitY, part.Up, part.Forward)) > 30f, 240));
            swinger.SceneObject.SetActive(false);
            // Each reuse moves it 40 units farther along world left, which keeps it ahead of the
            // runner.
            swinger.Transform.Position = AsideLeft + new Vector3(-40f * (reuse + 1), 0f, 0f);
            swinger.SceneObject.SetActive(true);
            swinger.OnSetup();
            // Had setup taken the part's present angle as its rest, a swing cleared at 30 degrees
            // would run from about -23 to 83.
            Assert.Equal(Quaternion.Identity, swinger.startQuaternion);

            float least = 0f, most = 0f;
            for (int i = 0; i < 60 * 4; i++)
            {
                scene.Host.Step();
                float angle = SignedAngle(Vector3.UnitY, part.Up, part.Forward);
                least = MathF.Min(least, angle);
                most = MathF.Max(most, angle);
            }
            Assert.Equal(peak, most, 0.3f);
            Assert.Equal(-peak, least, 0.3f);
        }
    }

    /// <summary>The moving part carries its colliders: a point of the part is inside one wherever the part has gone.</summary>
    public static TheoryData<string> MovingVariants =>
        PickupScene.VariantIds(ObstacleType.SAW_OBSTACLE, ObstacleType.SPINNER_OBSTACLE, ObstacleType.SWINGER_OBSTACLE);

    [Theory]
    [MemberData(nameof(MovingVariants))]
    public void A_moving_part_carries_its_colliders_with_it(string id)
    {
        var o = scene.Obstacle(id, Aside);
        // Each probe is in the part's own space and off its pivot, so that it travels as the part
        // turns: above the saw's centre, just inside the tip of a spinner's arm, and at the low
        // end of a swinger's.
        var (part, probe) = o switch
        {
            SawObstacleController saw => (saw.sawObjectTrans!, new Vector3(0f, 0.5f, 0f)),
            SpinnerObstacleController spinner => (spinner.spinnerTrans!, new Vector3(PickupMeshes.SpinnerArm - 0.15f, 0f, 0f)),
            SwingerObstacleController swinger => (swinger.swingerTrans!, new Vector3(0f, -PickupMeshes.SwingerArm, 0f)),
            _ => throw new InvalidOperationException(id),
        };
        Vector3 start = part.TransformPoint(probe);
        Assert.True(Physics.CheckSphere(start, 0.01f, ObstacleMask));
        float moved = 0f;
        for (int i = 0; i < 90; i++)
        {
            scene.Host.Step();
            Vector3 now = part.TransformPoint(probe);
            // The greatest distance is kept, since a part that swings or turns can be back near
            // its start on the last frame.
            moved = MathF.Max(moved, Vector3.Distance(start, now));
            Assert.True(Physics.CheckSphere(now, 0.01f, ObstacleMask), $"nothing to touch where {id}'s part went");
        }
        // A part that stood still would pass every touch check above, so it must also have
        // travelled.
        Assert.True(moved > 0.5f, $"{id}'s part moved only {moved}");
    }

    /// <summary>
    /// Degrees from one direction to the other, positive when the turn is right-handed about the
    /// axis: from +Z to +X about +Y is 90, the reverse -90. MathEx.Angle gives the size and the
    /// cross product the side. Where the cross product vanishes, the angle is returned unnegated.
    /// </summary>
    private static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = MathEx.Angle(from, to);
        return Vector3.Dot(Vector3.Cross(from, to), axis) < 0f ? -angle : angle;
    }
}
