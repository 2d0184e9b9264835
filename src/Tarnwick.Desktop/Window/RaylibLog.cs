using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Window;

/// <summary>
/// Sends raylib's own log lines through the game's log, so they reach stderr beside ours and never stdout, where
/// a tool's output goes. Below warnings raylib stays quiet unless asked to be verbose.
/// </summary>
internal static unsafe partial class RaylibLog
{
    /// <summary>Longest line kept, in bytes; raylib's own buffer is smaller.</summary>
    private const int LineBytes = 1024;

    private static volatile bool cannotFormat;

    /// <summary>Routes raylib's log lines to <see cref="Log"/>; information lines only when <paramref name="verbose"/>.</summary>
    public static void Install(bool verbose)
    {
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    // C's vsnprintf formats raylib's printf-style text with the caller's va_list, which is passed on untouched.
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into raylib's C frames.
        try
        {
            Log.Write(ToLogLevel((TraceLogLevel)level), "raylib: " + Format(format, args));
        }
        catch
        {
        }
        // raylib itself stops the process after a fatal line, but not when a callback is installed: keep its word.
        if ((TraceLogLevel)level == TraceLogLevel.Fatal) Environment.Exit(ExitCodes.Failure);
    }

    internal static LogLevel ToLogLevel(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Info,
    };

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (!cannotFormat)
        {
            byte* line = stackalloc byte[LineBytes];
            try
            {
                int n = VsnPrintf(line, LineBytes, format, args);
                if (n >= 0) return Encoding.UTF8.GetString(line, Math.Min(n, LineBytes - 1));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library by that name (not Linux): the bare format is still worth reading.
                cannotFormat = true;
            }
        }
        return Marshal.PtrToStringUTF8((nint)format) ?? "";
    }
}
