/*
 * Photographs a whole X screen through Xlib and saves it as a PNG. SavePng opens the display,
 * fetches the root window as an XImage, turns its pixels into RGBA through Channel and gives them
 * to Write, which exports them with raylib. The display and the image are native resources,
 * released in nested finally blocks, the image before the display. A display that does not open, a
 * failed fetch or a depth other than 32 bits per pixel ends in an exception.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnwick.Desktop.Tests;

/// <summary>A picture of a whole X screen (the root window: every window and a notification server's popups), as a PNG.</summary>
internal static unsafe partial class RootCapture
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2;
    private static readonly nuint AllPlanes = nuint.MaxValue;

    /// <summary>Writes the root window of <paramref name="display"/> to <paramref name="path"/>; returns its size.</summary>
    public static (int Width, int Height) SavePng(string display, string path)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open X display {display}");
        try
        {
            nuint root = XDefaultRootWindow(d);
            int screen = XDefaultScreen(d);
            int w = XDisplayWidth(d, screen), h = XDisplayHeight(d, screen);
            nint image = XGetImage(d, root, 0, 0, (uint)w, (uint)h, AllPlanes, ZPixmap);
            if (image == 0) throw new InvalidOperationException("XGetImage failed");
            try
            {
                // struct XImage on 64-bit: width, height, xoffset, format (ints), data (pointer), then ints up to
                // bits_per_pixel, then the three channel masks (longs).
                byte* data = *(byte**)(image + 16);
                // Bytes 0 to 15 hold four ints, 16 to 23 the pointer and 24 to 43 five more ints,
                // which puts bytes_per_line at 44 and bits_per_pixel at 48. Four bytes of padding
                // then align the masks at 56.
                int bytesPerLine = *(int*)(image + 44);
                int bitsPerPixel = *(int*)(image + 48);
                ulong red = *(ulong*)(image + 56), green = *(ulong*)(image + 64), blue = *(ulong*)(image + 72);
                if (bitsPerPixel != 32) throw new InvalidOperationException($"{bitsPerPixel} bits per pixel: only 32 are read");
                var rgba = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                {
                    // Rows start bytesPerLine bytes apart, which can exceed w * 4 through padding,
                    // so the step is made in bytes before the cast.
                    uint* row = (uint*)(data + y * bytesPerLine);
                    for (int x = 0; x < w; x++)
                    {
                        uint p = row[x];
                        int i = (y * w + x) * 4;
                        rgba[i] = Channel(p, red);
                        rgba[i + 1] = Channel(p, green);
                        rgba[i + 2] = Channel(p, blue);
                        // No opacity is read from the screen's pixel; the picture is made opaque.
                        rgba[i + 3] = 255;
                    }
                }
                Write(rgba, w, h, path);
                return (w, h);
            }
            finally
            {
                // What XDestroyImage does for an image XGetImage made.
                _ = XFree(*(nint*)(image + 16));
                _ = XFree(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Moves a masked channel down to bit 0: pixel 0x336699 with mask 0xFF00 gives 0x6600, shifted
    /// by 8 to 0x66. A mask of 0 selects no bits and gives 0.
    /// </summary>
    private static byte Channel(uint pixel, ulong mask)
    {
        if (mask == 0) return 0;
        int shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)((pixel & mask) >> shift);
    }

    private static void Write(byte[] rgba, int w, int h, string path)
    {
        // UnloadImage frees this buffer with raylib's allocator, so it has to come from MemAlloc
        // and not from a managed array.
        var image = new Image { Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8, Data = Raylib.MemAlloc((uint)rgba.Length) };
        try
        {
            rgba.AsSpan().CopyTo(new Span<byte>(image.Data, rgba.Length));
            if (!Raylib.ExportImage(image, path)) throw new IOException($"raylib could not write {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Lib)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(Lib)]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(Lib)]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(Lib)]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(Lib)]
    private static partial int XFree(nint data);
}
