using System.Diagnostics;

namespace Tarnwick.Platform;

/// <summary>
/// The freedesktop way to the default application: runs <c>xdg-open TARGET</c> on a worker, the target as its one
/// argument (no shell). Its output goes where the game's goes (xdg-open prints nothing when it works). When
/// xdg-open is missing or finds no application the game says so once in its log and carries on.
/// </summary>
public sealed class XdgOpen : IDefaultHandlerLauncher
{
    public const string ProgramName = "xdg-open";

    /// <summary>How long a worker waits for xdg-open to finish before it stops watching, milliseconds.</summary>
    private const int WatchMilliseconds = 60_000;

    private readonly IReadOnlyDictionary<string, string?>? environment;
    private readonly Func<string?> findProgram;
    private int warned;
    private int started;

    /// <param name="environment">Variables to set (or, with a null value, to remove) for xdg-open; null keeps the game's.</param>
    public XdgOpen(IReadOnlyDictionary<string, string?>? environment = null)
        : this(environment, () => FindOnPath(ProgramName, Environment.GetEnvironmentVariable("PATH")))
    {
    }

    internal XdgOpen(IReadOnlyDictionary<string, string?>? environment, Func<string?> findProgram)
    {
        this.environment = environment;
        this.findProgram = findProgram;
    }

    /// <summary>Times xdg-open was started.</summary>
    public int Started => Volatile.Read(ref started);

    public void Launch(string target, bool isFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(target);
        // A program's start forks the process: off the main thread, like the wait for it. The work keeps the caller's
        // context, so what it logs is heard where the launch was asked for.
        ThreadPool.QueueUserWorkItem(static s => s.Owner.Run(s.Target, s.IsFile), new Job(this, target, isFile), preferLocal: false);
    }

    private sealed record Job(XdgOpen Owner, string Target, bool IsFile);

    private void Run(string target, bool isFile)
    {
        string what = isFile ? "the picture" : "the address";
        string? program = findProgram();
        if (program == null)
        {
            WarnOnce($"no default handler: {ProgramName} is not installed (Debian's xdg-utils has it); {what} was not opened");
            return;
        }
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true };
        psi.ArgumentList.Add(target);
        if (environment != null)
        {
            foreach (var (name, value) in environment)
            {
                if (value == null) psi.Environment.Remove(name);
                else psi.Environment[name] = value;
            }
        }
        try
        {
            using var p = Process.Start(psi);
            if (p == null)
            {
                WarnOnce($"{ProgramName} did not start; {what} was not opened");
                return;
            }
            Interlocked.Increment(ref started);
            p.StandardInput.Close();
            if (!p.WaitForExit(WatchMilliseconds)) return;
            if (p.ExitCode != 0) WarnOnce($"{ProgramName} found no application to open {what} (exit {p.ExitCode})");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            WarnOnce($"{ProgramName} could not be started ({e.Message}); {what} was not opened");
        }
    }

    private void WarnOnce(string message)
    {
        if (Interlocked.Exchange(ref warned, 1) == 0) Log.Warn(message);
        else Log.Info(message);
    }

    /// <summary>The first executable file named <paramref name="name"/> in the folders of <paramref name="path"/>, or null.</summary>
    internal static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative entry would run whatever the working folder holds.
            if (!Path.IsPathFullyQualified(folder)) continue;
            string candidate = Path.Combine(folder, name);
            try
            {
                if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)) return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}
