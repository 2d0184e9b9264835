using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The painted tops of the path pieces, as tiles of one surface. Pieces meet edge to edge, so every edge a piece
/// shares with its neighbours has corners at the same places: the outer corners and the trim lines, at
/// ±<see cref="IngameMeshes.PlatformWidth"/>/2 and ±<see cref="TrimLine"/> across the path, and nothing else.
/// Marks (the corner's arrow, the finish's checks) stay inside that frame, so they never put a corner on a
/// neighbour's edge. Straight pieces and the finish are <see cref="IngameMeshes.PlatformLength"/> long, corners
/// square.
/// </summary>
internal static class PathSurfaces
{
    private const float Half = IngameMeshes.PlatformWidth / 2f;
    private const float TrimWidth = 0.5f;

    /// <summary>Where the trim bands meet the walking surface, from the centre line (units).</summary>
    public const float TrimLine = Half - TrimWidth;

    /// <summary>
    /// Length of one kerb block of the trims (units): the accent and white take turns, an even number to a piece, so
    /// the blocks run on unbroken from piece to piece and stream past the runner.
    /// </summary>
    public const float KerbLength = 5f;

    // The lane dashes: where they run from the centre line, their width, length and spacing (units), and how far
    // the first starts in from a piece's entry edge. Short and frequent, so they pass by fast; off the edges, so
    // the next piece need not share their corners.
    private const float LaneLine = 1.7f;
    private const float DashHalfWidth = 0.1f;
    private const float DashLength = 3.5f;
    private const float DashSpacing = 7.5f;
    private const float DashStart = 2f;

    /// <summary>How far the dashes take on the accent over the walking surface.</summary>
    private const float DashTint = 0.35f;

    // The corner's gold turn mark: stripe half width, where the stripe starts, the arrowhead's base, tip and half width.
    private const float StripeHalf = 0.6f;
    private const float ArrowBase = 3f;
    private const float ArrowTip = 4.4f;
    private const float ArrowHalf = 1.4f;

    private const int FinishChecks = 5;

    private const float HalfLength = IngameMeshes.PlatformLength / 2f;

    /// <summary>The colour of a straight piece's kerb block <paramref name="block"/>, counted from its entry edge.</summary>
    private static Color Kerb(int block, Color accent) => (block & 1) == 0 ? accent : Palette.FinishLight;

    /// <summary>
    /// A straight piece: kerbs of accent and white blocks along both sides, and two lanes of dashes in a tint of the
    /// accent down the walking surface, between one-piece strips along the entry and exit edges.
    /// </summary>
    public static List<SlabTile> Straight(Color surface, Color accent)
    {
        var tiles = new List<SlabTile>();
        int blocks = (int)MathF.Round(IngameMeshes.PlatformLength / KerbLength);
        for (int k = 0; k < blocks; k++)
        {
            float z0 = -HalfLength + k * KerbLength, z1 = z0 + KerbLength;
            tiles.Add(SlabTile.Rect(-Half, z0, -TrimLine, z1, Kerb(k, accent)));
            tiles.Add(SlabTile.Rect(TrimLine, z0, Half, z1, Kerb(k, accent)));
        }
        float first = -HalfLength + DashStart, last = HalfLength - DashStart;
        tiles.Add(SlabTile.Rect(-TrimLine, -HalfLength, TrimLine, first, surface));
        tiles.Add(SlabTile.Rect(-TrimLine, last, TrimLine, HalfLength, surface));
        // Across: the plain lanes beside and between the two dashed columns.
        float inner = LaneLine - DashHalfWidth, outer = LaneLine + DashHalfWidth;
        tiles.Add(SlabTile.Rect(-TrimLine, first, -outer, last, surface));
        tiles.Add(SlabTile.Rect(-inner, first, inner, last, surface));
        tiles.Add(SlabTile.Rect(outer, first, TrimLine, last, surface));
        var dash = WorldLook.Mix(surface, accent, DashTint);
        for (int side = -1; side <= 1; side += 2)
        {
            float x0 = side < 0 ? -outer : inner, x1 = side < 0 ? -inner : outer;
            float z = first;
            while (z < last - 1e-3f)
            {
                float end = MathF.Min(z + DashLength, last);
                tiles.Add(SlabTile.Rect(x0, z, x1, end, dash));
                float gap = MathF.Min(end + DashSpacing - DashLength, last);
                if (gap > end + 1e-3f) tiles.Add(SlabTile.Rect(x0, end, x1, gap, surface));
                z = gap;
            }
        }
        return tiles;
    }

