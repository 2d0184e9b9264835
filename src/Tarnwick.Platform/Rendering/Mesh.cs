using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Triangle mesh in the object's local frame. Built once (usually by content code) and shared by renderers;
/// hosts upload it once and key their GPU copy on the instance and <see cref="Version"/>.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length) throw new ArgumentException($"mesh '{name}': {normals.Length} normals for {positions.Length} positions", nameof(normals));
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException($"mesh '{name}': {colors.Length} colours for {positions.Length} positions", nameof(colors));
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3", nameof(indices));
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"mesh '{name}': index {i} out of range 0-{positions.Length - 1}", nameof(indices));
        }
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Bounds = ComputeBounds(positions);
    }

    public string Name { get; }

    /// <summary>Vertex positions; triangles wind clockwise seen from outside (left-handed world).</summary>
    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? Colors { get; }

    public int[] Indices { get; }

    /// <summary>Local axis-aligned bounds.</summary>
    public Bounds Bounds { get; }

    public int Version { get; } = 1;

    public int TriangleCount => Indices.Length / 3;

    private static Bounds ComputeBounds(Vector3[] p)
    {
        if (p.Length == 0) return default;
        Vector3 min = p[0], max = p[0];
        for (int i = 1; i < p.Length; i++)
        {
            min = Vector3.Min(min, p[i]);
            max = Vector3.Max(max, p[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"Mesh '{Name}' ({Positions.Length} vertices, {TriangleCount} triangles)";
}
