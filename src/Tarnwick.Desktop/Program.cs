using Tarnwick.Desktop.Autopilot;
using Tarnwick.Desktop.Crash;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop;

/// <summary>Reads the command line and runs the game in the mode it asks for.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        // The build settings (a JSON file) are read on a worker while the command line is: the crash reports and the
        // leaderboard ask for them next.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = BuildSettings.Process, null);
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"tarnwick: {error}");
            Console.Error.WriteLine(CommandLine.UsageHint);
            return ExitCodes.BadArguments;
        }
        // The game's content is read on a worker while the crash reports, the libraries and the window start.
        if (options.Mode is LaunchMode.Play or LaunchMode.Screenshot or LaunchMode.Simulate && options.ReplayFile == null) GameEntry.ReadContentAhead();
        StartupTrace.Mark("command line read");
        // A run without --seed gets one from the clock; it is printed so the run can be repeated.
        int seed = options.Seed ?? (Environment.TickCount & int.MaxValue);
        // Only a mode that prints fails on a stdout that cannot take it; the window never writes there.
        var output = new ToolOutput(static () => Console.Out, ToolOutput.StandardOutputProblem());
        var oldLevel = Log.ConsoleLevel;
        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        // Only the modes that run the game report crashes; a tool's mistakes are its messages.
        using var crashes = options.Mode is LaunchMode.Play or LaunchMode.Screenshot or LaunchMode.Simulate
            ? CrashReports.Install(options, seed, BuildSettings.Process) : null;
        StartupTrace.Mark("crash reports installed");
        int code;
        try
        {
            code = output.Finish(Run(args, options, seed, output), Console.Error);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"tarnwick: {e.Message}; close it first, or give this one another --data-dir");
            return ExitCodes.AlreadyRunning;
        }
        catch (Exception e) when (crashes != null)
        {
            // What the runs did not catch themselves; their finally blocks have closed the save on the way here.
            crashes.Report(e);
            code = ExitCodes.Crashed;
        }
        finally
        {
            Log.ConsoleLevel = oldLevel;
        }
        StartupTrace.Mark("run done");
        // A crash on another thread has that thread waiting in the runtime's handler: the process must end now.
        if (code == ExitCodes.Crashed && crashes != null) crashes.Exit();
        return code;
    }

    /// <summary>Runs the mode; what it prints goes to <paramref name="output"/>, which reports its own failure.</summary>
    private static int Run(string[] args, LaunchOptions options, int seed, TextWriter output)
    {
        switch (options.Mode)
        {
            case LaunchMode.Help:
                CommandLine.WriteHelp(output, HelpWidth());
                return ExitCodes.Ok;
            case LaunchMode.Version:
                output.WriteLine(CommandLine.VersionLine);
                return ExitCodes.Ok;
            case LaunchMode.Completions:
                output.Write(CommandLine.CompletionScript(options.CompletionShell!));
                return ExitCodes.Ok;
            case LaunchMode.Suggest:
                return CommandLine.WriteSuggestions(args, output);
            case LaunchMode.Simulate:
            {
                using var signals = QuitSignals.Listen();
                return Simulator.Run(options, seed, output, Console.Error, stopRequested: () => signals.Requested);
            }
            case LaunchMode.Balance:
                return Balance.Run(options, output, Console.Error);
            case LaunchMode.BalanceWorker:
                return Balance.Work(Console.In, output, Console.Error);
            case LaunchMode.ListReplays:
                return Replays.ReplayListing.Write(options.DataDir, output);
            case LaunchMode.ValidateContent:
                return ValidateContent(output);
            case LaunchMode.WriteIcon:
                // raylib writes the PNG and would say so on stdout.
                Window.RaylibLog.Install(verbose: false);
                return GameIcon.Write(options.IconFile!, GameIcon.DesktopSizePixels, Console.Error) ? ExitCodes.Ok : ExitCodes.Failure;
            default:
                return WindowRun.Run(options, seed);
        }
    }

    private static int ValidateContent(TextWriter output)
    {
        try
        {
            output.WriteLine(GameEntry.ValidateContent());
            return ExitCodes.Ok;
        }
        catch (Exception e) when (GameEntry.IsContentError(e))
        {
            Console.Error.WriteLine($"tarnwick: {e.Message}");
            return ExitCodes.BadContent;
        }
    }

    /// <summary>The terminal's width for help, or the default when stdout is not a terminal.</summary>
    private static int HelpWidth()
    {
        if (Console.IsOutputRedirected) return CommandLine.DefaultHelpWidthChars;
        try { return Math.Min(Console.WindowWidth, CommandLine.DefaultHelpWidthChars); }
        catch (IOException) { return CommandLine.DefaultHelpWidthChars; }
    }
}
