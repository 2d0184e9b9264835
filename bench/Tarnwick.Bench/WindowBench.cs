using System.Diagnostics;
using Raylib_cs;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// Frame cost of the stress scene drawn through the engine (scene objects, renderer, overlay pass) against the
/// same counts drawn with plain Raylib-cs calls, in one window and one run. Also counts the bytes the engine
/// frame allocates once warm, and what the post-process anti-aliasing adds to each side's frame and to a frame of a
/// busy run of the game.
/// </summary>
internal static class WindowBench
{
    private const int WarmupFrames = 120;
    private const int DefaultFrames = 600;
    private const int Rounds = 3;

    /// <summary>The engine frame may cost at most this much more than the plain one.</summary>
    private const double MaxRatio = 1.2;

    private const double MinFps = 60;

    /// <summary>The most the post-process anti-aliasing may add to a frame of the game (ms).</summary>
    private const double MaxPostMs = 1.5;

    /// <summary>The filter's cost is measured over this many pairs of short runs, with and without it.</summary>
    private const int PostPairs = 15, PostChunkFrames = 40;

    /// <summary>A level with towers firing, walls and boosters from the start.</summary>
    private const int RunLevel = 5;

    /// <summary>Frames of the run with the filter on, for its frame rate and allocations (a few seconds of play).</summary>
    private const int RunFrames = 300;


    /// <summary>The stress scene against plain raylib, then the game's own frames against a comparable plain scene.</summary>
    public static int Run(string[] args)
    {
        int stress = RunStress(args);
        return Math.Max(stress, string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? 2 : WindowBenchGame.Run());
    }

    private static int RunStress(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : DefaultFrames;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window bench: no DISPLAY; run it as: xvfb-run -a dotnet run -c Release --project bench/Tarnwick.Bench -- window");
            return 2;
        }
        using var engine = new Engine(seed: 1);
        engine.MakeCurrent();
        var shapes = WindowBenchScene.Shapes();
        var cube = WindowBenchScene.SmallCube();
        engine.Scenes.Register("Stress", () => WindowBenchScene.Build(shapes, cube));
        using var window = WindowHost.TryOpen(engine);
        if (window == null)
        {
            Console.Error.WriteLine($"window bench: {WindowHost.LastError}");
            return 1;
        }
        using var overlay = new BenchOverlay();
        engine.Scenes.LoadNow("Stress");
        using var plain = new WindowBenchPlain(shapes, cube, overlay);
        using var post = new PostAntialiasing();

        Raylib.SetTargetFPS(0);
        window.SetAntialiasing(Antialiasing.Off, save: false);
        window.RunFrames(WarmupFrames);
        for (int i = 0; i < WarmupFrames; i++) plain.DrawFrame();

