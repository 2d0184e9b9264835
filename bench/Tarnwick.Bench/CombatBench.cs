using System.Diagnostics;
using System.Runtime;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// The game's worst fight, headless: every upgrade at 100 (100 volleys a second, range 330, power 100), five bullet
/// lines, a straight path with sturdy towers firing back, the runner shielded so it runs on through them. Three rows:
/// towers everywhere (most bullets end on one), towers on a third of the platforms, and none (every bullet flies its
/// whole range, about 1,650 in flight, each casting every frame). After a warm-up in which the pools grow, 10,000
/// frames of logic plus physics are timed one by one. Target: mean at most 1 ms, 0 bytes per frame.
/// </summary>
internal static class CombatBench
{
    private const int Seed = 11;
    private const int Frames = 10_000;
    private const float WarmupSeconds = 60f;
    private const double TargetMeanMs = 1.0;
    private const string SceneName = "CombatBench";
    private const int MaxOffendersShown = 5;

    /// <summary>Room the timed frames get with no collection (bytes): many times what they allocate (pools growing).</summary>
    private const long NoGcRegionBytes = 64L * 1024 * 1024;

    /// <summary>A straight path; towers with <paramref name="amount"/> on a share <paramref name="frequency"/> of the platforms.</summary>
    private static LevelConfiguration Level(float frequency, int amount) => new()
    {
        minLevel = 1,
        backgroundMusicClip = MusicClips.Find("music"),
        maxLevel = int.MaxValue,
        minPlayerMovementSpeed = 20,
        maxPlayerMovementSpeed = 21,
        minPlayerSteeringSpeed = 15,
        maxPlayerSteeringSpeed = 16,
        minTotalPlatformAmount = 1000,
        maxTotalPlatformAmount = 1001,
        minPlatformAmountPerPath = 1000,
        maxPlatformAmountPerPath = 1001,
        minWallAmount = 0,
        maxWallAmount = 0,
        minCoinItemAmount = 0,
        maxCoinItemAmount = 0,
        magnetItemFrequency = 0f,
        shieldItemFrequency = 0f,
        listTowerConfiguration =
        [
            new TowerConfiguration
            {
                frequency = frequency,
                towerAmountPerPath = amount,
                towerHeightAmount = 3,
                towerDetectRange = 40,
                towerFireRate = 0.5f,
                bulletMovementSpeed = 50,
                minHealthAmount = 50_000,
                maxHealthAmount = 50_001,
                // Shots that hit but take nothing, so the runner outlasts the run at the health the view shows.
                minDamageAmount = 0,
                maxDamageAmount = 1,
            },
        ],
    };

    // Jitter2's tree keeps the nodes that colliders leaving the world free up on a stack, which grows (read by
    // reflection: it has no public gauge) when more are free at once than ever before.
    private static readonly System.Reflection.FieldInfo? FreeTreeNodes =
        typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    private static long JitterStackRoom(Engine engine) =>
        FreeTreeNodes?.GetValue(engine.Physics.Jitter.DynamicTree) is Stack<int> free ? free.Capacity : 0;

    private static long Pooled(PoolManager pools, EffectManager effects, Engine engine) =>
        engine.GrowthFootprint + JitterStackRoom(engine) + pools.listBulletController.Count + pools.listTowerController.Count + pools.listTowerBodyController.Count + pools.listBoosterController.Count
        + effects.listBulletExplodeEffect.Count + effects.listTowerExplodeEffect.Count + effects.listTowerBodyExplodeEffect.Count;

