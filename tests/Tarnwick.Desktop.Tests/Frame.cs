/*
 * Decodes an image file into managed RGBA bytes so that tests can ask about its pixels. Load
 * copies the pixels out of raylib's memory and frees that memory before returning, so a Frame
 * needs no disposal. The indexer is the one way into the bytes; the colour match, the region
 * search and the colour count all go through it.
 */
using Raylib_cs;

namespace Tarnwick.Desktop.Tests;

/// <summary>Pixels of a PNG, read back through raylib's decoder.</summary>
internal sealed unsafe class Frame
{
    private readonly byte[] rgba;

    private Frame(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static Frame Load(string path)
    {
        var image = Raylib.LoadImage(path);
        // LoadImage signals failure by null data, not by an exception, and without this check the
        // failure would surface further on.
        if (image.Data == null) throw new InvalidOperationException($"'{path}' is not a readable PNG");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var bytes = new byte[image.Width * image.Height * 4];
            // The copy must come before the unload, which frees the memory that colors points to.
            new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
            Raylib.UnloadImageColors(colors);
            return new Frame(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows run from the top, four bytes to a pixel: in a frame 540 wide, pixel (2, 1)
            // starts at (540 + 2) * 4 = 2168. The fourth byte, alpha, is left out of the result.
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Whether the pixel is within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public bool Near(int x, int y, Tarnwick.Platform.Color c, int tolerance = 12)
    {
        var (r, g, b) = this[x, y];
        // The colour's channels are scaled from 0..1 to 0..255: a channel of 0.5 becomes 127.5,
        // and with tolerance 12 bytes 116 to 139 match.
        return Math.Abs(r - c.R * 255f) <= tolerance && Math.Abs(g - c.G * 255f) <= tolerance && Math.Abs(b - c.B * 255f) <= tolerance;
    }

    /// <summary>Pixels near a colour inside a region, and their centroid.</summary>
    public (int Count, float X, float Y) Find(Tarnwick.Platform.Color c, int tolerance = 12, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        // The right and bottom bounds are exclusive, and a negative one stands for the frame's
        // edge. Other bounds are not clamped, so the region must lie inside the frame.
        if (x1 < 0) x1 = Width;
        if (y1 < 0) y1 = Height;
        int n = 0;
        double sx = 0, sy = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (!Near(x, y, c, tolerance)) continue;
                n++;
                sx += x;
                sy += y;
            }
        }
        // With no match the centroid is NaN, so an ordinary range check on it fails rather than
        // passing on a made-up position.
        return n == 0 ? (0, float.NaN, float.NaN) : (n, (float)(sx / n), (float)(sy / n));
    }

    /// <summary>Distinct colours, counted on a coarse grid.</summary>
    public int DistinctColors(int step = 3)
    {
        // Colours are packed into 24 bits, so two samples count as one only when all three
        // channels are equal. The step must be positive, or the loops would not advance.
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
        {
            for (int x = 0; x < Width; x += step)
            {
                var (r, g, b) = this[x, y];
                seen.Add(r << 16 | g << 8 | b);
            }
        }
        return seen.Count;
    }
}
