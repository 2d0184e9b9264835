/*
 * Checks the placement math of transforms: directions, Euler angles, parent and child spaces, and
 * re-parenting. The frame is left-handed with +x right, +y up and +z forward, so a yaw of +90
 * degrees takes +z to +x and +x to -z; the expected vectors below follow from that. Results are
 * compared by distance through Near, since rotations leave small rounding errors.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The bound is on the distance between the points, not on each component. A result that is not
    /// a number fails too, because its comparison with tol is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_towards_right_in_the_left_handed_frame()
    {
        var t = new SceneObject("t").Transform;
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(0, -90, 0);
        Near(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Setting_forward_keeps_world_up()
    {
        var t = new SceneObject("t").Transform;
        t.Forward = new Vector3(-1, 0, 0);
        Near(new Vector3(-1, 0, 0), t.Forward);
        Near(Vector3.UnitY, t.Up);
        // Not of unit length, and pitched up by 45 degrees. The up vector then has a Y of about
        // 0.71, and a level right vector shows that no roll crept in.
        t.Forward = new Vector3(1, 1, 0);
        Assert.True(t.Up.Y > 0.5f);
        Assert.Equal(0f, t.Right.Y, 4);
    }

    /// <summary>
    /// Compares rotations and not angles, because different triples can describe the same rotation,
    /// such as a yaw of 200 and one of -160. The 89 degree row sits close to straight up or down,
    /// where yaw and roll are hard to tell apart.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 200, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(89, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        var back = MathEx.Euler(MathEx.ToEuler(q));
        Assert.True(MathEx.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void World_and_local_placement_follow_the_parent()
    {
        var p = new SceneObject("p").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.EulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", p).Transform;
        c.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), c.Position); // forward of p is +x, scaled by 2
        Near(Vector3.UnitX, c.Forward);
        Assert.Same(p, c.Root);

        // Setting the world position runs the parent's placement backwards: the offset from p is
        // (0, 4, 0), and dividing by the scale of 2 gives a local (0, 2, 0).
        c.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), c.LocalPosition);

        p.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 4, 0), c.Position); // a moved parent carries its children at once
    }

    [Fact]
    public void Reparenting_keeps_world_or_local_placement_as_asked()
    {
        var p = new SceneObject("p").Transform;
        p.Position = new Vector3(5, 0, 0);
        p.EulerAngles = new Vector3(0, 90, 0);
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 2, 3);

        a.SetParent(p, keepWorld: true);
        // Keeps the local numbers, so the world position changes: the yaw turns (1, 2, 3) into (3,
        // 2, -1), and adding p's position gives (8, 2, -1).
        b.SetParent(p, keepWorld: false);

        Near(new Vector3(1, 2, 3), a.Position);
        Near(new Vector3(1, 2, 3), b.LocalPosition);
        Near(p.TransformPoint(new Vector3(1, 2, 3)), b.Position);
        // By now a is a child of p, so this would close a loop in the tree and must be refused.
        Assert.Throws<ArgumentException>(() => p.SetParent(a));
    }

    /// <summary>
    /// Gives the world length of each local axis. System.Numerics treats vectors as rows, so the
    /// first three rows of the matrix are the images of the x, y and z axes. This measures size
    /// even where a turned, uneven parent leaves no simple product of scales.
    /// </summary>
    private static Vector3 AxisLengths(Transform t)
    {
        var m = t.LocalToWorld;
        return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
    }

    [Theory]
    [InlineData(2f, 2f, 2f)] // even: scales divide exactly
    [InlineData(2f, 3f, 4f)] // uneven and turned against the child: each axis keeps its world length
    public void Keeping_the_world_placement_under_a_scaled_parent_keeps_size_and_place_both_ways(float sx, float sy, float sz)
    {
        var p = new SceneObject("p").Transform;
        p.Position = new Vector3(1, 2, 3);
        p.EulerAngles = new Vector3(0, 45, 0);
        p.LocalScale = new Vector3(sx, sy, sz);
        var c = new SceneObject("c").Transform;
        c.Position = new Vector3(4, 5, 6);
        c.EulerAngles = new Vector3(20, 10, 0);
        c.LocalScale = new Vector3(1, 2, 0.5f);
        // Taken before the parent changes, as the reference for the direction that must be kept.
        var forward = c.Forward;

        c.SetParent(p, keepWorld: true);
        Near(new Vector3(4, 5, 6), c.Position);
        Near(forward, c.Forward);
        Near(new Vector3(1, 2, 0.5f), AxisLengths(c), 1e-3f);

        c.SetParent(null, keepWorld: true);
        Near(new Vector3(4, 5, 6), c.Position);
        // Without a parent the local scale is the world size again, so the round trip must return
        // the starting values.
        Near(new Vector3(1, 2, 0.5f), c.LocalScale, 1e-3f);
    }

    [Fact]
    public void Look_at_and_rotation_about_an_axis()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(0, 0, -10), Vector3.UnitY);
        Near(-Vector3.UnitZ, t.Forward);

        // Clears the backward turn left by LookAt, so the next result comes from Rotate alone.
        t.Rotation = Quaternion.Identity;
        t.Rotate(Vector3.UnitY, 90f, worldSpace: true);
        Near(Vector3.UnitX, t.Forward);

        t.Position = new Vector3(1, 0, 0);
        // Moves the position around the pivot: a quarter turn about +y takes +x to -z, the same
        // sense as positive yaw.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Near(new Vector3(0, 0, -1), t.Position);
    }

    [Fact]
    public void Active_in_hierarchy_follows_parents()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c", p.Transform);
        p.SetActive(false);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        // The child comes back to life without a SetActive call, because its own flag was on all
        // along and only the parent held it off.
        c.Transform.SetParent(null);
        Assert.True(c.ActiveInHierarchy);
    }
}
