using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// An Xvfb of the tests' own on a free display number, holding that number's lock file. Stopped, by process id, when
/// disposed.
/// </summary>
internal sealed partial class XvfbServer : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly Process process;
    private readonly string? lockFile;

    private XvfbServer(Process process, int number, string? lockFile)
    {
        this.process = process;
        ProcessId = process.Id;
        Number = number;
        this.lockFile = lockFile;
    }

    public int Number { get; }

    /// <summary>":N".</summary>
    public string Display => $":{Number}";

    public int ProcessId { get; }

    /// <summary>The lock file of the display's number: the one this server holds.</summary>
    public static string LockFileOf(int number) => $"/tmp/.X{number}-lock";

    /// <summary>Starts a server with one screen of <paramref name="width"/> x <paramref name="height"/>; throws with a hint when it cannot.</summary>
    public static XvfbServer Start(int width, int height)
    {
        // Xvfb picks a free number itself and tells it once it listens: the abstract socket, bound before the socket
        // file, keeps another server off the number. -noreset: by default a server whose last client leaves resets
        // and drops connections made meanwhile, and between two child games a test may hold none.
        Process p;
        try
        {
            p = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-noreset", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("no Xvfb: install xvfb (bash .ci/run does)", e);
        }
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var answer = p.StandardOutput.ReadLineAsync();
        if (!answer.Wait(StartLimit) || !int.TryParse(answer.Result, out int n))
        {
            if (!p.HasExited) p.Kill();
            string why;
            lock (errors) why = errors.ToString();
            p.Dispose();
            throw new InvalidOperationException($"Xvfb gave no display number: {why}");
        }
        return new XvfbServer(p, n, TakeLock(n, p.Id));
    }

    /// <summary>
    /// A server choosing its number itself takes no lock file (-displayfd implies -nolock), but xvfb-run -a, which
    /// the screenshots and benches use on the same machine, picks the first number without one: it would pick
    /// ours, fail to start its server and put its windows on our display, in front of the tests'. So the file is
    /// taken as an X server takes it (its process id, ten wide); one already there is someone else's.
    /// </summary>
    private static string? TakeLock(int number, int pid)
    {
        string path = LockFileOf(number);
        try
        {
            using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            using (var w = new StreamWriter(f)) w.Write($"{pid,10}\n");
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            return path;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

    private const int SigTerm = 15;

    public void Dispose()
    {
        try
        {
            // Asked to stop, Xvfb removes its socket file; killed outright it leaves it behind, which is harmless:
            // with nobody on the abstract socket the number is free, and the next server replaces the file.
            if (!process.HasExited && (Signal(process.Id, SigTerm) != 0 || !process.WaitForExit(3000))) process.Kill();
            if (!process.HasExited) process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        // Only while it still names our server: someone may have cleared it and another server taken the number.
        try
        {
            if (lockFile != null && File.ReadAllText(lockFile).Trim() == ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)) File.Delete(lockFile);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
