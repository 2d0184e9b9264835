/*
 * Checks that physics queries and collider bounds keep up with the transform hierarchy. Each move
 * case builds a Rig, confirms the box at Start, makes one kind of move, then probes the new and
 * old places through FoundAt, both before and after some physics steps. The other tests count
 * pending updates, which a query brings back to zero, and check that a sleeping body reacts when
 * its support moves. Static physics calls and new objects go to the current engine, so a host has
 * to exist before any object is made.
 */
using System.Numerics;
using Tarnwick.Platform;
using P = Tarnwick.Platform.Physics;

namespace Tarnwick.Tests.Platform.Physics;

/// <summary>
/// Colliders follow their transforms through whatever moves them (their own object, an ancestor, a re-parenting,
/// a scale, a kinematic body), and only what moved is looked at again before a query.
/// </summary>
public sealed class ColliderSyncTests : IDisposable
{
    private static readonly Vector3 Start = new(0, 0, 2);

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A unit box at (0, 0, 2), under a parent under a grandparent, both at the origin.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so this exists by the time the
        /// parent is attached to it.
        /// </summary>
        public readonly Transform Grandparent = new SceneObject("grandparent").Transform;
        public readonly Transform Parent;
        public readonly BoxCollider Box;

        public Rig()
        {
            // Both ancestors stay at the origin, so the box's local and world positions start out
            // equal.
            Parent = new SceneObject("parent", Grandparent).Transform;
            Box = MakeBox("box", Start, Parent);
        }

