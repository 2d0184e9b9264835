namespace Tarnwick.Platform;

/// <summary>
/// A picture for the UI to show (<see cref="RawImage"/>): RGBA pixels, 4 bytes each, top row first. The window
/// uploads it once and again only when <see cref="Version"/> moves; it drops its copy once nothing shows it.
/// </summary>
public sealed class Texture
{
    private byte[] rgba;

    /// <summary>A texture of a copy of <paramref name="rgba"/>.</summary>
    public Texture(string name, int width, int height, ReadOnlySpan<byte> rgba)
        : this(name, width, height, Check(width, height, rgba).ToArray())
    {
    }

    // Takes the array as it is: only for arrays nobody else holds.
    private Texture(string name, int width, int height, byte[] rgba)
    {
        Name = name ?? "";
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public string Name { get; }

    /// <summary>Pixels across and down.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>1 when made; every change of the pixels adds one.</summary>
    public int Version { get; private set; } = 1;

    public ReadOnlySpan<byte> Pixels => rgba;

    /// <summary>Width over height.</summary>
    public float Aspect => (float)Width / Height;

    /// <summary>Replaces the pixels (any size) with a copy of <paramref name="pixels"/>.</summary>
    public void SetPixels(int width, int height, ReadOnlySpan<byte> pixels)
    {
        rgba = Check(width, height, pixels).ToArray();
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>
    /// The picture of a PNG file, or null with the reason (no file, not a PNG, damaged). Reads and decodes on the
    /// calling thread: call it on a worker for a large file.
    /// </summary>
    public static Texture? LoadPng(string path, out string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Png.TryRead(path, out var picture, out error)) return null;
        return new Texture(Path.GetFileName(path), picture.Width, picture.Height, picture.Rgba);
    }

    private static ReadOnlySpan<byte> Check(int width, int height, ReadOnlySpan<byte> pixels)
    {
        if (width < 1 || width > Png.MaxSide) throw new ArgumentOutOfRangeException(nameof(width), width, $"width must be 1 to {Png.MaxSide} pixels");
        if (height < 1 || height > Png.MaxSide) throw new ArgumentOutOfRangeException(nameof(height), height, $"height must be 1 to {Png.MaxSide} pixels");
        long needed = (long)width * height * 4;
        if (pixels.Length != needed) throw new ArgumentException($"{width} x {height} pixels are {needed} bytes of RGBA, got {pixels.Length}", nameof(pixels));
        return pixels;
    }
}
