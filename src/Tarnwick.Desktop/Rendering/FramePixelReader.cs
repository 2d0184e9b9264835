using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// Reads the window's drawn frame (the back buffer, before it is shown) for play-area captures: one glReadPixels of
/// the rectangle asked for into the caller's buffer. No allocation, no flip, no swizzle: rows come bottom first and
/// pixels blue first, as GL reads them fastest.
/// </summary>
internal sealed unsafe class FramePixelReader : IFramePixels
{
    // Blue first: the order software GL keeps its pixels in, so the read is a copy (RGBA costs a swizzle of every pixel).
    private const int GlBgra = 0x80E1, GlUnsignedByte = 0x1401;

    private readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;

    private FramePixelReader(delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels) => this.readPixels = readPixels;

    /// <summary>The reader for the open window's GL context, or null (said in the log) when raylib does not show glReadPixels.</summary>
    public static FramePixelReader? TryCreate()
    {
        // raylib keeps each GL entry point in a global named after it, filled in when the window opened.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib) &&
            NativeLibrary.TryGetExport(lib, "glad_glReadPixels", out IntPtr slot) && *(IntPtr*)slot != IntPtr.Zero)
        {
            return new FramePixelReader((delegate* unmanaged<int, int, int, int, int, int, void*, void>)*(IntPtr*)slot);
        }
        Log.Warn("raylib does not show glReadPixels: the pictures kept for sharing cannot be taken");
        return null;
    }

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    public bool RowsBottomUp => true;

    public bool BlueFirst => true;

    public string? Read(int x, int y, int width, int height, Span<byte> rgba)
    {
        if (x < 0 || y < 0 || width < 1 || height < 1 || x + width > Width || y + height > Height) return "the rectangle is outside the frame";
        if (rgba.Length < width * height * 4) return "the buffer is too small";
        // GL counts rows from the bottom.
        int glY = Height - (y + height);
        fixed (byte* p = rgba) readPixels(x, glY, width, height, GlBgra, GlUnsignedByte, p);
        return null;
    }
}
