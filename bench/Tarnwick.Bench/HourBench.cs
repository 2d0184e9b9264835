using System.Diagnostics;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// An hour of one long run, headless: the shipped record of level 25 made long enough for an hour and regular
/// (every platform carries its coins, the same tower group, a booster and an obstacle, every path is as long), played
/// with the upgrades a player owns there, the runner shielded so it runs on through everything. What is out on the
/// path must stay what the stretch around the runner holds. It prints, for minute 1 and the five minutes up to
/// minute 10 and to minute 60: the objects
/// active and all the pools made, the colliders in the physics world, the frame cost of logic and physics, the
/// bytes a frame allocates and the farthest obstacle still out behind the runner. Target: active objects, colliders
/// and frame cost at minute 60 within 5 % of minute 10, nothing left out behind, and no warning logged.
/// <para>
/// Two runs of the same seed: one stops at minute 5, the other goes on to minute 55, and then both play five
/// minutes taking turns, a second each, so that the two frame costs are measured under the same load of a busy machine.
/// </para>
/// </summary>
internal static class HourBench
{
    private const int Seed = 25;
    private const int Level = 25;
    private const int FramesPerMinute = 3600;

    /// <summary>Minutes up to minute 10 and to minute 60 that are measured: one minute of a run holds too few platforms for its counts to be steady.</summary>
    private const int Span = 5;
    private const double MaxGrowth = 1.05;

    /// <summary>Frames one run plays before the other takes its turn; a minute's frame cost is the median of its turns' means.</summary>
    private const int Turn = 60;

    /// <summary>Farthest an obstacle may stand behind the runner: its recycling distance, plus what a frame or a corner's turn adds (units).</summary>
    private const float MaxBehind = 50f;

    private const string SceneName = "HourBench";

    private readonly record struct Minute(string At, double Active, double Colliders, int Objects, double CostMs, double Bytes, float Behind);

    /// <summary>One run under way: its host, its runner, and what the minute being measured has added up so far.</summary>
    private sealed class Runner(HeadlessHost host, PlayerController player, PoolManager pools)
    {
        public readonly HeadlessHost Host = host;
        public readonly PlayerController Player = player;
        public readonly PoolManager Pools = pools;
        public int Minutes;
        public string? Ended;

        private readonly List<double> turns = new();
        private double active, colliders;
        private int samples;
        private long bytes;
        private float behind;

