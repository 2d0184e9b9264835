using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Crash;

/// <summary>
/// What happens when an exception escapes: on the game's thread (the host's own code; the engine guards the game's
/// callbacks), on a worker or on the finaliser. A report (time, version, level, seed, the latest events and log lines,
/// scrubbed of every secret) is written to the data folder and named on stderr; the save is closed and the process
/// exits <see cref="ExitCodes.Crashed"/>. The next start that plays on that folder says so, once.
/// </summary>
/// <remarks>
/// Another thread's exception is handed to the game's thread, which notices it at its next frame
/// (<see cref="AtFrame"/>) and ends the run as it ends its own: with the game's state readable, the save closed in
/// order and, in the window, a message box. Only when that thread does not answer does the failing one write the
/// report itself.
/// </remarks>
internal sealed class CrashReports : IDisposable
{
    /// <summary>Events and log lines a report keeps (each).</summary>
    public const int HistoryLength = 200;

    /// <summary>File in the data folder naming the report the next start has still to mention.</summary>
    public const string UnreadMarker = "crash-unread";

    public const string ReportPrefix = "crash-";

    /// <summary>The frame at which --crash-test makes its exception.</summary>
    public const long CrashTestFrame = 30;

    /// <summary>How long another thread's exception waits for the game's thread to end the run.</summary>
    private static readonly TimeSpan MainThreadAnswer = TimeSpan.FromSeconds(10);

    /// <summary>How long a report written off the game's thread waits for the save to close.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(3);

    private static CrashReports? current;

    private readonly string folder;
    private readonly LaunchOptions options;
    private readonly int seed;
    private readonly IReadOnlyList<string> secrets;
    private readonly CrashHistory history = new(HistoryLength);
    private readonly Action<GameEvent> onEvent;
    private readonly Action<LogLevel, string> onLine;
    private readonly UnhandledExceptionEventHandler onUnhandled;
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private Engine? engine;
    private volatile bool framesRunning;
    private volatile ForeignCrash? foreign;
    private int written;
    private volatile bool takenOver;
    private readonly ManualResetEventSlim mainDone = new();

    private CrashReports(LaunchOptions options, int seed, IReadOnlyList<string> secrets)
    {
        this.options = options;
        this.seed = seed;
        this.secrets = secrets;
        folder = Path.GetFullPath(options.DataDir ?? SettingsStore.DefaultDirectory());
        onEvent = history.AddEvent;
        onLine = history.AddLine;
        onUnhandled = OnUnhandled;
    }

    /// <summary>The process's reporter, once installed.</summary>
    public static CrashReports? Current => Volatile.Read(ref current);

    /// <summary>Where reports go: the data folder of the run.</summary>
    public string Folder => folder;

    /// <summary>Reports every exception that escapes from now on; disposing it stops that.</summary>
    public static CrashReports Install(LaunchOptions options, int seed, BuildSettings settings)
    {
        var reports = new CrashReports(options, seed, settings.SecretValues(LeaderboardManager.WriteCodeSetting, LeaderboardManager.ReadCodeSetting));
        Log.ProcessTap = reports.onLine;
        AppDomain.CurrentDomain.UnhandledException += reports.onUnhandled;
        Volatile.Write(ref current, reports);
        // The report's first line of the log says which build ran what.
        Log.Info($"{GameVersion.Describe()}: {options.Mode.ToString().ToLowerInvariant()}, seed {seed}, data folder {reports.folder}");
        return reports;
    }

    /// <summary>
    /// On the game's thread, once the game is registered on <paramref name="running"/>: its events are kept from now
    /// on, and from here the frames call <see cref="AtFrame"/>, so another thread's exception can be handed over.
    /// </summary>
    public void Attach(Engine running)
    {
        engine = running;
        running.MakeCurrent();
        GameEvents.Raised += onEvent;
        framesRunning = true;
    }

    /// <summary>Between two frames, on the game's thread: ends the run for an exception another thread handed over, or one --crash-test asks for.</summary>
    public void AtFrame(long frame)
    {
        if (foreign is { } crash) throw crash;
        if (options.CrashTest is { } kind && frame == CrashTestFrame) CrashTest(kind);
    }

