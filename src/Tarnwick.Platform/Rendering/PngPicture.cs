namespace Tarnwick.Platform;

/// <summary>A PNG read back: its size, whether the file had an alpha channel, and its pixels as RGBA, top row first.</summary>
public readonly struct PngPicture(int width, int height, bool hasAlpha, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>True when the file carried alpha (its own channel or a palette's transparency).</summary>
    public bool HasAlpha { get; } = hasAlpha;

    /// <summary>4 bytes a pixel, rows packed, top row first.</summary>
    public byte[] Rgba { get; } = rgba;

    /// <summary>Red, green and blue of the pixel at (<paramref name="x"/>, <paramref name="y"/>), top left origin.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }
}