    /// <summary>
    /// A corner square entered from -z and left through -x (<paramref name="turnLeft"/>) or +x: kerbs on the closed
    /// side and the far side carrying on the straights' blocks, an accent square on the inner corner where the two
    /// open sides' trims meet, and a gold L with an arrowhead from the entry to the exit.
    /// </summary>
    public static List<SlabTile> Corner(bool turnLeft, Color accent)
    {
        // Laid out for a left turn; a right turn is its mirror image.
        float m = turnLeft ? 1f : -1f;
        var tiles = new List<SlabTile>();
        void Poly(Color c, params Vector2[] corners)
        {
            for (int i = 0; i < corners.Length; i++) corners[i].X *= m;
            tiles.Add(new SlabTile(corners, c));
        }
        void Rect(float x0, float z0, float x1, float z1, Color c) => Poly(c, new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1));

        var light = Palette.FinishLight;
        var plain = Palette.Platform;
        var gold = Palette.Gold;
        const float t = TrimLine, h = Half, s = StripeHalf;
        // The closed side goes on from the incoming straight's last (white) block; the far side turns the corner
        // with it and hands over to the outgoing straight's first (accent) block.
        Rect(t, -h, h, 0f, accent);
        Rect(t, 0f, h, h, light);
        Rect(0f, t, t, h, accent);
        Rect(-h, t, 0f, h, light);
        Rect(-h, -h, -t, -t, accent);     // inner corner
        // One-piece strips along the entry and exit edges keep the marks' corners off those edges.
        Rect(-t, -h, t, -t, plain);
        Rect(-h, -t, -t, t, plain);
        // Inside the frame: the stripe from the entry up to the bend, then towards the exit up to the arrowhead.
        Rect(s, -t, t, t, plain);
        Rect(-s, -t, s, s, gold);
        Rect(-s, s, s, t, plain);
        Rect(-ArrowBase, -t, -s, -s, plain);
        Rect(-ArrowBase, -s, -s, s, gold);
        Rect(-ArrowBase, s, -s, t, plain);
        Poly(gold, new(-ArrowBase, -ArrowHalf), new(-ArrowTip, 0f), new(-ArrowBase, ArrowHalf));
        Poly(plain, new(-t, -t), new(-ArrowBase, -t), new(-ArrowBase, -ArrowHalf), new(-ArrowTip, 0f), new(-t, 0f));
        Poly(plain, new(-t, 0f), new(-ArrowTip, 0f), new(-ArrowBase, ArrowHalf), new(-ArrowBase, t), new(-t, t));
        return tiles;
    }

    /// <summary>The finish: a trim-coloured line across its entry, then checks (near square) over the rest.</summary>
    public static List<SlabTile> Finish()
    {
        float entry = -HalfLength + TrimWidth;
        var tiles = new List<SlabTile>
        {
            SlabTile.Rect(-Half, -HalfLength, -TrimLine, entry, Palette.PlatformTrim),
            SlabTile.Rect(-TrimLine, -HalfLength, TrimLine, entry, Palette.PlatformTrim),
            SlabTile.Rect(TrimLine, -HalfLength, Half, entry, Palette.PlatformTrim),
        };
        float w = IngameMeshes.PlatformWidth / FinishChecks;
        int rows = Math.Max(1, (int)MathF.Round((HalfLength - entry) / w));
        float d = (HalfLength - entry) / rows;
        for (int i = 0; i < FinishChecks; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                var c = (i + j) % 2 == 0 ? Palette.FinishLight : Palette.FinishDark;
                tiles.Add(SlabTile.Rect(-Half + i * w, entry + j * d, -Half + (i + 1) * w, entry + (j + 1) * d, c));
            }
        }
        return tiles;
    }
}
