using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A character's figure in parts: the body, and the limbs that swing while it runs (legs and arms, or what it has
/// for them: feet and flippers, a robe's sleeves). <see cref="Whole"/> is the figure standing still in one mesh,
/// vertex for vertex as it was built: the runner's collider hull, the burst when it dies, the bounds the shared
/// body is checked against.
/// </summary>
public sealed class CharacterFigure
{
    /// <summary>The most limbs a figure has (two legs and two arms).</summary>
    public const int MaxLimbs = 4;

    private readonly FigureLimb[] limbs;

    public CharacterFigure(Mesh whole, Mesh body, FigureLimb[] limbs)
    {
        if (limbs.Length > MaxLimbs) throw new ArgumentException($"{limbs.Length} limbs; a figure has at most {MaxLimbs}", nameof(limbs));
        Whole = whole;
        Body = body;
        this.limbs = limbs;
    }

    public Mesh Whole { get; }

    /// <summary>Everything that does not swing, in the figure's own place.</summary>
    public Mesh Body { get; }

    public IReadOnlyList<FigureLimb> Limbs => limbs;

    /// <summary>A figure of one piece that does not swing at all.</summary>
    public static CharacterFigure Rigid(Mesh whole) => new(whole, whole, []);

    /// <summary>The triangles of <paramref name="whole"/> whose first vertex <paramref name="keep"/> takes, moved by <paramref name="offset"/>.</summary>
    internal static Mesh Cut(Mesh whole, string name, Func<int, bool> keep, Vector3 offset)
    {
        var positions = whole.Positions;
        var normals = whole.Normals;
        var colors = whole.Colors;
        var indices = whole.Indices;
        var remap = new int[positions.Length];
        Array.Fill(remap, -1);
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var ix = new List<int>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            if (!keep(indices[t])) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (remap[v] < 0)
                {
                    remap[v] = p.Count;
                    p.Add(positions[v] + offset);
                    n.Add(normals[v]);
                    if (whole.HasColors) c.Add(colors[v]);
                }
                ix.Add(remap[v]);
            }
        }
        return new Mesh(name, p.ToArray(), n.ToArray(), ix.ToArray(), c.ToArray());
    }
}
