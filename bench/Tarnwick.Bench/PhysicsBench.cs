using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarnwick.Platform;
using JWorld = Jitter2.World;

namespace Tarnwick.Bench;

/// <summary>
/// Query cost of our physics layer next to the same queries made straight on Jitter2, on the same scene in
/// the same run: 400 boxes along a 600-unit strip. Target: within 1.5x of raw Jitter2, 0 bytes per query.
/// </summary>
internal static class PhysicsBench
{
    private const int BoxCount = 400;
    private const float StripLength = 600f;
    private const int QueryCount = 1024;
    private const int Seed = 7;
    private const double TargetRatio = 1.5;
    /// <summary>A cast right after one object moved, against the same cast with nothing moved.</summary>
    private const double MovedTargetRatio = 1.2;
    private const int Rounds = 11;
    private const double SecondsPerRound = 0.15;

    public static int Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        using var host = new HeadlessHost(Seed);
        using var raw = new JWorld();
        var rng = new Random(Seed);
        BuildStrip(rng, raw);
        var ours = Physics.World;
        var q = PhysicsBenchQueries.Make(rng, QueryCount, StripLength, p => ours.CheckSphere(p, 0.11f, Layers.AllMask));
        var tree = raw.DynamicTree;
        var buffer = new Collider[256];
        var rawBuffer = new IDynamicTreeProxy[256];

        Console.WriteLine($"physics queries: {BoxCount} boxes along a {StripLength:0}-unit strip, {QueryCount} distinct queries per kind; µs of this thread's CPU");
        Console.WriteLine($"  {"query",-44} {"ours µs",9} {"raw µs",9} {"ratio",7} {"ours B",7} {"raw B",7}  result");

        var rows = new List<bool>
        {
            Row("ray cast 30-330 units", QueryCount,
                i => ours.Raycast(q.RayOrigin[i], q.RayDir[i], out var hit, q.RayLength[i]) ? 1 : 0,
                i => tree.RayCast(q.RayOrigin[i].ToJ(), (q.RayDir[i] * q.RayLength[i]).ToJ(), 1f, null, null, out _, out _, out _) ? 1 : 0),
            Row("sphere cast r 0.1, 1000 units", QueryCount,
                i => ours.SphereCast(q.RayOrigin[i], 0.1f, q.RayDir[i], out var hit, 1000f) ? 1 : 0,
                i => tree.SweepCastSphere(0.1f, q.RayOrigin[i].ToJ(), (q.RayDir[i] * 1000f).ToJ(), 1f, null, null, out _, out _, out _, out _, out _) ? 1 : 0),
            Row("oriented box overlap", QueryCount,
                i => ours.OverlapBoxNonAlloc(q.BoxCenter[i], q.BoxHalf[i], buffer, q.BoxTurn[i]),
                i => RawOverlap(tree, SupportPrimitives.CreateBox(q.BoxHalf[i].ToJ()), q.BoxTurn[i], q.BoxCenter[i], BoxReach(q.BoxHalf[i], q.BoxTurn[i]), rawBuffer)),
            Row("sphere overlap r 1.5, all hits", QueryCount,
                i => ours.OverlapSphereNonAlloc(q.BoxCenter[i], 1.5f, buffer),
                i => RawOverlap(tree, SupportPrimitives.CreateSphere(1.5f), Quaternion.Identity, q.BoxCenter[i], new Vector3(1.5f), rawBuffer)),
            Row("sphere overlap r 30, all hits", QueryCount,
                i => ours.OverlapSphereNonAlloc(q.BoxCenter[i], 30f, buffer),
                i => RawOverlap(tree, SupportPrimitives.CreateSphere(30f), Quaternion.Identity, q.BoxCenter[i], new Vector3(30f), rawBuffer)),
            Row("check box (any overlap)", QueryCount,
                i => ours.CheckBox(q.BoxCenter[i], q.BoxHalf[i], q.BoxTurn[i]) ? 1 : 0,
                i => RawOverlap(tree, SupportPrimitives.CreateBox(q.BoxHalf[i].ToJ()), q.BoxTurn[i], q.BoxCenter[i], BoxReach(q.BoxHalf[i], q.BoxTurn[i]), rawBuffer) > 0 ? 1 : 0),
        };

