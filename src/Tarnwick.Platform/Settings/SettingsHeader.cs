using System.Buffers.Binary;

namespace Tarnwick.Platform;

/// <summary>
/// The 100-byte header at the start of a SQLite file. Our files always hold the same values in most of its fields,
/// so damage there shows; and since SQLite finds the pages through the header alone, a sane header written over a
/// copy of a damaged one lets SQLite read every page that is still intact.
/// </summary>
internal static class SettingsHeader
{
    public const int Size = 100;

    private const int WalHeaderSize = 32;

    /// <summary>The SQLite version a rebuilt header names as its last writer (only informative).</summary>
    private const int RebuiltByVersion = 3_046_001;
    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    /// <summary>The page sizes SQLite allows, most likely first (ours is SQLite's default).</summary>
    private static readonly int[] PageSizes = [4096, 1024, 2048, 8192, 16384, 32768, 65536, 512];

    /// <summary>
    /// What is wrong with the header of <paramref name="path"/>, or null when every field holds what SQLite allows (or
    /// there is no header to judge: no file, or one too short to be a database). Fields SQLite rewrites as the schema
    /// changes are judged only when no log lies beside the file: its copy of the first page is newer.
    /// </summary>
    public static string? Damage(string path)
    {
        Span<byte> h = stackalloc byte[Size];
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (f.Length < Size) return null;
            f.ReadExactly(h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var wrong = new List<string>();
        // Written when the file is made and never changed after.
        if (!h[..16].SequenceEqual(Magic)) wrong.Add("the format name");
        if (!IsPageSize(PageSizeField(h))) wrong.Add("the page size");
        if (h[18] is not (1 or 2) || h[19] is not (1 or 2)) wrong.Add("the format versions");
        if (h[20] > 32 || h[21] != 64 || h[22] != 32 || h[23] != 32) wrong.Add("the page layout");
        if (h[72..92].ContainsAnyExcept((byte)0)) wrong.Add("the reserved bytes");
        if (WalPageSize(path + "-wal") == null)
        {
            // 0 in a file whose schema was never written; ours are always 4 and UTF-8 after that.
            if (BinaryPrimitives.ReadUInt32BigEndian(h[44..]) > 4) wrong.Add("the schema format");
            if (BinaryPrimitives.ReadUInt32BigEndian(h[56..]) > 3) wrong.Add("the text encoding");
            uint vacuum = BinaryPrimitives.ReadUInt32BigEndian(h[64..]);
            if (vacuum > 1 || (vacuum == 1 && BinaryPrimitives.ReadUInt32BigEndian(h[52..]) == 0)) wrong.Add("the vacuum fields");
        }
        return wrong.Count == 0 ? null : $"damaged header: {string.Join(", ", wrong)}";
    }

    /// <summary>
    /// Page sizes worth trying for a file of <paramref name="length"/> bytes, best guess first: the one its log's own
    /// header names, the one its header names if that is possible, then the rest.
    /// </summary>
    public static List<int> PageSizeGuesses(string path, long length)
    {
        var guesses = new List<int>();
        if (WalPageSize(path + "-wal") is int fromLog) guesses.Add(fromLog);
        try
        {
            Span<byte> h = stackalloc byte[Size];
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) f.ReadExactly(h);
            int named = PageSizeField(h);
            if (IsPageSize(named) && !guesses.Contains(named)) guesses.Add(named);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        foreach (int size in PageSizes)
        {
            if (!guesses.Contains(size)) guesses.Add(size);
        }
        guesses.RemoveAll(size => size > length);
        return guesses;
    }

    /// <summary>The page size a write-ahead log's header names, when it has a sound one.</summary>
    public static int? WalPageSize(string walPath)
    {
        try
        {
            Span<byte> h = stackalloc byte[WalHeaderSize];
            using var f = new FileStream(walPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (f.Length < WalHeaderSize) return null;
            f.ReadExactly(h);
            uint magic = BinaryPrimitives.ReadUInt32BigEndian(h);
            int size = (int)BinaryPrimitives.ReadUInt32BigEndian(h[8..]);
            return magic is 0x377f0682 or 0x377f0683 && IsPageSize(size) ? size : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes a sane header over the first 100 bytes of <paramref name="copy"/> (never the original): our layout,
    /// <paramref name="pageSize"/>, a page count from the file's length, no free-page list (its pages are simply not
    /// read), and write-ahead logging when a log lies beside it.
    /// </summary>
    public static void Rebuild(string copy, int pageSize, bool withLog, int userVersion)
    {
        Span<byte> h = stackalloc byte[Size];
        h.Clear();
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16BigEndian(h[16..], (ushort)(pageSize == 65536 ? 1 : pageSize));
        h[18] = h[19] = (byte)(withLog ? 2 : 1);
        h[21] = 64;
        h[22] = 32;
        h[23] = 32;
        using var f = new FileStream(copy, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        BinaryPrimitives.WriteUInt32BigEndian(h[24..], 1); // change counter
        BinaryPrimitives.WriteUInt32BigEndian(h[28..], (uint)(f.Length / pageSize));
        BinaryPrimitives.WriteUInt32BigEndian(h[40..], 1); // schema cookie
        BinaryPrimitives.WriteUInt32BigEndian(h[44..], 4); // schema format
        BinaryPrimitives.WriteUInt32BigEndian(h[56..], 1); // UTF-8
        BinaryPrimitives.WriteInt32BigEndian(h[60..], userVersion);
        BinaryPrimitives.WriteUInt32BigEndian(h[92..], 1); // the page count is valid for change 1
        BinaryPrimitives.WriteInt32BigEndian(h[96..], RebuiltByVersion);
        f.Write(h);
    }

    private static int PageSizeField(ReadOnlySpan<byte> h)
    {
        int v = BinaryPrimitives.ReadUInt16BigEndian(h[16..]);
        return v == 1 ? 65536 : v;
    }

    private static bool IsPageSize(int v) => v is >= 512 and <= 65536 && (v & (v - 1)) == 0;
}
