using System.Numerics;

namespace Tarnwick.Bench;

/// <summary>Random query parameters along the strip, made once so both sides run exactly the same queries.</summary>
internal sealed class PhysicsBenchQueries
{
    public required Vector3[] RayOrigin { get; init; }
    public required Vector3[] RayDir { get; init; }
    public required float[] RayLength { get; init; }
    public required Vector3[] BoxCenter { get; init; }
    public required Vector3[] BoxHalf { get; init; }
    public required Quaternion[] BoxTurn { get; init; }

    /// <param name="isInside">Whether a cast from a point would start inside a box; such origins are drawn again
    /// (our casts skip what they start in, raw Jitter2 reports it at distance 0, and the hit counts must agree).</param>
    public static PhysicsBenchQueries Make(Random rng, int n, float stripLength, Func<Vector3, bool> isInside)
    {
        var q = new PhysicsBenchQueries
        {
            RayOrigin = new Vector3[n],
            RayDir = new Vector3[n],
            RayLength = new float[n],
            BoxCenter = new Vector3[n],
            BoxHalf = new Vector3[n],
            BoxTurn = new Quaternion[n],
        };
        for (int i = 0; i < n; i++)
        {
            // Shots along the strip, a little off straight, as bullets fly.
            do q.RayOrigin[i] = new Vector3(R(rng, -6f, 6f), R(rng, 0.2f, 3.8f), R(rng, 0f, stripLength * 0.5f));
            while (isInside(q.RayOrigin[i]));
            q.RayDir[i] = Vector3.Normalize(new Vector3(R(rng, -0.05f, 0.05f), R(rng, -0.02f, 0.02f), 1f));
            q.RayLength[i] = R(rng, 30f, 330f);
            q.BoxCenter[i] = new Vector3(R(rng, -6f, 6f), R(rng, 0f, 4f), R(rng, 0f, stripLength));
            q.BoxHalf[i] = new Vector3(R(rng, 0.3f, 1.2f), R(rng, 0.3f, 1.2f), R(rng, 0.3f, 1.2f));
            q.BoxTurn[i] = Quaternion.CreateFromYawPitchRoll(R(rng, 0f, MathF.Tau), R(rng, -0.3f, 0.3f), 0f);
        }
        return q;
    }

    private static float R(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
