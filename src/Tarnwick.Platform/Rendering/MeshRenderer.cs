using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>Draws a mesh with a material at its object's world placement.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// A placement of the drawn mesh inside its object (a bob, a lean), applied before the object's own; only the
    /// picture moves: <see cref="WorldBounds"/>, colliders and everything the game reads ignore it. Identity by default.
    /// </summary>
    public Matrix4x4 Pose { get; set; } = Matrix4x4.Identity;

    public Material? Material { get; set; }

    /// <summary>Whether the host draws it as one of many identical instances (bullets, coins, bricks).</summary>
    public bool Instanced { get; set; }

    /// <summary>
    /// Casts a round, soft blob shadow on the highest opaque surface below it, as wide as this mesh seen from above,
    /// fainter and smaller the higher it floats (none from 8 units up). Any renderer may cast, instanced or
    /// see-through; an object of several parts sets it on one of them (a tower's base), or each part casts its own.
    /// </summary>
    public bool BlobShadow { get; set; }

    /// <summary>World axis-aligned bounds of the mesh; zero size without a mesh.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    /// <summary>Local bounds of the mesh scaled by the object's scale (readable on template specimens).</summary>
    public Bounds LocalBounds => Mesh?.Bounds ?? default;
}