        /// <summary>Plays <paramref name="frames"/> untimed.</summary>
        public void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Host.Step();
                KeepFight(Player);
            }
        }

        public void BeginMinute()
        {
            turns.Clear();
            active = colliders = 0;
            samples = 0;
            bytes = 0;
            behind = 0f;
        }

        /// <summary>Plays one turn timed, sampling the counts at its start.</summary>
        public void PlayTurn()
        {
            var engine = Host.Engine;
            active += ActiveObjects(engine);
            colliders += engine.Physics.ColliderCount;
            samples++;
            behind = MathF.Max(behind, FarthestBehind(Pools, Player));
            long before = GC.GetAllocatedBytesForCurrentThread();
            double ms = 0;
            for (int i = 0; i < Turn; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Host.Step();
                ms += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                KeepFight(Player);
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            turns.Add(ms / Turn);
        }

        public Minute EndMinutes(int minutes)
        {
            string at = minutes == 1 ? $"{Minutes + 1}" : $"{Minutes + 1}-{Minutes + minutes}";
            Minutes += minutes;
            turns.Sort();
            return new Minute(at, active / samples, colliders / samples, Host.Engine.Objects.Count, turns[turns.Count / 2],
                bytes / (double)(minutes * FramesPerMinute), behind);
        }
    }

    /// <summary>
    /// Level 25's record, its run plan long enough for over an hour at its top speed, made regular so that a
    /// minute of it holds about what any other does: its first tower group on every platform, the booster and
    /// obstacle weights scaled to add up to one (a pick always finds an entry, in the record's own proportions),
    /// the coins and the path length fixed at their middles. Its towers' shots hit and take nothing.
    /// </summary>
    private static LevelConfiguration LongLevel(List<LevelConfiguration> levels)
    {
        var record = levels.Single(r => r.Covers(Level));
        // Corners take some of the plan; a fifth more than an hour's running covers them.
        int platforms = (int)(record.MaxPlayerMovementSpeed * 3600.0 * 1.2 / IngameMeshes.PlatformLength);
        record.minLevel = 1;
        record.maxLevel = int.MaxValue;
        record.minTotalPlatformAmount = platforms;
        record.maxTotalPlatformAmount = platforms;
        record.minCoinItemAmount = record.maxCoinItemAmount = (record.minCoinItemAmount + record.maxCoinItemAmount) / 2;
        record.minPlatformAmountPerPath = record.maxPlatformAmountPerPath = (record.minPlatformAmountPerPath + record.maxPlatformAmountPerPath) / 2;
        // One tower group on every platform: groups of different sizes would make one stretch of the run much
        // busier than another.
        var tower = record.listTowerConfiguration[0];
        record.listTowerConfiguration = [tower];
        tower.frequency = 1f;
        tower.minDamageAmount = 0;
        tower.maxDamageAmount = 0;
        float boosters = record.listBoosterConfiguration.Sum(b => b.frequency);
        foreach (var booster in record.listBoosterConfiguration) booster.frequency /= boosters;
        float obstacles = record.listObstacleConfiguration.Sum(o => o.frequency);
        foreach (var obstacle in record.listObstacleConfiguration) obstacle.frequency /= obstacles;
        return record;
    }

    public static int Run()
    {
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
        var folders = new List<string>();
        var hosts = new List<HeadlessHost>();
        try
        {
            var levels = LevelListLoader.LoadShipped(MusicClips.Find);
            var upgrades = UpgradeModel.At(levels, Level);
            var level = LongLevel(levels);
            Console.WriteLine($"hour bench: level {Level}'s record made {level.MinTotalPlatformAmount:N0} platforms long and regular, upgrades {upgrades}, the runner shielded; headless at 60 frames a second, logic and physics");
            var ten = Start(level, upgrades, folders, hosts);
            var hour = Start(level, upgrades, folders, hosts);
            if (ten == null || hour == null) return 1;

            Console.WriteLine($"  {"minutes",8} {"active",8} {"objects",8} {"colliders",10} {"ms/frame",9} {"B/frame",8} {"farthest behind",16}");
            // Minute 1 on its own: it is the warm-up, compared with nothing.
            var first = Measure(ten, null, 1).A;
            ten.Play((10 - Span - 1) * FramesPerMinute);
            ten.Minutes += 10 - Span - 1;
            hour.Play((60 - Span) * FramesPerMinute);
            hour.Minutes += 60 - Span;
            var (atTen, atHour) = Measure(ten, hour, Span);
            foreach (var run in new[] { ten, hour })
            {
                if (run.Player.PlayerState == PlayerState.Player_Living) continue;
                Console.WriteLine($"  a run stopped before its minute was measured: {run.Ended ?? run.Player.PlayerState.ToString()}");
                return 1;
            }
            foreach (var m in new[] { first, atTen, atHour!.Value })
                Console.WriteLine($"  {m.At,8} {m.Active,8:0.0} {m.Objects,8} {m.Colliders,10:0.0} {m.CostMs,9:0.000} {m.Bytes,8:0.#} {m.Behind,13:0.0} u");

            bool ok = true;
            ok &= Gate("active objects", atHour.Value.Active, atTen.Active);
            ok &= Gate("colliders", atHour.Value.Colliders, atTen.Colliders);
            ok &= Gate("frame cost", atHour.Value.CostMs, atTen.CostMs);
            if (atHour.Value.Behind > MaxBehind)
            {
                Console.WriteLine($"  an obstacle stood {atHour.Value.Behind:0} units behind the runner (at most {MaxBehind:0})  MISSED");
                ok = false;
            }
            if (warnings > 0)
            {
                Console.WriteLine($"  {warnings} warnings logged, the first: {firstWarning}  MISSED");
                ok = false;
            }
            Console.WriteLine($"  counts are means over the minutes, sampled once a second; objects is all the engine holds, pooled or not; the frame cost is the median of");
            Console.WriteLine($"  {Turn}-frame turns, the runs at minute 10 and 60 taking turns");
            Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
            return ok ? 0 : 1;
        }
        finally
        {
            foreach (var h in hosts) h.Dispose();
            Log.RemoveSink(countWarnings);
            GameSetup.ReleaseSettings();
            foreach (string data in folders)
            {
                try { Directory.Delete(data, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>A run of the long level on a fresh engine and saved state, playing once its runner runs.</summary>
    private static Runner? Start(LevelConfiguration level, UpgradeLevels upgrades, List<string> folders, List<HeadlessHost> hosts)
    {
        string data = Directory.CreateTempSubdirectory("tarnwick-bench-").FullName;
        folders.Add(data);
        var host = new HeadlessHost(Seed);
        hosts.Add(host);
        var engine = host.Engine;
        var options = new GameOptions { DataDir = data, Seed = Seed };
        GameSetup.Register(engine, options);
        Settings.SetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, upgrades.FireRate);
        Settings.SetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, upgrades.FirePower);
        Settings.SetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, upgrades.FireDistance);
        Settings.SetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, upgrades.Health);
        var templates = new IngameTemplates();
        engine.Scenes.Register(SceneName, () => IngameScene.Build(templates, [level], options));
        engine.Scenes.LoadNow(SceneName);
        if (!host.StepUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60))
        {
            Console.Error.WriteLine("hour bench: play did not begin");
            return null;
        }
        var player = PlayerController.Instance!;
        player.shieldModeActiveTime = 1_000_000;
        player.ActiveShieldMode();
        var run = new Runner(host, player, PoolManager.Instance!);
        GameEvents.Raised += e => { if (e.Name is "died" or "completed") run.Ended ??= $"{e.Name} at {e.Time:0} s ({e.Key1} {e.Value1})"; };
        return run;
    }

    /// <summary>Plays the next <paramref name="minutes"/> of <paramref name="a"/> (and of <paramref name="b"/>, the two taking turns) and measures them.</summary>
    private static (Minute A, Minute? B) Measure(Runner a, Runner? b, int minutes)
    {
        a.BeginMinute();
        b?.BeginMinute();
        for (int frames = 0; frames < minutes * FramesPerMinute; frames += Turn)
        {
            a.PlayTurn();
            b?.PlayTurn();
        }
        return (a.EndMinutes(minutes), b?.EndMinutes(minutes));
    }

    /// <summary>
    /// Holds the runner's fight where its upgrades put it. Over an hour the boosters would raise its fire rate and
    /// bullet lines to their tops (and the bullets in flight with them, a load that is the run's, not a leak), and
    /// those that take health away would end the run.
    /// </summary>
    private static void KeepFight(PlayerController player)
    {
        player.currentHealthAmount = DataManager.CurrentHealthAmount;
        player.currentFireRate = DataManager.CurrentFireRate;
        player.currentFirePower = DataManager.CurrentFirePower;
        player.currentFireDistance = DataManager.CurrentFireDistance;
        player.bulletLineAmount = 1;
    }

    private static bool Gate(string what, double hour, double ten)
    {
        double ratio = ten > 0 ? hour / ten : 1;
        bool ok = ratio <= MaxGrowth;
        Console.WriteLine($"  {what,-16} up to minute 60 / up to minute 10: {ratio,6:0.000} (at most {MaxGrowth:0.00})  {(ok ? "ok" : "MISSED")}");
        return ok;
    }

    private static int ActiveObjects(Engine engine)
    {
        var objects = engine.Objects;
        int n = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].ActiveInHierarchy) n++;
        }
        return n;
    }

    /// <summary>How far behind the runner the farthest obstacle still out on the path stands (units).</summary>
    private static float FarthestBehind(PoolManager pools, PlayerController player)
    {
        float farthest = 0f;
        foreach (var o in pools.listObstacleController)
        {
            if (!o.SceneObject.ActiveSelf) continue;
            Vector3 toPlayer = player.Transform.Position - o.Transform.Position;
            if (Vector3.Dot(toPlayer, o.Transform.Forward) > 0f) farthest = MathF.Max(farthest, toPlayer.Length());
        }
        return farthest;
    }
}
