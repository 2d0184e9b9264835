using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// The worst level record the content check accepts, played headless: every count, amount, speed and list at the
/// bound the check allows, written as level data and read through the check itself, so a bound raised past what a
/// run can carry shows here. Every upgrade at 100, the runner shielded with its health held, so it runs on through
/// all of it. Two rows: the run's path with everything at its most, and its end with the most walls, every one
/// bursting. After a second of warm-up, a minute of frames of logic and physics is timed one by one. Target: the
/// 99th percentile frame at most <see cref="TargetP99Ms"/> ms, half a frame of 60 a second, leaving the rest to
/// drawing; so every valid record plays at full speed.
/// </summary>
internal static class ContentBench
{
    private const int Seed = 5;
    private const float WarmupSeconds = 1f;
    private const int Frames = 3600;
    private const double TargetP99Ms = 8.0;
    private const string SceneName = "ContentBench";

    /// <summary>
    /// One record with every field at its bound; boosters only give (a taking one could end the run at once) and tower
    /// shots take nothing. With <paramref name="walls"/>, the run's end instead: as few platforms as can be, then the
    /// most walls, each of the least health that still breaks (a wall of 0 never does), so that every wall bursts.
    /// </summary>
    internal static string WorstRecord(bool walls)
    {
        var inv = CultureInfo.InvariantCulture;
        string tower = string.Create(inv,
            $"{{ \"frequency\": {LevelListLoader.MaxFrequency}, \"boosterFrequency\": {LevelListLoader.MaxFrequency}, " +
            $"\"towerAmountPerPath\": {LevelListLoader.MaxTowersPerEntry}, \"towerDetectRange\": {LevelListLoader.MaxDetectRange}, " +
            $"\"towerHeightAmount\": {LevelListLoader.MaxTowerSegments}, \"bulletMovementSpeed\": {LevelListLoader.MaxBulletSpeed}, " +
            $"\"towerFireRate\": {LevelListLoader.MinTowerFireRate}, \"minHealthAmount\": {LevelListLoader.MaxHitPoints}, \"maxHealthAmount\": {LevelListLoader.MaxHitPoints}, " +
            $"\"minDamageAmount\": 0, \"maxDamageAmount\": 0 }}");
        var boosters = new List<string>();
        foreach (var type in Enum.GetNames<BoosterType>())
        {
            boosters.Add(string.Create(inv,
                $"{{ \"boosterType\": \"{type}\", \"frequency\": {LevelListLoader.MaxFrequency}, \"minBoostUpAmount\": 0, \"maxBoostUpAmount\": {LevelListLoader.MaxBoostAmount} }}"));
        }
        var obstacles = new List<string>();
        foreach (var type in Enum.GetNames<ObstacleType>())
            obstacles.Add(string.Create(inv, $"{{ \"obstacleType\": \"{type}\", \"frequency\": {LevelListLoader.MaxFrequency} }}"));

        var sb = new StringBuilder();
        sb.Append(inv, $"[ {{ \"minLevel\": 1, \"maxLevel\": {int.MaxValue}, \"backgroundMusicClip\": \"music\", ");
        foreach (var (name, value) in new (string, int)[]
        {
            ("minPlayerMovementSpeed", LevelListLoader.MaxPlayerSpeed), ("maxPlayerMovementSpeed", LevelListLoader.MaxPlayerSpeed),
            ("minPlayerSteeringSpeed", LevelListLoader.MaxPlayerSpeed), ("maxPlayerSteeringSpeed", LevelListLoader.MaxPlayerSpeed),
            ("minWallAmount", LevelListLoader.MaxWallsPerRun), ("maxWallAmount", LevelListLoader.MaxWallsPerRun),
            ("minWallHealthAmount", walls ? 1 : LevelListLoader.MaxHitPoints), ("maxWallHealthAmount", walls ? 1 : LevelListLoader.MaxHitPoints),
            ("minCoinItemAmount", LevelListLoader.MaxCoinsPerPlatform), ("maxCoinItemAmount", LevelListLoader.MaxCoinsPerPlatform),
            ("minTotalPlatformAmount", walls ? 0 : LevelListLoader.MaxPlatformsPerRun), ("maxTotalPlatformAmount", walls ? 0 : LevelListLoader.MaxPlatformsPerRun),
            ("minPlatformAmountPerPath", LevelListLoader.MaxPlatformsPerPath), ("maxPlatformAmountPerPath", LevelListLoader.MaxPlatformsPerPath),
        })
        {
            sb.Append(inv, $"\"{name}\": {value}, ");
        }
        sb.Append(inv, $"\"magnetItemFrequency\": {LevelListLoader.MaxFrequency}, \"shieldItemFrequency\": {LevelListLoader.MaxFrequency}, ");
        sb.Append("\"listTowerConfiguration\": [ ").Append(string.Join(", ", Enumerable.Repeat(tower, LevelListLoader.MaxListEntries))).Append(" ], ");
        sb.Append("\"listBoosterConfiguration\": [ ").Append(string.Join(", ", Repeat(boosters, LevelListLoader.MaxListEntries))).Append(" ], ");
        sb.Append("\"listObstacleConfiguration\": [ ").Append(string.Join(", ", Repeat(obstacles, LevelListLoader.MaxListEntries))).Append(" ] } ]");
        return sb.ToString();
    }

