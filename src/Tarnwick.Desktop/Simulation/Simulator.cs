using System.Globalization;
using Tarnwick.Desktop.Ads;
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

    /// <param name="stopRequested">Read at the end of every frame; true ends the run there, summary printed (a quit signal).</param>
    /// <param name="watch">Also hears every game event (tests watching a run from outside).</param>
    /// <summary>Frames of the ad clock one full-screen ad may take before the run is given up: 10 minutes.</summary>
    private const long MaxAdFrames = 36_000;

    public static int Run(LaunchOptions options, int seed, TextWriter output, TextWriter errors,
        Func<Engine, GameOptions, string>? register = null, Func<bool>? stopRequested = null, Action<GameEvent>? watch = null)
    {
        register ??= GameEntry.Register;
        var summary = new RunSummary();
        EventLog? log = null;
        Action<GameEvent> onEvent = e =>
        {
            summary.Record(e);
            log?.Add(e);
            watch?.Invoke(e);
        };
        var oldLevel = Log.ConsoleLevel;
        // stdout carries only the summary; the log goes to stderr.
        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        try
        {
            if (options.EventsFile != null)
            {
                if (OutputFile.Problem(options.EventsFile) is string problem)
                {
                    errors.WriteLine($"tarnwick: cannot write the event log '{options.EventsFile}': {problem}");
                    return ExitCodes.Failure;
                }
                try { log = new EventLog(options.EventsFile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    errors.WriteLine($"tarnwick: cannot write the event log '{options.EventsFile}': {e.Message}");
                    return ExitCodes.Failure;
                }
            }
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
            using var host = new HeadlessHost(seed);
            var engine = host.Engine;
            var gameOptions = options.ToGameOptions(seed);
            if (gameOptions.DataDir == null) gameOptions = gameOptions with { UnsavedState = true };
            // Nobody is there to close an ad: the stand-ins close their own, on the simulated clock.
            AdSetup.Install(engine, options.Ads, realTime: false, nobodyWatches: true);
            var adHold = new AdHold(engine);
            string first;
            try
            {
                first = register(engine, gameOptions);
            }
            catch (Exception e) when (GameEntry.IsContentError(e))
            {
                errors.WriteLine($"tarnwick: {e.Message}");
                return ExitCodes.BadContent;
            }
            string scene = options.Scene ?? first;
            if (!engine.Scenes.IsRegistered(scene))
            {
                errors.WriteLine($"tarnwick: no scene named '{scene}' (known: {string.Join(", ", engine.Scenes.Names)})");
                return ExitCodes.BadArguments;
            }

            GameEvents.Raised += onEvent;
            engine.Scenes.LoadNow(scene);
            var script = input != null ? InputScript.For(engine) : null;
            var pilot = options.Autopilot ? new Tarnwick.Autopilot() : null;
            var inputState = pilot != null ? engine.GetModule<InputState>() : null;
            // Every frame's state folded in (FNV-1a), so two runs match only if they matched frame by frame.
            ulong stateHash = 14695981039346656037UL;
            // Until the game clock reads the seconds asked for (the engine's first frame has no length).
            double until = options.SimulateSeconds - 1e-4;
            long maxFrames = host.FramesFor(options.SimulateSeconds) + 2;
            long heldFrames = 0;
            bool revivePressed = false;
            while (engine.Time.TimeAsDouble < until && engine.Time.FrameCount < maxFrames && !engine.QuitRequested)
            {
                // Under a full-screen ad the game stands still, as in the window; the ad's own clock runs.
                if (adHold.Advance(host.FrameTime))
                {
                    if (++heldFrames > MaxAdFrames)
                    {
                        errors.WriteLine("tarnwick: an ad stayed on screen for 10 minutes of simulated time; the run stopped");
                        return ExitCodes.Failure;
                    }
                    continue;
                }
                // The first frame has no length: it runs at time 0.
                input?.Feed(script!, engine.Time.FrameCount == 0 ? 0 : engine.Time.TimeAsDouble + host.FrameTime);
                pilot?.Feed(inputState!);
                host.Step();
                stateHash = (stateHash ^ GameEntry.StateHash()) * 1099511628211UL;
                if (log != null && !log.TryWritePending(out string? failed))
                {
                    errors.WriteLine($"tarnwick: the event log '{options.EventsFile}' could not be written ({failed}); the run stopped at {engine.Time.TimeAsDouble.ToString("0.###", CultureInfo.InvariantCulture)} s");
                    return ExitCodes.Failure;
                }
                // The player takes the revive whenever it is offered: one press of the view's button per offer.
                bool offering = GameEntry.OfferingRevive(engine);
                if (!offering) revivePressed = false;
                else if (!revivePressed) revivePressed = GameEntry.PressRevive(engine);
                if (summary.EndedAt is double end && engine.Time.TimeAsDouble - end >= AfterEndSeconds && !offering) break;
                if (stopRequested != null && stopRequested()) break;
            }
            int? level = GameEntry.PlayingLevel(engine) ?? options.Level ?? summary.CompletedLevel;
            output.WriteLine(summary.ToJson(level, seed, engine.Scenes.ActiveScene, engine.Time.TimeAsDouble, engine.Time.FrameCount, stateHash));
            return ExitCodes.Ok;
        }
        finally
        {
            GameEvents.Raised -= onEvent;
            log?.Dispose();
            GameEntry.Shutdown();
            Log.ConsoleLevel = oldLevel;
        }
    }
}
