using System.Numerics;

namespace Tarnwick;

/// <summary>
/// Where the scenery of one path piece may stand, so that a run never meets it: nothing above
/// <see cref="Ceiling"/> (the runner's bullets fly level at chest height, as far as they reach), and nothing within
/// <see cref="DangerDistance"/> of the band the runner runs in, along this stretch of the path, the stretches before
/// it and every stretch still to come (the tower bullets that miss fly on under and beside the runner until they
/// are cleared away 15 units behind it). The path only ever goes on forward or to the side its next corner turns to,
/// so what is still to come lies past the next corner on that side, and what has been lies before this stretch's
/// start on the other: a piece knows enough of the path to keep clear of all of it.
/// </summary>
/// <remarks>
/// Measured in the piece's frame: <c>along</c> its forward from its centre, <c>lateral</c> to its right. A thing is a
/// disc of a horizontal radius (its footprint, turned any way) with a top.
/// </remarks>
public readonly struct SceneryClearance
{
    /// <summary>The highest any scenery near the path reaches (units; the path's top is at 0).</summary>
    public const float Ceiling = -3f;

    /// <summary>
    /// How far scenery keeps from the runner's band (units): the tower bullets' reach past the runner (15), a frame of
    /// their flight and a margin.
    /// </summary>
    public const float DangerDistance = 18f;

    /// <summary>Height of the runner's band above the path's top (units): the runner and its bullets.</summary>
    public const float BandHeight = 2.1f;

    private const float HalfWidth = IngameMeshes.PlatformWidth / 2f;
    private const float Open = float.PositiveInfinity;

    private readonly Region r0, r1, r2;
    private readonly int count;

    private SceneryClearance(Region a, Region b, Region c, int n)
    {
        r0 = a;
        r1 = b;
        r2 = c;
        count = n;
    }

    /// <summary>
    /// A straight piece whose stretch of path began <paramref name="behind"/> units behind its centre and turns
    /// <paramref name="ahead"/> units ahead of it (either open: infinity) towards <paramref name="turnSide"/> (+1 right,
    /// -1 left; the path came from the other side).
    /// </summary>
    public static SceneryClearance Straight(float behind, float ahead, int turnSide)
    {
        if (!(behind >= 0f)) throw new ArgumentOutOfRangeException(nameof(behind), behind, "behind must be 0 units or more (infinity when open)");
        if (!(ahead >= 0f)) throw new ArgumentOutOfRangeException(nameof(ahead), ahead, "ahead must be 0 units or more (infinity when open)");
        int side = turnSide >= 0 ? 1 : -1;
        var own = new Region(-behind, ahead, -HalfWidth, HalfWidth);
        var still = float.IsInfinity(ahead) ? own : new Region(ahead, Open, SideFrom(side, -HalfWidth));
        var been = float.IsInfinity(behind) ? own : new Region(-Open, -behind, SideFrom(-side, -HalfWidth));
        return new SceneryClearance(own, still, been, 3);
    }

    /// <summary>
    /// A corner square, in the frame of the stretch coming into it, centred on the square; the path turns to
    /// <paramref name="turnSide"/>. The path past it runs off to that side across the square and, a platform and a
    /// corner further on, forward again and beyond.
    /// </summary>
    public static SceneryClearance Corner(int turnSide)
    {
        int side = turnSide >= 0 ? 1 : -1;
        const float half = IngameMeshes.CornerSize / 2f;
        var coming = new Region(-Open, half, -HalfWidth, HalfWidth);
        var next = new Region(-half, half, SideFrom(side, -HalfWidth));
        var later = new Region(-half, Open, SideFrom(side, HalfWidth + IngameMeshes.PlatformLength));
        return new SceneryClearance(coming, next, later, 3);
    }

    /// <summary>
    /// The highest a thing's top may be (units, at most <see cref="Ceiling"/>) with its footprint of
    /// <paramref name="radius"/> centred at (<paramref name="along"/>, <paramref name="lateral"/>): the closer it is
    /// to the runner's band, the lower it must hang.
    /// </summary>
    public float HighestTop(float along, float lateral, float radius)
    {
        float top = Ceiling;
        for (int i = 0; i < count; i++)
        {
            var r = i == 0 ? r0 : i == 1 ? r1 : r2;
            float gap = r.Gap(along, lateral, radius);
            if (gap >= DangerDistance) continue;
            // Below the band: far enough down that the distance to it is the danger distance.
            top = MathF.Min(top, -MathF.Sqrt(DangerDistance * DangerDistance - gap * gap));
        }
        return top;
    }

    /// <summary>Whether a thing of <paramref name="radius"/> at (along, lateral) with its top at <paramref name="top"/> is clear.</summary>
    public bool IsClear(float along, float lateral, float radius, float top) => top <= HighestTop(along, lateral, radius);

    /// <summary>The half-plane of lateral values on <paramref name="side"/> beyond <paramref name="from"/> (measured towards that side).</summary>
    private static (float Min, float Max) SideFrom(int side, float from) => side > 0 ? (from, Open) : (-Open, -from);

    /// <summary>A rectangle of the piece's frame the runner's band covers: along and lateral ranges, each possibly open.</summary>
    private readonly struct Region(float alongMin, float alongMax, float lateralMin, float lateralMax)
    {
        public Region(float alongMin, float alongMax, (float Min, float Max) lateral) : this(alongMin, alongMax, lateral.Min, lateral.Max) { }

        /// <summary>Horizontal gap from a square of half size <paramref name="radius"/> (which holds the disc) to the rectangle.</summary>
        public float Gap(float along, float lateral, float radius)
        {
            float da = MathF.Max(0f, MathF.Max(alongMin - (along + radius), (along - radius) - alongMax));
            float dl = MathF.Max(0f, MathF.Max(lateralMin - (lateral + radius), (lateral - radius) - lateralMax));
            return MathF.Sqrt(da * da + dl * dl);
        }
    }

    /// <summary>(along, lateral) of a world point in the frame of a piece centred at <paramref name="centre"/> facing <paramref name="forward"/>.</summary>
    public static Vector2 Frame(Vector3 point, Vector3 centre, Vector3 forward)
    {
        var d = point - centre;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return new Vector2(Vector3.Dot(d, forward), Vector3.Dot(d, right));
    }
}
