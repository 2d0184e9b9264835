using System.Diagnostics;
using Raylib_cs;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// The menu scenes in the real window at the game's own size: home and upgrade as the game builds them, the runner
/// firing its volleys behind the view, frames timed one by one and unthrottled. Beside them, in the same window
/// and run, a bare raylib frame that only clears and presents: what a frame costs before anything is drawn.
/// Targets: each scene holds 60 frames a second (median and mean frame under 16.7 ms) and allocates nothing once warm.
/// </summary>
internal static class MenuBench
{
    private const int Width = 540, Height = 960;
    private const int WarmupFrames = 240;
    private const int TimedFrames = 300;
    private const int Rounds = 3;
    private const double FrameBudgetMs = 1000.0 / 60;

    private static readonly string[] Scenes = [HomeScene.Name, UpgradeScene.Name];

    private readonly record struct Result(double P50, double P99, double Worst, double Mean, long Bytes, int Volleys, int Pool, string Where = "");

    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("menu bench: no DISPLAY; run it as: xvfb-run -a dotnet run -c Release --project bench/Tarnwick.Bench -- menus");
            return 2;
        }
        Log.ConsoleLevel = LogLevel.Warning;
        return ScratchGame.Run("menu", Measure);
    }

    private static int Measure(string folder)
    {
        using var engine = new Engine(seed: 1);
        engine.MakeCurrent();
        using var window = WindowHost.TryOpen(engine, Width, Height, withAudio: false);
        if (window == null)
        {
            Console.Error.WriteLine($"menu bench: {WindowHost.LastError}");
            return 1;
        }
        GameEntry.Register(engine, new GameOptions { Seed = 1, DataDir = Path.Combine(folder, "data"), CacheDir = folder, NoAds = true });
        Raylib.SetTargetFPS(0);

        var times = new double[TimedFrames];
        var best = new Result[Scenes.Length + 1];
        for (int k = 0; k < best.Length; k++) best[k] = new Result(double.MaxValue, 0, 0, 0, 0, 0, 0);
        // Rounds take turns between the scenes and the bare frame, so a busy spell on the machine weighs on all alike;
        // each keeps its best round by median (software GL shares the cores with everything else).
        for (int round = 0; round < Rounds; round++)
        {
            for (int k = 0; k < Scenes.Length; k++)
            {
                engine.Scenes.LoadNow(Scenes[k]);
                window.RunFrames(WarmupFrames);
                var r = TimeScene(engine, window, times);
                var most = r.Bytes > best[k].Bytes ? (r.Bytes, r.Where) : (best[k].Bytes, best[k].Where);
                best[k] = (r.P50 < best[k].P50 ? r : best[k]) with { Bytes = most.Item1, Where = most.Item2 };
            }
            for (int i = 0; i < WarmupFrames / 4; i++) BareFrame();
            var bare = TimeBare(times);
            if (bare.P50 < best[^1].P50) best[^1] = bare;
        }
        return Report(best);
    }

    private static Result TimeScene(Engine engine, WindowHost window, double[] times)
    {
        var preview = engine.FindBehaviour<MenuPreviewManager>();
        var bullets = preview?.Bullets;
        // A volley is a bullet leaving the pool: one that was put away last frame and flies now.
        var wasFlying = new bool[bullets?.Count ?? 0];
        int volleys = 0;
        Settle();
        int worstFrame = -1;
        long worstBytes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            window.RunFrames(1);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (a > worstBytes) (worstBytes, worstFrame) = (a, i);
            if (bullets == null) continue;
            bool launched = false;
            for (int b = 0; b < wasFlying.Length && b < bullets.Count; b++)
            {
                bool flying = bullets[b].SceneObject.ActiveSelf;
                launched |= flying && !wasFlying[b];
                wasFlying[b] = flying;
            }
            if (launched) volleys++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Where it allocated, to start looking from: the frame that took most, counted from the end of the warm-up.
        string where = worstFrame < 0 ? "" : $"most in timed frame {worstFrame} ({worstBytes} B), game time {engine.Time.TimeAsDouble - (times.Length - worstFrame) * HeadlessHost.DefaultFrameTime:F2} s";
        return Summarise(times, bytes, volleys, bullets?.Count ?? 0) with { Where = where };
    }

    /// <summary>Raylib's own cost of a frame in this window: clear and present, nothing drawn.</summary>
    private static void BareFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
    }

    private static Result TimeBare(double[] times)
    {
        Settle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            BareFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return Summarise(times, GC.GetAllocatedBytesForCurrentThread() - before, 0, 0);
    }

    private static Result Summarise(double[] times, long bytes, int volleys, int pool)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return new Result(sorted[sorted.Length / 2], p99, sorted[^1], sorted.Average(), bytes, volleys, pool);
    }

    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static int Report(Result[] rows)
    {
        Console.WriteLine($"menu bench, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, the game's home and upgrade scenes, {TimedFrames} frames x {Rounds} rounds taking turns (best by median), unthrottled");
        Console.WriteLine($"  {"scene",-12} {"p50 ms",7} {"p99 ms",7} {"worst",7} {"mean",7} {"fps",6} {"vs bare",8} {"B/frame",8} {"volleys",8} {"pool",5}  result");
        bool ok = true;
        var bare = rows[^1];
        for (int k = 0; k < rows.Length; k++)
        {
            var r = rows[k];
            bool scene = k < Scenes.Length;
            string name = scene ? Scenes[k] : "bare raylib";
            // The preview must be firing while it is timed, or the upgrade figure would leave out its bullets.
            bool rowOk = !scene || (r.P50 <= FrameBudgetMs && r.Mean <= FrameBudgetMs && r.Bytes == 0 && r.Volleys > 0);
            ok &= rowOk;
            string vs = scene ? $"{r.P50 / bare.P50:0.00}x" : "";
            Console.WriteLine($"  {name,-12} {r.P50,7:0.00} {r.P99,7:0.00} {r.Worst,7:0.00} {r.Mean,7:0.00} {1000.0 / r.Mean,6:0} {vs,8} {r.Bytes / (double)TimedFrames,8:0.#} {r.Volleys,8} {r.Pool,5}  {(scene ? rowOk ? "ok" : "MISSED" : "floor")}");
            if (r.Bytes > 0 && r.Where.Length > 0) Console.WriteLine($"  {"",-12} {r.Bytes} B in its worst round, {r.Where}");
        }
        Console.WriteLine(ok ? $"  OK (each scene's median and mean frame under {FrameBudgetMs:F1} ms, 0 bytes, the runner firing)" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }
}
