using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// One flat-coloured piece of a tiled slab's top (see <see cref="MeshBuilder.TiledSlab"/>): a convex polygon whose
/// corners, as (x, z) in units, go round its edge in either direction.
/// </summary>
public readonly record struct SlabTile(Vector2[] Corners, Color Color)
{
    /// <summary>The rectangle from (<paramref name="x0"/>, <paramref name="z0"/>) to (<paramref name="x1"/>, <paramref name="z1"/>).</summary>
    public static SlabTile Rect(float x0, float z0, float x1, float z1, Color color) =>
        new([new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)], color);
}
