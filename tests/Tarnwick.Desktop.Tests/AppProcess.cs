using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarnwick.TestSupport;

namespace Tarnwick.Desktop.Tests;

/// <summary>The built executable as a child process, on the test's display and inside the test sandbox's folders.</summary>
internal sealed partial class AppProcess : IDisposable
{
    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly Task<string> stdout;
    private readonly System.Text.StringBuilder stderrLines = new();
    private readonly TaskCompletionSource stderrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string args;

    private AppProcess(string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        this.args = string.Join(' ', args);
        // Through env, which gives the quit signals their default handling: a test run started in the background of a
        // script (`dotnet test &`) has SIGINT and SIGQUIT ignored, every child inherits that, and the runtime keeps
        // an ignored signal ignored, so a SIGINT the test sends would never arrive.
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--default-signal=HUP,INT,QUIT,TERM");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualDisplay.Ensure();
        TestSandbox.Apply(psi);
        if (environment != null) foreach (var (name, value) in environment) psi.Environment[name] = value;
        process = Process.Start(psi)!;
        stdout = process.StandardOutput.ReadToEndAsync();
        // Line by line, so a test can wait for what the game says while it still runs.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) { stderrClosed.TrySetResult(); return; }
            lock (stderrLines) stderrLines.Append(e.Data).Append('\n');
        };
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public static AppProcess Start(params string[] args) => new(args);

    /// <summary>Starts the game with <paramref name="environment"/> on top of the test's (another display, a private bus).</summary>
    public static AppProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args) => new(args, environment);

    /// <summary>Runs to the end; returns exit code, stdout and stderr.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var app = Start(args);
        return app.WaitForExit();
    }

    /// <summary>Sends <paramref name="signal"/> to the child (and only to it).</summary>
    public void Signal(int signal)
    {
        if (Kill(process.Id, signal) != 0) throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>What the game has written to stderr so far.</summary>
    public string ErrSoFar
    {
        get { lock (stderrLines) return stderrLines.ToString(); }
    }

    /// <summary>Waits until stderr holds <paramref name="text"/>; false when the game exited or the time ran out first.</summary>
    public bool WaitForErr(string text, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (ErrSoFar.Contains(text, StringComparison.Ordinal)) return true;
            if (process.HasExited) break;
            Thread.Sleep(20);
        }
        return ErrSoFar.Contains(text, StringComparison.Ordinal);
    }

    public (int Code, string Out, string Err) WaitForExit() => WaitForExit(Limit);

    /// <summary>Runs to the end within <paramref name="limit"/> (a long scripted run); returns exit code, stdout and stderr.</summary>
    public (int Code, string Out, string Err) WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill();
            throw new TimeoutException($"Tarnwick.Desktop {args} did not exit within {limit.TotalSeconds} s; stderr: {ErrSoFar}");
        }
        stderrClosed.Task.Wait(TimeSpan.FromSeconds(5));
        return (process.ExitCode, stdout.Result, ErrSoFar);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