        public Transform T => Box.Transform;
    }

    private static BoxCollider MakeBox(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // Set after parenting and in world space, so the box lands at this place wherever its
        // parent is.
        o.Transform.Position = position;
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = Vector3.One;
        return box;
    }

    /// <summary>Whether each kind of query finds a unit box centred at <paramref name="p"/>, aiming at its middle.</summary>
    private static bool[] FoundAt(Vector3 p)
    {
        // The box's top is 0.5 above p, so the ray from 5 above hits at 4.5 and the 0.2 sphere
        // touches after 4.3, both in range. The overlap boxes span 0.4 to 0.8 along x and so cross
        // the face at 0.5. Two entries demand a count of exactly one, so no other collider may lie
        // near a probed place.
        var results = new Collider[4];
        return
        [
            P.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 5.2f),
            P.SphereCast(p + new Vector3(0, 5, 0), 0.2f, -Vector3.UnitY, out _, 5f),
            P.CheckSphere(p, 0.1f),
            P.OverlapSphereNonAlloc(p, 0.1f, results) == 1,
            P.CheckBox(p + new Vector3(0.6f, 0, 0), new Vector3(0.2f), Quaternion.Identity),
            P.OverlapBox(p + new Vector3(0.6f, 0, 0), new Vector3(0.2f), Quaternion.Identity).Length == 1,
        ];
    }

    /// <summary>
    /// The strings select the switch case in the test below. The last one has no case of its own
    /// and runs as the default, as would any name added here without a case.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "object moved",
        "parent moved",
        "grandparent turned",
        "parent scaled",
        "parent moved after the box was read",
        "moved twice, a query between",
        "re-parented keeping its local placement",
        "re-parented, then the new parent moved",
        "moved while inactive, then shown",
        "parent moved while the collider was off, then on",
        "moved, hidden and shown before any query",
        "moved with forty others",
        "kinematic parent moved",
        "moved inside a kinematic parent",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_moved_collider_is_found_at_its_new_place_by_every_query_and_nowhere_else(string move)
    {
        var rig = new Rig();
        var others = new List<BoxCollider>();
        if (move == "moved with forty others")
        {
            // A row at x = -30, two units apart, so each probe there can reach only one box.
            // Number 10, at z = 20, is the one checked later.
            for (int i = 0; i < 40; i++) others.Add(MakeBox($"other {i}", new Vector3(-30, 0, i * 2)));
        }
        if (move.StartsWith("kinematic") || move.Contains("kinematic parent"))
        {
            // The body sits on the parent, not on the box, so the box has to find it through its
            // ancestor.
            rig.Parent.SceneObject.AddBehaviour<Rigidbody>().IsKinematic = true;
            Assert.NotNull(rig.Box.AttachedRigidbody);
        }
        // This first query settles the box at Start, so the move below has to correct a known
        // place and not merely supply a first one.
        Assert.All(FoundAt(Start), Assert.True);

        Vector3 to;
        switch (move)
        {
            case "object moved":
                to = new Vector3(5, 1, 2);
                rig.T.Position = to;
                break;
            case "parent moved":
            case "kinematic parent moved":
                rig.Parent.Position = new Vector3(10, 0, 0);
                to = new Vector3(10, 0, 2);
                break;
            case "grandparent turned":
                rig.Grandparent.EulerAngles = new Vector3(0, 90, 0); // +z swings to +x
                to = new Vector3(2, 0, 0);
                break;
            case "parent scaled":
                rig.Parent.LocalScale = new Vector3(1, 1, 4); // the box's offset and depth stretch
                // The local offset of 2 is stretched to 8, and the depth to 4, so the box spans z
                // 6 to 10 and leaves Start empty.
                to = new Vector3(0, 0, 8);
                break;
            case "parent moved after the box was read":
                rig.Parent.Position = new Vector3(0, 0, -3);
                _ = rig.T.Position; // as drawing would: the box is clean again before the next move
                rig.Parent.Position = new Vector3(0, 0, 6);
                to = new Vector3(0, 0, 8);
                break;
            case "moved twice, a query between":
                rig.T.Position = new Vector3(4, 0, 0);
                // This query uses up the first move, so the second has to be noted afresh.
                Assert.All(FoundAt(new Vector3(4, 0, 0)), Assert.True);
                to = new Vector3(-4, 0, 0);
                rig.T.Position = to;
                break;
            case "re-parented keeping its local placement":
                var away = new SceneObject("away").Transform;
                away.Position = new Vector3(0, 0, 20);
                // The local offset (0, 0, 2) is kept, so the box jumps to z = 20 + 2 = 22.
                rig.T.SetParent(away, keepWorld: false);
                to = new Vector3(0, 0, 22);
                break;
            case "re-parented, then the new parent moved":
                var holder = new SceneObject("holder").Transform;
                // The holder is at the origin and the world place is kept, so the box must still
                // be at Start until the holder moves.
                rig.T.SetParent(holder, keepWorld: true);
                Assert.All(FoundAt(Start), Assert.True);
                holder.Position = new Vector3(-6, 0, 0);
                rig.Parent.Position = new Vector3(50, 0, 0); // the old parent no longer carries it
                to = new Vector3(-6, 0, 2);
                break;
            case "moved while inactive, then shown":
                rig.Parent.SceneObject.SetActive(false);
                Assert.All(FoundAt(Start), Assert.False);
                // The order matters: the parent is still at the origin, so the local position
                // becomes (0, 3, 2), and the parent's later shift adds 1 to x.
                rig.T.Position = new Vector3(0, 3, 2);
                rig.Parent.Position = new Vector3(1, 0, 0);
                rig.Parent.SceneObject.SetActive(true);
                to = new Vector3(1, 3, 2);
                break;
            case "parent moved while the collider was off, then on":
                rig.Box.Enabled = false;
                rig.Parent.Position = new Vector3(0, -4, 0);
                // A disabled collider must not turn up at the place its parent has carried it to
                // either.
                Assert.All(FoundAt(new Vector3(0, -4, 2)), Assert.False);
                rig.Box.Enabled = true;
                to = new Vector3(0, -4, 2);
                break;
            case "moved, hidden and shown before any query":
                to = new Vector3(7, 0, 7);
                // No query runs before the hide and show, so the pending move has to survive the
                // collider being taken out and put back.
                rig.T.Position = to;
                rig.T.SceneObject.SetActive(false);
                rig.T.SceneObject.SetActive(true);
                break;
            case "moved with forty others":
                // With the rig's own box this leaves 41 moves waiting for a single query.
                foreach (var o in others) o.Transform.Position += new Vector3(0, 10, 0);
                to = new Vector3(3, 0, 3);
                rig.T.Position = to;
                Assert.All(FoundAt(new Vector3(-30, 10, 20)), Assert.True);
                Assert.All(FoundAt(new Vector3(-30, 0, 20)), Assert.False);
                break;
            default: // moved inside a kinematic parent
                // The parent stays at the origin, so this local position is also the world
                // position.
                rig.T.LocalPosition = new Vector3(3, 0, 2);
                to = new Vector3(3, 0, 2);
                break;
        }

        Assert.All(FoundAt(to), Assert.True);
        Assert.All(FoundAt(Start), Assert.False);
        Assert.True(Vector3.Distance(to, rig.Box.Bounds.Center) < 1e-3f, $"bounds centre {rig.Box.Bounds.Center}, expected {to}");

        // A physics step puts the moved colliders in Jitter2's tree for good: still found there, and only there.
        host.Step(3);
        Assert.All(FoundAt(to), Assert.True);
        Assert.All(FoundAt(Start), Assert.False);
    }

    [Fact]
    public void Only_what_moved_is_looked_at_again_and_each_engine_keeps_its_own_account()
    {
        // Held in a local because the static class follows the current engine, which changes when
        // the second host is made.
        var world = P.World;
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 100; i++) boxes.Add(MakeBox($"box {i}", new Vector3(i * 2, 0, 0)));
        var group = new SceneObject("group").Transform;
        for (int i = 0; i < 3; i++) MakeBox($"grouped {i}", new Vector3(i * 2, 0, 10), group);
        var camera = new SceneObject("camera").Transform;
        // The first query takes in all the new boxes, so the counts below start from zero.
        Assert.True(P.CheckSphere(Vector3.Zero, 0.1f));
        Assert.Equal(0, world.PendingSyncCount);

        camera.Position = new Vector3(0, 5, -10); // no collider on it or below it
        Assert.Equal(0, world.PendingSyncCount);
        boxes[40].Transform.Position += Vector3.UnitY;
        boxes[40].Transform.Position += Vector3.UnitY; // one entry however often it moves
        Assert.Equal(1, world.PendingSyncCount);
        // The group has no collider of its own; its three children join the one box already
        // waiting, making 4.
        group.Position = new Vector3(0, 0, 1);
        Assert.Equal(4, world.PendingSyncCount);
        // Box 40 stood at x = 80 and rose twice by 1, so finding it at y = 2 shows that its single
        // entry holds the latest place.
        Assert.True(P.CheckSphere(new Vector3(80, 2, 0), 0.1f));
        Assert.Equal(0, world.PendingSyncCount);

        // A second engine's moves are its own business.
        using (var other = new HeadlessHost())
        {
            var elsewhere = MakeBox("elsewhere", Vector3.Zero);
            var otherWorld = other.Engine.GetModule<PhysicsWorld>();
            Assert.NotSame(world, otherWorld);
            elsewhere.Transform.Position = new Vector3(0, 9, 0);
            // This box belongs to the first engine, so its move counts there although the second
            // engine is current.
            boxes[3].Transform.Position += Vector3.UnitX;
            Assert.Equal(1, otherWorld.PendingSyncCount);
            Assert.Equal(1, world.PendingSyncCount);
            Assert.True(otherWorld.CheckSphere(new Vector3(0, 9, 0), 0.1f));
            Assert.False(otherWorld.CheckSphere(new Vector3(7, 0, 0), 0.1f));
            // Box 3 went from x = 6 to 7. Its old place ended at 6.5 and box 4 begins at 7.5, so
            // only the moved box can cover this point.
            Assert.True(world.CheckSphere(new Vector3(7, 0, 0), 0.1f));
            Assert.False(world.CheckSphere(new Vector3(0, 9, 0), 0.1f));
        }
        // Makes the first engine current again once the second has been disposed.
        host.Engine.MakeCurrent();
    }

    [Fact]
    public void A_body_resting_on_a_floor_falls_when_game_code_moves_the_floor_away()
    {
        var floor = MakeBox("floor", new Vector3(0, -0.5f, 0));
        // The floor is 1 thick and centred at -0.5, so its top is at y = 0 and the unit crate
        // starts exactly resting on it.
        floor.Size = new Vector3(4, 1, 4);
        var crate = MakeBox("crate", new Vector3(0, 0.5f, 0));
        var rb = crate.SceneObject.AddBehaviour<Rigidbody>();
        host.StepSeconds(3f); // long enough to settle and sleep
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.05f);

        floor.Transform.Position = new Vector3(0, -10.5f, 0);
        Assert.True(P.CheckSphere(new Vector3(0, -10.5f, 0), 0.1f)); // a query sees the floor moved before any step
        host.StepSeconds(0.5f);

        // The crate has to drop more than 1 unit; the moved floor's top is at -10, too far down to
        // stop it in this time.
        Assert.True(crate.Transform.Position.Y < -0.5f, $"crate at {crate.Transform.Position} did not fall");
        Assert.False(rb.IsSleeping);
    }
}
