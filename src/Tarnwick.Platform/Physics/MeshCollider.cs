using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarnwick.Platform;

/// <summary>
/// The convex hull of a mesh's vertices (concave meshes are filled in). A flat or empty mesh falls back to a
/// thin box around its bounds; no mesh means no collider. The hull is made from the mesh as it is when the
/// collider is enabled or given a mesh: after changing the mesh, give it again to collide with the new shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private int meshVersion;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            // The same mesh again counts when it changed since: that is how a changed mesh reaches the hull.
            if (ReferenceEquals(mesh, value) && (value == null || value.Version == meshVersion)) return;
            mesh = value;
            meshVersion = value?.Version ?? 0;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal override RigidBodyShape? BuildPrimitive(Vector3 scale)
    {
        if (mesh == null || mesh.VertexCount == 0) return null;
        meshVersion = mesh.Version;
        // Flat-shaded meshes repeat each corner once per face; the hull only needs it once.
        var seen = new HashSet<Vector3>();
        var points = new List<JVector>(mesh.Positions.Length);
        foreach (var p in mesh.Positions)
        {
            if (seen.Add(p)) points.Add((p * scale).ToJ());
        }
        try
        {
            return new ColliderHullShape(this, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
        }
        catch (InvalidOperationException)
        {
            Bounds b = mesh.Bounds;
            Log.Warn($"mesh '{mesh.Name}' on '{Name}' encloses no volume; colliding with its bounds instead");
            // A flat mesh's hull has no inside; a box of its bounds (with a sliver of thickness) stands in.
            var box = new ColliderBoxShape(this, Positive(Vector3.Abs(b.Size * scale)).ToJ());
            return new ColliderOffsetShape(this, box) { Translation = (b.Center * scale).ToJ() };
        }
    }
}
