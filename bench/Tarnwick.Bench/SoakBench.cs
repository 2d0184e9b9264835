using System.Diagnostics;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// An hour of consecutive levels, headless: the simulator's own <c>--simulate --autopilot --campaign</c> run on a
/// real data folder, level after level through the end-game view, home and the upgrade scene. It samples the process
/// at the loading screen (the moment between two scenes, where what a scene made is gone and only what the game keeps
/// is left) first reached at or after minutes 1, 5, 10, 20, ... 60 of game time: the objects the engine holds, the
/// room its pools have made (registries, routine handles, physics lists, sound voices, the object list), the
/// colliders, the game's pooled objects still out, the managed heap after a full collection and the resident memory.
/// <para>
/// Two campaigns. One from a fresh install at level 1: its levels grow busier all hour (more towers, walls and
/// platforms a level), so the room its pools need grows with them; it is shown, not gated. The other starts at the
/// first level of the open-ended last record, with the upgrades the balance model gives a player there, so that
/// every level of its hour is drawn from the same record: what grows there grows with time, not with content.
/// Target on it: each figure within 5 % from minute 10 to minute 60, no pooled object left between scenes, and on
/// both no warning logged. A run's own figures at its end (objects, pooled objects out, colliders) are printed beside.
/// </para>
/// </summary>
internal static class SoakBench
{
    private const int Seed = 7;
    private const int DefaultMinutes = 60;
    private const double MaxGrowth = 1.05;

    /// <summary>Past the last mark the run may need a little longer to reach a loading screen (game seconds).</summary>
    private const double SlackSeconds = 180;

    /// <summary>The minute compared with the last: after the warm-up of the first levels.</summary>
    private const int BaseMinute = 10;

    private readonly record struct Sample(int Minute, double At, int Level, int Objects, long PoolRoom, int Colliders, int PooledOut,
        long HeapBytes, long ResidentBytes, int RunObjects, int RunPooled, int RunColliders);

    public static int Run(string[] args)
    {
        int minutes = args.Length > 0 && int.TryParse(args[0], out int m) && m > BaseMinute ? m : DefaultMinutes;
        var levels = LevelListLoader.LoadShipped();
        int steady = 1;
        foreach (var record in levels) steady = Math.Max(steady, record.MinLevel);
        int fresh = RunOne(minutes, 1, UpgradeLevels.None, gated: false);
        int last = RunOne(minutes, steady, UpgradeModel.At(levels, steady), gated: true);
        return Math.Max(fresh, last);
    }

