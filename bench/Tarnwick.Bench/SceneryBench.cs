/*
 * Measures scenery cost by timing the same held picture in pairs, with and without scenery, and
 * subtracting. Run takes each level and seed through ScratchGame to Measure, which opens a window,
 * plays the run in, stops game time and then alternates timed batches of engine frames and
 * PlainScenery frames. PlainScenery copies meshes, transforms and camera once, so it must be built
 * after the run is held and while the scenery is active. The engine's time and allocations decide
 * the exit code; the plain figures are only printed for comparison.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;
using PMesh = Tarnwick.Platform.Mesh;

namespace Tarnwick.Bench;

/// <summary>
/// What the world around the path costs a frame in the window: a real run of each kind of scenery, held still a
/// few seconds in (game time stopped, so both sides draw the same picture), drawn by the engine with and without
/// its scenery, and the same scenery objects drawn straight with Raylib-cs (one instanced call per mesh) over a
/// cleared screen, beside the clear alone. Each cost is the difference.
/// </summary>
internal static unsafe class SceneryBench
{
    /// <summary>
    /// Frames drawn after game time stops and before anything is timed.
    /// </summary>
    private const int WarmupFrames = 60;
    /// <summary>
    /// Time divides by this number, so every action handed to it must draw exactly this many
    /// frames.
    /// </summary>
    private const int Frames = 240;
    private const int Rounds = 5;

    /// <summary>The most a frame's scenery may cost on a software renderer (ms).</summary>
    private const double MaxSceneryMs = 1.5;

    /// <summary>A level of each kind: islands, clouds, canyon; each seed plays a few seconds in without dying.</summary>
    private static readonly (int Level, int Seed)[] Runs = [(1, 49), (20, 11), (40, 3)];

    /// <summary>
    /// Returns 2 without a display, 1 if a level misses its target or its window fails to open, and
    /// 0 otherwise.
    /// </summary>
    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("scenery bench: no DISPLAY; run it as: xvfb-run -a dotnet run -c Release --project bench/Tarnwick.Bench -- scenery");
            return 2;
        }
        Log.ConsoleLevel = LogLevel.Warning;
        int worst = 0;
        foreach (var (level, seed) in Runs)
        {
            // Keeping the highest code lets the remaining levels run and report after one has
            // missed.
            worst = Math.Max(worst, ScratchGame.Run("scenery", folder => Measure(folder, level, seed)));
        }
        return worst;
    }

    private static int Measure(string folder, int level, int seed)
    {
        using var engine = new Engine(seed: seed);
        engine.MakeCurrent();
        using var window = WindowHost.TryOpen(engine, withAudio: false, antialiasing: Antialiasing.Off);
        if (window == null)
        {
            Console.Error.WriteLine($"scenery bench: {WindowHost.LastError}");
            return 1;
        }
        GameEntry.Register(engine, new GameOptions { Level = level, Seed = seed, DataDir = Path.Combine(folder, "data"), CacheDir = folder, NoAds = true });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        // Lifts the frame cap; with one, the timings would include waiting and hide the difference
        // between the sides.
        Raylib.SetTargetFPS(0);
        // Into the run, then held: the same picture every frame from here on.
        window.RunFrames(4 * 60);
        // Stopped only after 240 frames of play, so that there is a stretch of scenery standing to
        // measure.
        engine.Time.TimeScale = 0f;
        window.RunFrames(WarmupFrames);
        var scenery = engine.FindBehaviour<SceneryController>() ?? throw new InvalidOperationException("the run has no scenery");
        var camera = Camera.Main ?? throw new InvalidOperationException("the run has no camera");
        // Declared after the window, so it is disposed first, while the graphics context its
        // meshes and shaders need still exists.
        using var plain = new PlainScenery(scenery, camera);

        // Times keep the lowest round, which other work on the machine disturbed least;
        // allocations below keep the highest, so one allocating round is enough to show.
        double with = double.MaxValue, without = double.MaxValue, plainWith = double.MaxValue, plainWithout = double.MaxValue;
        long allocated = 0, allocatedWithout = 0;
        for (int round = 0; round < Rounds; round++)
        {
            scenery.SceneObject.SetActive(true);
            // Ten untimed frames absorb any one-off work caused by switching the scenery on or
            // off.
            window.RunFrames(10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            with = Math.Min(with, Time(() => window.RunFrames(Frames)));
            // The delegate passed to Time is counted here and equally on the side without scenery,
            // so it does not tip the comparison.
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            scenery.SceneObject.SetActive(false);
            window.RunFrames(10);
            before = GC.GetAllocatedBytesForCurrentThread();
            without = Math.Min(without, Time(() => window.RunFrames(Frames)));
            allocatedWithout = Math.Max(allocatedWithout, GC.GetAllocatedBytesForCurrentThread() - before);
            plainWith = Math.Min(plainWith, Time(() => { for (int i = 0; i < Frames; i++) plain.DrawFrame(scenery: true); }));
            plainWithout = Math.Min(plainWithout, Time(() => { for (int i = 0; i < Frames; i++) plain.DrawFrame(scenery: false); }));
        }
        scenery.SceneObject.SetActive(true);

        // Whatever both frames share cancels out: 3.1 ms with and 2.0 ms without leaves 1.1 ms,
        // inside the 1.5 ms limit.
        double cost = with - without, plainCost = plainWith - plainWithout;
        Console.WriteLine($"scenery bench, level {level} ({scenery.meshes!.Look.Kind}), {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, "
            + $"{plain.Objects} scenery objects in {plain.Meshes} meshes, {Frames} frames x {Rounds} rounds (best)");
        Console.WriteLine($"  engine : {with,6:F2} ms/frame with the scenery, {without,6:F2} without: the scenery {cost,5:F2} ms");
        Console.WriteLine($"  plain  : {plainWith,6:F2} ms/frame with the scenery, {plainWithout,6:F2} the clear alone: the scenery {plainCost,5:F2} ms");
        // The held game itself may allocate a little now and then (a UI label's text); the scenery must add nothing.
        Console.WriteLine($"  engine allocations: {allocated / (double)Frames:F1} bytes/frame with the scenery, {allocatedWithout / (double)Frames:F1} without, over {Frames} warm frames (target: the same)");
        bool ok = cost <= MaxSceneryMs && allocated <= allocatedWithout;
        Console.WriteLine(ok ? $"  OK (scenery <= {MaxSceneryMs:F1} ms)" : $"  MISSED TARGET (scenery <= {MaxSceneryMs:F1} ms)");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Averages over the whole batch: 480 ms for 240 frames gives 2 ms a frame.
    /// </summary>
    private static double Time(Action run)
    {
        long t0 = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Frames;
    }

    /// <summary>The scenery standing now, drawn as a careful hand-written loop would: one instanced call per mesh.</summary>
    private sealed class PlainScenery : IDisposable
    {
        private readonly LitShader single = new(instanced: false);
        private readonly LitShader instanced = new(instanced: true);
        /// <summary>
        /// Each mesh here is an uploaded copy owned by this class and released in Dispose.
        /// </summary>
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4[] Matrices)> batches = new();
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Matrix)> singles = new();
        private readonly Matrix4x4 viewProjection;
        private readonly Vector3 eye;

        public PlainScenery(SceneryController scenery, Camera camera)
        {
            // Groups by mesh instance, so two separate meshes with equal contents still get a draw
            // call each.
            var groups = new Dictionary<PMesh, List<Matrix4x4>>(ReferenceEqualityComparer.Instance);
            scenery.ForEachActive(r =>
            {
                if (!groups.TryGetValue(r.Mesh!, out var list)) groups[r.Mesh!] = list = new List<Matrix4x4>();
                list.Add(r.Transform.LocalToWorld);
                Objects++;
            });
            foreach (var (mesh, list) in groups)
            {
                var matrices = new Matrix4x4[list.Count];
                for (int i = 0; i < list.Count; i++)
                {
                    // The instanced shader reads a tint from the last row, white here, as the window bench's cubes do.
                    var m = Matrix4x4.Transpose(list[i]);
                    // Transposing moves the translation into the fourth column and leaves the last
                    // row as the constant 0, 0, 0, 1, so the tint overwrites nothing the transform
                    // needs.
                    m.M41 = 1f; m.M42 = 1f; m.M43 = 1f; m.M44 = 1f;
                    matrices[i] = m;
                }
                batches.Add((Upload(mesh), matrices));
            }
            // These two are drawn singly with the non-instanced shader; they count towards Meshes
            // but are not added to Objects here.
            foreach (var fixedOne in new[] { scenery.Below!, scenery.Backdrop! })
                singles.Add((Upload(fixedOne.Mesh!), Matrix4x4.Transpose(fixedOne.Transform.LocalToWorld)));
            Meshes = groups.Count + singles.Count;
            eye = camera.Transform.Position;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // View comes before projection because System.Numerics multiplies row vectors. The
            // cast keeps the aspect fractional: 540 by 960 gives 0.5625, where integer division
            // would give 0.
            viewProjection = ViewMath.View(eye, camera.Transform.Rotation) * ViewMath.Perspective(camera.FieldOfView, w / (float)h, camera.Near, camera.Far);
        }

        public int Objects { get; private set; }

        public int Meshes { get; }

        private static Raylib_cs.Mesh Upload(PMesh mesh)
        {
            // Both counts must be set before the Alloc calls, which size their buffers from them.
            var m = new Raylib_cs.Mesh { VertexCount = mesh.Positions.Length, TriangleCount = mesh.TriangleCount };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            var v = m.VerticesAs<float>();
            var n = m.NormalsAs<float>();
            var c = m.ColorsAs<byte>();
            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                // Three floats per vertex, so vertex 2 fills slots 6 to 8; colours take four
                // bytes, so it fills 8 to 11 there.
                v[i * 3] = mesh.Positions[i].X; v[i * 3 + 1] = mesh.Positions[i].Y; v[i * 3 + 2] = mesh.Positions[i].Z;
                n[i * 3] = mesh.Normals[i].X; n[i * 3 + 1] = mesh.Normals[i].Y; n[i * 3 + 2] = mesh.Normals[i].Z;
                c[i * 4] = 255; c[i * 4 + 1] = 255; c[i * 4 + 2] = 255; c[i * 4 + 3] = 255;
            }
            var idx = m.IndicesAs<ushort>();
            // Raylib's index buffer is 16-bit, so vertex numbers must not exceed 65535.
            for (int i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
            // Passed by reference because the upload writes the buffer ids into the struct; the
            // copy returned afterwards must carry them for drawing and unloading.
            Raylib.UploadMesh(ref m, false);
            return m;
        }

        /// <summary>
        /// Both variants begin, clear and end the frame alike, so their difference is the scenery
        /// alone.
        /// </summary>
        public void DrawFrame(bool scenery)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            if (scenery)
            {
                // Flushes anything Raylib has queued before the depth and culling state changes
                // under it.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthTest();
                Rlgl.SetCullFace(0);
                var dir = DirectionalLight.DefaultDirection;
                // The two shaders hold their own settings, so each value is given to both or
                // singles and batches would be lit differently.
                single.SetLight(-dir, Vector3.One, new Vector3(0.5f), new Vector3(0.3f), eye);
                instanced.SetLight(-dir, Vector3.One, new Vector3(0.5f), new Vector3(0.3f), eye);
                single.SetViewProjection(viewProjection);
                instanced.SetViewProjection(viewProjection);
                single.SetSurface(Tarnwick.Platform.Color.White, 0f, false);
                instanced.SetSurface(Tarnwick.Platform.Color.White, 0f, false);
                foreach (var (mesh, matrix) in singles) Raylib.DrawMesh(mesh, single.Material, matrix);
                foreach (var (mesh, matrices) in batches)
                {
                    // Pins the array so the collector cannot move it while native code reads the
                    // matrices.
                    fixed (Matrix4x4* p = matrices) Raylib.DrawMeshInstanced(mesh, instanced.Material, p, matrices.Length);
                }
                // Culling state outlasts the frame, so it is set again here before engine frames
                // are drawn in the next round.
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
            }
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            // Matrices are plain managed arrays; only the meshes and shaders need explicit
            // release.
            foreach (var (mesh, _) in batches) Raylib.UnloadMesh(mesh);
            foreach (var (mesh, _) in singles) Raylib.UnloadMesh(mesh);
            single.Dispose();
            instanced.Dispose();
        }
    }
}
