/*
 * Round-trips generated pictures through Png.WriteRgb and Png.TryDecode, then checks that damaged,
 * foreign and missing files come back as a failure with a reason. Noise makes the pixels and
 * Encode turns them into file bytes; the damage cases alter a copy of those bytes through Changed,
 * WithHeader or a slice. The fixed offsets follow the PNG layout: an 8-byte signature, then the
 * IHDR chunk with its type at 12, its 13 data bytes at 16 and its checksum at 29, so the next
 * chunk starts at 33.
 */
using System.Buffers.Binary;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Rendering;

/// <summary>Pictures written as 24-bit RGB and read back; files that are not good PNGs give a reason, never a crash.</summary>
public sealed class PngTests
{
    /// <summary>
    /// The same seed gives the same bytes, so a failure repeats. Alpha stays random in both halves,
    /// which lets the reader's check for 255 prove that source alpha was dropped. A height of 1
    /// gives no flat rows, since 1 / 2 is 0.
    /// </summary>
    private static byte[] Noise(int width, int height, int seed)
    {
        var rng = new System.Random(seed);
        var rgba = new byte[width * height * 4];
        rng.NextBytes(rgba);
        // Flat runs and a gradient besides the noise, as a game frame has: every row filter gets its turn.
        for (int y = 0; y < height / 2; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)y;
                rgba[i + 1] = (byte)(x < width / 2 ? 90 : 200);
                rgba[i + 2] = 40;
            }
        }
        return rgba;
    }

    private static byte[] Encode(byte[] rgba, int width, int height, bool bottomUp, bool bgra = false)
    {
        using var m = new MemoryStream();
        Png.WriteRgb(m, rgba, width, height, bottomUp, bgra);
        return m.ToArray();
    }

    [Theory]
    [InlineData(1, 1, false, false)]
    [InlineData(3, 2, true, true)]
    [InlineData(405, 720, true, true)]
    [InlineData(540, 960, false, false)]
    public void A_picture_is_written_as_8_bit_rgb_without_alpha_and_reads_back_pixel_for_pixel(int width, int height, bool bottomUp, bool bgra)
    {
        var rgba = Noise(width, height, width * 31 + height);
        var file = Encode(rgba, width, height, bottomUp, bgra);

        Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(20))));
        Assert.Equal((8, 2, 0), (file[24], file[25], file[28])); // 8 bits a channel, truecolour, not interlaced
        Assert.True(Png.TryDecode(file, out var p, out string error), error);
        Assert.False(p.HasAlpha);
        Assert.Equal((width, height), (p.Width, p.Height));
        for (int y = 0; y < height; y++)
        {
            // A bottom-up buffer holds the lowest row first: with a height of 2, decoded row 0
            // comes from source row 1.
            int source = bottomUp ? height - 1 - y : y;
            for (int x = 0; x < width; x++)
            {
                int i = (source * width + x) * 4;
                var written = bgra ? (rgba[i + 2], rgba[i + 1], rgba[i]) : (rgba[i], rgba[i + 1], rgba[i + 2]);
                // The message is built only on a mismatch; formatting it for all 518,400 pixels of
                // the 540 x 960 case would be slow.
                if (p[x, y] != written) Assert.Fail($"pixel {x}, {y} is {p[x, y]}, was written as {written}");
                Assert.Equal(255, p.Rgba[(y * width + x) * 4 + 3]);
            }
        }
    }

    /// <summary>
    /// The first string picks an arm of the switch in the test below, the second is a fragment its
    /// error must contain. A name without an arm throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "not a PNG file" },
        { "text", "not a PNG file" },
        { "cut in half", "cut short" },
        { "a byte of the picture data changed", "damaged IDAT" },
        { "header made interlaced", "interlaced" },
        { "header claims 100000 x 100000", "100000 x 100000" },
        { "no end", "cut short" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_reads_as_a_reason(string damage, string reason)
    {
        var good = Encode(Noise(40, 30, 5), 40, 30, bottomUp: false);
        // The changed byte is at 61: 33 bytes of signature and IHDR, 8 of the next chunk's length
        // and type, then 20 into its data. XOR with a non-zero value is sure to alter it. The "no
        // end" case drops 12 bytes, the whole of an empty IEND chunk: length, type and checksum, 4
        // bytes each.
        byte[] bad = damage switch
        {
            "empty" => [],
            "text" => "Screenshot.png is a text file"u8.ToArray(),
            "cut in half" => good[..(good.Length / 2)],
            "a byte of the picture data changed" => Changed(good, 33 + 8 + 20, b => (byte)(b ^ 0x5A)),
            "header made interlaced" => WithHeader(good, h => h[12] = 1),
            "header claims 100000 x 100000" => WithHeader(good, h => { BinaryPrimitives.WriteInt32BigEndian(h, 100000); BinaryPrimitives.WriteInt32BigEndian(h[4..], 100000); }),
            "no end" => good[..^12],
            _ => throw new ArgumentException(damage),
        };
        Assert.False(Png.TryDecode(bad, out _, out string error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_reads_as_a_reason_too()
    {
        Assert.False(Png.TryRead(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png"), out _, out string error));
        Assert.Equal("no such file", error);
        Assert.Null(Texture.LoadPng(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png"), out _));
    }

    private static byte[] Changed(byte[] file, int at, Func<byte, byte> change)
    {
        var copy = (byte[])file.Clone();
        copy[at] = change(copy[at]);
        return copy;
    }

    /// <summary>The file with its header changed and the header's checksum made right again.</summary>
    private static byte[] WithHeader(byte[] file, SpanAction change)
    {
        var copy = (byte[])file.Clone();
        change(copy.AsSpan(16, 13));
        // A PNG checksum covers the chunk's type and data but not its length: 4 + 13 = 17 bytes
        // from offset 12. Leaving the old one would make the file wrong in two ways, and the test
        // could no longer tell which was reported.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc(copy.AsSpan(12, 17)));
        return copy;
    }

    private delegate void SpanAction(Span<byte> header);

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit, lowest bit first. Both the all-ones start
    /// and the final inversion belong to the result.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
