using Tarnwick.Desktop.Ads;
using Tarnwick.Desktop.Crash;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Desktop;

/// <summary>The runs with a window: play, a screenshot, the look-check scenes.</summary>
internal static class WindowRun
{
    public static int Run(LaunchOptions options, int seed)
    {
        if (options.Mode == LaunchMode.Screenshot && RefusedScreenshot(options) is int refused) return refused;
        if (MissingLibraries(options)) return ExitCodes.Failure;
        if (options.ReplayFile != null) return Replay(options);
        StartupTrace.Mark("libraries checked");
        // Listening before anything is opened: a signal from here on ends the run through the same clean exit.
        using var signals = QuitSignals.Listen();
        using var engine = new Engine(seed);
        engine.MakeCurrent();
        var leaderboard = Leaderboard.LeaderboardChoice.ForWindow(options, BuildSettings.Current, out var hostedLeaderboard);
        try
        {
            return Run(options with { LeaderboardAddress = leaderboard }, seed, engine, signals);
        }
        finally
        {
            // Whichever way the run ended, the saved state is closed: its log folded in, no -wal or -shm left.
            GameEntry.Shutdown();
            hostedLeaderboard?.Dispose();
        }
    }

    /// <summary>Says which system library is missing, before raylib finds out vaguely; true when the game cannot start without it.</summary>
    private static bool MissingLibraries(LaunchOptions options)
    {
        // A screenshot is silent: the sound libraries are not its business.
        IEnumerable<SystemLibraries.Need> needs = options.Mode == LaunchMode.Play
            ? [.. SystemLibraries.Window, SystemLibraries.Sound, SystemLibraries.Fonts]
            : [.. SystemLibraries.Window, SystemLibraries.Fonts];
        var missing = SystemLibraries.Missing(needs);
        foreach (string line in missing) Console.Error.WriteLine(line);
        return SystemLibraries.Stops(missing);
    }

    /// <summary>
    /// --replay FILE in the window: the replay in its own engine, on its own read-only saved state. Nothing of the player's
    /// is opened or taken, so it plays beside a game running on the same data folder; closing it ends the program.
    /// </summary>
    private static int Replay(LaunchOptions options)
    {
        var replay = GameEntry.LoadReplay(options.ReplayFile!, out string why);
        if (replay == null)
        {
            Console.Error.WriteLine($"tarnwick: {why}");
            return ExitCodes.BadArguments;
        }
        using var signals = QuitSignals.Listen();
        // The window's own engine plays no game: it only carries the window's parts.
        using var engine = new Engine(replay.Seed);
        engine.MakeCurrent();
        using var window = WindowHost.TryOpen(engine, options.WindowWidth ?? WindowHost.DefaultWidth, options.WindowHeight ?? WindowHost.DefaultHeight,
            withAudio: false, verbose: options.Verbose, antialiasing: options.Antialiasing);
        if (window == null)
        {
            Console.Error.WriteLine($"tarnwick: {WindowHost.LastError}");
            return ExitCodes.Failure;
        }
        window.Signals = signals;
        if (options.Fps) window.FrameRate = new FrameRateMeter(Console.Error);
        if (window.Watch(replay, quitOnClose: true) is string refused)
        {
            Console.Error.WriteLine($"tarnwick: the replay '{options.ReplayFile}' is not shown: {refused}");
            return ExitCodes.BadArguments;
        }
        if (options.Mode == LaunchMode.Screenshot)
        {
            string? failed = window.RunForScreenshot(options.Frames, options.ScreenshotFile!);
            if (failed != null)
            {
                Console.Error.WriteLine($"tarnwick: screenshot not written: {failed}");
                return ExitCodes.Failure;
            }
            return ExitCodes.Ok;
        }
        window.Run();
        return ExitCodes.Ok;
    }

    /// <summary>Said before a window opens and frames are spent on a picture that cannot be kept, or must not be.</summary>
    private static int? RefusedScreenshot(LaunchOptions options)
    {
        string shot = options.ScreenshotFile!;
        if (OutputFile.Problem(shot) is string problem)
        {
            Console.Error.WriteLine($"tarnwick: screenshot not written: {problem}");
            return ExitCodes.Failure;
        }
        if (OutputFile.Clobbers(shot, [options.InputFile, options.ReplayFile], [options.DataDir, SettingsStore.DefaultDirectory()]) is string clobbers)
        {
            Console.Error.WriteLine($"tarnwick: the screenshot would overwrite '{shot}': {clobbers}");
            return ExitCodes.BadArguments;
        }
        return null;
    }

