using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Marks, while a figure is built in one <see cref="MeshBuilder"/>, which of its vertices belong to which limb;
/// <see cref="Build"/> then cuts the whole into a body and limbs. The whole stays exactly as built, so nothing
/// that reads it (the collider hull) changes when a figure gains limbs.
/// </summary>
internal sealed class FigureParts(MeshBuilder builder)
{
    private readonly List<(int Start, int End, LimbKind Kind, int Side, Vector3 Pivot, float Swing)> marked = new();
    private int openAt = -1;
    private (LimbKind Kind, int Side, Vector3 Pivot, float Swing) open;

    /// <summary>What is built from here to <see cref="End"/> is the limb on <paramref name="side"/> with its joint at <paramref name="pivot"/>.</summary>
    public void Begin(LimbKind kind, int side, Vector3 pivot, float swingDegrees)
    {
        if (openAt >= 0) throw new InvalidOperationException("a limb is still open");
        openAt = builder.VertexCount;
        open = (kind, side, pivot, swingDegrees);
    }

    public void End()
    {
        if (openAt < 0) throw new InvalidOperationException("no limb is open");
        marked.Add((openAt, builder.VertexCount, open.Kind, open.Side, open.Pivot, open.Swing));
        openAt = -1;
    }

    public CharacterFigure Build(string name)
    {
        if (openAt >= 0) throw new InvalidOperationException($"{name}: a limb is still open");
        var whole = builder.Build(name);
        var limbs = new FigureLimb[marked.Count];
        for (int i = 0; i < marked.Count; i++)
        {
            var m = marked[i];
            var mesh = CharacterFigure.Cut(whole, $"{name}-{m.Kind.ToString().ToLowerInvariant()}{i}", v => v >= m.Start && v < m.End, -m.Pivot);
            limbs[i] = new FigureLimb(mesh, m.Kind, m.Side, m.Pivot, m.Swing);
        }
        var body = CharacterFigure.Cut(whole, name + "-body", v => !InAny(v), Vector3.Zero);
        return new CharacterFigure(whole, body, limbs);
    }

    private bool InAny(int v)
    {
        for (int i = 0; i < marked.Count; i++) if (v >= marked[i].Start && v < marked[i].End) return true;
        return false;
    }
}