        // A query pays only for the colliders that moved since the last one: a cast right after one box moved
        // (as a bullet that moves and casts every frame) costs about what an unmoved cast does.
        var mover = host.Engine.Objects[0].Transform;
        Vector3 home = mover.Position;
        int flip = 0;
        rows.Add(MovedRow("ray cast after one object moved", QueryCount,
            i =>
            {
                mover.Position = home + new Vector3(0f, (flip++ & 1) * 1e-3f, 0f);
                return ours.Raycast(q.RayOrigin[i], q.RayDir[i], out var hit, q.RayLength[i]) ? 1 : 0;
            },
            i => ours.Raycast(q.RayOrigin[i], q.RayDir[i], out var hit, q.RayLength[i]) ? 1 : 0));

        var bystander = new SceneObject("bystander").Transform;
        rows.Add(MovedRow("ray cast after a collider-less object moved", QueryCount,
            i =>
            {
                bystander.Position = new Vector3(0f, (flip++ & 1) * 1e-3f, 0f);
                _ = bystander.Position; // as drawing would: a clean transform bumps its version on the next move
                return ours.Raycast(q.RayOrigin[i], q.RayDir[i], out var hit, q.RayLength[i]) ? 1 : 0;
            },
            i => ours.Raycast(q.RayOrigin[i], q.RayDir[i], out var hit, q.RayLength[i]) ? 1 : 0));

        rows.Add(StepRow());

        int failed = rows.Count(ok => !ok);
        Console.WriteLine(failed == 0
            ? $"all queries within {TargetRatio}x of raw Jitter2 and casts after a move within {MovedTargetRatio}x of unmoved ones, with 0 bytes per call; the fixed step at 0 bytes"
            : $"{failed} row{(failed == 1 ? " misses its" : "s miss their")} target ({TargetRatio}x of raw, {MovedTargetRatio}x of unmoved, 0 bytes per call or step)");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The same random boxes in our engine (as scene objects) and in a bare Jitter2 world.</summary>
    private static void BuildStrip(Random rng, JWorld raw)
    {
        for (int i = 0; i < BoxCount; i++)
        {
            var pos = new Vector3(Range(rng, -6f, 6f), Range(rng, 0f, 4f), Range(rng, 0f, StripLength));
            var size = new Vector3(Range(rng, 0.5f, 3f), Range(rng, 0.5f, 3f), Range(rng, 0.5f, 3f));
            var turn = Quaternion.CreateFromYawPitchRoll(Range(rng, 0f, MathF.Tau), 0f, 0f);

            // Even boxes go on layer 8 and odd ones on layer 9. The raw bodies have no layer, so
            // the hit counts agree only while our queries let both layers through.
            var o = new SceneObject($"box {i}") { Layer = 8 + (i & 1) };
            o.Transform.SetPositionAndRotation(pos, turn);
            o.AddBehaviour<BoxCollider>().Size = size;

            // Never stepped, only queried: a static body at the same pose, with the same full edge
            // lengths as our collider.
            var body = raw.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = pos.ToJ();
            body.Orientation = turn.ToJ();
            body.AddShape(new BoxShape(size.ToJ()), MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>
    /// Takes one draw per call, so adding or reordering calls changes every later box and query. A
    /// draw of 0.25 between -6 and 6 gives -3.
    /// </summary>
    private static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>
    /// Half the size of the upright box that encloses the turned one: each half axis is rotated and
    /// the absolute parts are added. Half sizes (1, 0.5, 0.5) turned 90° about Y reach (0.5, 0.5,
    /// 1).
    /// </summary>
    private static Vector3 BoxReach(Vector3 half, Quaternion turn) =>
        Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0f, 0f), turn))
        + Vector3.Abs(Vector3.Transform(new Vector3(0f, half.Y, 0f), turn))
        + Vector3.Abs(Vector3.Transform(new Vector3(0f, 0f, half.Z), turn));

