/*
 * Tests what physics queries and world bounds report for box, sphere, capsule and mesh colliders,
 * including hidden, degenerate, meshless and unloaded ones. Each test places objects in its own
 * headless engine, mostly through the Box helper, and queries them straight away. Only the hiding
 * test steps the host; elsewhere a change must show without a frame. Found probes the origin with
 * six forms of query, so a collider missed by just one of them is noticed.
 */
using System.Numerics;
using Tarnwick.Platform;
using P = Tarnwick.Platform.Physics;

namespace Tarnwick.Tests.Platform.Physics;

public sealed class ColliderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together and not each
    /// alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // A world position set after parenting, so a parent that is away from the origin does not
        // shift it.
        o.Transform.Position = position;
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>Whether each kind of query finds the unit box at the origin.</summary>
    private static bool[] Found()
    {
        // The box's near face is at z = -0.5, so the ray hits after 4.5 and the 0.2 sphere after
        // 4.3. The overlap boxes span x 0.4 to 0.8 and cross the face at 0.5. Two entries need
        // exactly one hit, so nothing else may stand near the origin.
        var results = new Collider[4];
        return
        [
            P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _),
            P.SphereCast(new Vector3(0, 0, -5), 0.2f, Vector3.UnitZ, out _, 10f),
            P.CheckSphere(Vector3.Zero, 0.1f),
            P.OverlapSphereNonAlloc(Vector3.Zero, 0.1f, results) == 1,
            P.CheckBox(new Vector3(0.6f, 0, 0), new Vector3(0.2f), Quaternion.Identity),
            P.OverlapBox(new Vector3(0.6f, 0, 0), new Vector3(0.2f), Quaternion.Identity).Length == 1,
        ];
    }

    /// <summary>
    /// Names picked apart by the switch below, where "destroyed" is the default case.
    /// </summary>
    public static TheoryData<string> Hidings => new() { "collider disabled", "object inactive", "parent inactive", "destroyed" };

    [Theory]
    [MemberData(nameof(Hidings))]
    public void Hidden_colliders_are_found_by_no_query_and_return_when_shown_again(string hiding)
    {
        var parent = new SceneObject("parent");
        var box = Box("box", Vector3.Zero, Vector3.One, parent.Transform);
        // Queried first, so that hiding has to remove a collider the queries already know.
        Assert.All(Found(), Assert.True);

        switch (hiding)
        {
            case "collider disabled": box.Enabled = false; break;
            case "object inactive": box.SceneObject.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            default: box.SceneObject.Destroy(); break;
        }
        Assert.All(Found(), Assert.False);
        // A collider that is out of the world reports default bounds, not its last ones.
        Assert.Equal(default, box.Bounds);
        // Physics steps must not bring a hidden collider back.
        host.Step(3);
        Assert.All(Found(), Assert.False);

        // All three switches are turned on whichever one was used. On a destroyed object these
        // calls must not throw, and it must stay unfound.
        box.Enabled = true;
        box.SceneObject.SetActive(true);
        parent.SetActive(true);
        Assert.All(Found(), f => Assert.Equal(hiding != "destroyed", f));
    }

    [Fact]
    public void Moving_scaling_or_turning_a_parent_is_seen_by_the_next_query_without_a_frame()
    {
        var parent = new SceneObject("parent").Transform;
        var box = Box("box", new Vector3(0, 0, 2), new Vector3(1, 1, 1), parent);
        Assert.True(P.CheckSphere(new Vector3(0, 0, 2), 0.1f));

        parent.Position = new Vector3(10, 0, 0);
        Assert.False(P.CheckSphere(new Vector3(0, 0, 2), 0.1f));
        Assert.True(P.CheckSphere(new Vector3(10, 0, 2), 0.1f));

        parent.LocalScale = new Vector3(3, 1, 1);
        Assert.True(P.Raycast(new Vector3(20, 0, 2), -Vector3.UnitX, out var hit));
        // The unit box is stretched to 3 about x = 10 and spans 8.5 to 11.5, so a ray from 20
        // travels 8.5.
        Assert.Equal(20f - 11.5f, hit.Distance, 1e-3f);

        parent.EulerAngles = new Vector3(0, 90, 0); // the child swings from +z to +x of the parent
        // The local offset of 2 along z is not scaled and now points along +x: 10 + 2 = 12.
        Assert.True(P.CheckSphere(new Vector3(12, 0, 0), 0.1f));
        Near(new Vector3(12, 0, 0), box.Bounds.Center);
        // The side stretched to 3 was local x, which lies along world z after the turn.
        Near(new Vector3(1, 1, 3), box.Bounds.Size);
    }

    /// <summary>
    /// The turn swaps x and z in the sizes. The box measures (2, 2, 3) after scaling, so (3, 2, 2)
    /// in the world, and its centre moves from z 5 to 4. The capsule's radius is 0.25 × 3 = 0.75,
    /// giving 1.5 across, and its height stays 2 × 1. The cube's centre rises to 1 × 2 and its size
    /// (1, 2, 3) becomes (3, 2, 1).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> BoundsCases => new()
    {
        // kind, expected centre, expected size; every object sits at (0, 0, 5), turned 90° about y, scaled (1, 2, 3)
        { "box 2x1x1 centred +x", new Vector3(0, 0, 4), new Vector3(3, 2, 2) },
        { "sphere r 0.5", new Vector3(0, 0, 5), new Vector3(3, 3, 3) },
        { "capsule r 0.25 h 2 along x", new Vector3(0, 0, 5), new Vector3(1.5f, 1.5f, 2f) },
        { "mesh cube 1 at +y", new Vector3(0, 2, 5), new Vector3(3, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void World_bounds_follow_placement_scale_centre_and_axis(string kind, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(kind);
        o.Transform.SetPositionAndRotation(new Vector3(0, 0, 5), MathEx.Euler(0, 90, 0));
        o.Transform.LocalScale = new Vector3(1, 2, 3);
        Collider c;
        // The first letter of the row's name chooses the collider: b, s or c, and anything else
        // becomes the mesh cube.
        switch (kind[0])
        {
            case 'b':
                var box = o.AddBehaviour<BoxCollider>();
                box.Size = new Vector3(2, 1, 1);
                box.Center = new Vector3(1, 0, 0); // local +x is world -z after the turn
                c = box;
                break;
            case 's':
                // The radius is left at its default, and the expected size follows from 0.5 × 3 ×
                // 2 = 3.
                c = o.AddBehaviour<SphereCollider>(); // radius scales by the largest axis
                break;
            case 'c':
                var cap = o.AddBehaviour<CapsuleCollider>();
                cap.Radius = 0.25f; // scaled by the larger cross axis, 3
                cap.Height = 2f;    // along local x, which is scaled by 1 and lies along world z
                cap.Direction = 0;
                c = cap;
                break;
            default:
                var mb = new MeshBuilder();
                mb.Box(new Vector3(0, 1, 0), Vector3.One);
                c = o.AddBehaviour<MeshCollider>();
                ((MeshCollider)c).Mesh = mb.Build("cube");
                break;
        }
        // Read without a step or a query before it, so the bounds have to reflect the placement by
        // themselves.
        Near(center, c.Bounds.Center);
        Near(size, c.Bounds.Size);
    }

    [Fact]
    public void A_sphere_cast_passes_out_of_what_it_starts_in_and_hits_what_lies_beyond()
    {
        // The near wall spans z -0.5 to 0.5 and the far one 9.5 to 10.5; the distances below
        // follow from these faces.
        var near = Box("near", Vector3.Zero, new Vector3(4, 4, 1));
        var far = Box("far", new Vector3(0, 0, 10), new Vector3(4, 4, 1));

        // Starting inside the near wall, and starting just touching it (sphere overlaps, centre outside).
        Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(far, hit.Collider);
        // The far face is at 9.5, and the sphere's centre stops its radius of 0.5 short of it, at
        // 9. The hit point lies on the face itself.
        Assert.Equal(10f - 0.5f - 0.5f, hit.Distance, 1e-2f);
        Near(new Vector3(0, 0, 9.5f), hit.Point, 1e-2f);
        Near(-Vector3.UnitZ, hit.Normal, 1e-2f);
        // The sphere reaches back to z = 0.3, inside the near wall that ends at 0.5, while its
        // centre is outside.
        Assert.True(P.SphereCast(new Vector3(0, 0, 0.8f), 0.5f, Vector3.UnitZ, out hit, 100f));
        Assert.Same(far, hit.Collider);

        // A ray from inside the near wall skips it too; from in front it hits it.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(far, hit.Collider);
        Assert.True(P.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, out hit));
        Assert.Same(near, hit.Collider);
        // From -3 to the near face at -0.5 is 2.5, so the limit of 2.4 in the next cast falls just
        // short.
        Assert.Equal(2.5f, hit.Distance, 1e-3f);
        Assert.False(P.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, out _, 2.4f));
    }

    [Fact]
    public void Queries_ignore_the_ignore_raycast_layer_unless_asked_and_read_layers_as_they_are_now()
    {
        var box = Box("box", Vector3.Zero, Vector3.One);
        box.SceneObject.Layer = Layers.IgnoreRaycast;
        Assert.False(P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        Assert.False(P.CheckSphere(Vector3.Zero, 0.1f));
        // An explicit mask replaces the default one, which leaves this layer out.
        Assert.True(P.CheckSphere(Vector3.Zero, 0.1f, Layers.AllMask));

        // The queries above have already seen the box, so the new layer has to be read at query
        // time and not kept from before.
        box.SceneObject.Layer = 9;
        Assert.True(P.CheckSphere(Vector3.Zero, 0.1f, Layers.MaskOf(9)));
        Assert.False(P.CheckSphere(Vector3.Zero, 0.1f, Layers.MaskOf(8)));
        Assert.Equal(9, box.Layer);
    }

    public static TheoryData<string> OddShapes => new() { "zero-size box", "collapsed object", "flat mesh" };

    [Theory]
    [MemberData(nameof(OddShapes))]
    public void Degenerate_shapes_fall_back_to_a_sliver_that_is_still_found(string kind)
    {
        var o = new SceneObject(kind);
        switch (kind)
        {
            // Only the height is zero; the 2 by 2 footprint remains for the ray to hit. The next
            // case gets the same flat shape from a zero scale.
            case "zero-size box": o.AddBehaviour<BoxCollider>().Size = new Vector3(2, 0, 2); break;
            case "collapsed object":
                o.AddBehaviour<BoxCollider>().Size = new Vector3(2, 1, 2);
                o.Transform.LocalScale = new Vector3(1, 0, 1);
                break;
            default:
                var mb = new MeshBuilder();
                mb.Quad(new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1), Vector3.UnitY);
                o.AddBehaviour<MeshCollider>().Mesh = mb.Build("floor quad");
                break;
        }
        Assert.True(P.Raycast(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY, out var hit));
        // The flat shape lies at y = 0, so its substitute may stand no more than about 0.01 above
        // that.
        Assert.Equal(5f, hit.Distance, 1e-2f);
        // The sphere reaches down to y = 0.1, so a fallback thick enough to get there would be
        // caught.
        Assert.False(P.CheckSphere(new Vector3(0, 0.5f, 0), 0.4f));
    }

    [Fact]
    public void A_mesh_collider_without_a_mesh_is_never_found_until_it_gets_one()
    {
        var mc = new SceneObject("m").AddBehaviour<MeshCollider>();
        Assert.False(P.CheckSphere(Vector3.Zero, 1f));
        // Without a mesh the collider is not in the world at all, rather than being there with an
        // empty shape.
        Assert.False(mc.IsInWorld);
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, Vector3.One);
        mc.Mesh = mb.Build("cube");
        Assert.True(P.CheckSphere(Vector3.Zero, 0.1f));
        // Taking the mesh away has to remove the collider again by the next query.
        mc.Mesh = null;
        Assert.False(P.CheckSphere(Vector3.Zero, 0.1f));
    }

    [Fact]
    public void Queries_on_nonsense_input_find_nothing_and_do_not_throw()
    {
        // A real box stands at the origin, so an empty result comes from the bad argument and not
        // from an empty world.
        Box("box", Vector3.Zero, Vector3.One);
        var buffer = new Collider[2];
        Assert.False(P.Raycast(new Vector3(0, 0, -5), Vector3.Zero, out _));
        Assert.False(P.Raycast(new Vector3(float.NaN, 0, -5), Vector3.UnitZ, out _));
        Assert.False(P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, -1f));
        Assert.False(P.SphereCast(new Vector3(0, 0, -5), float.NaN, Vector3.UnitZ, out _, 10f));
        Assert.Equal(0, P.OverlapSphereNonAlloc(Vector3.Zero, -1f, buffer));
        // The box is within reach, but an empty buffer has no room, so the count is 0.
        Assert.Equal(0, P.OverlapSphereNonAlloc(Vector3.Zero, 1f, []));
        Assert.Equal(0, P.OverlapBoxNonAlloc(new Vector3(float.PositiveInfinity), Vector3.One, buffer, Quaternion.Identity));
        // A zero quaternion reads as no turn; negative half sizes as their size.
        Assert.Equal(1, P.OverlapBoxNonAlloc(Vector3.Zero, -Vector3.One, buffer, default));
    }

    [Fact]
    public void Full_result_arrays_keep_what_fits()
    {
        // Unit boxes centred from x = 0 to 0.4 overlap one another, and all five lie within the
        // sphere's reach.
        for (int i = 0; i < 5; i++) Box($"b{i}", new Vector3(i * 0.1f, 0, 0), Vector3.One);
        var two = new Collider[2];
        Assert.Equal(2, P.OverlapSphereNonAlloc(Vector3.Zero, 1f, two));
        // Both slots must hold different colliders, not one reported twice.
        Assert.NotSame(two[0], two[1]);
        // The form that returns its own array has no such limit and finds all five.
        Assert.Equal(5, P.OverlapSphere(Vector3.Zero, 1f).Length);
    }

    [Fact]
    public void A_scene_load_takes_the_old_scene_s_colliders_out_and_keeps_those_kept_across_scenes()
    {
        var kept = Box("kept", new Vector3(0, 0, 10), Vector3.One);
        // Marked before the first load, since both loads below must leave it in place.
        kept.SceneObject.KeepAcrossScenes();
        host.Engine.Scenes.Register("a", () => Box("a box", Vector3.Zero, Vector3.One));
        host.Engine.Scenes.Register("b", () => Box("b box", new Vector3(5, 0, 0), Vector3.One));
        host.Engine.Scenes.LoadNow("a");
        Assert.True(P.CheckSphere(Vector3.Zero, 0.1f));

        host.Engine.Scenes.LoadNow("b");

        // Checked straight after the load with no frame between, so the old box has to be gone at
        // once.
        Assert.False(P.CheckSphere(Vector3.Zero, 0.1f));
        Assert.True(P.CheckSphere(new Vector3(5, 0, 0), 0.1f));
        Assert.True(P.CheckSphere(new Vector3(0, 0, 10), 0.1f));
        // Scene b's box and the kept one. The count shows that scene a's box has left the world
        // and is not merely passed over by queries.
        Assert.Equal(2, P.World.ColliderCount);
    }
}
