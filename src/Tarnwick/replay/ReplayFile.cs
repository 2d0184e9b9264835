/*
 * Turns a Replay into one self-checking byte array and back. Write fills a header and a body
 * separately, compresses the body, frames both with their lengths and ends with a hash over
 * everything before it. Reading goes through the private Read, which checks the magic, format,
 * header, lengths and hash in that order, then stops there for a listing or unpacks the body and
 * adds it to the header's record. No field carries a name or tag, so WriteHeader and
 * ReadHeaderFields, WriteBody and ReadBody, and WriteField and ReadField must each keep the same
 * order. Bad content is thrown as InvalidDataException, which TryLoad turns into a message.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A replay's file: a magic word and the format's version, a small header (who recorded it, the level, the result,
/// the length: enough to list it), the rest compressed (Brotli), and a SHA-256 of all of it, so a file cut short, a
/// damaged one or one from a newer game is refused with a message instead of played wrong.
/// </summary>
public static class ReplayFile
{
    /// <summary>The format this build writes and the newest it reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>The name ending of replay files.</summary>
    public const string Extension = ".tnr";

    /// <summary>Largest file read, bytes: hours of play are a few megabytes.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>Largest uncompressed body taken, bytes.</summary>
    private const int MaxBodyBytes = 256 * 1024 * 1024;

    /// <summary>
    /// Length of a SHA-256 digest. Read uses it both to work out the expected file length and to
    /// find where the hashed part ends.
    /// </summary>
    private const int HashBytes = 32;

    /// <summary>Brotli quality: small files without a noticeable pause at the end of a run.</summary>
    private const int CompressionQuality = 6;

    /// <summary>
    /// The u8 literal is eight bytes. Changing it makes Read refuse existing files as not being
    /// replays at all.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "TNWKRPLY"u8;

    /// <summary>
    /// The header and body go to writers of their own because the length of each is stored in front
    /// of it and is known only once it is complete.
    /// </summary>
    public static byte[] Write(Replay r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var header = new TapeWriter(256);
        WriteHeader(header, r);
        var body = new TapeWriter(r.FrameTape.Length + 1024);
        WriteBody(body, r);

        // Sized for the worst case, since data that does not compress can come out slightly longer
        // than it went in. Only the first packedLength bytes go into the file.
        byte[] packed = new byte[BrotliEncoder.GetMaxCompressedLength(body.Length)];
        if (!BrotliEncoder.TryCompress(body.Written, packed, out int packedLength, CompressionQuality, 22))
            throw new InvalidOperationException("the replay could not be compressed");

        var file = new TapeWriter(header.Length + packedLength + 64);
        file.Bytes(Magic);
        file.VarULong(FormatVersion);
        file.VarULong((ulong)header.Length);
        file.Bytes(header.Written);
        // The unpacked length is stored too, so that Read can refuse an oversized body before
        // making room for it and can tell whether unpacking gave every byte.
        file.VarULong((ulong)body.Length);
        file.VarULong((ulong)packedLength);
        file.Bytes(packed.AsSpan(0, packedLength));
        // The hash is computed before its own bytes are appended, so it covers the magic, the
        // format, the header, both lengths and the packed body, but not itself.
        file.Bytes(SHA256.HashData(file.Written));
        return file.ToArray();
    }

    /// <summary>Reads a whole replay; throws <see cref="InvalidDataException"/> saying what is wrong with it.</summary>
    public static Replay Read(ReadOnlyMemory<byte> bytes) => Read(bytes, headerOnly: false);

    /// <summary>Reads what a listing shows (the body is checked, not unpacked); throws <see cref="InvalidDataException"/>.</summary>
    public static Replay ReadHeader(ReadOnlyMemory<byte> bytes) => Read(bytes, headerOnly: true);

    /// <summary>
    /// Reads the replay at <paramref name="path"/>, or says in <paramref name="why"/> why it cannot be played: missing,
    /// unreadable, not a replay, cut short, damaged or from a newer game. The build check is apart
    /// (<see cref="Replay.WhyNotPlayable"/>).
    /// </summary>
    public static Replay? TryLoad(string path, out string why, bool headerOnly = false)
    {
        // A null path is a caller's error and throws; the troubles listed above come back as null
        // with a reason in why, which stays empty on success.
        ArgumentNullException.ThrowIfNull(path);
        why = "";
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                why = $"there is no replay '{path}'";
                return null;
            }
            // The size is checked before the file is read, so one over the limit is never loaded
            // into memory.
            if (info.Length > MaxFileBytes)
            {
                why = $"'{path}' is {info.Length} bytes, too large for a replay (at most {MaxFileBytes})";
                return null;
            }
            // The file may vanish or be locked after the checks above; the resulting IOException
            // is caught below and reported through why like the others.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"'{path}' could not be read: {e.Message}";
            return null;
        }
        try
        {
            return headerOnly ? ReadHeader(bytes) : Read(bytes);
        }
        catch (InvalidDataException e)
        {
            // The messages thrown by Read have no subject and start with a verb ("is damaged",
            // "has 3 bytes after its end"), so that the path can stand before them here. New ones
            // need the same form.
            why = $"'{path}' {e.Message}";
            return null;
        }
    }

    private static Replay Read(ReadOnlyMemory<byte> bytes, bool headerOnly)
    {
        var span = bytes.Span;
        if (span.Length < Magic.Length || !span[..Magic.Length].SequenceEqual(Magic)) throw new InvalidDataException("is not a Tarnwick replay");
        var r = new TapeReader(bytes);
        r.Bytes(Magic.Length);
        ulong format;
        // Caught apart from the header's fields, because a file ending here has given no format
        // number to judge it by.
        try { format = r.VarULong(); }
        catch (InvalidDataException) { throw new InvalidDataException("is cut short (it ends inside its header)"); }
        // Tested before anything further is parsed: a newer format may lay out the rest
        // differently, and would otherwise be reported as damage.
        if (format > FormatVersion) throw new InvalidDataException($"was written by a newer Tarnwick (replay format {format}; this one reads up to {FormatVersion})");
        if (format < 1) throw new InvalidDataException($"has an unknown replay format {format}");
        Replay header;
        ulong bodyLength, packedLength;
        try
        {
            // The length is read first, so r.Remaining counts the bytes after it. The fields get a
            // reader of their own, which leaves r at the body length, just past the stated header
            // size.
            var headerBytes = r.Bytes(Length(r.VarULong(), r.Remaining));
            header = ReadHeaderFields(new TapeReader(headerBytes));
            bodyLength = r.VarULong();
            packedLength = r.VarULong();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"is cut short or damaged (its header: {e.Message})");
        }
        // The cap comes before the array is allocated and also keeps the later cast of bodyLength
        // to int exact.
        if (bodyLength > MaxBodyBytes) throw new InvalidDataException($"says it holds {bodyLength} bytes, more than a replay can");
        // Here r stands just past the two lengths, at the first packed byte. With position 150 and
        // 1000 packed bytes the file must be 150 + 1000 + 32 = 1182 bytes long. A huge
        // packedLength is held at int.MaxValue so that neither the cast nor the sum can overflow;
        // the next line refuses it.
        long expected = (long)r.Position + (long)Math.Min(packedLength, (ulong)int.MaxValue) + HashBytes;
        if (packedLength > int.MaxValue || expected > span.Length)
            throw new InvalidDataException($"is cut short ({span.Length} of {expected} bytes)");
        if (expected < span.Length) throw new InvalidDataException($"has {span.Length - expected} bytes after its end");
        // Both length tests have passed, so expected equals the file's length and the hash is its
        // last 32 bytes: in the example above, bytes 1150 to 1181.
        int end = (int)(expected - HashBytes);
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(span[..end], hash);
        if (!hash.SequenceEqual(span.Slice(end, HashBytes))) throw new InvalidDataException("is damaged (its checksum does not match)");
        // Returned only after the hash matched, so a listing refuses a damaged body as well,
        // without the cost of unpacking it.
        if (headerOnly) return header;

        byte[] body = new byte[bodyLength];
        // Decoding fails if the data needs more room than bodyLength; comparing unpacked catches
        // the opposite case, where it yields fewer bytes than stated.
        if (!BrotliDecoder.TryDecompress(span.Slice(r.Position, (int)packedLength), body, out int unpacked) || unpacked != (int)bodyLength)
            throw new InvalidDataException("is damaged (its frames do not unpack)");
        try
        {
            return ReadBody(new TapeReader(body), header);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"is damaged ({e.Message})");
        }
    }

    /// <summary>
    /// Checks a stated length against the bytes left before narrowing it: 500 with 300 left throws,
    /// 300 with 300 left passes. As remaining is an int, the cast cannot lose anything.
    /// </summary>
    private static int Length(ulong n, int remaining)
    {
        if (n > (ulong)remaining) throw new InvalidDataException("the tape ends early");
        return (int)n;
    }

    private static void WriteHeader(TapeWriter w, Replay r)
    {
        w.Text(r.GameVersion);
        w.Text(r.Build);
        w.Text(r.ContentHash);
        w.VarLong(r.RecordedAtUtc.Ticks);
        w.VarLong(r.Level);
        w.VarLong(r.TestingLevel);
        w.VarLong(r.Seed);
        w.Byte(r.NoAds ? (byte)1 : (byte)0);
        w.Byte((byte)r.Result);
        w.Real64(r.LengthSeconds);
        w.VarLong(r.Coins);
        w.VarLong(r.Frames);
        // Written as eight bytes in a fixed byte order, so the file does not depend on the machine
        // that wrote it.
        Span<byte> h = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(h, r.FinalStateHash);
        w.Bytes(h);
        w.VarLong(r.Start.FrameCount);
        w.Real64(r.Start.GameTime);
        w.Real64(r.Start.RealTime);
        w.Real64(r.Start.FixedTime);
        w.Real32(r.Start.FixedAccumulator);
        w.VarLong(r.Start.FixedSteps);
    }

    /// <summary>
    /// Runs before the checksum is compared, so the values may still be damaged ones; that is why
    /// numbers are range-checked here.
    /// </summary>
    private static Replay ReadHeaderFields(TapeReader r)
    {
        string version = r.Text() ?? "", build = r.Text() ?? "", content = r.Text() ?? "";
        long ticks = r.VarLong();
        // The DateTime constructor would throw ArgumentOutOfRangeException for such ticks, which
        // TryLoad does not catch.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException("a date on the tape is out of range");
        int level = r.VarInt("the level", 1, int.MaxValue);
        int testing = r.VarInt("the test level", 0, int.MaxValue);
        int seed = r.VarInt("the seed");
        bool noAds = r.Byte() != 0;
        byte result = r.Byte();
        // Died is the highest result byte accepted; a result with a larger value would need this
        // bound raised.
        if (result > (byte)ReplayResult.Died) throw new InvalidDataException($"an unknown result {result} on the tape");
        double length = r.Real64();
        if (!double.IsFinite(length) || length < 0) throw new InvalidDataException("a run length on the tape is not a time");
        int coins = r.VarInt("the coins", 0);
        long frames = r.VarLong();
        if (frames < 0) throw new InvalidDataException("a frame count on the tape is negative");
        ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(r.Bytes(8).Span);
        long startFrame = r.VarLong();
        double gameTime = r.Real64(), realTime = r.Real64(), fixedTime = r.Real64();
        float accumulator = r.Real32();
        long fixedSteps = r.VarLong();
        var start = new TimeSnapshot(startFrame, gameTime, realTime, fixedTime, accumulator, fixedSteps);
        // Every clock must be finite; game time and the accumulator must also not be negative, a
        // limit not put on real and fixed time.
        if (startFrame < 0 || fixedSteps < 0 || !double.IsFinite(gameTime) || !double.IsFinite(realTime) || !double.IsFinite(fixedTime)
            || !float.IsFinite(accumulator) || accumulator < 0 || gameTime < 0)
            throw new InvalidDataException("the clocks on the tape are not times");
        return new Replay
        {
            GameVersion = version,
            Build = build,
            ContentHash = content,
            RecordedAtUtc = new DateTime(ticks, DateTimeKind.Utc),
            Level = level,
            TestingLevel = testing,
            Seed = seed,
            NoAds = noAds,
            Result = (ReplayResult)result,
            LengthSeconds = length,
            Coins = coins,
            Frames = frames,
            FinalStateHash = hash,
            Start = start,
            FrameTape = ReadOnlyMemory<byte>.Empty,
        };
    }

    /// <summary>
    /// Every section starts with its count or length, which is how ReadBody knows where the next
    /// one begins.
    /// </summary>
    private static void WriteBody(TapeWriter w, Replay r)
    {
        w.VarULong((ulong)r.SavedInts.Count);
        foreach (var (k, v) in Sorted(r.SavedInts))
        {
            w.Text(k);
            w.VarLong(v);
        }
        w.VarULong((ulong)r.SavedTexts.Count);
        foreach (var (k, v) in Sorted(r.SavedTexts))
        {
            w.Text(k);
            w.Text(v);
        }
        w.VarULong((ulong)r.FrameTape.Length);
        w.Bytes(r.FrameTape.Span);
        w.VarULong((ulong)r.Happenings.Count);
        // Frames are stored as the difference from the entry before, starting from 0: frames 120,
        // 125, 125 and 300 become 120, 5, 0 and 175.
        long frame = 0;
        foreach (var (f, c) in r.Happenings)
        {
            w.VarLong(f - frame);
            frame = f;
            w.Byte((byte)c);
        }
        w.VarULong((ulong)r.Answers.Count);
        foreach (int a in r.Answers) w.VarLong(a);
        w.VarULong((ulong)r.OutsideEvents.Count);
        // Outside events count from 0 again, and ReadBody resets its own sum at the same point;
        // without both, every event would land on a shifted frame.
        frame = 0;
        foreach (var o in r.OutsideEvents)
        {
            w.VarLong(o.Frame - frame);
            frame = o.Frame;
            w.VarLong(o.Position);
            var e = o.Event;
            w.Real64(e.Time);
            w.Text(e.Name);
            WriteField(w, e.Key1, e.Value1);
            WriteField(w, e.Key2, e.Value2);
            WriteField(w, e.Key3, e.Value3);
        }
    }

    /// <summary>
    /// Dictionaries promise no order, so the entries are sorted by ordinal key: the same saved
    /// state then always gives the same bytes, whatever the culture.
    /// </summary>
    private static List<KeyValuePair<string, T>> Sorted<T>(IReadOnlyDictionary<string, T> d)
    {
        var list = new List<KeyValuePair<string, T>>(d);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>
    /// Writes the key, the kind and then the value in the form that kind calls for. A field of kind
    /// None ends after its kind byte, and ReadField consumes nothing more for it.
    /// </summary>
    private static void WriteField(TapeWriter w, string? key, EventValue v)
    {
        w.Text(key);
        w.Byte((byte)v.Kind);
        switch (v.Kind)
        {
            case EventValueKind.Long:
            case EventValueKind.Bool:
                w.VarLong(v.Long);
                break;
            case EventValueKind.Double:
                w.Real64(v.Double);
                break;
            case EventValueKind.String:
                w.Text(v.String);
                break;
        }
    }

    /// <summary>
    /// Rebuilds the body's collections and returns a copy of header with them filled in, leaving
    /// header itself unchanged.
    /// </summary>
    private static Replay ReadBody(TapeReader r, Replay header)
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        int n = Count(r, "saved numbers");
        // C# evaluates the index before the right-hand side, so the key is read before its number,
        // as written. A repeated key keeps its last value.
        for (int i = 0; i < n; i++) ints[Key(r)] = r.VarInt("a saved number");
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        n = Count(r, "saved texts");
        for (int i = 0; i < n; i++) texts[Key(r)] = r.Text() ?? throw new InvalidDataException("a saved text is missing");
        var frames = r.Bytes(Count(r, "frame bytes"));
        n = Count(r, "signals");
        var happenings = new List<(long, ReplayChannel)>(n);
        long frame = 0;
        for (int i = 0; i < n; i++)
        {
            // Adds the stored difference back to the running frame: 120, 5, 0 and 175 give 120,
            // 125, 125 and 300.
            frame += r.VarLong();
            byte c = r.Byte();
            if (c > (byte)ReplayChannel.RewardedClosed) throw new InvalidDataException($"an unknown signal {c}");
            happenings.Add((frame, (ReplayChannel)c));
        }
        n = Count(r, "answers");
        var answers = new List<int>(n);
        for (int i = 0; i < n; i++) answers.Add(r.VarInt("an answer"));
        n = Count(r, "outside events");
        var outside = new List<OutsideEvent>(n);
        frame = 0;
        for (int i = 0; i < n; i++)
        {
            frame += r.VarLong();
            int position = r.VarInt("an event's place", 0);
            double t = r.Real64();
            string name = r.Text() ?? throw new InvalidDataException("an event has no name");
            var (k1, v1) = ReadField(r);
            var (k2, v2) = ReadField(r);
            var (k3, v3) = ReadField(r);
            outside.Add(new OutsideEvent(frame, position, new GameEvent(t, name, k1, v1, k2, v2, k3, v3)));
        }
        // Bytes left over mean the sections were not read as they were written, so the replay is
        // refused even though its checksum matched.
        if (!r.AtEnd) throw new InvalidDataException($"{r.Remaining} bytes follow its last part");
        return header with
        {
            SavedInts = ints,
            SavedTexts = texts,
            FrameTape = frames,
            Happenings = happenings,
            Answers = answers,
            OutsideEvents = outside,
        };
    }

    /// <summary>
    /// Reads a section's count; with 10 bytes left, 11 is refused and 10 passes. The lists above
    /// are given this count as their capacity, so the limit also bounds what they allocate.
    /// </summary>
    private static int Count(TapeReader r, string what)
    {
        ulong n = r.VarULong();
        // Every item takes at least a byte: a count past what is left is damage, not a reason to make room.
        if (n > (ulong)r.Remaining) throw new InvalidDataException($"more {what} than there are bytes");
        return (int)n;
    }

    private static string Key(TapeReader r) => r.Text() ?? throw new InvalidDataException("a saved key is missing");

    private static (string?, EventValue) ReadField(TapeReader r)
    {
        string? key = r.Text();
        byte kind = r.Byte();
        // Each arm converts to EventValue from its own type, so a stored Bool comes back as a bool
        // and not as the number it was written as.
        EventValue v = (EventValueKind)kind switch
        {
            EventValueKind.None => default,
            EventValueKind.Long => r.VarLong(),
            EventValueKind.Bool => r.VarLong() != 0,
            EventValueKind.Double => r.Real64(),
            EventValueKind.String => r.Text(),
            _ => throw new InvalidDataException($"an event field of unknown kind {kind}"),
        };
        return (key, v);
    }
}
