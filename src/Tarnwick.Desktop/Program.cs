using Tarnwick.Desktop.Simulation;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Desktop
{
    /// <summary>Reads the command line and runs the game in the mode it asks for.</summary>
    internal static class Program
    {
        public static int Main(string[] args)
        {
            if (!CommandLine.TryParse(args, out var options, out string error))
            {
                Console.Error.WriteLine($"tarnwick: {error}");
                Console.Error.WriteLine();
                Console.Error.WriteLine(CommandLine.Usage);
                return ExitCodes.BadArguments;
            }
            // A run without --seed gets one from the clock; it is printed so the run can be repeated.
            int seed = options.Seed ?? (Environment.TickCount & int.MaxValue);
            switch (options.Mode)
            {
                case LaunchMode.Help:
                    Console.WriteLine(CommandLine.Usage);
                    return ExitCodes.Ok;
                case LaunchMode.Simulate:
                    return Simulator.Run(options, seed, Console.Out, Console.Error);
                case LaunchMode.ValidateContent:
                    try
                    {
                        Console.WriteLine(GameEntry.ValidateContent(options.ToGameOptions(seed)));
                        return ExitCodes.Ok;
                    }
                    catch (Exception e) when (GameEntry.IsContentError(e))
                    {
                        Console.Error.WriteLine($"tarnwick: {e.Message}");
                        return ExitCodes.BadContent;
                    }
                default:
                    return RunWindow(options, seed);
            }
        }

        private static int RunWindow(LaunchOptions options, int seed)
        {
            if (options.Mode == LaunchMode.Screenshot && ScreenshotProblem(options.ScreenshotFile!) is string problem)
            {
                // Said before a window opens and frames are spent on a picture that cannot be kept.
                Console.Error.WriteLine($"tarnwick: screenshot not written: {problem}");
                return ExitCodes.Failure;
            }
            using var engine = new Engine(seed);
            engine.MakeCurrent();
            string first;
            try
            {
                first = GameEntry.Register(engine, options.ToGameOptions(seed));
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
            // A screenshot run is silent: no need to wake a sound device.
            using var window = WindowHost.TryOpen(engine, withAudio: options.Mode != LaunchMode.Screenshot, antialiasing: options.Antialiasing);
            if (window == null)
            {
                Console.Error.WriteLine($"tarnwick: {WindowHost.LastError}");
                return ExitCodes.Failure;
            }
            engine.Scenes.LoadNow(scene);
            if (options.Mode == LaunchMode.Screenshot)
            {
                string? failed = window.RunForScreenshot(options.Frames, options.ScreenshotFile!);
                GameEntry.Shutdown();
                if (failed != null)
                {
                    Console.Error.WriteLine($"tarnwick: screenshot not written: {failed}");
                    return ExitCodes.Failure;
                }
                return ExitCodes.Ok;
            }
            window.Run();
            engine.NotifyQuit();
            GameEntry.Shutdown();
            return ExitCodes.Ok;
        }

        /// <summary>Why a screenshot cannot be written at <paramref name="file"/>, or null. The folder must exist: a typo is not made into new folders.</summary>
        internal static string? ScreenshotProblem(string file)
        {
            string full;
            try { full = Path.GetFullPath(file); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{file}' is not a usable path ({e.Message})"; }
            if (Directory.Exists(full)) return $"'{full}' is a folder, not a file";
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return $"there is no folder '{folder}'";
            return null;
        }
    }
}