    public static int Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine($"combat bench: every upgrade at 100, 5 bullet lines, towers firing back, the runner shielded; {Frames:N0} frames after {WarmupSeconds:0} s of warm-up, logic and physics");
        Console.WriteLine($"  {"frame",-26} {"mean ms",8} {"p99 ms",8} {"µs/frame",9} {"B/frame",8} {"in flight",10} {"tower shots",12} {"starts/frame",13}  result");
        bool ok = RunOne("4 towers every platform", 1f, 4);
        ok &= RunOne("1 tower, a third of them", 0.33f, 1);
        ok &= RunOne("open range, no towers", 0f, 1);
        Console.WriteLine("  B/frame is over the frames in which no pool grew and no platform was rebuilt ahead; rebuilt ones must allocate nothing too");
        Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }

    private static bool RunOne(string name, float towerFrequency, int towersPerPlatform)
    {
        string data = Directory.CreateTempSubdirectory("tarnwick-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(Seed);
            var engine = host.Engine;
            var options = new GameOptions { DataDir = data, Seed = Seed };
            GameSetup.Register(engine, options);
            Settings.SetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, 100);
            Settings.SetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, 100);
            Settings.SetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, 100);
            Settings.SetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, 100);
            var templates = new IngameTemplates();
            engine.Scenes.Register(SceneName, () => IngameScene.Build(templates, [Level(towerFrequency, towersPerPlatform)], options));
            engine.Scenes.LoadNow(SceneName);
            if (!host.StepUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60))
            {
                Console.Error.WriteLine("combat bench: play did not begin");
                return false;
            }
            var player = PlayerController.Instance!;
            player.bulletLineAmount = 5;
            player.shieldModeActiveTime = 1_000_000;
            player.ActiveShieldMode();
            host.StepSeconds(WarmupSeconds);

            var pools = PoolManager.Instance!;
            var effects = EffectManager.Instance!;
            var session = IngameManager.Instance!;
            var ms = new double[Frames];
            long inFlight = 0, towerShots = 0, starts = engine.Routines.StartedCount;
            int grewFrames = 0, recycleFrames = 0;
            bool lastGrew = false;
            long steadyBytes = 0, grownBytes = 0, recycleBytes = 0;
            var offenders = new List<(int Frame, long Bytes, int Collections)>();
            // The garbage of building and warming up goes now; a second more, so that whatever a full collection
            // trims (shared array pools) is back at its size before the timed frames.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            host.StepSeconds(1f);
            // No collection may run in the timed frames: one finishing in the background mid-frame moves the thread's
            // allocation counter by the unused rest of its allocation buffer (24,624 B here, in about 1 run of 15)
            // although the frame allocated nothing. The frames allocate far less than the region allows.
            bool gcFree = GC.TryStartNoGCRegion(NoGcRegionBytes);
            for (int i = 0; i < Frames; i++)
            {
                long pooled = Pooled(pools, effects, engine), built = session.platformParamsIndex;
                int gcs = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool grew = Pooled(pools, effects, engine) > pooled;
                // The UI lists new canvases (a new tower's bar) at the start of the next frame: that one grows too.
                bool grewJustBefore = lastGrew;
                lastGrew = grew;
                if (grew || grewJustBefore)
                {
                    // A pool grew (objects, effects, routine handles): more of a kind out at once than ever before.
                    grewFrames++;
                    grownBytes += bytes;
                }
                else if (session.platformParamsIndex > built)
                {
                    // A platform left behind was rebuilt ahead: its towers, booster, obstacle and item placement
                    // come from the pools and its placement routine is reused, so it is held to 0 B too.
                    recycleFrames++;
                    recycleBytes += bytes;
                }
                else
                {
                    steadyBytes += bytes;
                    if (bytes != 0 && offenders.Count < MaxOffendersShown) offenders.Add((i, bytes, GC.CollectionCount(0) - gcs));
                }
                var bullets = pools.listBulletController;
                for (int k = 0; k < bullets.Count; k++)
                {
                    if (!bullets[k].SceneObject.ActiveSelf) continue;
                    inFlight++;
                    if (bullets[k].BulletType == BulletType.TOWER_BULLET) towerShots++;
                }
            }
            bool stayedGcFree = gcFree && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
            if (stayedGcFree) GC.EndNoGCRegion();
            else Console.WriteLine("    a collection ran during the timed frames: their bytes may be off by an allocation buffer");
            long routineStarts = engine.Routines.StartedCount - starts;
            bool alive = player.PlayerState == PlayerState.Player_Living;

            Array.Sort(ms);
            double mean = ms.Average();
            double p99 = ms[(int)(Frames * 0.99)];
            double steady = steadyBytes / (double)Math.Max(1, Frames - grewFrames - recycleFrames);
            bool ok = alive && mean <= TargetMeanMs && steadyBytes == 0 && recycleBytes == 0;

            Console.WriteLine($"  {name,-26} {mean,8:0.000} {p99,8:0.000} {mean * 1000,9:0.0} {steady,8:0.##} {inFlight / (double)Frames,10:0} {towerShots / (double)Frames,12:0.0} {routineStarts / (double)Frames,13:0.0}  {(ok ? "ok" : "MISSED")}");
            Console.WriteLine($"    a pool grew in {grewFrames} frames ({grownBytes / Math.Max(1, grewFrames):N0} B each), a platform was rebuilt in {recycleFrames} ({recycleBytes / Math.Max(1, recycleFrames):N0} B each)");
            if (!alive) Console.WriteLine("    the runner did not last the run");
            foreach (var (frame, bytes, gcs) in offenders) Console.WriteLine($"    timed frame {frame:N0} allocated {bytes:N0} B with no pool growing ({gcs} collections in it)");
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
}
