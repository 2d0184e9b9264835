using System.Diagnostics;
using Raylib_cs;

namespace Tarnwick.Desktop.Rendering.Ui;

/// <summary>
/// The UI font as a signed distance field: DejaVu Sans Bold found through fontconfig (raylib's own font when none
/// is found), rasterised once at <see cref="RasterSize"/> pixels with an explicit codepoint list (so the symbols the
/// game uses are in it) and turned into one atlas of distances at <see cref="AtlasEm"/> pixels per em. Drawn through
/// <see cref="SdfShader"/>, one atlas serves every size crisply, and an outline is the glyph's own edge moved out
/// (one extra pass instead of eight offset copies).
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Atlas pixels per em.</summary>
    public const int AtlasEm = 64;

    /// <summary>Distance the atlas holds either side of a glyph's edge, atlas pixels (the widest outline it can draw).</summary>
    public const float Spread = 10f;

    /// <summary>Pixel size the glyphs are rasterised at before their distances are taken.</summary>
    public const int RasterSize = 128;

    /// <summary>Symbols beyond Latin-1 that views and labels use.</summary>
    public const string Symbols = "★☆♪♫⚙✓✔✕✖✗♥❤⚡✦✧⌂↻↺▶◀▲▼■□●○◆◇•…–—←→↑↓⇧☰⚑✚✪☀☁⊕⊗♛♚✉⚠☺€£¥×÷±°";

    /// <summary>What fontconfig is asked for.</summary>
    public const string FontPattern = "DejaVu Sans:bold";

    /// <summary>Glyph code for symbols the font lacks that we draw as shapes.</summary>
    public const int DrawnLock = -1;

    /// <summary>Atlas pixels across.</summary>
    public const int AtlasWidth = 1024;

    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly int fallbackIndex;

    /// <summary>One glyph in em (1 = the font size), x from the pen, y down from the top of the line box.</summary>
    public struct Glyph
    {
        public int Codepoint;
        public float Advance;

        /// <summary>The glyph's whole cell in the atlas (ink plus the distance margin).</summary>
        public float CellX, CellTop, CellWidth, CellHeight;

        /// <summary>Where its ink is.</summary>
        public float InkX0, InkTop, InkX1, InkBottom;

        /// <summary>The cell's texture coordinates.</summary>
        public float U0, V0, U1, V1;

        public bool HasInk;
    }

    private FontSet(Glyph[] glyphs, Texture2D texture, float atlasPixelsPerEm, bool fallback, string source)
    {
        Glyphs = glyphs;
        AtlasPixelsPerEm = atlasPixelsPerEm;
        Texture = texture;
        IsFallback = fallback;
        Source = source;
        for (int i = 0; i < glyphs.Length; i++) glyphIndex.TryAdd(glyphs[i].Codepoint, i);
        fallbackIndex = glyphIndex.TryGetValue('?', out int q) ? q : 0;
    }

    public Glyph[] Glyphs { get; }

    public int GlyphCount => Glyphs.Length;

    /// <summary>Atlas pixels per em: <see cref="AtlasEm"/>, or less for raylib's small bitmap font.</summary>
    public float AtlasPixelsPerEm { get; }

    /// <summary>The distance atlas (one channel: 0.5 on the edge, more inside).</summary>
    public Texture2D Texture { get; }

    /// <summary>Where the font came from: a file path, or "raylib default".</summary>
    public string Source { get; }

    public bool IsFallback { get; }

    /// <summary>
    /// The glyph to show for <paramref name="codepoint"/>: its own, a look-alike from the font, a shape we draw
    /// (<see cref="DrawnLock"/>), or '?'. Returns -2 for marks that show nothing (variation selectors, joiners).
    /// </summary>
    public int GlyphFor(int codepoint)
    {
        if (glyphIndex.TryGetValue(codepoint, out int i)) return i;
        switch (codepoint)
        {
            case 0xFE0E or 0xFE0F or 0x200D or 0x200B: return -2;
            case 0x1F512 or 0x1F513 or 0x1F510: return DrawnLock; // locks
        }
        int stand = codepoint switch
        {
            0x2B50 or 0x1F31F => '★',       // stars
            0x2764 or 0x1F496 or 0x1F497 => '♥',
            0x1F3C6 => '♛',                 // trophy
            0x1F381 => '✚',                 // gift
            0x1F50A or 0x1F509 or 0x1F508 or 0x1F3B5 or 0x1F3B6 => '♪',
            0x1F507 => '✕',                 // muted
            0x1FA99 or 0x1F4B0 => '●',      // coin
            0x1F525 => '✦',                 // flame
            0x1F3AF => '⊕',                 // target
            0x1F6E1 => '◆',                 // shield
            0x1F3E0 => '⌂',                 // home
            0x1F504 or 0x1F501 => '↻',
            0x2699 => '⚙',
            _ => -1,
        };
        if (stand > 0 && glyphIndex.TryGetValue(stand, out int j)) return j;
        return fallbackIndex;
    }

    /// <summary>Advance of glyph <paramref name="index"/> in em (the drawn lock's too; 0 for marks).</summary>
    public float AdvanceEm(int index)
    {
        if (index == DrawnLock) return 0.8f;
        return index >= 0 && index < Glyphs.Length ? Glyphs[index].Advance : 0f;
    }

    /// <summary>Every codepoint loaded into the atlas.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        for (int i = 0; i < Symbols.Length;)
        {
            int cp = char.ConvertToUtf32(Symbols, i);
            if (!list.Contains(cp)) list.Add(cp);
            i += char.IsSurrogatePair(Symbols, i) ? 2 : 1;
        }
        return list.ToArray();
    }

    /// <summary>Finds, rasterises and uploads the font (the window must be open).</summary>
    public static FontSet Load() => Prepare().Upload();

    /// <summary>
    /// Everything but the upload: finds the font through fontconfig, rasterises its glyphs and makes their
    /// distances. Touches no GL, so it runs on a worker while the window opens; <see cref="Pending.Upload"/> finishes
    /// on the window's thread.
    /// </summary>
    public static Pending Prepare() => Prepare(FindFontFile(FontPattern));

    /// <summary>As <see cref="Prepare()"/>, with the font file already found (null: none).</summary>
    /// <param name="cacheFolder">Where the atlas is kept between starts; null: the user's cache folder.</param>
    public static Pending Prepare(string? path, string? cacheFolder = null)
    {
        if (path == null) return new Pending(null, null, "no DejaVu Sans Bold through fontconfig; using raylib's font");
        var atlas = TryLoadFile(path, cacheFolder ?? FontAtlasCache.DefaultFolder());
        return atlas != null ? new Pending(path, atlas, null) : new Pending(path, null, $"font '{path}' could not be loaded; using raylib's font");
    }

    /// <summary>A font made up to its upload, from <see cref="Prepare"/>.</summary>
    public sealed class Pending
    {
        private readonly Atlas? atlas;
        private readonly string? problem;

        internal Pending(string? path, Atlas? atlas, string? problem)
        {
            FontFile = path;
            this.atlas = atlas;
            this.problem = problem;
        }

        /// <summary>The file fontconfig found for the UI font, or null.</summary>
        public string? FontFile { get; }

        /// <summary>Uploads the atlas; raylib's own font (the window's) stands in when the file could not be used.</summary>
        public FontSet Upload()
        {
            if (atlas != null) return atlas.Upload();
            Tarnwick.Platform.Log.Warn(problem!);
            var font = Raylib.GetFontDefault();
            var sources = new SourceGlyph[font.GlyphCount];
            for (int i = 0; i < sources.Length; i++)
            {
                var g = font.Glyphs[i];
                sources[i] = new SourceGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : (int)font.Recs[i].Width, g.Image);
            }
            return Build(sources, Math.Max(1, font.BaseSize), fallback: true, "raylib default").Upload();
        }
    }

    private static Atlas? TryLoadFile(string path, string cacheFolder)
    {
        // The atlas depends only on the font file and on how it is made: a start after the first reads it back from
        // the cache folder instead of rasterising every glyph and taking its distances on every core.
        string? cached = FontAtlasCache.FileFor(path, cacheFolder);
        if (cached != null && FontAtlasCache.TryRead(cached, path) is { } atlas) return atlas;
        var made = Rasterise(path);
        if (made != null && cached != null) FontAtlasCache.Write(cached, made);
        return made;
    }

    private static Atlas? Rasterise(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        var cps = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, RasterSize, c, cps.Length, FontType.Default);
        }
        if (glyphs == null) return null;
        try
        {
            var sources = new SourceGlyph[cps.Length];
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                sources[i] = new SourceGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, g.Image);
            }
            return Build(sources, RasterSize, fallback: false, path);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    private readonly record struct SourceGlyph(int Codepoint, int OffsetX, int OffsetY, int Advance, Image Image);

    /// <summary>The atlas's pixels (one byte each) and the glyphs' metrics, ready to upload.</summary>
    internal sealed class Atlas(Glyph[] glyphs, byte[] pixels, int height, float atlasEm, bool fallback, string source)
    {
        public Glyph[] Glyphs => glyphs;

        /// <summary>One byte per pixel, <see cref="AtlasWidth"/> by <see cref="Height"/>.</summary>
        public byte[] Pixels => pixels;

        public int Height => height;

        public float AtlasEm => atlasEm;

        public FontSet Upload()
        {
            Texture2D texture;
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = AtlasWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return new FontSet(glyphs, texture, atlasEm, fallback, source);
        }
    }

    /// <summary>Distances of every glyph, packed in shelves into one atlas, and the metrics to draw them.</summary>
    private static Atlas Build(SourceGlyph[] sources, int rasterSize, bool fallback, string source)
    {
        int down = Math.Max(1, rasterSize / AtlasEm);
        float atlasEm = rasterSize / (float)down; // atlas pixels per em for this source
        int margin = (int)MathF.Ceiling(Spread) * down; // raster pixels of distance around the ink
        var cells = new float[sources.Length][];
        var sizes = new (int W, int H)[sources.Length];
        var glyphs = new Glyph[sources.Length];
        // The glyphs are independent: their fields are made side by side, each worker with its own scratch.
        Parallel.For(0, sources.Length, () => new DistanceField(), (i, _, field) =>
        {
            var s = sources[i];
            int w = Math.Max(0, s.Image.Width), h = Math.Max(0, s.Image.Height);
            bool ink = false;
            var coverage = Coverage(s.Image, ref ink);
            int gw = RoundUp(w + 2 * margin, down), gh = RoundUp(h + 2 * margin, down);
            int aw = gw / down, ah = gh / down;
            sizes[i] = (aw, ah);
            cells[i] = ink ? field.Make(coverage, w, h, margin, gw, gh, down, Spread) : new float[aw * ah];
            float em = rasterSize;
            glyphs[i] = new Glyph
            {
                Codepoint = s.Codepoint,
                Advance = (s.Advance != 0 ? s.Advance : w) / em,
                CellX = (s.OffsetX - margin) / em,
                CellTop = (s.OffsetY - margin) / em,
                CellWidth = gw / em,
                CellHeight = gh / em,
                InkX0 = s.OffsetX / em,
                InkTop = s.OffsetY / em,
                InkX1 = (s.OffsetX + w) / em,
                InkBottom = (s.OffsetY + h) / em,
                HasInk = ink,
            };
            return field;
        }, static _ => { });

        // Shelves, tallest first, one clear pixel between cells.
        var order = new int[sources.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => sizes[b].H.CompareTo(sizes[a].H));
        var at = new (int X, int Y)[sources.Length];
        int x = 1, y = 1, shelf = 0;
        foreach (int i in order)
        {
            var (cw, ch) = sizes[i];
            if (x + cw + 1 > AtlasWidth)
            {
                x = 1;
                y += shelf + 1;
                shelf = 0;
            }
            at[i] = (x, y);
            x += cw + 1;
            shelf = Math.Max(shelf, ch);
        }
        int height = RoundUp(y + shelf + 1, 4);
        var pixels = new byte[AtlasWidth * height];
        for (int i = 0; i < sources.Length; i++)
        {
            var (cw, ch) = sizes[i];
            var (ox, oy) = at[i];
            var cell = cells[i];
            for (int r = 0; r < ch; r++)
            {
                for (int c = 0; c < cw; c++)
                {
                    float v = Math.Clamp(cell[r * cw + c], 0f, 1f);
                    pixels[(oy + r) * AtlasWidth + ox + c] = (byte)(v * 255f + 0.5f);
                }
            }
            ref var g = ref glyphs[i];
            g.U0 = ox / (float)AtlasWidth;
            g.V0 = oy / (float)height;
            g.U1 = (ox + cw) / (float)AtlasWidth;
            g.V1 = (oy + ch) / (float)height;
        }

        return new Atlas(glyphs, pixels, height, atlasEm, fallback, source);
    }

    private static int RoundUp(int v, int step) => (v + step - 1) / step * step;

    /// <summary>Coverage 0..1 of a glyph bitmap (grey, or the alpha of grey-and-alpha).</summary>
    private static float[] Coverage(Image image, ref bool ink)
    {
        int w = Math.Max(0, image.Width), h = Math.Max(0, image.Height);
        var cov = new float[w * h];
        if (image.Data == null || w == 0 || h == 0) return cov;
        var bytes = (byte*)image.Data;
        int stride = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (stride == 0) return cov;
        int channel = stride - 1; // the alpha where there is one, else the grey
        for (int i = 0; i < w * h; i++)
        {
            float v = bytes[i * stride + channel] / 255f;
            cov[i] = v;
            if (v >= 0.5f) ink = true;
        }
        return cov;
    }

    /// <summary>The file fontconfig picks for <paramref name="pattern"/>, or null without fontconfig or a match.</summary>
    public static string? FindFontFile(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) return null;
            return p.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
