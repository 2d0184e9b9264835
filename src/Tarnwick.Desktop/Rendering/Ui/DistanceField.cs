using System.Runtime.CompilerServices;

namespace Tarnwick.Desktop.Rendering.Ui;

/// <summary>
/// Signed distances of a glyph bitmap (exact Euclidean distance transform, Felzenszwalb and Huttenlocher), taken at
/// the raster size and averaged down to the atlas. Scratch buffers are kept between glyphs; this runs once, at start.
/// </summary>
internal sealed class DistanceField
{
    private const float Far = 1e20f;

    private float[] toInk = [];
    private float[] toPaper = [];
    private float[] f = [];
    private float[] d = [];
    private float[] z = [];
    private int[] v = [];

    /// <summary>
    /// The cell of a <paramref name="w"/> x <paramref name="h"/> coverage bitmap placed <paramref name="margin"/> pixels
    /// into a <paramref name="gw"/> x <paramref name="gh"/> grid, reduced <paramref name="down"/> times: per atlas pixel
    /// 0.5 on the edge, 0.5 + 0.5 x distance / <paramref name="spread"/> inside and less outside, clamped later.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Make(float[] coverage, int w, int h, int margin, int gw, int gh, int down, float spread)
    {
        int n = gw * gh;
        if (toInk.Length < n)
        {
            toInk = new float[n];
            toPaper = new float[n];
        }
        int longest = Math.Max(gw, gh);
        if (f.Length < longest + 1)
        {
            f = new float[longest + 1];
            d = new float[longest + 1];
            z = new float[longest + 2];
            v = new int[longest + 1];
        }
        for (int y = 0; y < gh; y++)
        {
            for (int x = 0; x < gw; x++)
            {
                bool inside = Inside(coverage, w, h, x - margin, y - margin);
                toInk[y * gw + x] = inside ? 0f : Far;
                toPaper[y * gw + x] = inside ? Far : 0f;
            }
        }
        Transform(toInk, gw, gh);
        Transform(toPaper, gw, gh);

        int aw = gw / down, ah = gh / down;
        var cell = new float[aw * ah];
        float norm = 1f / (down * down);
        for (int ay = 0; ay < ah; ay++)
        {
            for (int ax = 0; ax < aw; ax++)
            {
                float sum = 0f;
                for (int dy = 0; dy < down; dy++)
                {
                    for (int dx = 0; dx < down; dx++)
                    {
                        int x = ax * down + dx, y = ay * down + dy;
                        sum += Signed(coverage, w, h, x, y, x - margin, y - margin, gw);
                    }
                }
                // Raster pixels to atlas pixels, outside positive.
                float dist = sum * norm / down;
                cell[ay * aw + ax] = 0.5f - 0.5f * dist / spread;
            }
        }
        return cell;
    }

    /// <summary>Distance from a pixel's centre to the edge in raster pixels, positive outside the ink.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Signed(float[] coverage, int w, int h, int x, int y, int bx, int by, int gw)
    {
        float outside = toInk[y * gw + x], inside = toPaper[y * gw + x];
        // Next to the edge the coverage says where it crosses the pixel better than whole pixels do.
        if (outside == 1f || inside == 1f)
        {
            float c = bx >= 0 && by >= 0 && bx < w && by < h ? coverage[by * w + bx] : 0f;
            return 0.5f - c;
        }
        return outside > 0f ? MathF.Sqrt(outside) - 0.5f : 0.5f - MathF.Sqrt(inside);
    }

    private static bool Inside(float[] coverage, int w, int h, int x, int y) =>
        x >= 0 && y >= 0 && x < w && y < h && coverage[y * w + x] >= 0.5f;

    /// <summary>Squared distances to the nearest zero, columns then rows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Transform(float[] grid, int gw, int gh)
    {
        for (int x = 0; x < gw; x++)
        {
            for (int y = 0; y < gh; y++) f[y] = grid[y * gw + x];
            Line(gh);
            for (int y = 0; y < gh; y++) grid[y * gw + x] = d[y];
        }
        for (int y = 0; y < gh; y++)
        {
            for (int x = 0; x < gw; x++) f[x] = grid[y * gw + x];
            Line(gw);
            for (int x = 0; x < gw; x++) grid[y * gw + x] = d[x];
        }
    }

    /// <summary>One-dimensional squared distance transform of f[0..n) into d: the lower envelope of parabolas.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Line(int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = -Far;
        z[1] = Far;
        for (int q = 1; q < n; q++)
        {
            float s = Intersection(q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersection(q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Far;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    private float Intersection(int q, int p) => (f[q] + q * (float)q - (f[p] + p * (float)p)) / (2f * q - 2f * p);
}
