using Tarnwick.Desktop.Autopilot;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop;

/// <summary>Reads the command line and runs the game in the mode it asks for.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"tarnwick: {error}");
            Console.Error.WriteLine(CommandLine.UsageHint);
            return ExitCodes.BadArguments;
        }
        // A run without --seed gets one from the clock; it is printed so the run can be repeated.
        int seed = options.Seed ?? (Environment.TickCount & int.MaxValue);
        // Only a mode that prints fails on a stdout that cannot take it; the window never writes there.
        var output = new ToolOutput(static () => Console.Out, ToolOutput.StandardOutputProblem());
        var oldLevel = Log.ConsoleLevel;
        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        try
        {
            return output.Finish(Run(args, options, seed, output), Console.Error);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"tarnwick: {e.Message}; close it first, or give this one another --data-dir");
            return ExitCodes.AlreadyRunning;
        }
        finally
        {
            Log.ConsoleLevel = oldLevel;
        }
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
            case LaunchMode.ValidateContent:
                return ValidateContent(options, seed, output);
            default:
                return WindowRun.Run(options, seed);
        }
    }

    private static int ValidateContent(LaunchOptions options, int seed, TextWriter output)
    {
        try
        {
            output.WriteLine(GameEntry.ValidateContent(options.ToGameOptions(seed)));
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