    /// <summary>The plain Jitter2 way to find every shape touching a query shape: tree query into a buffer, then exact tests.</summary>
    private static int RawOverlap<T>(DynamicTree tree, T support, Quaternion turn, Vector3 center, Vector3 reach, IDynamicTreeProxy[] buffer)
        where T : struct, ISupportMappable
    {
        // The sink is a struct, so it goes in by reference; a copy would do the counting and leave
        // Count at 0 here.
        var sink = new ArraySink(buffer);
        tree.Query(ref sink, new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ()));
        JQuaternion jt = turn.ToJ();
        JVector jc = center.ToJ();
        int hits = 0;
        for (int i = 0; i < sink.Count; i++)
        {
            // The cast holds because BuildStrip puts nothing but body shapes into this tree.
            var shape = (RigidBodyShape)buffer[i];
            var body = shape.RigidBody;
            if (NarrowPhase.Overlap(support, shape, jt, body.Orientation, jc, body.Position)) hits++;
        }
        return hits;
    }

    private struct ArraySink(IDynamicTreeProxy[] items) : ISink<IDynamicTreeProxy>
    {
        public int Count;

        public void Add(in IDynamicTreeProxy item)
        {
            // Once the array is full, further candidates are dropped without a sign and Count
            // stays at its length.
            if (Count < items.Length) items[Count++] = item;
        }
    }

    /// <summary>Times both sides in alternating rounds (median per call; the ratio is the median of the rounds' ratios) and prints one line; true when the target holds.</summary>
    private static bool Row(string name, int n, Func<int, int> ours, Func<int, int>? raw) =>
        Row(name, n, ours, raw, TargetRatio, "raw µs");

    /// <summary>Like a raw row, but the reference is our own query with nothing moved.</summary>
    private static bool MovedRow(string name, int n, Func<int, int> moved, Func<int, int> unmoved) =>
        Row(name, n, moved, unmoved, MovedTargetRatio, "unmoved");

    private static bool Row(string name, int n, Func<int, int> ours, Func<int, int>? raw, double target, string against)
    {
        int oursHits = Sum(ours, n), rawHits = raw == null ? 0 : Sum(raw, n); // also the warm-up
        for (int w = 0; w < 3; w++)
        {
            Sum(ours, n);
            if (raw != null) Sum(raw, n);
        }
        var oursTimes = new double[Rounds];
        var rawTimes = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            oursTimes[r] = MicrosPerCall(ours, n);
            if (raw != null) rawTimes[r] = MicrosPerCall(raw, n);
        }
        double oursUs = Median(oursTimes);
        double oursBytes = BytesPerCall(ours, n);
        if (raw == null)
        {
            Console.WriteLine($"  {name,-44} {oursUs,9:0.000} {"",9} {"",7} {oursBytes,7:0.#} {"",7}  (not held to the target)");
            return true;
        }
        double rawUs = Median(rawTimes);
        double rawBytes = BytesPerCall(raw, n);
        // Each round's two sides ran moments apart: the median of their ratios is steadier than the ratio of medians.
        var ratios = new double[Rounds];
        for (int r = 0; r < Rounds; r++) ratios[r] = oursTimes[r] / rawTimes[r];
        double ratio = Median(ratios);
        bool agree = oursHits == rawHits;
        bool ok = ratio <= target && oursBytes == 0 && agree;
        string verdict = (ok ? "ok" : "MISS") + (agree ? "" : $" (hits differ: {oursHits} vs {rawHits})")
            + (target != TargetRatio ? $" (against {against}, target {target}x)" : "");
        Console.WriteLine($"  {name,-44} {oursUs,9:0.000} {rawUs,9:0.000} {ratio,6:0.00}x {oursBytes,7:0.#} {rawBytes,7:0.#}  {verdict}");
        return ok;
    }

    private static int Sum(Func<int, int> f, int n)
    {
        int s = 0;
        for (int i = 0; i < n; i++) s += f(i);
        return s;
    }

    /// <summary>CPU µs per call of this thread (see <see cref="ThreadClock"/>), over a round of about <see cref="SecondsPerRound"/>.</summary>
    private static double MicrosPerCall(Func<int, int> f, int n)
    {
        long calls = 0;
        long t0 = Stopwatch.GetTimestamp();
        double cpu0 = ThreadClock.CpuMicroseconds();
        do
        {
            Sum(f, n);
            calls += n;
        } while (Stopwatch.GetElapsedTime(t0).TotalSeconds < SecondsPerRound);
        return (ThreadClock.CpuMicroseconds() - cpu0) / calls;
    }

    /// <summary>
    /// Averages over ten passes, 10,240 calls. One stray 24-byte allocation gives about 0.002,
    /// which prints as 0 yet still fails the test for exactly 0.
    /// </summary>
    private static double BytesPerCall(Func<int, int> f, int n)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 10; k++) Sum(f, n);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (10.0 * n);
    }

    private static double Median(double[] v)
    {
        // Sorts a copy, leaving the caller's times in the order measured.
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>
    /// Cost of one physics step with a burst wall of 30 bricks tumbling on a floor and falling asleep; its time is
    /// not held to a target, its bytes are held to 0. Bursts in worlds of their own come first, until the step's code
    /// runs in its optimised tier (the JIT promotes a method only after a pause in compiling, and code still in its
    /// first tier is several times slower and may allocate as it moves up); the timed burst is in a fresh world too,
    /// so whatever Jitter2 makes room for the first time in a world falls in the timed steps.
    /// </summary>
    private static bool StepRow()
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalMilliseconds < StepWarmupMs) Burst(out _, out _);
        Thread.Sleep(TierSettleMs);
        Burst(out double us, out double bytes);
        bool ok = bytes == 0;
        Console.WriteLine($"  {"fixed step, 30 loose bricks on a floor",-44} {us,9:0.0} {"",9} {"",7} {bytes,7:0.#} {"",7}  {(ok ? "ok" : "MISSED")} (time not held to a target)");
        return ok;
    }

    /// <summary>Wall-clock time the warm-up bursts run for, then the pause that lets the JIT's background tier catch up.</summary>
    private const double StepWarmupMs = 800;

    private const int TierSettleMs = 300;

    /// <summary>One burst in a fresh world: its first steps untimed (the bricks' first contacts), then 100 timed.</summary>
    private static void Burst(out double us, out double bytes)
    {
        using var host = new HeadlessHost(Seed);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddBehaviour<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var bricks = new List<Rigidbody>();
        for (int row = 0; row < 5; row++)
        {
            for (int col = 0; col < 6; col++)
            {
                var b = new SceneObject("brick");
                b.Transform.Position = new Vector3(col * 0.5f - 1.25f, 0.125f + row * 0.25f, 0f);
                b.AddBehaviour<BoxCollider>().Size = new Vector3(0.5f, 0.25f, 0.25f);
                bricks.Add(b.AddBehaviour<Rigidbody>());
            }
        }
        foreach (var b in bricks) b.AddExplosionForce(300f, new Vector3(0f, 0f, -1f), 10f, 1f, ForceMode.Impulse);
        var world = Physics.World;
        for (int i = 0; i < 20; i++) world.Step(0.02f);
        const int steps = 100;
        // The clock is read as a timestamp: a Stopwatch made here would be the 40 B counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) world.Step(0.02f);
        us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / steps;
        bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps;
    }
}
