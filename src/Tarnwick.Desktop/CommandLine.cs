using System.Globalization;

namespace Tarnwick.Desktop;

/// <summary>Hand-made parser of the few options we take; any mistake gives a message naming the argument.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Usage: Tarnwick.Desktop [options]

        Without options the game opens its window and plays from its first scene.

          --scene NAME          start in scene NAME
          --level N             play level N (1 or more) instead of the saved one; progress is not saved
          --seed S              seed of the run's random draws (an integer)
          --data-dir DIR        folder of the saved state (default: $XDG_DATA_HOME/Tarnwick)
          --simulate SECONDS    run headless at 1/60 s per frame for SECONDS of game time and print
                                one JSON line summarising the run
          --events FILE         with --simulate: write one JSON line per game event to FILE
          --screenshot FILE     open the window, draw --frames frames, save the last as a PNG, exit
                                (FILE ends in .png, in a folder that exists)
          --frames N            frames to draw before the screenshot (default 30)
          --aa off|2x|4x        anti-aliasing for this run (default: the saved choice, else 4x on a
                                hardware GL renderer and off on a software one; F9 changes it in play)
          --validate-content    check the game's data files and exit (0 valid, 3 invalid)
          --help                show this text

        Exit codes: 0 done, 1 failure (no window, capture failed), 2 bad arguments, 3 bad content.
        """;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool simulate = false, screenshot = false, validate = false, help = false, framesGiven = false;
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
                case "--scene":
                    if (!NeedValue(out value, out error)) return false;
                    if (value.Length == 0) { error = "--scene needs a non-empty name"; return false; }
                    options = options with { Scene = value };
                    break;
                case "--level":
                    if (!NeedValue(out value, out error)) return false;
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1)
                    {
                        error = $"--level needs a whole number of 1 or more, not '{value}'";
                        return false;
                    }
                    options = options with { Level = level };
                    break;
                case "--seed":
                    if (!NeedValue(out value, out error)) return false;
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs an integer from {int.MinValue} to {int.MaxValue}, not '{value}'";
                        return false;
                    }
                    options = options with { Seed = seed };
                    break;
                case "--data-dir":
                    if (!NeedValue(out value, out error)) return false;
                    if (value.Length == 0) { error = "--data-dir needs a folder"; return false; }
                    options = options with { DataDir = value };
                    break;
                case "--simulate":
                    if (!NeedValue(out value, out error)) return false;
                    if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float secs) || !(secs > 0f) || float.IsInfinity(secs) || secs > 86_400f)
                    {
                        error = $"--simulate needs seconds above 0 (at most 86400), not '{value}'";
                        return false;
                    }
                    simulate = true;
                    options = options with { SimulateSeconds = secs };
                    break;
                case "--events":
                    if (!NeedValue(out value, out error)) return false;
                    if (value.Length == 0) { error = "--events needs a file"; return false; }
                    options = options with { EventsFile = value };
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
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of 1 or more, not '{value}'";
                        return false;
                    }
                    framesGiven = true;
                    options = options with { Frames = frames };
                    break;
                case "--aa":
                    if (!NeedValue(out value, out error)) return false;
                    if (!Rendering.AntialiasingSetting.TryParse(value, out var aa)) { error = $"--aa needs off, 2x or 4x, not '{value}'"; return false; }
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
        int modes = (simulate ? 1 : 0) + (screenshot ? 1 : 0) + (validate ? 1 : 0);
        if (modes > 1)
        {
            error = "--simulate, --screenshot and --validate-content exclude each other";
            return false;
        }
        if (options.EventsFile != null && !simulate)
        {
            error = "--events only goes with --simulate";
            return false;
        }
        if (options.Antialiasing != null && (simulate || validate))
        {
            error = "--aa only goes with the window (play or --screenshot)";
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
}
