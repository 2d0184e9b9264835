/*
 * Checks that the atlas kept for a UI font is written on the first prepare, reused on the next,
 * and made again when its bytes are damaged. Each test gets a fresh instance, so it works in a
 * temporary folder of its own that Dispose removes. FontSet.Prepare fills that folder, and
 * FontAtlasCache.TryRead then reads the file back, returning null for one it rejects. The tests
 * tell reuse from remaking by the file's write time and bytes.
 */
using Tarnwick.Desktop.Rendering.Ui;

namespace Tarnwick.Desktop.Tests;

/// <summary>The UI font's atlas kept between starts: made once, read back as made, never trusted when damaged.</summary>
public sealed class FontAtlasCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-font-cache-").FullName;
    private readonly string font = FontSet.FindFontFile(FontSet.FontPattern)
        ?? throw new InvalidOperationException("no DejaVu Sans Bold through fontconfig (.ci/run installs fonts-dejavu-core)");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Fails on two cache files as well as on none, so a prepare that left a second file beside the
    /// first would be caught here.
    /// </summary>
    private string CacheFile() => Assert.Single(Directory.GetFiles(folder, "font-*.atlas"));

    private static void AssertSame(FontSet.Atlas expected, FontSet.Atlas actual)
    {
        Assert.Equal(expected.Height, actual.Height);
        Assert.Equal(expected.AtlasEm, actual.AtlasEm);
        Assert.Equal(expected.Glyphs, actual.Glyphs);
        // Compared as spans, so a mismatch gives a short message instead of a dump of the pixel
        // array.
        Assert.True(expected.Pixels.AsSpan().SequenceEqual(actual.Pixels), "the pixels differ");
    }

    [Fact]
    public void The_first_start_keeps_the_atlas_and_the_next_reads_back_exactly_what_was_made()
    {
        var made = FontAtlasCache.TryRead(CacheFileAfterPrepare(), font);
        Assert.NotNull(made);
        var file = CacheFile();
        var written = File.GetLastWriteTimeUtc(file);

        var again = FontSet.Prepare(font, folder);
        Assert.Equal(written, File.GetLastWriteTimeUtc(CacheFile())); // read, not made again
        AssertSame(made, FontAtlasCache.TryRead(file, font)!);
        Assert.Equal(font, again.FontFile);
    }

    /// <summary>
    /// Each entry maps the good file's bytes to a new array. The one that flips bits clones first,
    /// because the test later compares the remade file with the same good array.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..(b.Length / 2)] },
        { "one byte more", b => [.. b, 0] },
        { "another format", b => { var c = (byte[])b.Clone(); c[4] ^= 0x7F; return c; } },
        { "garbage", _ => "not an atlas at all"u8.ToArray() },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_file_is_never_used_and_is_made_again(string name, Func<byte[], byte[]> damage)
    {
        string file = CacheFileAfterPrepare();
        var good = File.ReadAllBytes(file);
        File.WriteAllBytes(file, damage(good));
        Assert.True(FontAtlasCache.TryRead(file, font) == null, $"a file {name} was read as an atlas");

        FontSet.Prepare(font, folder);
        // Byte equality also requires that making an atlas from the same font gives the same file
        // each time.
        Assert.Equal(good, File.ReadAllBytes(CacheFile()));
    }

    [Fact]
    public void Another_font_file_or_a_changed_one_has_a_cache_file_of_its_own()
    {
        string copy = Path.Combine(folder, "copy.ttf");
        File.Copy(font, copy);
        string a = FontAtlasCache.FileFor(font, folder)!, b = FontAtlasCache.FileFor(copy, folder)!;
        Assert.NotEqual(a, b);
        // Only the write time changes here, not the content, so the cache file's name must depend
        // on that time as well as on which font file it is.
        File.SetLastWriteTimeUtc(copy, File.GetLastWriteTimeUtc(copy).AddMinutes(1));
        Assert.NotEqual(b, FontAtlasCache.FileFor(copy, folder));
    }

    private string CacheFileAfterPrepare()
    {
        FontSet.Prepare(font, folder);
        return CacheFile();
    }
}