    /// <summary>Registers the game and loads the first scene; an exit code, with its message written, when it cannot.</summary>
    private static int PrepareGame(LaunchOptions options, int seed, Engine engine)
    {
        string first;
        try
        {
            first = GameEntry.Register(engine, options.ToGameOptions(seed));
            StartupTrace.Mark("registered");
        }
        catch (Exception e) when (GameEntry.IsContentError(e))
        {
            Console.Error.WriteLine($"tarnwick: {e.Message}");
            return ExitCodes.BadContent;
        }
        string scene = options.Scene ?? first;
        if (!engine.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"tarnwick: no scene named '{scene}' (known: {string.Join(", ", engine.Scenes.Names)})");
            return ExitCodes.BadArguments;
        }
        engine.Scenes.LoadNow(scene);
        StartupTrace.Mark("scene loaded");
        return ExitCodes.Ok;
    }

    private static int Run(LaunchOptions options, int seed, Engine engine, QuitSignals signals)
    {
        // A screenshot is drawn at a fixed frame time, so its ads run on that clock too.
        AdSetup.Install(engine, options.Ads, realTime: options.Mode != LaunchMode.Screenshot, nobodyWatches: options.Mode == LaunchMode.Screenshot);
        // The game's content and first scene are made on a thread of their own while raylib opens the window (most
        // of the first 200 ms of a start); the engine is that thread's until it is done and the window takes it.
        var prepared = new TaskCompletionSource<int>();
        var builder = new Thread(() =>
        {
            try
            {
                engine.MakeCurrent();
                prepared.SetResult(PrepareGame(options, seed, engine));                StartupTrace.Mark("game content ready");

            }
            catch (Exception e)
            {
                prepared.SetException(e);
            }
        }) { Name = "game content", IsBackground = true };
        builder.Start();
        // A screenshot run is silent: no need to wake a sound device.
        using var window = WindowHost.TryOpen(engine, options.WindowWidth ?? WindowHost.DefaultWidth, options.WindowHeight ?? WindowHost.DefaultHeight,
            withAudio: options.Mode != LaunchMode.Screenshot, verbose: options.Verbose, antialiasing: options.Antialiasing, gameReady: prepared.Task);
        StartupTrace.Mark("window open");
        int setUp = prepared.Task.GetAwaiter().GetResult();
        engine.MakeCurrent();
        if (setUp != ExitCodes.Ok) return setUp;
        Simulation.InputFile? script = null;
        if (options.InputFile != null)
        {
            script = Simulation.InputFile.TryLoad(options.InputFile, out string why);
            if (script == null)
            {
                Console.Error.WriteLine($"tarnwick: {why}");
                return ExitCodes.BadArguments;
            }
        }
        if (window == null)
        {
            Console.Error.WriteLine($"tarnwick: {WindowHost.LastError}");
            return ExitCodes.Failure;
        }
        if (script != null && options.Mode == LaunchMode.Screenshot)
        {
            // A look's picture goes beside the screenshot, under the same guard as the screenshot itself.
            string folder = Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotFile!))!;
            foreach (string name in script.LookNames)
            {
                string look = Path.Combine(folder, name + ".png");
                if (OutputFile.Clobbers(look, [options.InputFile], [options.DataDir, SettingsStore.DefaultDirectory()]) is string clobbers)
                {
                    Console.Error.WriteLine($"tarnwick: the look '{name}' would overwrite '{look}': {clobbers}");
                    return ExitCodes.BadArguments;
                }
            }
            window.LookFolder = folder;
        }
        window.Signals = signals;
        // A player's game opens the store link and the shared picture with the desktop's default application;
        // a screenshot run is nobody's and opens nothing.
        if (options.Mode == LaunchMode.Play) engine.GetModule<DefaultHandler>().Launcher = new XdgOpen();
        // A screenshot is nobody's game to pause: only --pause-at pauses it.
        window.PauseOnFocusLoss = options.Mode == LaunchMode.Play;
        window.PauseAt = options.PauseAt;
        window.Script = script;
        if (options.Fps) window.FrameRate = new FrameRateMeter(Console.Error);
        if (options.Autopilot) window.Autopilot = new Tarnwick.Autopilot();
        if (options.Campaign) window.Campaign = new Tarnwick.Campaign();
        StartupTrace.Mark("window set up");
        var crashes = CrashReports.Current;
        crashes?.Attach(engine);
        // Said once, before the game: a player who starts from the desktop sees no stderr.
        if (crashes?.MentionEarlier() is string earlier && options.Mode == LaunchMode.Play)
            CrashBox.Show(window.AdOverlay.Font, "Tarnwick stopped because of an error last time", ["Its report is in", earlier], waitForPlayer: true, signals: signals);
        try
        {
            return Play(options, engine, window);
        }
        catch (Exception e) when (crashes != null)
        {
            string? report = crashes.Report(e);
            // Closed before the box: the player may never press it.
            GameEntry.Shutdown();
            string[] lines = report != null
                ? ["Your progress is saved. A report of what went wrong is in", report]
                : ["Your progress is saved. The report could not be written; it went to the error output."];
            string? shot = options.Mode == LaunchMode.Screenshot ? Path.GetFullPath(options.ScreenshotFile!) : null;
            CrashBox.Show(window.AdOverlay.Font, "Tarnwick stopped because of an error", lines, waitForPlayer: options.Mode == LaunchMode.Play, capturePath: shot, signals: signals);
            return ExitCodes.Crashed;
        }
    }

    private static int Play(LaunchOptions options, Engine engine, WindowHost window)
    {
        if (options.Mode == LaunchMode.Screenshot)
        {
            string? failed = window.RunForScreenshot(options.Frames, options.ScreenshotFile!);
            if (failed != null)
            {
                Console.Error.WriteLine($"tarnwick: screenshot not written: {failed}");
                return ExitCodes.Failure;
            }
            return ExitCodes.Ok;
        }
        // Closed, quit by the game or stopped by a signal: the same clean end.
        window.Run();
        engine.NotifyQuit();
        return ExitCodes.Ok;
    }
}
