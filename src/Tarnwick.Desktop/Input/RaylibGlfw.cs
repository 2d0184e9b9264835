using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnwick.Desktop.Input;

/// <summary>
/// Finds functions of the GLFW that raylib's native library has linked in but does not export (its callbacks'
/// setters among them): the library's load base, from an exported raylib function, plus the value its own symbol
/// table gives. The table is checked against the loaded file first, so a library built otherwise gives nothing
/// rather than a wrong address.
/// </summary>
internal static partial class RaylibGlfw
{
    /// <summary>An exported raylib function whose address ties the symbol table to the loaded library.</summary>
    private const string Anchor = "GetWindowHandle";

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, out DlInfo info);

    /// <summary>The address of <paramref name="function"/> in the loaded raylib, or 0 with <paramref name="problem"/> saying why.</summary>
    public static nint Resolve(string function, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(function);
        nint anchor;
        DlInfo info;
        try
        {
            nint library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            anchor = NativeLibrary.GetExport(library, Anchor);
            if (DlAddr(anchor, out info) == 0 || info.FileName == 0)
            {
                problem = "the loaded raylib library could not be located";
                return 0;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"raylib's library could not be opened: {e.Message}";
            return 0;
        }
        string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        var symbols = ElfSymbols.Find(path, [Anchor, function], out problem);
        if (symbols == null) return 0;
        if (!symbols.TryGetValue(Anchor, out ulong anchorValue) || !symbols.TryGetValue(function, out ulong value))
        {
            problem = $"{Path.GetFileName(path)} does not name {function} in its symbol table";
            return 0;
        }
        if (info.Base + (nint)anchorValue != anchor)
        {
            problem = $"the symbol table of {Path.GetFileName(path)} does not match the library loaded from it";
            return 0;
        }
        return info.Base + (nint)value;
    }
}
