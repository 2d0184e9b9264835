using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.Desktop.Rendering.Ui;

/// <summary>
/// The UI font's distance atlas kept in the cache folder ($XDG_CACHE_HOME/Tarnwick, else ~/.cache/Tarnwick), one file
/// per recipe: the font file (path, size, time written) and everything that shapes the atlas (sizes, spread,
/// codepoints, this format). A file that is missing, damaged or of another recipe is simply made again; the game
/// never depends on it.
/// </summary>
internal static class FontAtlasCache
{
    /// <summary>Bumped whenever the file layout or the way the atlas is made changes.</summary>
    private const int Format = 1;

    private const uint Magic = 0x41465754; // "TWFA"

    /// <summary>Tallest atlas a file may claim (pixels): anything taller is not one of ours.</summary>
    private const int MaxHeight = 8192;

    /// <summary>The cache file in <paramref name="folder"/> for the font at <paramref name="fontPath"/>, or null when it cannot be named.</summary>
    public static string? FileFor(string fontPath, string folder)
    {
        try
        {
            var info = new FileInfo(fontPath);
            if (!info.Exists) return null;
            var recipe = new StringBuilder()
                .Append(Format).Append('|').Append(info.FullName).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks)
                .Append('|').Append(FontSet.RasterSize).Append('|').Append(FontSet.AtlasEm).Append('|').Append(FontSet.Spread).Append('|').Append(FontSet.AtlasWidth)
                .Append('|').AppendJoin(',', FontSet.Codepoints());
            string key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(recipe.ToString())), 0, 12).ToLowerInvariant();
            return Path.Combine(folder, $"font-{key}.atlas");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The atlas in <paramref name="file"/>, or null when there is none or it is not a whole one of this recipe.</summary>
    public static FontSet.Atlas? TryRead(string file, string fontPath)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var r = new BinaryReader(stream);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Format) return null;
            int count = r.ReadInt32();
            if (count != FontSet.Codepoints().Length) return null;
            float atlasEm = r.ReadSingle();
            int height = r.ReadInt32();
            if (height <= 0 || height > MaxHeight || !(atlasEm > 0f)) return null;
            var glyphs = new FontSet.Glyph[count];
            for (int i = 0; i < count; i++)
            {
                glyphs[i] = new FontSet.Glyph
                {
                    Codepoint = r.ReadInt32(), Advance = r.ReadSingle(),
                    CellX = r.ReadSingle(), CellTop = r.ReadSingle(), CellWidth = r.ReadSingle(), CellHeight = r.ReadSingle(),
                    InkX0 = r.ReadSingle(), InkTop = r.ReadSingle(), InkX1 = r.ReadSingle(), InkBottom = r.ReadSingle(),
                    U0 = r.ReadSingle(), V0 = r.ReadSingle(), U1 = r.ReadSingle(), V1 = r.ReadSingle(),
                    HasInk = r.ReadBoolean(),
                };
            }
            var pixels = r.ReadBytes(FontSet.AtlasWidth * height);
            if (pixels.Length != FontSet.AtlasWidth * height || stream.Position != stream.Length) return null;
            return new FontSet.Atlas(glyphs, pixels, height, atlasEm, fallback: false, fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Keeps <paramref name="atlas"/> in <paramref name="file"/> (whole or not at all); a failure only means the next start makes it again.</summary>
    public static void Write(string file, FontSet.Atlas atlas)
    {
        string temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = File.Create(temp))
            using (var w = new BinaryWriter(stream))
            {
                w.Write(Magic);
                w.Write(Format);
                w.Write(atlas.Glyphs.Length);
                w.Write(atlas.AtlasEm);
                w.Write(atlas.Height);
                foreach (var g in atlas.Glyphs)
                {
                    w.Write(g.Codepoint);
                    w.Write(g.Advance);
                    w.Write(g.CellX); w.Write(g.CellTop); w.Write(g.CellWidth); w.Write(g.CellHeight);
                    w.Write(g.InkX0); w.Write(g.InkTop); w.Write(g.InkX1); w.Write(g.InkBottom);
                    w.Write(g.U0); w.Write(g.V0); w.Write(g.U1); w.Write(g.V1);
                    w.Write(g.HasInk);
                }
                w.Write(atlas.Pixels);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Tarnwick.Platform.Log.Info($"font atlas not kept in the cache ({e.Message}); the next start makes it again");
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>$XDG_CACHE_HOME/Tarnwick when that holds an absolute path, else ~/.cache/Tarnwick.</summary>
    public static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Tarnwick");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".cache", "Tarnwick");
    }
}
