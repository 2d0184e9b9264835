using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform;
using Color = Tarnwick.Platform.Color;
using Image = Raylib_cs.Image;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// The game's icon, a gold coin on a rounded blue tile, drawn from vector icons on the CPU (supersampled, so edges
/// are smooth): the window's icon, the desktop entry's (written by the packaging script through --write-icon) and
/// the notifications' (a PNG in the cache folder, made once and reused).
/// </summary>
internal static class GameIcon
{
    /// <summary>Width and height of the notifications' icon, pixels.</summary>
    public const int SizePixels = 128;

    /// <summary>Width and height of the window's icon, pixels (window managers scale it down for title bars and task lists).</summary>
    public const int WindowSizePixels = 64;

    /// <summary>Width and height of the desktop entry's icon, pixels.</summary>
    public const int DesktopSizePixels = 256;

    /// <summary>The file's name; a new look gets a new name, so an old file is never shown for it.</summary>
    public const string FileName = "notification-icon-1.png";

    // Subsamples per pixel along each axis.
    private const int Samples = 4;

    private static readonly Color Tile = Color.Hex("#2F80ED"), TileEdge = Color.Hex("#1B5FBF");
    private static readonly Color Coin = Color.Hex("#F2C94C"), CoinRim = Color.Hex("#D4A017");

    private static readonly VectorIcon Background = new VectorIcon("tile")
        .Box(new Vector2(0, -0.06f), new Vector2(1.9f, 1.88f), 0.42f, IconTone.Accent)
        .Box(new Vector2(0, 0.03f), new Vector2(1.9f, 1.86f), 0.42f);

    /// <summary>The layers, back to front: an icon, where its box sits (centre and half size in the picture's -1..1 box) and its colours.</summary>
    private static readonly (VectorIcon Icon, Vector2 Centre, float Scale, Color Main, Color Accent)[] Layers =
    [
        (Background, Vector2.Zero, 1f, Tile, TileEdge),
        (Icons.Coin, new Vector2(0, 0.02f), 0.62f, Coin, CoinRim),
    ];

    /// <summary>The icon's path in <paramref name="cacheDirectory"/>, written there if it is not yet; null when it cannot be written (logged).</summary>
    public static string? Ensure(string cacheDirectory)
    {
        string path = Path.Combine(cacheDirectory, FileName);
        if (File.Exists(path)) return path;
        try
        {
            Directory.CreateDirectory(cacheDirectory);
            string temp = path + ".tmp.png";
            if (!WritePng(Render(SizePixels), SizePixels, temp)) throw new IOException("raylib could not write the PNG");
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"notifications: the icon could not be written to {path} ({e.Message}); notifications show without it");
            return null;
        }
    }

    /// <summary>Writes the icon at <paramref name="size"/> pixels to <paramref name="path"/> (a PNG); false, said on <paramref name="errors"/>, when it cannot.</summary>
    public static bool Write(string path, int size, TextWriter errors)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string temp = full + ".tmp.png";
            if (!WritePng(Render(size), size, temp)) throw new IOException("raylib could not write the PNG");
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.WriteLine($"tarnwick: the icon could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Gives the open window the icon, <paramref name="rgba"/> from <see cref="Render"/> at <see cref="WindowSizePixels"/>.</summary>
    public static unsafe void SetOnWindow(byte[] rgba)
    {
        if (rgba.Length != WindowSizePixels * WindowSizePixels * 4) throw new ArgumentException($"the window's icon is {WindowSizePixels} pixels square", nameof(rgba));
        fixed (byte* pixels = rgba)
        {
            // raylib copies the pixels into the window system's icon: the image need not outlive the call.
            var image = new Image { Width = WindowSizePixels, Height = WindowSizePixels, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8, Data = pixels };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>RGBA pixels, rows from the top, straight (not premultiplied) alpha.</summary>
    internal static byte[] Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        const int n = Samples * Samples;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int s = 0; s < n; s++)
                {
                    // The picture's box: -1..1, y up.
                    var q = new Vector2(
                        (px + (s % Samples + 0.5f) / Samples) / size * 2f - 1f,
                        1f - (py + (s / Samples + 0.5f) / Samples) / size * 2f);
                    if (!Sample(q, out var c)) continue;
                    r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                }
                int i = (py * size + px) * 4;
                if (a <= 0f) continue;
                pixels[i] = ToByte(r / a);
                pixels[i + 1] = ToByte(g / a);
                pixels[i + 2] = ToByte(b / a);
                pixels[i + 3] = ToByte(a / n);
            }
        }
        return pixels;
    }

    /// <summary>The colour the topmost part covering <paramref name="q"/> gives, if any does.</summary>
    private static bool Sample(Vector2 q, out Color colour)
    {
        for (int l = Layers.Length - 1; l >= 0; l--)
        {
            var layer = Layers[l];
            var local = (q - layer.Centre) / layer.Scale;
            var parts = layer.Icon.Parts;
            for (int p = parts.Count - 1; p >= 0; p--)
            {
                if (!Covers(parts[p], local)) continue;
                colour = parts[p].Tone switch
                {
                    IconTone.Accent => layer.Accent,
                    IconTone.White => Color.White,
                    IconTone.Light => Color.Lerp(layer.Main, Color.White, 0.5f),
                    _ => layer.Main,
                };
                return true;
            }
        }
        colour = default;
        return false;
    }

    internal static bool Covers(IconPart part, Vector2 q)
    {
        switch (part.Kind)
        {
            case IconPartKind.Circle:
                return Vector2.Distance(q, part.A) <= part.Radius;
            case IconPartKind.Arc:
            {
                var d = q - part.A;
                if (MathF.Abs(d.Length() - part.Radius) > part.Width * 0.5f) return false;
                float deg = MathF.Atan2(d.Y, d.X) * MathEx.Rad2Deg;
                while (deg < part.FromDegrees) deg += 360f;
                return deg <= part.ToDegrees;
            }
            case IconPartKind.Polygon:
            {
                var pts = part.Points;
                for (int i = 0; i < pts.Length; i++)
                {
                    var e = pts[(i + 1) % pts.Length] - pts[i];
                    var w = q - pts[i];
                    if (e.X * w.Y - e.Y * w.X < 0f) return false;
                }
                return true;
            }
            case IconPartKind.Line:
            {
                var ab = part.B - part.A;
                float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(q - part.A, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                return Vector2.Distance(q, part.A + t * ab) <= part.Width * 0.5f;
            }
            case IconPartKind.Box:
            {
                float radius = MathF.Min(part.Radius, MathF.Min(part.B.X, part.B.Y) * 0.5f);
                var d = Vector2.Abs(q - part.A) - (part.B * 0.5f - new Vector2(radius));
                return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) <= radius;
            }
            default:
                // Glyphs need the font: the icon's layers use none.
                return false;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static unsafe bool WritePng(byte[] rgba, int size, string path)
    {
        var image = new Image
        {
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)rgba.Length),
        };
        try
        {
            rgba.AsSpan().CopyTo(new Span<byte>(image.Data, rgba.Length));
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
