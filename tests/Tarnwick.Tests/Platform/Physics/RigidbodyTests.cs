/*
 * Checks rigid bodies by running physics on a headless host and comparing positions, velocities
 * and query results with hand-worked values. Scene objects are built without naming a host, so the
 * tests keep a host alive before they call helpers such as Floor, Body or BuildWall. A test then
 * advances time with Step or StepSeconds and reads the transform, the body or a query. The first
 * class starts with a floor at height 0; the second has no floor and turns gravity off, to look at
 * spin alone.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Platform;
using P = Tarnwick.Platform.Physics;

namespace Tarnwick.Tests.Platform.Physics;

public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so no bodies carry over. The initialiser runs before
    /// the constructor body, so the host exists when the floor is added.
    /// </summary>
    private readonly HeadlessHost host = new();

    public RigidbodyTests() => Floor(Vector3.Zero);

    public void Dispose() => host.Dispose();

    /// <summary>A static slab whose top face is at <paramref name="top"/>.</summary>
    private static BoxCollider Floor(Vector3 top)
    {
        // No Rigidbody is added, which keeps the slab static. It is 1 thick and centred on its
        // object: top 0 gives a slab from y -1 to 0, reaching 30 units out in x and z.
        var o = new SceneObject("floor");
        o.Transform.Position = top - new Vector3(0, 0.5f, 0);
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(60, 1, 60);
        return box;
    }

    /// <summary>
    /// The shapes are sized so that all three rest with their centre at 0.25: half the box's
    /// height, or the radius of the sphere or lying capsule. A name other than box or sphere gives
    /// a capsule.
    /// </summary>
    private static Rigidbody Body(string shape, Vector3 position, float mass = 1f)
    {
        var o = new SceneObject(shape);
        o.Transform.Position = position;
        Rigidbody? rb = null;
        switch (shape)
        {
            case "box": o.AddBehaviour<BoxCollider>().Size = new Vector3(1, 0.5f, 1); break;
            case "sphere":
                rb = o.AddBehaviour<Rigidbody>(); // body first, collider joining it: the other order from the rest
                o.AddBehaviour<SphereCollider>().Radius = 0.25f;
                break;
            default:
                var cap = o.AddBehaviour<CapsuleCollider>();
                cap.Radius = 0.25f;
                cap.Height = 2f;
                cap.Direction = 0; // lying down, so it rests on its side
                break;
        }
        rb ??= o.AddBehaviour<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bodies_fall_under_gravity_onto_a_static_floor_and_come_to_rest(string shape)
    {
        var rb = Body(shape, new Vector3(0, 3, 0));
        var t = rb.Transform;

        host.StepSeconds(0.5f);
        // Free fall from rest: 3 - g t² / 2 after t seconds of physics, moving down at g t (Jitter2 starts
        // a new body's gravity one 0.02 s step late, hence the tolerance).
        float fall = (float)host.Engine.Time.FixedTime;
        // FixedTime is the time physics has really run, which may differ from the 0.5 s asked for.
        // At 0.5 s the height is 3 - 1.23 = 1.77 and the speed 4.9 down; one late step shifts them
        // by about 0.098 and 0.196, just inside the tolerances.
        Assert.Equal(3f - 0.5f * 9.81f * fall * fall, t.Position.Y, 0.1f);
        Assert.Equal(-9.81f * fall, rb.Velocity.Y, 0.2f);

        host.StepSeconds(4f);
        Assert.Equal(0.25f, t.Position.Y, 0.03f); // half height / radius above the floor's top
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.True(MathF.Abs(t.Position.X) < 0.05f && MathF.Abs(t.Position.Z) < 0.05f, $"drifted to {t.Position}");
        // Queries see the body where it came to rest.
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(5f - 0.5f, hit.Distance, 0.05f);
    }

    [Fact]
    public void Without_gravity_a_body_floats_and_a_trigger_floor_holds_nothing()
    {
        var floating = Body("box", new Vector3(5, 3, 0));
        floating.UseGravity = false;
        // This slab spans y 1 to 2, above the real floor. The box starts over it at 3, so ending
        // below 1 means it passed right through.
        var trigger = Floor(new Vector3(0, 2, 10));
        trigger.IsTrigger = true;
        var falling = Body("box", new Vector3(0, 3, 10));

        host.StepSeconds(2f);

        Assert.Equal(3f, floating.Transform.Position.Y, 1e-3f);
        Assert.True(falling.Transform.Position.Y < 1f, $"the trigger held the box at {falling.Transform.Position}");
        Assert.True(P.CheckSphere(new Vector3(0, 1.9f, 10), 0.05f), "queries still find the trigger");
    }

    /// <summary>
    /// Force and Impulse divide by the mass, the other two do not; Force and Acceleration are
    /// scaled by one step. The rows come to 0.1, 0.2, 5 and 10.
    /// </summary>
    public static TheoryData<ForceMode, float> Pushes => new()
    {
        // A push of 10 along x on a body of 2 kg, fixed step 0.02 s: the velocity it gains.
        { ForceMode.Force, 10f * 0.02f / 2f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Force_modes_change_velocity_by_their_own_rule(ForceMode mode, float expectedSpeed)
    {
        var rb = Body("sphere", new Vector3(0, 5, 0), mass: 2f);
        rb.UseGravity = false;
        host.Step();

        rb.AddForce(new Vector3(10, 0, 0), mode);
        rb.AddForce(new Vector3(10, 0, 0), mode); // pushes add up
        Assert.Equal(2f * expectedSpeed, rb.Velocity.X, 1e-3f);

        float x0 = rb.Transform.Position.X;
        host.Step(3); // 1/20 s: two or three physics steps
        float travelled = rb.Transform.Position.X - x0;
        // After two VelocityChange pushes the ball moves at 20, or 0.4 per physics step, so 0.76
        // to 1.24 passes: two or three steps with a tenth of a step to spare.
        Assert.InRange(travelled, 2f * expectedSpeed * 0.02f * 1.9f, 2f * expectedSpeed * 0.02f * 3.1f);
    }

    /// <summary>
    /// Strength falls linearly to nothing at the radius, measured to the ball's surface. At
    /// distance 4 that is 3.75, half of 7.5, so an impulse of 10 on 1 kg gives speed 5. At distance
    /// 8 the surface is 7.75 away and gets nothing. The last row expects the same 5 as the first:
    /// lift turns the push without changing its size.
    /// </summary>
    public static TheoryData<float, float, float, float> Explosions => new()
    {
        // sphere centre distance from the blast, radius, upwards modifier, expected speed (impulse 10, 1 kg, r 0.25)
        { 4f, 7.5f, 0f, 10f * (1f - 3.75f / 7.5f) },
        { 4f, 0f, 0f, 10f },   // radius 0: full strength at any distance
        { 8f, 7.5f, 0f, 0f },  // nearest point beyond the radius
        { 4f, 7.5f, 2f, 10f * (1f - 3.75f / 7.5f) },
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void Explosions_fall_off_with_distance_to_the_nearest_point_and_lift_with_the_modifier(float distance, float radius, float up, float speed)
    {
        var rb = Body("sphere", new Vector3(0, 5, distance));
        rb.UseGravity = false;
        host.Step();

        rb.AddExplosionForce(10f, new Vector3(0, 5, 0), radius, up, ForceMode.Impulse);

        Vector3 v = rb.Velocity;
        Assert.Equal(speed, v.Length(), 1e-2f);
        // Normalising a zero velocity would give NaN, so the out-of-range case ends before the
        // direction checks.
        if (speed == 0f) return;
        // Lift acts as if the blast lay that much lower: 2 at distance 4 pushes along (0, 2, 4),
        // about 27 degrees above level.
        Vector3 expectedDir = Vector3.Normalize(new Vector3(0, up, distance));
        Assert.True(Vector3.Dot(Vector3.Normalize(v), expectedDir) > 0.999f, $"pushed along {v}, expected {expectedDir}");
        if (up == 0f) Assert.True(rb.AngularVelocity.Length() < 1e-3f, $"a push through the centre spun the ball at {rb.AngularVelocity}");
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transform_and_ignore_gravity_and_pushes()
    {
        var rb = Body("box", new Vector3(0, 3, 0));
        rb.IsKinematic = true;
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        host.StepSeconds(1f);
        Assert.Equal(new Vector3(0, 3, 0), rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.Transform.Position = new Vector3(4, 3, 0);
        // No step runs between the move and these queries, so they must pick up the new transform
        // by themselves.
        Assert.True(P.CheckSphere(new Vector3(4, 3, 0), 0.1f));
        Assert.False(P.CheckSphere(new Vector3(0, 3, 0), 0.1f));

        // Released, it falls from where the transform put it.
        rb.IsKinematic = false;
        host.StepSeconds(0.5f);
        Assert.Equal(4f, rb.Transform.Position.X, 1e-3f);
        Assert.True(rb.Transform.Position.Y < 2.5f);
    }

    [Fact]
    public void Colliders_below_a_body_move_with_it_and_stand_still_again_when_it_goes()
    {
        var root = new SceneObject("cart");
        root.Transform.Position = new Vector3(0, 3, 0);
        var left = new SceneObject("left", root.Transform);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        var leftBox = left.AddBehaviour<BoxCollider>();
        leftBox.Size = new Vector3(0.5f, 0.5f, 0.5f);
        var right = new SceneObject("right", root.Transform);
        right.Transform.LocalPosition = new Vector3(1, 0, 0);
        right.AddBehaviour<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var rb = root.AddBehaviour<Rigidbody>(); // added after its colliders: it takes them over
        Assert.Same(rb, leftBox.AttachedRigidbody);

        host.StepSeconds(3f);

        // The two boxes land together, level, on the floor.
        Assert.Equal(0.25f, root.Transform.Position.Y, 0.03f);
        Assert.True(P.Raycast(new Vector3(-1, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(leftBox, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 0.05f);

        // Moving a child inside the body moves its shape.
        left.Transform.LocalPosition = new Vector3(-3, 0, 0);
        Assert.True(P.Raycast(new Vector3(-3, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(leftBox, hit.Collider);

        // Without the body the boxes stay in the world as static colliders: rays still hit them
        // but report no body, and gravity no longer moves the cart.
        rb.Enabled = false;
        Assert.Null(leftBox.AttachedRigidbody);
        Vector3 parked = root.Transform.Position;
        host.StepSeconds(1f);
        Assert.Equal(parked, root.Transform.Position);
        Assert.True(P.Raycast(new Vector3(-3, 5, 0), -Vector3.UnitY, out hit));
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void A_pooled_body_deactivated_mid_fall_restarts_at_rest_from_its_new_place()
    {
        var rb = Body("sphere", new Vector3(0, 8, 0));
        host.StepSeconds(0.5f);
        Assert.True(rb.Velocity.Y < -3f);

        rb.SceneObject.SetActive(false);
        host.StepSeconds(1f);
        rb.Transform.Position = new Vector3(10, 4, 0);
        rb.SceneObject.SetActive(true);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        host.StepSeconds(0.5f);

        // That is 4 - 1.23 = 2.77. Had the old speed of about 4.9 survived, the ball would be some
        // 2.45 lower, far outside the tolerance.
        Assert.Equal(4f - 0.5f * 9.81f * 0.25f, rb.Transform.Position.Y, 0.1f); // falls afresh, as from rest
        Assert.Equal(10f, rb.Transform.Position.X, 1e-3f);
    }

    /// <summary>Bursts a wall the way the game does: release the bricks, wait for a physics step, then blow.</summary>
    private sealed class Burst : Behaviour
    {
        public List<Rigidbody> Bricks = new();
        public Vector3 Centre;

        /// <summary>
        /// The order matters: a kinematic body ignores pushes, so the bricks are released first and
        /// get a physics step as dynamic bodies before the blast reaches them.
        /// </summary>
        public IEnumerator Run()
        {
            foreach (var b in Bricks) b.IsKinematic = false;
            yield return Wait.FixedStep;
            // Force mode counts for one 0.02 s step, so 3000 works like an impulse of 60 before
            // the falloff.
            foreach (var b in Bricks) b.AddExplosionForce(3000f, Centre, 10f, 2f, ForceMode.Force);
        }
    }

    /// <summary>Six by five bricks under a wall object, all kinematic, the way a wall template holds them.</summary>
    private static List<Rigidbody> BuildWall(out SceneObject wall)
    {
        wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 20);
        var bricks = new List<Rigidbody>();
        for (int row = 0; row < 5; row++)
        {
            for (int col = 0; col < 6; col++)
            {
                var b = new SceneObject($"brick {row}-{col}", wall.Transform);
                // Neighbours touch without overlapping: centres run from -1.25 to 1.25 in x and
                // from 0.125 to 1.125 in height, a wall 3 wide and 1.25 high standing on the
                // floor.
                b.Transform.LocalPosition = new Vector3(col * 0.5f - 1.25f, 0.125f + row * 0.25f, 0);
                b.AddBehaviour<BoxCollider>().Size = new Vector3(0.5f, 0.25f, 0.25f);
                var rb = b.AddBehaviour<Rigidbody>();
                rb.IsKinematic = true;
                bricks.Add(rb);
            }
        }
        return bricks;
    }

    /// <summary>
    /// The fields are filled before StartRoutine, so the routine finds them whenever it first runs.
    /// With the bricks at z 20, +z points away from the blast.
    /// </summary>
    private static void StartBurst(SceneObject wall, List<Rigidbody> bricks)
    {
        var burst = wall.AddBehaviour<Burst>();
        burst.Bricks = bricks;
        burst.Centre = new Vector3(0, 0.5f, 18.5f); // where the character stands, in front of the wall
        burst.StartRoutine(burst.Run());
    }

    [Fact]
    public void A_wall_of_held_bricks_stands_until_released_and_then_flies_apart()
    {
        var bricks = BuildWall(out var wall);
        var start = bricks.ConvertAll(b => b.Transform.Position);

        host.StepSeconds(2f);
        for (int i = 0; i < bricks.Count; i++) Assert.Equal(start[i], bricks[i].Transform.Position);

        StartBurst(wall, bricks);
        // Peaks are gathered frame by frame, because a brick that flew up may be down again after
        // three seconds.
        var highest = start.ConvertAll(p => p.Y);
        for (int f = 0; f < host.FramesFor(3f); f++)
        {
            host.Step();
            for (int i = 0; i < bricks.Count; i++) highest[i] = MathF.Max(highest[i], bricks[i].Transform.Position.Y);
        }

        int far = 0, thrownUp = 0, awayFromBlast = 0;
        for (int i = 0; i < bricks.Count; i++)
        {
            Vector3 p = bricks[i].Transform.Position;
            if (Vector3.Distance(p, start[i]) > 5f) far++;
            if (highest[i] > start[i].Y + 1f) thrownUp++;
            if (p.Z > start[i].Z + 2f) awayFromBlast++;
        }
        // Integer arithmetic: 30 * 3 / 4 is 22, so up to eight bricks may miss a given mark.
        Assert.True(far >= bricks.Count * 3 / 4, $"only {far} of {bricks.Count} bricks ended more than 5 units away");
        Assert.True(thrownUp >= bricks.Count * 3 / 4, $"only {thrownUp} bricks rose more than a unit");
        Assert.True(awayFromBlast >= bricks.Count * 3 / 4, $"only {awayFromBlast} bricks flew away from the blast");
    }

    [Fact]
    public void The_same_burst_lands_every_brick_in_the_same_place_twice()
    {
        // Run makes its own hosts, so the constructor's goes first. xUnit disposes this class
        // afterwards, so the host must accept a second Dispose.
        host.Dispose();
        List<Vector3> Run()
        {
            using var h = new HeadlessHost();
            Floor(Vector3.Zero);
            var bricks = BuildWall(out var wall);
            h.Step();
            StartBurst(wall, bricks);
            h.StepSeconds(2f);
            return bricks.ConvertAll(b => b.Transform.Position);
        }
        // Compared element by element with no tolerance, so even a rounding difference between the
        // runs fails.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Thirty_bodies_falling_asleep_in_one_step_allocate_nothing()
    {
        // Each brick rests on the floor on its own (an island each), so all thirty fall asleep in the same step.
        var bricks = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            var b = new SceneObject($"brick {i}");
            // Bricks stand 2 apart both ways: i = 7 gives x -3, z 2. At 0.13 a brick starts 0.005
            // above the floor.
            b.Transform.Position = new Vector3(i % 6 * 2f - 5f, 0.13f, i / 6 * 2f);
            b.AddBehaviour<BoxCollider>().Size = new Vector3(0.5f, 0.25f, 0.25f);
            bricks.Add(b.AddBehaviour<Rigidbody>());
        }
        host.Step(10); // touching down: the contacts are made
        // Making a delegate allocates, so it is done before counting starts. The call on the next
        // line also creates the inner lambda's cached delegate, and shows that falling asleep
        // still lies ahead.
        Func<bool> allAsleep = () => bricks.TrueForAll(static b => b.IsSleeping);
        Assert.False(allAsleep());

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(host.StepUntil(allAsleep, 600), "the bricks never fell asleep");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm_even_right_after_things_moved()
    {
        var mover = Floor(new Vector3(0, 1, 30)).Transform;
        var buffer = new Collider[16];
        int sink = 0;
        // Called directly and not turned into a delegate, so its captured variables need no heap
        // object.
        void Queries(int i)
        {
            mover.Position = new Vector3(0, 0.5f + (i & 1) * 0.01f, 30);
            sink += P.Raycast(new Vector3(0, 5, 30), -Vector3.UnitY, out _) ? 1 : 0;
            sink += P.SphereCast(new Vector3(0, 5, 30), 0.3f, -Vector3.UnitY, out _, 10f) ? 1 : 0;
            // The overlaps return a count. Around height 1 they stay clear of the floor, whose top
            // is 0, so they find just the slab and add 1, like the yes/no queries.
            sink += P.OverlapSphereNonAlloc(new Vector3(0, 1, 30), 0.5f, buffer);
            sink += P.OverlapBoxNonAlloc(new Vector3(0, 1, 30), new Vector3(0.5f), buffer, MathEx.Euler(0, 30, 0));
            sink += P.CheckSphere(new Vector3(0, 1, 30), 0.5f) ? 1 : 0;
            sink += P.CheckBox(new Vector3(0, 1, 30), new Vector3(0.5f), Quaternion.Identity) ? 1 : 0;
        }
        for (int i = 0; i < 200; i++) Queries(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Queries(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(400 * 6, sink); // and every query found the slab
    }
}

/// <summary>The spin cap of dynamic bodies.</summary>
public sealed class RigidbodySpinCapTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Rigidbody Plank(Vector3 at)
    {
        var o = new SceneObject("plank");
        o.Transform.Position = at;
        o.AddBehaviour<BoxCollider>().Size = new Vector3(2f, 0.5f, 0.8f);
        var rb = o.AddBehaviour<Rigidbody>();
        rb.UseGravity = false;
        return rb;
    }

    /// <summary>
    /// The middle row shows that a spin under the cap is left alone; it needs a default cap of at
    /// least 30.
    /// </summary>
    public static TheoryData<float, float, float> Spins => new()
    {
        // set (rad/s), cap, expected (a little angular damping comes off in a tenth of a second)
        { 200f, Rigidbody.DefaultMaxAngularVelocity, Rigidbody.DefaultMaxAngularVelocity },
        { 30f, Rigidbody.DefaultMaxAngularVelocity, 30f },
        { 30f, 10f, 10f },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void A_faster_spin_is_cut_to_the_cap_keeping_its_axis(float spin, float cap, float expected)
    {
        var rb = Plank(Vector3.Zero);
        rb.MaxAngularVelocity = cap;
        host.Step();
        Vector3 axis = Vector3.Normalize(new Vector3(1f, 2f, 0.5f));
        rb.AngularVelocity = axis * spin;
        // Read before the next step, so the setter itself must apply the cap.
        Assert.Equal(expected, rb.AngularVelocity.Length(), 3);
        host.StepSeconds(0.1f);

        Assert.InRange(rb.AngularVelocity.Length(), expected * 0.99f, expected + 1e-3f);
        Assert.True(Vector3.Distance(axis, Vector3.Normalize(rb.AngularVelocity)) < 1e-2f);
    }

    [Fact]
    public void An_explosion_next_to_a_light_body_spins_it_no_faster_than_the_cap()
    {
        var rb = Plank(new Vector3(0.5f, 0f, 0f));
        rb.Mass = 0.1f;
        host.Step();
        // The plank spans x -0.5 to 1.5, so the blast sits 0.1 beyond its end, low and to one
        // side, and the push misses the centre.
        rb.AddExplosionForce(3000f, new Vector3(-0.6f, -0.2f, 0.3f), 10f, 2f);
        float fastest = 0f;
        // The lower bound proves that the blast turned the plank at all; a still body would
        // otherwise pass.
        Assert.InRange(rb.AngularVelocity.Length(), 1f, Rigidbody.DefaultMaxAngularVelocity + 1e-3f);
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            fastest = MathF.Max(fastest, rb.AngularVelocity.Length());
        }
        Assert.InRange(fastest, 1f, Rigidbody.DefaultMaxAngularVelocity + 1e-3f);
    }

    [Fact]
    public void The_cap_must_be_positive()
    {
        var rb = Plank(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.MaxAngularVelocity = 0f);
        // NaN compares false with any number, so a plain test for values at or below zero would
        // let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.MaxAngularVelocity = float.NaN);
    }
}
