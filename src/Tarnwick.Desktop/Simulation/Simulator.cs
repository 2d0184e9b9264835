using Tarnwick.Platform;

namespace Tarnwick.Desktop.Simulation;

/// <summary>
/// Runs the game without a window at the fixed frame time, as fast as it goes, and prints one JSON line.
/// A run stops early once it has ended (completed, or died and not revived) and <see cref="AfterEndSeconds"/>
/// more have passed, so that what follows the end (the result view) is in the log too. Without --data-dir it
/// plays on a fresh saved state kept in memory: the same seed gives the same run on every machine, and
/// a simulated run never changes the player's progress. An event log that stops taking writes ends the run
/// (exit 1) at the end of that frame; what the game does up to then is what it does without a log.
/// </summary>
internal static class Simulator
{
    /// <summary>Game seconds simulated after the run ended.</summary>
    public const double AfterEndSeconds = 1.5;

    /// <param name="register">Registers the scenes and returns the first (the game's own when null).</param>
    /// <param name="stopRequested">Read at the end of every frame; true ends the run there, summary printed (a quit signal).</param>
    /// <param name="watch">Also hears every game event (tests watching a run from outside).</param>
    /// <param name="frameTimes">Each frame's time by its number, in place of the fixed one (tests of uneven frame times).</param>
    public static int Run(LaunchOptions options, int seed, TextWriter output, TextWriter errors,
        Func<Engine, GameOptions, string>? register = null, Func<bool>? stopRequested = null, Action<GameEvent>? watch = null,
        Func<long, float>? frameTimes = null)
    {
        var oldLevel = Log.ConsoleLevel;
        // stdout carries only the summary; the log goes to stderr.
        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        try
        {
            // Everything the run reads is read, and every file it writes checked, before the first file is touched.
            if (RefusedFiles(options, errors) is int refused) return refused;
            if (options.ReplayFile != null) return Replay(options, output, errors, register ?? GameEntry.Register, stopRequested);
            InputFile? input = null;
            if (options.InputFile != null)
            {
                input = InputFile.TryLoad(options.InputFile, out string why);
                if (input == null)
                {
                    errors.WriteLine($"tarnwick: {why}");
                    return ExitCodes.BadArguments;
                }
            }
            EventLog? log = null;
            if (options.EventsFile != null && !TryOpenLog(options.EventsFile, errors, out log)) return ExitCodes.Failure;
            using var run = new SimulatedRun(options, seed, input, log, watch) { FrameTimes = frameTimes };
            if (run.Start(register ?? GameEntry.Register, errors) is int failedStart) return failedStart;
            try
            {
                if (run.Play(stopRequested, errors) is int failedPlay) return failedPlay;
            }
            catch (Exception e) when (Crash.CrashReports.Current is { } crashes)
            {
                // Reported while the game can still be read; the run's disposal then closes the save.
                crashes.Report(e);
                return ExitCodes.Crashed;
            }
            output.WriteLine(run.Summary());
            return ExitCodes.Ok;
        }
        finally
        {
            Log.ConsoleLevel = oldLevel;
        }
    }

    /// <summary>Plays a replay headless: refused (exit 2) when it cannot be read or was recorded by another build.</summary>
    private static int Replay(LaunchOptions options, TextWriter output, TextWriter errors, Func<Engine, GameOptions, string> register, Func<bool>? stopRequested)
    {
        var replay = GameEntry.LoadReplay(options.ReplayFile!, out string why);
        if (replay == null)
        {
            errors.WriteLine($"tarnwick: {why}");
            return ExitCodes.BadArguments;
        }
        EventLog? log = null;
        if (options.EventsFile != null && !TryOpenLog(options.EventsFile, errors, out log)) return ExitCodes.Failure;
        using var run = new ReplayedRun(replay, options, log);
        if (run.Start(register, errors) is int failedStart) return failedStart;
        if (run.Play(stopRequested, errors) is int failedPlay) return failedPlay;
        output.WriteLine(run.Summary());
        return ExitCodes.Ok;
    }

    /// <summary>An event log that cannot be written, or that would overwrite the input or the saved state, is refused.</summary>
    private static int? RefusedFiles(LaunchOptions options, TextWriter errors)
    {
        if (options.EventsFile is not string events) return null;
        if (OutputFile.Problem(events) is string problem)
        {
            errors.WriteLine($"tarnwick: cannot write the event log '{events}': {problem}");
            return ExitCodes.Failure;
        }
        // The player's own save is kept whichever folder this run plays on.
        if (OutputFile.Clobbers(events, [options.InputFile, options.ReplayFile], [options.DataDir, SettingsStore.DefaultDirectory()]) is string clobbers)
        {
            errors.WriteLine($"tarnwick: the event log would overwrite '{events}': {clobbers}");
            return ExitCodes.BadArguments;
        }
        return null;
    }

    private static bool TryOpenLog(string path, TextWriter errors, out EventLog? log)
    {
        try
        {
            log = new EventLog(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"tarnwick: cannot write the event log '{path}': {e.Message}");
            log = null;
            return false;
        }
    }
}
