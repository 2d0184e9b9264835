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
    private TextWriter? inner;

    /// <param name="open">Opens the real writer at the first write (reaching a closed descriptor throws then).</param>
    public ToolOutput(Func<TextWriter> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        this.open = open;
    }

    /// <summary>Why a write failed; null while every write went through.</summary>
    public string? Failure { get; private set; }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>
    /// Gives a closed stdin, stdout or stderr /dev/null, so that no file the game opens later takes its number (a
    /// summary printed "to stdout" would land in the event log). Returns true when stdout was closed.
    /// </summary>
    public static bool PlugClosedStandardStreams()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        bool stdoutClosed = IsClosed(1);
        // open() takes the lowest free number: each call fills one of 0, 1, 2 until none is free.
        for (int i = 0; i < 3; i++)
        {
            int fd = Open("/dev/null", OpenReadWrite);
            if (fd < 0) break;
            if (fd > 2)
            {
                Close(fd);
                break;
            }
        }
        return stdoutClosed;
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

    /// <summary>Marks the output as failed before anything is written (stdout was closed when the process started).</summary>
    public void Fail(string why) => Failure ??= why;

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
        try { return inner = open(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e.Message;
            return null;
        }
    }

    private const int OpenReadWrite = 2;
    private const int BadDescriptor = 9;

    private static bool IsClosed(int fd)
    {
        int copy = Dup(fd);
        if (copy >= 0)
        {
            Close(copy);
            return false;
        }
        return Marshal.GetLastPInvokeError() == BadDescriptor;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);
}
