/*
 * Turns raw pixels into a PNG stream and PNG bytes back into RGBA, with no shared state except a
 * checksum table that is only read once built. Writing goes from WriteRgb through Filter, which
 * picks a row's encoding, into a zlib compressor, whose output ChunkStream cuts into IDAT chunks
 * that WriteChunk frames and checksums. Reading goes from TryRead to TryDecode, which walks the
 * chunks, joins the IDAT bodies, inflates them, undoes the row filters and widens each pixel to
 * four bytes. Both directions rely on the same Paeth and Crc, so a change to either alters what is
 * written and what is accepted.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarnwick.Platform;

/// <summary>
/// PNG files: writes 24-bit RGB pictures (no alpha, no interlacing) and reads the 8-bit kinds back as RGBA (grey,
/// grey with alpha, RGB, RGBA, palette; not interlaced). Pure code, safe on any thread: screen captures are encoded
/// on a worker. A file that is damaged, cut short or of a kind not read here gives a message, never an exception.
/// </summary>
public static class Png
{
    /// <summary>Largest side and pixel count read back (a garbage header must not ask for gigabytes).</summary>
    public const int MaxSide = 16384, MaxPixels = 64 * 1024 * 1024;

    /// <summary>Largest file read, bytes.</summary>
    public const int MaxFileBytes = 256 * 1024 * 1024;

    /// <summary>Bytes of compressed data per IDAT chunk written.</summary>
    private const int ChunkBytes = 64 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Filled once when the type is initialised and only read afterwards, so encoders and decoders
    /// on several threads can share it.
    /// </summary>
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Writes <paramref name="width"/> x <paramref name="height"/> pixels of <paramref name="rgba"/> (4 bytes a
    /// pixel, rows packed, top row first unless <paramref name="bottomUp"/>; blue first with <paramref name="bgra"/>) to
    /// <paramref name="output"/> as a 24-bit RGB PNG: alpha is dropped. Each row takes the filter that suits it best,
    /// as encoders usually choose.
    /// </summary>
    public static void WriteRgb(Stream output, ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp = false, bool bgra = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        // The arguments are checked before the first byte goes out, so a refused call leaves the
        // output untouched.
        if (width < 1 || width > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), width, $"width must be 1 to {MaxSide} pixels");
        if (height < 1 || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(height), height, $"height must be 1 to {MaxSide} pixels");
        // A longer buffer is accepted and its tail ignored, so a reused, oversized buffer will do.
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException($"{width} x {height} pixels need {(long)width * height * 4} bytes, got {rgba.Length}", nameof(rgba));

        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour, no alpha
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filters, not interlaced
        WriteChunk(output, "IHDR"u8, header);

        int rowBytes = width * 3;
        // Starts as zeros, which stand for the row above the first one; the reader assumes the
        // same when y is 0.
        var previous = new byte[rowBytes];
        var current = new byte[rowBytes];
        // One candidate row per filter tried, reused for the whole picture; the extra byte holds
        // the filter number.
        var filtered = new byte[4][];
        for (int f = 0; f < 4; f++) filtered[f] = new byte[rowBytes + 1];
        // Closing order matters: the compressor is disposed first and pushes its last bytes into
        // the chunk stream, which then emits its final IDAT, and only after that may IEND be
        // written. The output itself stays open for the caller.
        using (var chunks = new ChunkStream(output))
        {
            using var z = new ZLibStream(chunks, CompressionLevel.Fastest, leaveOpen: true);
            for (int row = 0; row < height; row++)
            {
                // With 3 rows stored bottom up, row 0 of the file comes from source row 2, so the
                // PNG is top row first either way.
                int source = bottomUp ? height - 1 - row : row;
                var line = rgba.Slice(source * width * 4, width * 4);
                int red = bgra ? 2 : 0, blue = bgra ? 0 : 2;
                for (int x = 0, o = 0; x < line.Length; x += 4, o += 3)
                {
                    current[o] = line[x + red];
                    current[o + 1] = line[x + 1];
                    current[o + 2] = line[x + blue];
                }
                // The returned array is one of the shared candidates, so it has to be written
                // before the next row overwrites it. The swap then keeps this row's unfiltered
                // bytes as the row above, since prediction works on real pixel values.
                z.Write(Filter(current, previous, filtered));
                (previous, current) = (current, previous);
            }
        }
        WriteChunk(output, "IEND"u8, default);
    }

    /// <summary>The best of None, Sub, Up and Paeth for one row (smallest sum of absolute values), filter byte first.</summary>
    private static byte[] Filter(byte[] row, byte[] above, byte[][] into)
    {
        int n = row.Length;
        long best = long.MaxValue;
        int chosen = 0;
        for (int f = 0; f < 4; f++)
        {
            var o = into[f];
            // Average, number 3 in the format, is not tried, so the fourth candidate is labelled 4
            // for Paeth.
            o[0] = f switch { 0 => 0, 1 => 1, 2 => 2, _ => 4 };
            long sum = 0;
            for (int i = 0; i < n; i++)
            {
                // Left, above and above left, three bytes back so that red is predicted from red;
                // neighbours outside the picture count as 0.
                int a = i >= 3 ? row[i - 3] : 0, b = above[i], c = i >= 3 ? above[i - 3] : 0;
                int predicted = f switch { 0 => 0, 1 => a, 2 => b, _ => Paeth(a, b, c) };
                // The difference wraps modulo 256: 3 predicted as 10 is stored as 249, and the
                // reader's 249 + 10 = 259 wraps back to 3.
                byte v = (byte)(row[i] - predicted);
                o[i + 1] = v;
                // Bytes are weighed as signed distances from zero, so 249 costs 7; small distances
                // tend to compress better.
                sum += v < 128 ? v : 256 - v;
            }
            // Strictly smaller, so a tie keeps the earlier filter: an all-zero row under another
            // one stays with None.
            if (sum < best)
            {
                best = sum;
                chosen = f;
            }
        }
        return into[chosen];
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c. For 10, 20 and 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and the result is 20. Ties go to a, then b; the format fixes that
    /// order, and changing it would garble pictures.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Reads a PNG file: its size, whether it has an alpha channel, and its pixels as RGBA, top row first. False,
    /// with the reason, when it cannot be read or is not a PNG this reads.
    /// </summary>
    public static bool TryRead(string path, out PngPicture picture, out string error)
    {
        picture = default;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "no such file";
                return false;
            }
            // The size is checked before loading, so an oversized file costs no memory.
            if (info.Length > MaxFileBytes)
            {
                error = $"the file is larger than {MaxFileBytes / (1024 * 1024)} MiB";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"it could not be read ({e.GetType().Name})";
            return false;
        }
        return TryDecode(bytes, out picture, out error);
    }

    /// <summary>Decodes a PNG held in memory; see <see cref="TryRead"/>.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out PngPicture picture, out string error)
    {
        picture = default;
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return false;
        }
        int at = Signature.Length;
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var data = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // 12 bytes is the smallest chunk: length, type and checksum around an empty body. Only
            // IEND ends the loop, so a file without one ends up here.
            if (file.Length - at < 12)
            {
                error = "the file is cut short";
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            // The length counts the body alone. With 40 bytes left it may be at most 28, which
            // also keeps the int casts and slices below within the file.
            if (length > int.MaxValue || length > file.Length - at - 12)
            {
                error = "the file is cut short";
                return false;
            }
            var type = file.Slice(at + 4, 4);
            var body = file.Slice(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + (int)length)..]);
            // The checksum covers type and body but not the length. It is verified before the
            // content is used, even for chunk types that are then skipped.
            if ((Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu) != crc)
            {
                error = $"a damaged {System.Text.Encoding.ASCII.GetString(type)} chunk";
                return false;
            }
            at += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13)
                {
                    error = "a malformed header";
                    return false;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colourType = body[9];
                // A size with its top bit set reads as negative and fails the first tests. The
                // pixel limit is separate from the side limit: 8192 x 8192 just fits, 16384 x
                // 16384 does not.
                if (width < 1 || height < 1 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                {
                    error = $"a picture of {width} x {height} pixels is not read here";
                    return false;
                }
                if (depth != 8 || colourType is not (0 or 2 or 3 or 4 or 6))
                {
                    error = $"{depth}-bit PNGs of colour type {colourType} are not read here";
                    return false;
                }
                if (body[10] != 0 || body[11] != 0)
                {
                    error = "an unknown compression or filter method";
                    return false;
                }
                if (body[12] != 0)
                {
                    error = "interlaced PNGs are not read here";
                    return false;
                }
            }
            else if (colourType < 0)
            {
                // A colour type of -1 means no header yet, so everything below can count on a
                // checked size and type.
                error = "the header is not the first chunk";
                return false;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // At most 256 colours of 3 bytes each, 768 in all.
                if (length % 3 != 0 || length == 0 || length > 768)
                {
                    error = "a malformed palette";
                    return false;
                }
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // Kept for any colour type but used only for palette pictures, where byte n is the
                // alpha of entry n.
                paletteAlpha = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The bodies are joined before inflating because one zlib stream may be cut
                // between chunks at any byte.
                data.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
        }
        if (colourType == 3 && palette == null)
        {
            error = "a palette picture without its palette";
            return false;
        }

        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Every inflated row has its filter byte in front: a 2 pixel RGB row has a stride of 6 and
        // takes 7 bytes.
        var raw = new byte[(long)(stride + 1) * height];
        try
        {
            data.Position = 0;
            using var z = new ZLibStream(data, CompressionMode.Decompress);
            int read = 0;
            // One read may return less than asked for, so it repeats until the expected size is
            // reached or the stream ends.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length)
            {
                error = "the picture data is cut short";
                return false;
            }
        }
        catch (InvalidDataException)
        {
            error = "damaged picture data";
            return false;
        }

        var rows = new byte[(long)stride * height];
        int bpp = channels;
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rows.AsSpan(y * stride, stride);
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from rows already restored, not from the filtered input, so rows
                // must go top down and bytes left to right.
                int a = i >= bpp ? dst[i - bpp] : 0, b = y > 0 ? up[i] : 0, c = i >= bpp && y > 0 ? up[i - bpp] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => -1,
                };
                // Real predictions lie between 0 and 255, so -1 can mark an unknown filter number.
                if (predicted < 0)
                {
                    error = $"an unknown row filter {filter}";
                    return false;
                }
                dst[i] = (byte)(src[i] + predicted);
            }
        }

        var rgba = new byte[(long)width * height * 4];
        for (int p = 0, s = 0; p < rgba.Length; p += 4, s += channels)
        {
            switch (colourType)
            {
                case 0:
                    rgba[p] = rgba[p + 1] = rgba[p + 2] = rows[s];
                    rgba[p + 3] = 255;
                    break;
                case 2:
                    rgba[p] = rows[s];
                    rgba[p + 1] = rows[s + 1];
                    rgba[p + 2] = rows[s + 2];
                    rgba[p + 3] = 255;
                    break;
                case 3:
                    int index = rows[s];
                    // A 6 byte palette holds entries 0 and 1; index 2 would need byte 8 and is
                    // refused.
                    if (index * 3 + 2 >= palette!.Length)
                    {
                        error = "a palette index past the palette";
                        return false;
                    }
                    rgba[p] = palette[index * 3];
                    rgba[p + 1] = palette[index * 3 + 1];
                    rgba[p + 2] = palette[index * 3 + 2];
                    // The alpha list may be shorter than the palette; entries past its end are
                    // opaque.
                    rgba[p + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                    break;
                case 4:
                    rgba[p] = rgba[p + 1] = rgba[p + 2] = rows[s];
                    rgba[p + 3] = rows[s + 1];
                    break;
                default:
                    rgba[p] = rows[s];
                    rgba[p + 1] = rows[s + 1];
                    rgba[p + 2] = rows[s + 2];
                    rgba[p + 3] = rows[s + 3];
                    break;
            }
        }
        // Tells whether the file carried alpha, not whether any pixel is actually transparent.
        picture = new PngPicture(width, height, colourType is 4 or 6 || (colourType == 3 && paletteAlpha != null), rgba);
        error = "";
        return true;
    }

    /// <summary>
    /// Frames one chunk as body length, type, body and checksum, all numbers big-endian. An empty
    /// body, as for IEND, still takes 12 bytes.
    /// </summary>
    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu);
        output.Write(word);
    }

    /// <summary>
    /// Takes and returns the running value without the final inversion, so type and body can be
    /// chained as if they were one span; callers start from all ones and invert at the end.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        var table = CrcTable;
        for (int i = 0; i < bytes.Length; i++) crc = table[(crc ^ bytes[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is n after eight single-bit steps, which lets Crc advance a whole byte with one
    /// lookup.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Cuts the compressed stream into IDAT chunks as it comes.</summary>
    private sealed class ChunkStream(Stream output) : Stream
    {
        private readonly byte[] buffer = new byte[ChunkBytes];
        /// <summary>
        /// Bytes waiting in the buffer; below its size between writes, because a full buffer is
        /// emitted at once.
        /// </summary>
        private int count;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] source, int offset, int length) => Write(source.AsSpan(offset, length));

        /// <summary>
        /// A write of 100,000 bytes into an empty buffer sends one chunk of 65,536 and keeps 34,464
        /// for later.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> source)
        {
            while (source.Length > 0)
            {
                int n = Math.Min(source.Length, buffer.Length - count);
                source[..n].CopyTo(buffer.AsSpan(count));
                count += n;
                source = source[n..];
                if (count == buffer.Length) Emit();
            }
        }

        private void Emit()
        {
            // Avoids an empty IDAT when the data ended exactly on a chunk boundary or the stream
            // is disposed twice.
            if (count == 0) return;
            WriteChunk(output, "IDAT"u8, buffer.AsSpan(0, count));
            count = 0;
        }

        /// <summary>
        /// Does nothing, so a flush from above cannot cut a chunk short; the remainder goes out on
        /// dispose.
        /// </summary>
        public override void Flush() { }

        protected override void Dispose(bool disposing)
        {
            if (disposing) Emit();
            base.Dispose(disposing);
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