    /// <summary>
    /// When this run plays on its data folder's save: the report an earlier run left unmentioned, said on stderr once
    /// (its path is returned for the window to show), or null.
    /// </summary>
    public string? MentionEarlier()
    {
        // A simulation without --data-dir plays a save of its own in memory: the player's folder is not its to answer for.
        if (options.Mode == LaunchMode.Simulate && options.DataDir == null) return null;
        string marker = Path.Combine(folder, UnreadMarker);
        try
        {
            if (!File.Exists(marker)) return null;
            string name = Path.GetFileName(File.ReadAllText(marker).Trim());
            File.Delete(marker);
            string report = Path.Combine(folder, name);
            if (name.Length == 0 || !File.Exists(report)) return null;
            Console.Error.WriteLine($"tarnwick: the game stopped because of an error last time; its report is {report}");
            return report;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the note of an earlier crash could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes the report of <paramref name="e"/> (on the game's thread, which can still read the game) and says where
    /// on stderr; returns the report's path, or null when it could only go to stderr. The first report wins: a second
    /// exception on the way out is not reported again.
    /// </summary>
    public string? Report(Exception e)
    {
        if (e is ForeignCrash handed)
        {
            takenOver = true;
            return Write(handed.InnerException!, handed.Thread, ReadGame());
        }
        return Write(e, "the game's (main) thread", ReadGame());
    }

    private string? Write(Exception e, string thread, string game)
    {
        if (Interlocked.Exchange(ref written, 1) != 0) return null;
        string text = Scrub(Compose(e, thread, game));
        string name = $"{ReportPrefix}{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.txt";
        foreach (string place in new[] { folder, Path.GetTempPath() })
        {
            string path = Path.Combine(place, name);
            try
            {
                Directory.CreateDirectory(place);
                if (AtomicFile.Replace(path, s => s.Write(Encoding.UTF8.GetBytes(text))) is string failed) throw new IOException(failed);
                if (place == folder) File.WriteAllText(Path.Combine(folder, UnreadMarker), name + "\n");
                Console.Error.WriteLine($"tarnwick: the game stopped because of an error ({e.GetType().Name}); a report is in {path}");
                return path;
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tarnwick: the crash report could not be written to {place}: {io.Message}");
            }
        }
        Console.Error.WriteLine(text);
        return null;
    }

    /// <summary>Level, scene and time of the running game, read on its thread; what cannot be read is said so.</summary>
    private string ReadGame()
    {
        var text = new StringBuilder();
        int? level = options.Level;
        string scene = "none", time = "not started";
        if (engine is { IsDisposed: false } e && Environment.CurrentManagedThreadId == mainThread)
        {
            try
            {
                e.MakeCurrent();
                level = GameEntry.PlayingLevel(e) ?? level;
                scene = e.Scenes.ActiveScene ?? "none";
                time = $"{e.Time.TimeAsDouble.ToString("0.###", CultureInfo.InvariantCulture)} s of game time, frame {e.Time.FrameCount}";
            }
            catch (Exception unreadable)
            {
                time = $"could not be read ({unreadable.GetType().Name})";
            }
        }
        else if (engine != null)
        {
            time = "not read: the game's thread did not answer";
        }
        text.Append("level: ").Append(level?.ToString(CultureInfo.InvariantCulture) ?? "none playing").Append('\n');
        text.Append("seed: ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("scene: ").Append(scene).Append('\n');
        text.Append("time in the game: ").Append(time).Append('\n');
        return text.ToString();
    }

    private string Compose(Exception e, string thread, string game)
    {
        var now = DateTimeOffset.Now;
        var text = new StringBuilder();
        text.Append("Tarnwick crash report\n\n");
        text.Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture))
            .Append(" (").Append(now.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)).Append(")\n");
        text.Append("version: ").Append(GameVersion.Describe()).Append('\n');
        text.Append("mode: ").Append(options.Mode.ToString().ToLowerInvariant()).Append('\n');
        text.Append(game);
        text.Append("thread: ").Append(thread).Append('\n');
        text.Append("system: ").Append(RuntimeInformation.OSDescription).Append(", ").Append(RuntimeInformation.FrameworkDescription)
            .Append(", process ").Append(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("data folder: ").Append(folder).Append("\n\n");
        text.Append("exception:\n").Append(e).Append("\n\n");
        string events = history.Events(out int keptEvents, out long seenEvents);
        text.Append($"last {keptEvents} game events of {seenEvents} (oldest first, t in game seconds):\n").Append(events).Append('\n');
        string lines = history.Lines(out int keptLines, out long seenLines);
        text.Append($"last {keptLines} log lines of {seenLines} (oldest first, UTC):\n").Append(lines);
        return text.ToString();
    }

    /// <summary>Every secret of the build settings taken out, wherever it shows (an address, a message).</summary>
    internal string Scrub(string text) => Scrub(text, secrets);

    internal static string Scrub(string text, IReadOnlyList<string> secrets)
    {
        foreach (string secret in secrets)
        {
            if (secret.Length > 0) text = text.Replace(secret, "[secret]", StringComparison.Ordinal);
        }
        return text;
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs args)
    {
        var e = args.ExceptionObject as Exception ?? new InvalidOperationException($"a thrown object that is not an exception: {args.ExceptionObject}");
        string thread = DescribeThread(e);
        if (Environment.CurrentManagedThreadId != mainThread && framesRunning && engine is { IsDisposed: false })
        {
            // The game's thread ends the run at its next frame and exits the process; this thread waits for that
            // (the runtime would end the process the moment this handler returned).
            foreign = new ForeignCrash(thread, e);
            var until = DateTime.UtcNow + MainThreadAnswer;
            while (!takenOver && DateTime.UtcNow < until) Thread.Sleep(20);
            if (takenOver)
            {
                // The process ends from here once the game's thread has closed the save: the runtime's shutdown
                // waits on the finaliser, so that thread must not be the one left blocked.
                mainDone.Wait();
                Console.Error.Flush();
                Environment.Exit(ExitCodes.Crashed);
            }
        }
        Write(e, thread, ReadGame());
        CloseSaveFromHere();
        Console.Error.Flush();
        Environment.Exit(ExitCodes.Crashed);
    }

    /// <summary>The save closed from a thread other than the game's, which did not answer: bounded, since that thread may hold it.</summary>
    private void CloseSaveFromHere()
    {
        if (engine is not { IsDisposed: false } e) return;
        var closing = Task.Run(() => GameSetup.ReleaseSettings(e));
        if (!closing.Wait(CloseWait)) Console.Error.WriteLine("tarnwick: the save could not be closed in time; what was written before the error is kept");
    }

    private string DescribeThread(Exception e)
    {
        var t = Thread.CurrentThread;
        if (Environment.CurrentManagedThreadId == mainThread) return "the game's (main) thread";
        // The runtime names its finaliser thread; older ones did not, and then the stack says it.
        if (t.Name == ".NET Finalizer" || (e.StackTrace?.Contains(".Finalize()", StringComparison.Ordinal) ?? false)) return "the finaliser";
        string kind = t.IsThreadPoolThread ? "a pool worker" : "a worker";
        return t.Name is { Length: > 0 } name ? $"{kind} '{name}'" : kind;
    }

    /// <summary>
    /// Ends the process after a crash, on the game's thread once it has reported and closed the save. When another
    /// thread's exception was handed over, that thread (still inside the runtime's handler) is the one to exit.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public void Exit()
    {
        Console.Error.Flush();
        if (takenOver)
        {
            mainDone.Set();
            Thread.Sleep(Timeout.Infinite);
        }
        Environment.Exit(ExitCodes.Crashed);
    }

    private static void CrashTest(CrashTestKind kind)
    {
        switch (kind)
        {
            case CrashTestKind.Main:
                throw new InvalidOperationException("crash test: an exception on the game's thread (--crash-test main)");
            case CrashTestKind.Worker:
                new Thread(static () => throw new InvalidOperationException("crash test: an exception on a worker (--crash-test worker)"))
                    { Name = "crash test", IsBackground = true }.Start();
                break;
            case CrashTestKind.Finalizer:
                LeaveThrowingGarbage();
                // Not waiting for finalisers: this thread must stay free to take the exception over.
                GC.Collect();
                break;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveThrowingGarbage() => _ = new ThrowsWhenFinalized();

    // The analyzer reads a finaliser that only throws as empty; throwing is its whole point here.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1821", Justification = "Throws on purpose, for the crash test.")]
    private sealed class ThrowsWhenFinalized
    {
        ~ThrowsWhenFinalized() => throw new InvalidOperationException("crash test: an exception in a finaliser (--crash-test finalizer)");
    }

    /// <summary>Another thread's exception, raised again on the game's thread.</summary>
    private sealed class ForeignCrash(string thread, Exception inner) : Exception($"{thread} stopped with {inner.GetType().Name}", inner)
    {
        public string Thread { get; } = thread;
    }

    public void Dispose()
    {
        framesRunning = false;
        if (engine is { IsDisposed: false }) GameEvents.Raised -= onEvent;
        AppDomain.CurrentDomain.UnhandledException -= onUnhandled;
        if (Log.ProcessTap == onLine) Log.ProcessTap = null;
        Interlocked.CompareExchange(ref current, null, this);
    }
}
