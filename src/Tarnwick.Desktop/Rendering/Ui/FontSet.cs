using System.Diagnostics;
using Raylib_cs;

namespace Tarnwick.Desktop.Rendering.Ui;

/// <summary>
/// The UI font: DejaVu Sans Bold found through fontconfig, loaded once with an explicit codepoint list (so the
/// symbols the game uses are in the atlas) and mipmapped for small sizes; raylib's own font when none is found.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Pixel size the atlas is rendered at; smaller text is drawn from the mipmaps.</summary>
    public const int AtlasSize = 72;

    /// <summary>Symbols beyond Latin-1 that views and labels use.</summary>
    public const string Symbols = "★☆♪♫⚙✓✔✕✖✗♥❤⚡✦✧⌂↻↺▶◀▲▼■□●○◆◇•…–—←→↑↓⇧☰⚑✚✪☀☁⊕⊗♛♚✉⚠☺€£¥×÷±°";

    /// <summary>Glyph code for symbols the font lacks that we draw as shapes.</summary>
    public const int DrawnLock = -1;

    private readonly bool owned;
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly int fallbackIndex;

    private FontSet(Font font, bool owned, string source)
    {
        Font = font;
        this.owned = owned;
        Source = source;
        for (int i = 0; i < font.GlyphCount; i++) glyphIndex.TryAdd(font.Glyphs[i].Value, i);
        fallbackIndex = glyphIndex.TryGetValue('?', out int q) ? q : 0;
        float tw = Math.Max(1, font.Texture.Width), th = Math.Max(1, font.Texture.Height);
        TexelSize = new System.Numerics.Vector2(1f / tw, 1f / th);
    }

    /// <summary>1 / atlas size in pixels, for texture coordinates.</summary>
    public System.Numerics.Vector2 TexelSize { get; }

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

    public Font Font { get; }

    /// <summary>Where the font came from: a file path, or "raylib default".</summary>
    public string Source { get; }

    public bool IsFallback => !owned;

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

    public static FontSet Load()
    {
        string? path = FindFontFile("DejaVu Sans:bold");
        if (path != null)
        {
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(&tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                font.Texture = tex;
                return new FontSet(font, owned: true, path);
            }
            Tarnwick.Platform.Log.Warn($"font '{path}' could not be loaded; using raylib's font");
        }
        else
        {
            Tarnwick.Platform.Log.Warn("no DejaVu Sans Bold through fontconfig; using raylib's font");
        }
        return new FontSet(Raylib.GetFontDefault(), owned: false, "raylib default");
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

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