    private static int RunOne(int minutes, int level, UpgradeLevels upgrades, bool gated)
    {
        var marks = new List<int> { 1, 5 };
        for (int at = BaseMinute; at < minutes; at += 10) marks.Add(at);
        marks.Add(minutes);

        Log.ConsoleLevel = LogLevel.Error;
        int warnings = 0;
        string? firstWarning = null;
        Action<LogLevel, string> countWarnings = (level, message) =>
        {
            if (level != LogLevel.Warning) return;
            warnings++;
            firstWarning ??= message;
        };
        Log.AddSink(countWarnings);
        string data = Directory.CreateTempSubdirectory("tarnwick-soak-").FullName;
        try
        {
            var samples = new List<Sample>();
            // The end of the latest run, as the game stood on its end-game view.
            (int Objects, int Pooled, int Colliders) lastRun = default;
            int next = 0;
            bool Sampler()
            {
                var engine = Engine.Current;
                string scene = engine.Scenes.ActiveScene;
                if (scene == IngameScene.Name && ViewManager.Instance is { ActiveViewType: ViewType.ENDGAME_VIEW } && PoolManager.Instance is { } pools)
                    lastRun = (engine.Objects.Count, PooledOut(pools, EffectManager.Instance), engine.Physics.ColliderCount);
                if (scene != LoadingScene.Name || engine.Time.TimeAsDouble < marks[next] * 60.0) return false;
                samples.Add(Take(engine, marks[next], lastRun));
                return ++next == marks.Count;
            }

            var options = new LaunchOptions
            {
                Mode = LaunchMode.Simulate,
                SimulateSeconds = (float)(minutes * 60 + SlackSeconds),
                Autopilot = true,
                Campaign = true,
                DataDir = Path.Combine(data, "save"),
            };
            Directory.CreateDirectory(options.DataDir);
            using (var save = new SettingsStore(options.DataDir))
            {
                save.SetInt(PrefsKeys.PPK_SAVED_LEVEL, level);
                save.SetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, upgrades.FireRate);
                save.SetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, upgrades.FirePower);
                save.SetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, upgrades.FireDistance);
                save.SetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, upgrades.Health);
                save.Flush();
            }
            Console.WriteLine($"soak bench: --simulate {minutes * 60} --autopilot --campaign, seed {Seed}, from level {level} with upgrades {upgrades}" +
                              $"{(gated ? "" : " (a fresh install; shown, not gated: its levels grow busier)")}; sampled at the loading screen between two scenes");
            var output = new StringWriter();
            var errors = new StringWriter();
            long t0 = Stopwatch.GetTimestamp();
            int code = Simulator.Run(options, Seed, output, errors, stopRequested: Sampler);
            double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (code != 0)
            {
                Console.WriteLine($"  the simulation failed (exit {code}): {errors.ToString().Trim()}  MISSED");
                return 1;
            }
            if (next < marks.Count)
            {
                Console.WriteLine($"  no loading screen after minute {marks[next]}: the campaign stopped moving  MISSED");
                return 1;
            }

            Console.WriteLine($"  {"minute",6} {"at s",7} {"level",5} {"objects",8} {"pool room",10} {"colliders",10} {"pooled out",11} {"heap MiB",9} {"RSS MiB",8}   last run's end: {"objects",7} {"pooled",7} {"colliders",9}");
            foreach (var s in samples)
            {
                Console.WriteLine($"  {s.Minute,6} {s.At,7:0} {s.Level,5} {s.Objects,8} {s.PoolRoom,10} {s.Colliders,10} {s.PooledOut,11} {s.HeapBytes / 1048576.0,9:0.00} {s.ResidentBytes / 1048576.0,8:0.0}" +
                                  $"                   {s.RunObjects,7} {s.RunPooled,7} {s.RunColliders,9}");
            }
            var summary = System.Text.Json.JsonDocument.Parse(output.ToString()).RootElement;
            Console.WriteLine($"  {summary.GetProperty("runs").GetInt32()} runs, {summary.GetProperty("levelsCompleted").GetInt32()} levels completed, " +
                              $"{summary.GetProperty("claims").GetInt32()} claims, {summary.GetProperty("purchases").GetInt32()} upgrades bought; " +
                              $"{summary.GetProperty("frames").GetInt64():N0} frames in {wall:0} s ({summary.GetProperty("frames").GetInt64() / wall:N0} frames a second of wall time)");

            var at10 = samples.Single(s => s.Minute == BaseMinute);
            var last = samples[^1];
            bool ok = true;
            if (!gated)
            {
                ok = warnings == 0;
                if (!ok) Console.WriteLine($"  {warnings} warnings logged, the first: {firstWarning}  MISSED");
                Console.WriteLine($"  growth minute {last.Minute} / minute {BaseMinute}: objects {last.Objects / (double)at10.Objects:0.000}, pool room {last.PoolRoom / (double)at10.PoolRoom:0.000}, " +
                                  $"heap {last.HeapBytes / (double)at10.HeapBytes:0.000}, resident {last.ResidentBytes / (double)at10.ResidentBytes:0.000} (levels {at10.Level} to {last.Level})");
                return ok ? 0 : 1;
            }
            ok &= Gate("objects", last.Objects, at10.Objects, last.Minute);
            ok &= Gate("pool room", last.PoolRoom, at10.PoolRoom, last.Minute);
            ok &= Gate("colliders", last.Colliders, at10.Colliders, last.Minute);
            ok &= Gate("managed heap", last.HeapBytes, at10.HeapBytes, last.Minute);
            ok &= Gate("resident memory", last.ResidentBytes, at10.ResidentBytes, last.Minute);
            if (samples.Any(s => s.PooledOut > 0))
            {
                Console.WriteLine("  pooled objects were left out between two scenes  MISSED");
                ok = false;
            }
            if (warnings > 0)
            {
                Console.WriteLine($"  {warnings} warnings logged, the first: {firstWarning}  MISSED");
                ok = false;
            }
            Console.WriteLine("  pool room: capacity the engine's registries, routine handles, physics lists, sound voices and object list have grown to;");
            Console.WriteLine("  pooled out: the game's pooled objects still active; heap after a full collection; a run's own figures follow its level's content");
            Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
            return ok ? 0 : 1;
        }
        finally
        {
            Log.RemoveSink(countWarnings);
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static Sample Take(Engine engine, int minute, (int Objects, int Pooled, int Colliders) run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        // SOAK_DIAG=1 breaks the pool room down (read by reflection: the counts are the scheduler's own).
        if (Environment.GetEnvironmentVariable("SOAK_DIAG") == "1")
        {
            static object? F(object o, string n) => o.GetType().GetField(n, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(o);
            var r = engine.Routines;
            Console.WriteLine($"    diag: routine handles held {F(r, "handlesHeld")} active {(F(r, "active") as System.Collections.ICollection)?.Count} spare {(F(r, "spare") as System.Collections.ICollection)?.Count} physics {engine.Physics.Footprint} audio {engine.GetModule<AudioSystem>().Footprint} objects cap {(F(engine, "objects") as List<SceneObject>)?.Capacity} total {engine.GrowthFootprint - engine.DormantWoken}");
        }
        int pooled = PoolManager.Instance is { } pools ? PooledOut(pools, EffectManager.Instance) : 0;
        return new Sample(minute, engine.Time.TimeAsDouble, DataManager.SavedLevel, engine.Objects.Count, engine.GrowthFootprint - engine.DormantWoken,
            engine.Physics.ColliderCount, pooled, heap, self.WorkingSet64, run.Objects, run.Pooled, run.Colliders);
    }

    /// <summary>The game's pooled objects that are out (active): bullets, towers, path pieces, pickups, effects.</summary>
    private static int PooledOut(PoolManager pools, EffectManager? effects)
    {
        int n = Active(pools.listBulletController) + Active(pools.listTowerController) + Active(pools.listTowerBodyController)
            + Active(pools.listPlatformController) + Active(pools.listCornerPlatformController) + Active(pools.listWallController)
            + Active(pools.listItemController) + Active(pools.listBoosterController) + Active(pools.listObstacleController);
        if (effects != null)
        {
            n += Active(effects.listCollectCoinItemEffect) + Active(effects.listCollectMagnetItemEffect) + Active(effects.listCollectShieldItemEffect)
                + Active(effects.listBulletExplodeEffect) + Active(effects.listTowerExplodeEffect) + Active(effects.listTowerBodyExplodeEffect)
                + Active(effects.listPlayerExplodeEffect) + Active(effects.listCollectBoosterEffectController);
        }
        return n;
    }

    private static int Active<T>(List<T> list) where T : Behaviour
    {
        int n = 0;
        foreach (var b in list)
        {
            if (!b.IsDestroyed && b.SceneObject.ActiveSelf) n++;
        }
        return n;
    }

    private static bool Gate(string what, double last, double ten, int minute)
    {
        double ratio = ten > 0 ? last / ten : 1;
        bool ok = ratio <= MaxGrowth;
        Console.WriteLine($"  {what,-16} minute {minute} / minute {BaseMinute}: {ratio,6:0.000} (at most {MaxGrowth:0.00})  {(ok ? "ok" : "MISSED")}");
        return ok;
    }
}
