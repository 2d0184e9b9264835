using System.Buffers.Binary;

namespace Tarnwick.Desktop.Input;

/// <summary>
/// Reads function addresses from a 64-bit little-endian ELF file's symbol tables (the full one when the file is
/// not stripped, else the exported one). raylib links GLFW in without exporting it; its symbol table still names
/// every function, so a GLFW call raylib does not wrap can be found at the library's load base plus its value.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>Largest file read, bytes: a native library is a few megabytes; anything far bigger is not one.</summary>
    private const long MaxFileBytes = 256L << 20;

    private const int SectionHeaderBytes = 64, SymbolBytes = 24;
    private const uint SymbolTable = 2, DynamicSymbolTable = 11;
    private const int FunctionType = 2;

    /// <summary>
    /// The values (addresses relative to the load base) of the functions named in <paramref name="names"/> that the
    /// file at <paramref name="path"/> defines; null with <paramref name="problem"/> set when it cannot be read as
    /// an ELF file. A name it does not define is simply missing from the result.
    /// </summary>
    public static Dictionary<string, ulong>? Find(string path, IReadOnlyCollection<string> names, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(names);
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = $"{path} does not exist"; return null; }
            if (info.Length > MaxFileBytes) { problem = $"{path} is {info.Length} bytes, too big for a native library"; return null; }
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} could not be read: {e.Message}";
            return null;
        }
        return Find(file, names, out problem);
    }

    /// <summary>As <see cref="Find(string, IReadOnlyCollection{string}, out string)"/>, from the file's bytes.</summary>
    public static Dictionary<string, ulong>? Find(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names, out string problem)
    {
        ArgumentNullException.ThrowIfNull(names);
        // Magic, 64-bit, little-endian.
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
        {
            problem = "not a 64-bit little-endian ELF file";
            return null;
        }
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (entrySize < SectionHeaderBytes || !Fits(file, sectionsAt, (ulong)entrySize * (ulong)count))
        {
            problem = "its section headers lie outside the file";
            return null;
        }

        var found = new Dictionary<string, ulong>(names.Count);
        // The full table first: it names what the exported one leaves out.
        foreach (uint wanted in (ReadOnlySpan<uint>)[SymbolTable, DynamicSymbolTable])
        {
            for (int i = 0; i < count && found.Count < names.Count; i++)
            {
                var header = file.Slice((int)sectionsAt + i * entrySize, SectionHeaderBytes);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != wanted) continue;
                ulong at = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
                ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
                uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                if (link >= count || !Fits(file, at, size)) continue;
                var strings = file.Slice((int)sectionsAt + (int)link * entrySize, SectionHeaderBytes);
                ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
                ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
                if (!Fits(file, stringsAt, stringsSize)) continue;
                Collect(file.Slice((int)at, (int)size), file.Slice((int)stringsAt, (int)stringsSize), names, found);
            }
        }
        problem = "";
        return found;
    }

    private static void Collect(ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> strings, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        for (int at = 0; at + SymbolBytes <= symbols.Length; at += SymbolBytes)
        {
            var symbol = symbols.Slice(at, SymbolBytes);
            if ((symbol[4] & 0xF) != FunctionType) continue;
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            if (value == 0) continue; // an undefined function: it lives in another library
            uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (nameAt >= strings.Length) continue;
            var rest = strings[(int)nameAt..];
            int end = rest.IndexOf((byte)0);
            if (end <= 0) continue;
            var name = rest[..end];
            foreach (string wanted in names)
            {
                if (found.ContainsKey(wanted) || name.Length != wanted.Length || !Matches(name, wanted)) continue;
                found[wanted] = value;
            }
        }
    }

    private static bool Matches(ReadOnlySpan<byte> ascii, string name)
    {
        for (int i = 0; i < ascii.Length; i++)
        {
            if (ascii[i] != name[i]) return false;
        }
        return true;
    }

    private static bool Fits(ReadOnlySpan<byte> file, ulong at, ulong size) => at <= (ulong)file.Length && size <= (ulong)file.Length - at;
}
