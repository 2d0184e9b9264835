using System.Runtime.InteropServices;
using System.Text;

namespace Tarnwick.Desktop;

/// <summary>
/// Standard output for what a tool prints (help, a summary, a table). A write that fails (a full disk, a closed
/// pipe or descriptor) is remembered instead of thrown, so the run still ends the way it would and
/// <see cref="Finish"/> turns it into one line on stderr and exit 1.
/// </summary>
internal sealed partial class ToolOutput : TextWriter
{
    private readonly Func<TextWriter> open;
    private readonly string? unusable;
    private TextWriter? inner;

    /// <param name="open">Opens the real writer at the first write (reaching a closed descriptor throws then).</param>
    /// <param name="unusable">Known before anything is written: why the first write will fail (a closed stdout).</param>
    public ToolOutput(Func<TextWriter> open, string? unusable = null)
    {
        ArgumentNullException.ThrowIfNull(open);
        this.open = open;
        this.unusable = unusable;
    }

    /// <summary>Why a write failed; null while every write went through.</summary>
    public string? Failure { get; private set; }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>
    /// Why standard output cannot take a write before anything is tried, or null. A descriptor closed by the
    /// caller ("&gt;&amp;-") is usually taken over by the runtime before we start (the read end of one of its pipes), so
    /// the test is whether it is open for writing.
    /// </summary>
    public static string? StandardOutputProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        int flags = Fcntl(1, GetStatusFlags);
        return flags < 0 || (flags & AccessModeMask) == ReadOnly ? "it is closed" : null;
    }

    /// <summary>
    /// Flushes what is held and returns <paramref name="code"/>, or, when standard output could not take it, says
    /// so in one line on <paramref name="errors"/> and returns <see cref="ExitCodes.Failure"/>.
    /// </summary>
    public int Finish(int code, TextWriter errors)
    {
        Flush();
        if (Failure == null) return code;
        errors.WriteLine($"tarnwick: standard output could not be written ({Failure})");
        return ExitCodes.Failure;
    }

    public override void Write(char value) => Guard(static (w, v) => w.Write(v), value);

    public override void Write(string? value) => Guard(static (w, v) => w.Write(v), value);

    public override void Write(char[] buffer, int index, int count)
    {
        if (Writer() is not { } w) return;
        try { w.Write(buffer, index, count); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failure = e.Message; }
    }

    public override void WriteLine(string? value) => Guard(static (w, v) => w.WriteLine(v), value);

    public override void Flush()
    {
        if (Failure != null || inner == null) return;
        try { inner.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failure = e.Message; }
    }

    private void Guard<T>(Action<TextWriter, T> write, T value)
    {
        if (Writer() is not { } w) return;
        try { write(w, value); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failure = e.Message; }
    }

    private TextWriter? Writer()
    {
        if (Failure != null) return null;
        if (inner != null) return inner;
        if (unusable != null)
        {
            Failure = unusable;
            return null;
        }
        try { return inner = open(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e.Message;
            return null;
        }
    }

    private const int GetStatusFlags = 3, AccessModeMask = 3, ReadOnly = 0;

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command);
}