        double engineMs = double.MaxValue, plainMs = double.MaxValue;
        long allocated = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Best of a few rounds: software GL shares the cores with everything else on the machine.
            engineMs = Math.Min(engineMs, EngineFrames(window, frames, ref allocated));
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) plain.DrawFrame();
            plainMs = Math.Min(plainMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames);
        }

        // What the post filter adds: short runs with and without it, side by side, so a load that comes and goes on the
        // machine falls on both; the median of the differences.
        window.SetAntialiasing(Antialiasing.Post, save: false);
        window.RunFrames(WarmupFrames);
        for (int i = 0; i < WarmupFrames; i++) plain.DrawFrame(post: post);
        double enginePost = PostCost(on => { window.SetAntialiasing(on ? Antialiasing.Post : Antialiasing.Off, save: false); return EngineFrames(window, PostChunkFrames, ref allocated); });
        double plainPost = PostCost(on => PlainFrames(plain, PostChunkFrames, on ? post : null));
        window.SetAntialiasing(Antialiasing.Off, save: false);

        // BENCH_SHOTS=folder keeps a picture of each side, to see they draw the same.
        string? shots = Environment.GetEnvironmentVariable("BENCH_SHOTS");
        if (!string.IsNullOrEmpty(shots))
        {
            Directory.CreateDirectory(shots);
            engine.GetModule<ScreenCapture>().Request(Path.Combine(shots, "engine.png"));
            window.RunFrames(1);
            plain.DrawFrame(Path.GetFullPath(Path.Combine(shots, "plain.png")));
        }

        var s = window.Renderer.Stats;
        double ratio = engineMs / plainMs;
        Console.WriteLine($"window bench, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {WindowBenchScene.LitMeshes} lit meshes + {WindowBenchScene.Cubes} instanced cubes + {WindowBenchScene.Texts} texts + {WindowBenchScene.Panels} rounded panels, {frames} frames x {Rounds} rounds (best)");
        Console.WriteLine($"  engine : {1000 / engineMs,7:F1} fps  {engineMs,6:F2} ms/frame  ({s.DrawCalls} mesh draw calls, {s.Instances} instances, {s.Culled} culled, {window.Ui.DrawnItems} UI graphics)");
        Console.WriteLine($"  plain  : {1000 / plainMs,7:F1} fps  {plainMs,6:F2} ms/frame");
        Console.WriteLine($"  ratio  : {ratio:F2} (target <= {MaxRatio:F1})");
        Console.WriteLine($"  engine allocations: {allocated / (double)frames:F1} bytes/frame over {frames} warm frames (target 0)");
        Console.WriteLine($"  post anti-aliasing on this scene (edges everywhere): engine +{enginePost:F2} ms/frame, plain +{plainPost:F2} ms/frame (median of {PostPairs} pairs of {PostChunkFrames} frames)");
        var run = RunPostCost(engine, window);
        Console.WriteLine($"  a run of level {RunLevel} (autopilot), with the filter: {1000 / run.OnMs,5:F1} fps {run.OnMs,6:F2} ms/frame (target >= {MinFps:F0} fps), {run.OnBytes:F1} bytes/frame (target 0); without it {run.OffMs:F2} ms/frame");
        Console.WriteLine($"  post anti-aliasing in a run: +{run.PostMs:F2} ms/frame (target <= +{MaxPostMs:F1} ms; median of {PostPairs} pairs of {PostChunkFrames} frames)");
        // The processor time of all the process's threads (llvmpipe's included) is stretched far less by other
        // processes than the clock is: a steadier figure of the work the filter adds.
        Console.WriteLine($"    processor time, all threads: +{run.PostCpuMs:F2} ms/frame with the filter, {run.OffCpuMs:F2} ms/frame without it");
        bool ok = ratio <= MaxRatio && 1000 / engineMs >= MinFps && allocated == 0
            && run.PostMs <= MaxPostMs && 1000 / run.OnMs >= MinFps && run.OnBytes == 0;
        Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }

    /// <summary>Median over <see cref="PostPairs"/> pairs of (ms per frame with the filter) - (ms per frame without).</summary>
    private static double PostCost(Func<bool, double> msPerFrame)
    {
        var differences = new double[PostPairs];
        for (int i = 0; i < PostPairs; i++)
        {
            // Which goes first alternates, so neither always follows the other's caches.
            bool first = i % 2 == 0;
            double a = msPerFrame(first), b = msPerFrame(!first);
            differences[i] = first ? a - b : b - a;
        }
        Array.Sort(differences);
        return differences[PostPairs / 2];
    }

    private static double PlainFrames(WindowBenchPlain plain, int frames, PostAntialiasing? post)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) plain.DrawFrame(post: post);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
    }

    /// <summary>
    /// The filter's cost in the game itself: a busy level played by the autopilot (towers, walls, boosters, the HUD),
    /// on a saved state of its own in a temporary folder. Comes last: it replaces the stress scene.
    /// </summary>
    private static (double OffMs, double OnMs, double OnBytes, double PostMs, double PostCpuMs, double OffCpuMs) RunPostCost(Engine engine, WindowHost window)
    {
        string data = Directory.CreateTempSubdirectory("tarnwick-bench-").FullName;
        long ignored = 0;
        try
        {
            engine.MakeCurrent();
            string first = GameEntry.Register(engine, new GameOptions { Level = RunLevel, Seed = 4, DataDir = data, Leaderboard = ServiceAddress.None, NoAds = true });
            engine.Scenes.LoadNow(first);
            window.Autopilot = new Tarnwick.Autopilot();
            window.SetAntialiasing(Antialiasing.Post, save: false);
            // The start of a run starts its routines (their handles are allocations): warm past it before counting.
            window.RunFrames(WarmupFrames);
            long onBytes = 0;
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            double on = EngineFrames(window, RunFrames, ref onBytes);
            double onCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / RunFrames;
            window.SetAntialiasing(Antialiasing.Off, save: false);
            cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            double off = EngineFrames(window, RunFrames, ref ignored);
            double offCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / RunFrames;
            double cost = PostCost(o => { window.SetAntialiasing(o ? Antialiasing.Post : Antialiasing.Off, save: false); return EngineFrames(window, PostChunkFrames, ref ignored); });
            return (off, on, onBytes / (double)RunFrames, cost, onCpu - offCpu, offCpu);
        }
        finally
        {
            window.Autopilot = null;
            window.SetAntialiasing(Antialiasing.Off, save: false);
            GameEntry.Shutdown();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Milliseconds per frame of <paramref name="frames"/> engine frames; the most they allocated goes to <paramref name="allocated"/>.</summary>
    private static double EngineFrames(WindowHost window, int frames, ref long allocated)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        window.RunFrames(frames);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        return ms;
    }
}
