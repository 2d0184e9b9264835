using System.Globalization;
using Tarnwick.Desktop.Ads;

namespace Tarnwick.Desktop;

/// <summary>Hand-made parser of the few options we take; any mistake gives a message naming the argument.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Usage: Tarnwick.Desktop [options]

        Without options the game opens its window and plays from its first scene.

          --scene NAME          start in scene NAME
          --level N             play level N (1 to 2147483646) instead of the saved one; progress is not saved
          --seed S              seed of the run's random draws (an integer)
          --data-dir DIR        folder of the saved state (default: $XDG_DATA_HOME/Tarnwick)
          --simulate SECONDS    run headless at 1/60 s per frame for SECONDS of game time (one frame
                                to 86400) and print one JSON line summarising the run
          --events FILE         with --simulate: write one JSON line per game event to FILE
                                (in a folder that exists)
          --input FILE          with --simulate or --screenshot: play the pointer and key actions
                                scripted in FILE instead of a player's (see README.md for the format)
          --autopilot           a bot plays the run through the pointer, as a player's finger
                                would: with --simulate, in the window (a demo) or with --screenshot
          --balance             run the autopilot over --seeds seeds of every level range with the
                                upgrades a player would own by then; a progress bar on stderr,
                                a table of completion, coins and causes of death on stdout;
                                with --level N only the range holding level N
          --seeds N             with --balance: seeds per level range (1 to 1000, default 20)
          --screenshot FILE     open the window, draw --frames frames, save the last as a PNG, exit
                                (FILE ends in .png, in a folder that exists)
          --frames N            frames to draw before the screenshot (1 to 1000000, default 30)
          --ads MODE            how the stand-in ad networks behave: fill (every request fills; the
                                player closes the ads, a simulation watches videos to the end), fail
                                (nothing fills), skip (videos are closed before their end), complete
                                (videos are watched to the end); a simulation without it has no ads
          --no-ads              no ads at all (the saved switch TARNWICK_ADS_OFF = 1 does the same)
          --leaderboard URL     talk to the leaderboard service at URL (http:// or https://) instead of
                                the game's own, which it otherwise hosts itself on loopback
          --no-leaderboard      no leaderboard at all
          --window WxH          open the window at W x H pixels (default 540x960); any shape works:
                                the interface keeps its 9:16 play area, centred
          --aa off|post|2x|4x   anti-aliasing for this run (default: the saved choice, else 4x on a
                                hardware GL renderer and post on a software one; F9 changes it in play)
          --fps                 with a window: print the frame rate to stderr, a line each second
                                and a summary at the end (min, median, mean; frames over 16.7 ms)
          --pause-at SECONDS    with a window: pause once game time reaches SECONDS (0 to 86400),
                                as Esc does; with --screenshot the picture shows the pause panel
          --validate-content    check the game's data files and exit (0 valid, 3 invalid)
          --verbose             also log information lines (the game's and raylib's) to stderr;
                                without it only warnings and errors are logged
          --help                show this text

        Exit codes: 0 done (also when stopped by SIGTERM, SIGINT or closing the window), 1 failure (no
        window, capture or event log not written), 2 bad arguments, 3 bad content.
        """;

    /// <summary>Smallest and largest window side --window takes, pixels.</summary>
    public const int MinWindowSide = 160, MaxWindowSide = 16384;

    private static bool TryParseSize(string s, out int width, out int height)
    {
        width = height = 0;
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0 &&
               int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width >= MinWindowSide && height >= MinWindowSide && width <= MaxWindowSide && height <= MaxWindowSide;
    }

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool simulate = false, screenshot = false, validate = false, help = false, framesGiven = false, windowGiven = false;
        bool balance = false, balanceWorker = false;
        bool windowOnly = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) && a != "-h")
            {
                error = $"unexpected argument '{a}'";
                return false;
            }
            if (!seen.Add(a == "-h" ? "--help" : a))
            {
                error = $"option {a} given twice";
                return false;
            }
            string? value = null;
            bool NeedValue(out string v, out string err)
            {
                v = "";
                err = "";
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                {
                    err = $"option {a} needs a value";
                    return false;
                }
                v = args[++i];
                return true;
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    help = true;
                    break;
                case "--validate-content":
                    validate = true;
                    break;
                case "--ads":
                    if (!NeedValue(out value, out error)) return false;
                    if (!TryAdsMode(value, out var ads))
                    {
                        error = $"--ads needs fill, fail, skip or complete, not '{value}'";
                        return false;
                    }
                    options = options with { Ads = ads };
                    break;
                case "--no-ads":
                    options = options with { NoAds = true };
                    break;
                case "--leaderboard":
                    if (!NeedValue(out value, out error)) return false;
                    if (!Platform.ServiceAddress.TryParse(value, out var board, out string why)) { error = $"--leaderboard needs the address of a leaderboard service: {why}"; return false; }
                    options = options with { LeaderboardAddress = board };
                    break;
                case "--no-leaderboard":
                    options = options with { NoLeaderboard = true };
                    break;
                case "--scene":
                    if (!NeedValue(out value, out error)) return false;
                    if (value.Length == 0) { error = "--scene needs a non-empty name"; return false; }
                    options = options with { Scene = value };
                    break;
                case "--level":
                    if (!NeedValue(out value, out error)) return false;
                    if (!WholeNumber(a, value, 1, LaunchOptions.MaxLevel, out int level, out error)) return false;
                    options = options with { Level = level };
                    break;
                case "--seed":
                    if (!NeedValue(out value, out error)) return false;
                    if (!WholeNumber(a, value, int.MinValue, int.MaxValue, out int seed, out error)) return false;
                    options = options with { Seed = seed };
                    break;
                case "--data-dir":
                    if (!NeedValue(out value, out error)) return false;
                    if (value.Length == 0) { error = "--data-dir needs a folder"; return false; }
                    options = options with { DataDir = value };
                    break;
                case "--simulate":
                    if (!NeedValue(out value, out error)) return false;
                    // Below one frame nothing would run at all, not even the scene's start.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double secs)
                        || !(secs >= LaunchOptions.MinSimulateSeconds - 1e-7) || secs > LaunchOptions.MaxSimulateSeconds)
                    {
                        error = $"--simulate needs seconds from {LaunchOptions.MinSimulateSeconds.ToString("0.####", CultureInfo.InvariantCulture)} (one frame) to {LaunchOptions.MaxSimulateSeconds}, not '{value}'";
                        return false;
                    }
                    simulate = true;
                    options = options with { SimulateSeconds = (float)secs };
                    break;
                case "--events":
                    if (!NeedValue(out value, out error)) return false;
                    if (value.Length == 0) { error = "--events needs a file"; return false; }
                    options = options with { EventsFile = value };
                    break;
                case "--input":
                    if (!NeedValue(out value, out error)) return false;
                    if (value.Length == 0) { error = "--input needs a file"; return false; }
                    options = options with { InputFile = value };
                    break;
                case "--screenshot":
                    if (!NeedValue(out value, out error)) return false;
                    if (value.Length == 0) { error = "--screenshot needs a file"; return false; }
                    // The picture's format follows the name; only PNG is written.
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--screenshot needs a file name ending in .png, not '{value}'"; return false; }
                    screenshot = true;
                    options = options with { ScreenshotFile = value };
                    break;
                case "--frames":
                    if (!NeedValue(out value, out error)) return false;
                    if (!WholeNumber(a, value, 1, LaunchOptions.MaxFrames, out int frames, out error)) return false;
                    framesGiven = true;
                    options = options with { Frames = frames };
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                case "--autopilot":
                    options = options with { Autopilot = true };
                    break;
                case "--balance":
                    balance = true;
                    break;
                case "--balance-worker":
                    balanceWorker = true;
                    break;
                case "--seeds":
                    if (!NeedValue(out value, out error)) return false;
                    if (!WholeNumber(a, value, 1, LaunchOptions.MaxBalanceSeeds, out int seeds, out error)) return false;
                    options = options with { BalanceSeeds = seeds };
                    break;
                case "--fps":
                    windowOnly = true;
                    options = options with { Fps = true };
                    break;
                case "--pause-at":
                    if (!NeedValue(out value, out error)) return false;
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double pauseAt) || !(pauseAt >= 0) || pauseAt > LaunchOptions.MaxSimulateSeconds)
                    {
                        error = $"--pause-at needs seconds of game time from 0 to {LaunchOptions.MaxSimulateSeconds}, not '{value}'";
                        return false;
                    }
                    windowOnly = true;
                    options = options with { PauseAt = pauseAt };
                    break;
                case "--window":
                    if (!NeedValue(out value, out error)) return false;
                    if (!TryParseSize(value, out int ww, out int wh))
                    {
                        error = $"--window needs WIDTHxHEIGHT in pixels, each {MinWindowSide} to {MaxWindowSide} (like 1280x720), not '{value}'";
                        return false;
                    }
                    windowGiven = true;
                    options = options with { WindowWidth = ww, WindowHeight = wh };
                    break;
                case "--aa":
                    if (!NeedValue(out value, out error)) return false;
                    if (!Rendering.AntialiasingSetting.TryParse(value, out var aa)) { error = $"--aa needs off, post, 2x or 4x, not '{value}'"; return false; }
                    options = options with { Antialiasing = aa };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }

        if (help)
        {
            options = options with { Mode = LaunchMode.Help };
            return true;
        }
        int modes = (simulate ? 1 : 0) + (screenshot ? 1 : 0) + (validate ? 1 : 0) + (balance ? 1 : 0) + (balanceWorker ? 1 : 0);
        if (modes > 1)
        {
            error = "--simulate, --screenshot, --validate-content and --balance exclude each other";
            return false;
        }
        if (balance || balanceWorker)
        {
            // The balance run picks its own levels, seeds, upgrades and folders.
            foreach (string other in seen)
            {
                if (other is "--balance" or "--balance-worker" or "--seeds" or "--verbose" or "--level") continue;
                error = $"--balance takes only --seeds, --level and --verbose, not {other}";
                return false;
            }
            options = options with { Mode = balance ? LaunchMode.Balance : LaunchMode.BalanceWorker };
            return true;
        }
        if (options.BalanceSeeds != null)
        {
            error = "--seeds only goes with --balance";
            return false;
        }
        if (options.Autopilot && options.InputFile != null)
        {
            error = "--autopilot and --input exclude each other: both would move the pointer";
            return false;
        }
        if (options.Autopilot && validate)
        {
            error = "--autopilot goes with --simulate, --screenshot or the window, not --validate-content";
            return false;
        }
        if (options.NoLeaderboard && options.LeaderboardAddress != null)
        {
            error = "--leaderboard and --no-leaderboard exclude each other";
            return false;
        }
        if (options.NoAds && options.Ads != null)
        {
            error = "--ads and --no-ads exclude each other";
            return false;
        }
        if (options.EventsFile != null && !simulate)
        {
            error = "--events only goes with --simulate";
            return false;
        }
        if (options.InputFile != null && !simulate && options.ScreenshotFile == null)
        {
            error = "--input only goes with --simulate or --screenshot";
            return false;
        }
        if (windowGiven && (simulate || validate))
        {
            error = "--window only goes with a window (not with --simulate or --validate-content)";
            return false;
        }
        if (options.Antialiasing != null && (simulate || validate))
        {
            error = "--aa only goes with the window (play or --screenshot)";
            return false;
        }
        if (windowOnly && (simulate || validate))
        {
            error = $"{(options.Fps ? "--fps" : "--pause-at")} only goes with a window (not with --simulate or --validate-content)";
            return false;
        }
        if (framesGiven && !screenshot)
        {
            error = "--frames only goes with --screenshot";
            return false;
        }
        var mode = simulate ? LaunchMode.Simulate : screenshot ? LaunchMode.Screenshot : validate ? LaunchMode.ValidateContent : LaunchMode.Play;
        options = options with { Mode = mode };
        return true;
    }

    /// <summary>Reads a whole number of <paramref name="option"/>; out of range or not a number, the message gives the range.</summary>
    private static bool WholeNumber(string option, string value, int min, int max, out int result, out string error)
    {
        result = 0;
        error = "";
        if (long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n >= min && n <= max)
        {
            result = (int)n;
            return true;
        }
        error = $"{option} needs a whole number from {min} to {max}, not '{value}'";
        return false;
    }

    private static bool TryAdsMode(string value, out AdsMode mode)
    {
        switch (value)
        {
            case "fill": mode = AdsMode.Fill; return true;
            case "fail": mode = AdsMode.Fail; return true;
            case "skip": mode = AdsMode.Skip; return true;
            case "complete": mode = AdsMode.Complete; return true;
            default: mode = default; return false;
        }
    }
}
