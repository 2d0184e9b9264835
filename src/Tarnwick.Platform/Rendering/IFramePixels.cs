namespace Tarnwick.Platform;

/// <summary>The host's way to the pixels of the frame it has just drawn (before it is shown), for screen captures.</summary>
public interface IFramePixels
{
    /// <summary>Size of the drawn frame, pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>True when <see cref="Read"/> fills rows bottom first (as OpenGL reads them).</summary>
    bool RowsBottomUp { get; }

    /// <summary>True when each pixel comes as blue, green, red, alpha (what software GL keeps, so reading it is a plain copy).</summary>
    bool BlueFirst { get; }

    /// <summary>
    /// Copies the rectangle at (<paramref name="x"/>, <paramref name="y"/>) (pixels, top left origin) of
    /// <paramref name="width"/> x <paramref name="height"/> pixels into <paramref name="rgba"/> as packed rows of 4 bytes a pixel
    /// (RGBA, or BGRA when <see cref="BlueFirst"/>).
    /// Returns null, or why it could not.
    /// </summary>
    string? Read(int x, int y, int width, int height, Span<byte> rgba);
}
