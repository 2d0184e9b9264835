using System.Diagnostics;
using Raylib_cs;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// The game itself in the window: 60 s of an autopilot campaign from level 1 (fixed frame time, unthrottled, every
/// frame timed from its start to the buffer swap), beside a bare raylib loop drawing a comparable scene in the same
/// run: after every block of game frames, as many plain frames drawing the block's mean counts (lit meshes one by
/// one, instanced copies in one call, UI graphics as panels and labels) over the same sky. Prints the histogram of
/// both and their p50, p99 and worst. Target: the game's p99 under the 16.7 ms of a frame at 60 frames a second, or
/// (on a machine too busy for either to hold it) within 1.2 x plain raylib's p99, the two measured under the same load.
/// </summary>
internal static class WindowBenchGame
{
    private const int Seed = 3;
    private const int WarmupFrames = 60;
    private const int Frames = 3600;
    private const int Block = 300;
    private const double FrameBudgetMs = 1000.0 / 60;
    private const double MaxRatio = 1.2;

    /// <summary>Upper edges of the histogram's bins, ms; the last bin holds everything slower.</summary>
    private static readonly double[] Edges = [2, 4, 6, 8, 10, 12, 14, 16.7, 20, 33.3];

    public static int Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        string folder = Directory.CreateTempSubdirectory("tarnwick-window-bench-").FullName;
        try
        {
            return Measure(folder);
        }
        finally
        {
            GameEntry.Shutdown();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Measure(string folder)
    {
        using var engine = new Engine(seed: Seed);
        engine.MakeCurrent();
        using var window = WindowHost.TryOpen(engine, withAudio: false);
        if (window == null)
        {
            Console.Error.WriteLine($"window bench: {WindowHost.LastError}");
            return 1;
        }
        var options = new GameOptions { Seed = Seed, DataDir = Path.Combine(folder, "data"), CacheDir = folder, NoAds = true, Leaderboard = ServiceAddress.None };
        GameEntry.Register(engine, options);
        engine.Scenes.LoadNow(GameEntry.RunScene);
        window.Autopilot = new Autopilot();
        window.Campaign = new Campaign();
        using var overlay = new BenchOverlay();
        using var plain = new WindowBenchPlain(WindowBenchScene.Shapes(), WindowBenchScene.SmallCube(), overlay);
        Raylib.SetTargetFPS(0);
        window.RunFrames(WarmupFrames);

        var game = new double[Frames];
        var bare = new double[Frames];
        long drawCalls = 0, instances = 0, ui = 0;
        for (int start = 0; start < Frames; start += Block)
        {
            long calls = 0, copies = 0, graphics = 0;
            for (int i = start; i < start + Block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                window.RunFrames(1);
                game[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var s = window.Renderer.Stats;
                calls += s.DrawCalls;
                copies += s.Instances;
                graphics += window.Ui.DrawnItems;
            }
            drawCalls += calls;
            instances += copies;
            ui += graphics;
            // The block's mean scene: meshes drawn one by one for its draw calls, the rest of its copies instanced.
            int lit = (int)(calls / Block), cubes = (int)Math.Max(0, (copies - calls) / Block), items = (int)(graphics / Block);
            for (int i = start; i < start + Block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                plain.DrawFrame(lit, cubes, items / 2, items - items / 2);
                bare[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        var campaign = window.Campaign;

        // BENCH_SHOTS=folder keeps a picture of each side, to see how comparable they are.
        string? shots = Environment.GetEnvironmentVariable("BENCH_SHOTS");
        if (!string.IsNullOrEmpty(shots))
        {
            Directory.CreateDirectory(shots);
            engine.GetModule<ScreenCapture>().Request(Path.Combine(shots, "game.png"));
            window.RunFrames(1);
            var st = window.Renderer.Stats;
            plain.DrawFrame(st.DrawCalls, Math.Max(0, st.Instances - st.DrawCalls), window.Ui.DrawnItems / 2, window.Ui.DrawnItems - window.Ui.DrawnItems / 2,
                Path.GetFullPath(Path.Combine(shots, "game-plain.png")));
        }

        Console.WriteLine($"window bench, the game: {Frames / 60} s of an autopilot campaign from level 1 at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, seed {Seed}, " +
                          $"after {WarmupFrames} frames; {campaign.Runs} runs, {campaign.Claims} claims, {campaign.Purchases} upgrades bought");
        Console.WriteLine($"  the game drew on average {drawCalls / (double)Frames:0} mesh draw calls, {instances / (double)Frames:0} copies and {ui / (double)Frames:0} UI graphics a frame;");
        Console.WriteLine($"  plain raylib drew each block's mean of them (meshes one by one, the other copies in one instanced call, the UI as panels and labels), in turns of {Block} frames");
        Console.WriteLine($"  {"ms",-12} {"game",8} {"plain",8}");
        var g = Histogram(game);
        var p = Histogram(bare);
        for (int b = 0; b < g.Length; b++)
        {
            string bin = b == 0 ? $"< {Edges[0]}" : b < Edges.Length ? $"{Edges[b - 1]}-{Edges[b]}" : $">= {Edges[^1]}";
            Console.WriteLine($"  {bin,-12} {g[b],8} {p[b],8}");
        }
        var (g50, g99, gMax) = Percentiles(game);
        var (p50, p99, pMax) = Percentiles(bare);
        Console.WriteLine($"  {"p50",-12} {g50,8:0.00} {p50,8:0.00}");
        Console.WriteLine($"  {"p99",-12} {g99,8:0.00} {p99,8:0.00}");
        Console.WriteLine($"  {"worst",-12} {gMax,8:0.00} {pMax,8:0.00}");
        bool inBudget = g99 <= FrameBudgetMs, nearPlain = g99 <= MaxRatio * p99;
        bool ok = (inBudget || nearPlain) && campaign.Stuck == null;
        if (campaign.Stuck != null) Console.WriteLine($"  the campaign stood still: {campaign.Stuck}");
        Console.WriteLine($"  game p99 / plain p99: {g99 / p99:0.00} (at most {MaxRatio:0.0} when the p99 is over {FrameBudgetMs:0.0} ms)");
        Console.WriteLine(ok ? inBudget ? $"  OK (the game's p99 under {FrameBudgetMs:0.0} ms)" : $"  OK (within {MaxRatio:0.0} x plain raylib's p99, measured under the same load)" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }

    private static int[] Histogram(double[] ms)
    {
        var bins = new int[Edges.Length + 1];
        foreach (double v in ms)
        {
            int b = 0;
            while (b < Edges.Length && v >= Edges[b]) b++;
            bins[b]++;
        }
        return bins;
    }

    private static (double P50, double P99, double Max) Percentiles(double[] ms)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], sorted[^1]);
    }
}
