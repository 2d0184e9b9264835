using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// One swinging part of a figure: its mesh built around its hip or shoulder, where that joint sits in the figure,
/// and how far it swings forward and back. A rigid leg swung about its hip would dip its toe or heel into the
/// floor, so the limb knows how far to rise at every angle of its swing to stay on top of it.
/// </summary>
public sealed class FigureLimb
{
    /// <summary>Angles sampled across the swing for the lift; the lift is convex in the angle, so the straight lines between samples never dip.</summary>
    private const int LiftSamples = 33;

    private readonly float[] lift = new float[LiftSamples];

    public FigureLimb(Mesh mesh, LimbKind kind, int side, Vector3 pivot, float swingDegrees)
    {
        if (side != -1 && side != 1) throw new ArgumentOutOfRangeException(nameof(side), side, "a limb is on the left (-1) or the right (+1)");
        if (swingDegrees < 0f || swingDegrees > 60f) throw new ArgumentOutOfRangeException(nameof(swingDegrees), swingDegrees, "degrees, 0 to 60");
        Mesh = mesh;
        Kind = kind;
        Side = side;
        Pivot = pivot;
        SwingDegrees = swingDegrees;
        for (int i = 0; i < LiftSamples; i++)
        {
            var turn = Matrix4x4.CreateRotationX(AngleOfSample(i) * MathEx.Deg2Rad);
            float lowest = float.MaxValue;
            foreach (var p in mesh.Positions) lowest = MathF.Min(lowest, Vector3.Transform(p, turn).Y);
            lift[i] = MathF.Max(0f, -(pivot.Y + lowest));
        }
    }

    /// <summary>The limb's mesh, its joint at the origin.</summary>
    public Mesh Mesh { get; }

    public LimbKind Kind { get; }

    /// <summary>-1 on the figure's left, +1 on its right.</summary>
    public int Side { get; }

    /// <summary>Where the joint sits in the figure (units from its feet's origin).</summary>
    public Vector3 Pivot { get; }

    /// <summary>The most the limb turns forward or back about its joint (degrees).</summary>
    public float SwingDegrees { get; }

    /// <summary>
    /// The limb's turn about its joint (degrees) for a stride of <paramref name="stride"/> (-1 to 1): a leg swings
    /// with its side, an arm against it, so the left leg goes forward with the right arm.
    /// </summary>
    public float AngleAt(float stride) => SwingDegrees * (Kind == LimbKind.Leg ? Side : -Side) * Math.Clamp(stride, -1f, 1f);

    /// <summary>How far the limb rises at <paramref name="degrees"/> of turn to keep its lowest point off the floor (units).</summary>
    public float LiftAt(float degrees)
    {
        if (SwingDegrees <= 0f) return lift[LiftSamples / 2];
        float at = (Math.Clamp(degrees, -SwingDegrees, SwingDegrees) / SwingDegrees + 1f) * 0.5f * (LiftSamples - 1);
        int i = Math.Min((int)at, LiftSamples - 2);
        float u = at - i;
        return lift[i] + (lift[i + 1] - lift[i]) * u;
    }

    /// <summary>
    /// Where the limb's mesh is drawn inside the figure at <paramref name="degrees"/> of turn: turned about its
    /// joint, lifted clear of the floor, at its joint.
    /// </summary>
    public Matrix4x4 PoseAt(float degrees) =>
        Matrix4x4.CreateRotationX(degrees * MathEx.Deg2Rad) * Matrix4x4.CreateTranslation(Pivot + new Vector3(0f, LiftAt(degrees), 0f));

    private float AngleOfSample(int i) => SwingDegrees * (2f * i / (LiftSamples - 1) - 1f);
}