    private static IEnumerable<string> Repeat(List<string> items, int count)
    {
        for (int i = 0; i < count; i++) yield return items[i % items.Count];
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : Frames;
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine($"content bench: the worst records the content check accepts, every upgrade at 100, the runner shielded; {frames:N0} frames after {WarmupSeconds:0} s, logic and physics");
        Console.WriteLine($"  {"record",-34} {"start ms",9} {"mean ms",8} {"p99 ms",8} {"worst ms",9} {"objects",8} {"colliders",10} {"bodies",7} {"broken",7}  result");
        bool ok = RunOne("every count and amount at its most", walls: false, frames);
        ok &= RunOne("the most walls, each bursting", walls: true, frames);
        Console.WriteLine($"  target: p99 at most {TargetP99Ms:0} ms a frame, so a valid record plays at 60 frames a second with room left to draw it");
        Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }

    private static bool RunOne(string name, bool walls, int frames)
    {
        string data = Directory.CreateTempSubdirectory("tarnwick-bench-").FullName;
        try
        {
            var level = Assert(LevelListLoader.Parse(WorstRecord(walls), "worst record", MusicClips.Find));
            using var host = new HeadlessHost(Seed);
            var engine = host.Engine;
            var options = new GameOptions { DataDir = data, Seed = Seed };
            GameSetup.Register(engine, options);
            Settings.SetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, 100);
            Settings.SetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, 100);
            Settings.SetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 100);
            Settings.SetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 100);
            var templates = new IngameTemplates();
            engine.Scenes.Register(SceneName, () => IngameScene.Build(templates, [level], options));
            long t0 = Stopwatch.GetTimestamp();
            engine.Scenes.LoadNow(SceneName);
            if (!host.StepUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60))
            {
                Console.Error.WriteLine("content bench: play did not begin");
                return false;
            }
            double startMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var player = PlayerController.Instance!;
            player.shieldModeActiveTime = 1_000_000;
            player.ActiveShieldMode();
            host.StepSeconds(WarmupSeconds);
            int broken = 0;
            GameEvents.Raised += e => { if (e.Name == "wall_broken") broken++; };

            var ms = new double[frames];
            int bodies = 0;
            for (int i = 0; i < frames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                host.Step();
                ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                player.currentHealthAmount = DataManager.CurrentHealthAmount;
                bodies = Math.Max(bodies, engine.Physics.RigidbodyCount);
                if (Environment.GetEnvironmentVariable("CONTENT_TRACE") != null && i % 60 == 59)
                    Console.WriteLine($"    {i + 1} frames: last {ms[(i - 59)..(i + 1)].Average():0.00} ms, objects {engine.Objects.Count}, colliders {engine.Physics.ColliderCount}, bodies {engine.Physics.RigidbodyCount}, bullets {PoolManager.Instance!.listBulletController.Count}");
            }
            // The run may end at the finish (the walls row does): what counts is that it was never cut short.
            bool alive = player.PlayerState is PlayerState.Player_Living or PlayerState.Player_CompletedLevel;
            Array.Sort(ms);
            double mean = ms.Average(), p99 = ms[(int)(frames * 0.99)], worst = ms[^1];
            bool ok = alive && p99 <= TargetP99Ms;
            Console.WriteLine($"  {name,-34} {startMs,9:0.0} {mean,8:0.000} {p99,8:0.000} {worst,9:0.000} {engine.Objects.Count,8} {engine.Physics.ColliderCount,10} {bodies,7} {broken,7}  {(ok ? "ok" : "MISSED")}");
            if (!alive) Console.WriteLine("    the runner did not last the run");
            return ok;
        }
        finally
        {
            GameSetup.ReleaseSettings();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static LevelConfiguration Assert(List<LevelConfiguration> levels) =>
        levels.Count == 1 ? levels[0] : throw new InvalidOperationException("the worst record is one record");
}
