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
    private const float TrimWidth = 0.4f;

    /// <summary>Where the trim bands meet the walking surface, from the centre line (units).</summary>
    public const float TrimLine = Half - TrimWidth;

    // The corner's gold turn mark: stripe half width, where the stripe starts, the arrowhead's base, tip and half width.
    private const float StripeHalf = 0.6f;
    private const float ArrowBase = 3f;
    private const float ArrowTip = 4.4f;
    private const float ArrowHalf = 1.4f;

    private const int FinishChecks = 5;

    private const float HalfLength = IngameMeshes.PlatformLength / 2f;

    /// <summary>A straight piece: trim bands along both sides of the surface.</summary>
    public static List<SlabTile> Straight(Color surface) =>
    [
        SlabTile.Rect(-Half, -HalfLength, -TrimLine, HalfLength, Palette.PlatformTrim),
        SlabTile.Rect(-TrimLine, -HalfLength, TrimLine, HalfLength, surface),
        SlabTile.Rect(TrimLine, -HalfLength, Half, HalfLength, Palette.PlatformTrim),
    ];

    /// <summary>
    /// A corner square entered from -z and left through -x (<paramref name="turnLeft"/>) or +x: trims on the
    /// closed side and the far side, a trim square on the inner corner where the two open sides' trims meet, and a
    /// gold L with an arrowhead from the entry to the exit.
    /// </summary>
    public static List<SlabTile> Corner(bool turnLeft)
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

        var trim = Palette.PlatformTrim;
        var plain = Palette.Platform;
        var gold = Palette.Gold;
        const float t = TrimLine, h = Half, s = StripeHalf;
        Rect(t, -h, h, h, trim);          // closed side
        Rect(-h, t, t, h, trim);          // far side
        Rect(-h, -h, -t, -t, trim);       // inner corner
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
