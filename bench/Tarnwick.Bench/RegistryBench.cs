using System.Numerics;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// What inactive pooled objects cost a frame: the same small live scene with 0, 1,000 and 10,000 pooled objects
/// (a mesh, a collider and an updating behaviour each, all switched off as a pool keeps them), headless and in the
/// window. Target: every row within 1.1x of the row with none, and 0 bytes per frame.
/// </summary>
internal static class RegistryBench
{
    private static readonly int[] PoolSizes = [0, 1_000, 10_000];
    private const int LiveObjects = 60;
    private const double MaxRatio = 1.1;
    private const int Rounds = 7;

    /// <summary>
    /// The window shares the machine with software GL and everything else running: more, shorter turns give each
    /// size more chances at a quiet moment, whose best is what the sizes are compared by.
    /// </summary>
    private const int WindowRounds = 15;
    private const int HeadlessFrames = 2_000;
    private const int WindowFrames = 120;
    private const int WarmupFrames = 120;

    /// <summary>Turns and bobs; every live and every pooled object has one.</summary>
    private sealed class Bobber : Behaviour
    {
        private float phase;

        protected internal override void Update()
        {
            phase += Engine.Time.DeltaTime;
            Transform.Position = new Vector3(Transform.Position.X, MathF.Sin(phase * 3f) * 0.2f, Transform.Position.Z);
            Transform.Rotate(Vector3.UnitY, 90f * Engine.Time.DeltaTime, worldSpace: true);
        }
    }

    private static void BuildScene(int pooled, Mesh mesh)
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 6f, -8f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 6f));
        cam.AddBehaviour<Camera>();
        var sun = new SceneObject("Sun");
        sun.Transform.Forward = DirectionalLight.DefaultDirection;
        sun.AddBehaviour<DirectionalLight>();
        var material = new Material("bench", Color.Hex("#F2994A"));
        for (int i = 0; i < LiveObjects; i++) Thing($"live {i}", mesh, material, new Vector3((i % 10 - 4.5f) * 1.2f, 0f, i / 10 * 1.5f));
        for (int i = 0; i < pooled; i++)
        {
            // As a pool holds them: made once, switched off until handed out.
            var o = Thing($"pooled {i}", mesh, material, new Vector3(0f, -50f, i * 0.01f));
            o.SetActive(false);
        }
    }

    private static SceneObject Thing(string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        o.AddBehaviour<BoxCollider>().Size = new Vector3(0.8f);
        o.AddBehaviour<Bobber>();
        return o;
    }

    public static int Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        var mesh = MeshBuilder.CreateBox("bench-pooled", new Vector3(0.8f));
        Console.WriteLine($"registry bench: {LiveObjects} live objects plus inactive pooled ones (mesh, collider, update each); {Rounds} rounds headless, {WindowRounds} in the window, the sizes taking turns (best CPU time; ratio: median of each round's against its size 0)");
        Console.WriteLine($"  {"where",-10} {"pooled",8} {"CPU µs/frame",13} {"ratio",7} {"B/frame",8}  result");

        var hosts = new HeadlessHost[PoolSizes.Length];
        for (int k = 0; k < PoolSizes.Length; k++)
        {
            int n = PoolSizes[k];
            hosts[k] = new HeadlessHost(seed: 1);
            hosts[k].Engine.Scenes.Register("Pool", () => BuildScene(n, mesh));
            hosts[k].Engine.Scenes.LoadNow("Pool");
            hosts[k].Step(WarmupFrames);
        }
        Settle();
        var headless = Alternate(Rounds, HeadlessFrames, k => hosts[k].Step(HeadlessFrames));
        foreach (var h in hosts) h.Dispose();
        bool ok = Report("headless", headless);

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  window rows skipped: no DISPLAY (run under xvfb-run -a)");
        }
        else
        {
            // One window per process: the sizes take turns as scenes of one engine.
            using var engine = new Engine(seed: 1);
            engine.MakeCurrent();
            using var window = WindowHost.TryOpen(engine, withAudio: false);
            if (window == null)
            {
                Console.Error.WriteLine($"registry bench: {WindowHost.LastError}");
                return 1;
            }
            Raylib_cs.Raylib.SetTargetFPS(0);
            foreach (int n in PoolSizes) engine.Scenes.Register($"Pool{n}", () => BuildScene(n, mesh));
            var drawn = Alternate(WindowRounds, WindowFrames, k =>
            {
                engine.Scenes.LoadNow($"Pool{PoolSizes[k]}");
                window.RunFrames(WarmupFrames);
                Settle();
                return () => window.RunFrames(WindowFrames);
            });
            ok &= Report("window", drawn);
        }
        Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Rounds in which each pool size takes its turn, so the machine's ups and downs fall on all of them. Each size is
    /// compared with the size-0 turn of its own round (moments apart, under the same load); the median of those
    /// ratios is its ratio, and its time the best of its turns.
    /// </summary>
    private static (double Us, double Ratio, double Bytes)[] Alternate(int rounds, int frames, Action<int> run) =>
        Alternate(rounds, frames, k => () => run(k));

    /// <summary>As above; <paramref name="prepare"/> sets a size up for its turn and returns what to time.</summary>
    private static (double Us, double Ratio, double Bytes)[] Alternate(int rounds, int frames, Func<int, Action> prepare)
    {
        var us = new double[PoolSizes.Length, rounds];
        var bytes = new double[PoolSizes.Length];
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < PoolSizes.Length; k++)
            {
                var timed = prepare(k);
                // The clock is read outside the counted bytes: its first call makes the call's stub.
                double cpu0 = ThreadClock.CpuMicroseconds();
                long before = GC.GetAllocatedBytesForCurrentThread();
                timed();
                long after = GC.GetAllocatedBytesForCurrentThread();
                us[k, round] = (ThreadClock.CpuMicroseconds() - cpu0) / frames;
                bytes[k] = Math.Max(bytes[k], (after - before) / (double)frames);
            }
        }
        var rows = new (double Us, double Ratio, double Bytes)[PoolSizes.Length];
        for (int k = 0; k < PoolSizes.Length; k++)
        {
            var ratios = new double[rounds];
            double best = double.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                ratios[r] = us[k, r] / us[0, r];
                best = Math.Min(best, us[k, r]);
            }
            Array.Sort(ratios);
            rows[k] = (best, ratios[rounds / 2], bytes[k]);
        }
        return rows;
    }

    /// <summary>Collects the garbage of building the scene now, so a background collection does not share the timed frames.</summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static bool Report(string where, (double Us, double Ratio, double Bytes)[] rows)
    {
        bool ok = true;
        for (int k = 0; k < rows.Length; k++)
        {
            var (us, ratio, bytes) = rows[k];
            bool rowOk = ratio <= MaxRatio && bytes == 0;
            ok &= rowOk;
            Console.WriteLine($"  {where,-10} {PoolSizes[k],8:N0} {us,13:0.0} {ratio,6:0.00}x {bytes,8:0.#}  {(rowOk ? "ok" : "MISSED")}");
        }
        return ok;
    }
}
