using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The world around the path: the floor far below and the ring of distant mountains, which go wherever the camera
/// goes, and around each piece of the path as it is placed, islands or pillars with their trees and rocks, and
/// clouds drifting slowly away from the path. Each piece's share is drawn from a stream of its own, seeded from the
/// run's seed and the level and the piece's place in the path, never from the run's generator, so the scenery
/// changes nothing a run does; and it keeps clear of everywhere the runner and the bullets go
/// (<see cref="SceneryClearance"/>). A piece's share goes back to the pools once the runner is well past it, so the
/// world is always there and never grows. Nothing of it has a collider.
/// </summary>
public sealed class SceneryController : Behaviour
{
    /// <summary>Units the runner must be past a piece before its scenery goes (the camera trails it by about 13).</summary>
    public const float RecycleDistance = 40f;

    /// <summary>Pieces placed farther ahead of the runner than this (units; a long row of walls) wait to be dressed.</summary>
    public const float DressAhead = 420f;

    /// <summary>Straight pieces dressed past the finish, where the runner runs on (at most 5 s at 34 units a second).</summary>
    public const int RunoutPieces = 6;

    /// <summary>Land whose top would have to hang this close to the floor (units) is left out.</summary>
    private const float FloorClearance = 6f;

    /// <summary>Cloud drift away from the path (units a second) and their bob (units, cycles a second).</summary>
    private const float MinDrift = 0.2f, MaxDrift = 0.7f;
    private const float MaxBob = 0.6f, BobRateHz = 0.12f;

    private const float PathHalfWidth = IngameMeshes.PlatformWidth / 2f;

    /// <summary>Copies of each mesh made while the scene loads: what the busiest kind's fifteen or so dressed pieces use at once.</summary>
    private const int WarmLand = 18, WarmFarLand = 10, WarmTrees = 64, WarmRocks = 28, WarmClouds = 44;

    // Scene data.
    internal SceneryMeshes? meshes;
    /// <summary>The run's session, whose plan says where each stretch turns; none in a still scene.</summary>
    internal IngameManager? session;
    /// <summary>Seed of the scenery's own stream; in a run it is taken from the run when its first piece is placed.</summary>
    internal int seed;
    internal bool seedFromRun;

    private readonly RandomSource random = new(1);
    private readonly List<Piece> pending = new(64);
    private readonly List<Chunk> chunks = new(32);
    private readonly List<Prop> props = new(512);
    private List<Prop>[] free = [];
    private Mesh[] poolMeshes = [];
    private float[] poolRadius = [];
    private Bounds[] poolBounds = [];
    private int nearLand, farLand, trees, rocks, clouds;
    private Transform? below;
    private Transform? backdrop;
    private int placed;
    private int cornersPlaced;
    private Vector3 stretchStart;
    private bool hasPastStretch;
    private bool seeded;

    /// <summary>Scenery objects in the world now (the floor and the mountains not counted).</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Scenery objects made so far, in the world or waiting in the pools.</summary>
    public int MadeCount => props.Count;

    /// <summary>Pieces whose scenery stands now.</summary>
    public int DressedPieces { get; private set; }

    /// <summary>The floor far below, for the checks of where things stand.</summary>
    public MeshRenderer? Below { get; private set; }

    /// <summary>The mountains round the camera.</summary>
    public MeshRenderer? Backdrop { get; private set; }

    /// <summary>The inner edge of the mountain ring (units from the camera): nothing a bullet can reach stands there.</summary>
    public static float BackdropInnerRadius => SceneryMeshes.BackdropRadius - SceneryMeshes.BackdropSpread - SceneryMeshes.MountainHalfWidth;

    /// <summary>Calls <paramref name="visit"/> with each scenery object in the world now.</summary>
    public void ForEachActive(Action<MeshRenderer> visit)
    {
        for (int i = 0; i < props.Count; i++)
        {
            if (props[i].Chunk >= 0) visit(props[i].Renderer);
        }
    }

    protected override void Awake() => MakePools();

    /// <summary>
    /// The pools and the fixed pieces, on first need: a scene built detached wakes its behaviours only once it is
    /// attached, after its path may already have been laid.
    /// </summary>
    private void MakePools()
    {
        if (poolMeshes.Length > 0) return;
        var m = meshes ?? throw new InvalidOperationException("the scenery has no meshes");
        var list = new List<Mesh>();
        nearLand = list.Count; list.AddRange(m.NearLand);
        farLand = list.Count; list.AddRange(m.FarLand);
        trees = list.Count; list.AddRange(m.Trees);
        rocks = list.Count; list.AddRange(m.Rocks);
        clouds = list.Count; list.AddRange(m.Clouds);
        poolMeshes = list.ToArray();
        free = new List<Prop>[poolMeshes.Length];
        poolRadius = new float[poolMeshes.Length];
        poolBounds = new Bounds[poolMeshes.Length];
        for (int i = 0; i < poolMeshes.Length; i++)
        {
            free[i] = new List<Prop>(64);
            poolBounds[i] = poolMeshes[i].Bounds;
            // Turned any way about the vertical, a footprint reaches as far as its bounds' farthest corner.
            var e = poolBounds[i];
            float x = MathF.Max(MathF.Abs(e.Min.X), MathF.Abs(e.Max.X)), z = MathF.Max(MathF.Abs(e.Min.Z), MathF.Abs(e.Max.Z));
            poolRadius[i] = MathF.Sqrt(x * x + z * z);
        }
        Warm(nearLand, m.NearLand.Length, WarmLand);
        Warm(farLand, m.FarLand.Length, WarmFarLand);
        Warm(trees, m.Trees.Length, WarmTrees);
        Warm(rocks, m.Rocks.Length, WarmRocks);
        Warm(clouds, m.Clouds.Length, WarmClouds);

        Below = Fixed("Below", m.Below, out below);
        Backdrop = Fixed("Backdrop", m.Backdrop, out backdrop);
    }

    private MeshRenderer Fixed(string name, Mesh mesh, out Transform? transform)
    {
        var o = new SceneObject(name, Transform) { Layer = GameLayers.Scenery };
        transform = o.Transform;
        return o.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = new Material("scenery-" + name, Color.White) });
    }

    private void Warm(int first, int variants, int each)
    {
        for (int v = 0; v < variants; v++)
        {
            for (int i = 0; i < each; i++) free[first + v].Add(Make(first + v));
        }
    }

    private Prop Make(int pool)
    {
        var o = new SceneObject("Scenery", Transform) { Layer = GameLayers.Scenery };
        o.SetActive(false);
        // Trees throw their soft shadows on the land under them, as everything standing on the path does.
        bool shadow = pool >= trees && pool < rocks;
        var material = new Material("scenery", Color.White);
        var renderer = o.AddBehaviour(new MeshRenderer { Mesh = poolMeshes[pool], Material = material, Instanced = true, BlobShadow = shadow });
        var prop = new Prop(o, renderer, material, pool);
        props.Add(prop);
        return prop;
    }

    // ---- Pieces of the path ----

    /// <summary>A platform of the run plan was placed, centred at <paramref name="centre"/>; where its stretch ends comes from the plan.</summary>
    public void OnPlatformPlaced(Vector3 centre, Vector3 forward, int pathIndex)
    {
        TakeRunSeed();
        float length = IngameMeshes.PlatformLength;
        float ahead = float.PositiveInfinity;
        var plan = session?.ListPlatformParams;
        if (plan != null)
        {
            // The corner comes before the next flagged entry: the first platform of the next stretch.
            for (int j = pathIndex + 1; j < plan.Count; j++)
            {
                if (!plan[j].IsLastPlatformOfPath) continue;
                ahead = (j - 1 - pathIndex) * length + length / 2f;
                break;
            }
        }
        Queue(new Piece(centre, forward, length, SceneryClearance.Straight(Behind(centre, forward), ahead, TurnSide()), corner: false));
    }

    /// <summary>
    /// A corner was placed with its entry edge's centre at <paramref name="entry"/>, facing the incoming path; the path goes on from
    /// <paramref name="exit"/>, its exit edge's centre.
    /// </summary>
    public void OnCornerPlaced(Vector3 entry, Vector3 forward, Vector3 exit)
    {
        TakeRunSeed();
        int side = TurnSide();
        var centre = entry + forward * (IngameMeshes.CornerSize / 2f);
        Queue(new Piece(centre, forward, IngameMeshes.CornerSize, SceneryClearance.Corner(side), corner: true, turnSide: side));
        cornersPlaced++;
        stretchStart = exit;
        hasPastStretch = true;
    }

    /// <summary>A piece of the last straight placed (a wall's stretch), centred at <paramref name="centre"/>.</summary>
    public void OnStraightPlaced(Vector3 centre, Vector3 forward)
    {
        TakeRunSeed();
        Queue(new Piece(centre, forward, IngameMeshes.PlatformLength,
            SceneryClearance.Straight(Behind(centre, forward), float.PositiveInfinity, TurnSide()), corner: false));
    }

    /// <summary>The finish was placed with its entry edge's centre at <paramref name="entry"/>; past it the runner runs on along the same line.</summary>
    public void OnFinishPlaced(Vector3 entry, Vector3 forward)
    {
        float length = IngameMeshes.PlatformLength;
        for (int i = 0; i <= RunoutPieces; i++) OnStraightPlaced(entry + forward * (length / 2f + i * length), forward);
    }

    /// <summary>A straight piece of a still path that turns nowhere (a menu scene's), centred at <paramref name="centre"/>.</summary>
    public void DressStill(Vector3 centre, Vector3 forward) =>
        Queue(new Piece(centre, forward, IngameMeshes.PlatformLength,
            SceneryClearance.Straight(float.PositiveInfinity, float.PositiveInfinity, 1), corner: false));

    private void TakeRunSeed()
    {
        if (seeded || !seedFromRun) return;
        seeded = true;
        // Read, never drawn from: the run's generator goes on exactly as it would without scenery.
        seed = Mix(Engine.Random.Seed, session?.CurrentLevel ?? 0);
    }

    private float Behind(Vector3 centre, Vector3 forward) =>
        hasPastStretch ? MathF.Max(0f, Vector3.Dot(centre - stretchStart, forward)) : float.PositiveInfinity;

    /// <summary>Corners alternate left, right, starting with left: the side the current stretch turns to next.</summary>
    private int TurnSide() => (cornersPlaced & 1) == 0 ? -1 : 1;

    private void Queue(Piece piece)
    {
        MakePools();
        piece.Ordinal = placed++;
        if (pending.Count == 0 && IsNear(piece)) Dress(piece);
        else pending.Add(piece);
    }

    private static bool IsNear(in Piece piece)
    {
        var player = PlayerController.Instance;
        return player == null || Vector3.DistanceSquared(player.Transform.Position, piece.Centre) <= DressAhead * DressAhead;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        while (pending.Count > 0 && IsNear(pending[0]))
        {
            var next = pending[0];
            pending.RemoveAt(0);
            Dress(next);
        }
        var player = PlayerController.Instance;
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (!chunk.InUse) continue;
            if (player != null && Recycling.IsLeftBehind(chunk.Centre, chunk.Forward, player.Transform.Position, RecycleDistance))
            {
                Release(chunk);
                continue;
            }
            if (dt > 0f) Drift(chunk, dt);
        }
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var at = camera.Transform.Position;
        // The floor keeps to whole steps of its pattern, so moving it shows nothing; the mountains stay as far away.
        if (below != null) below.Position = new Vector3(MathF.Round(at.X / SceneryMeshes.BelowSnap) * SceneryMeshes.BelowSnap, 0f,
            MathF.Round(at.Z / SceneryMeshes.BelowSnap) * SceneryMeshes.BelowSnap);
        if (backdrop != null) backdrop.Position = new Vector3(at.X, 0f, at.Z);
    }

    private void Drift(Chunk chunk, float dt)
    {
        float t = Time.GameTime;
        for (int k = 0; k < chunk.Props.Count; k++)
        {
            var p = chunk.Props[k];
            if (p.Drift == Vector3.Zero) continue;
            var pos = p.Transform.Position + p.Drift * dt;
            pos.Y = p.BaseY + p.Bob * MathF.Sin(MathF.Tau * BobRateHz * t + p.Phase);
            p.Transform.Position = pos;
        }
    }

    private void Release(Chunk chunk)
    {
        for (int k = 0; k < chunk.Props.Count; k++)
        {
            var p = chunk.Props[k];
            p.Object.SetActive(false);
            p.Chunk = -1;
            p.Drift = Vector3.Zero;
            free[p.Pool].Add(p);
        }
        ActiveCount -= chunk.Props.Count;
        chunk.Props.Clear();
        chunk.InUse = false;
        DressedPieces--;
    }

    // ---- Dressing a piece ----

    private void Dress(in Piece piece)
    {
        var m = meshes!;
        int index = FreeChunk();
        var chunk = chunks[index];
        chunk.InUse = true;
        chunk.Centre = piece.Centre;
        chunk.Forward = piece.Forward;
        DressedPieces++;
        random.Reseed(Mix(seed, piece.Ordinal));
        var look = ScenerySets.For(m.Look.Kind);
        var frame = new Frame(piece.Centre, piece.Forward);
        if (piece.Corner)
        {
            // Only past the square, on the outside of the turn and straight on: the path runs off to the other side.
            for (int i = 0; i < look.CornerLand; i++)
            {
                float lateral = -piece.TurnSide * random.Range(-12f, 60f);
                float along = IngameMeshes.CornerSize / 2f + random.Range(8f, 40f);
                Land(chunk, piece, frame, look.Near, along, lateral);
            }
            if (random.Value < look.CloudChance)
                Cloud(chunk, piece, frame, look, IngameMeshes.CornerSize / 2f + random.Range(10f, 50f), -piece.TurnSide * random.Range(0f, 60f));
            return;
        }
        float half = piece.Length / 2f;
        for (int side = -1; side <= 1; side += 2)
        {
            for (int b = 0; b < look.Bands.Length; b++)
            {
                ref readonly var band = ref look.Bands[b];
                if (random.Value >= band.Chance) continue;
                float radius = random.Range(band.MinRadius, band.MaxRadius);
                float lateral = side * (PathHalfWidth + random.Range(band.MinGap, band.MaxGap) + radius * 1.4f);
                Land(chunk, piece, frame, band, random.Range(-half, half), lateral, radius);
            }
        }
        if (random.Value < look.DeepChance)
        {
            var deep = look.Deep;
            Land(chunk, piece, frame, deep, random.Range(-half, half), random.Range(-deep.MaxGap, deep.MaxGap));
        }
        for (int i = 0; i < look.Clouds; i++)
        {
            if (random.Value >= look.CloudChance) continue;
            float s = random.Value < 0.5f ? -1f : 1f;
            Cloud(chunk, piece, frame, look, random.Range(-half, half), s * (PathHalfWidth + random.Range(4f, 140f)));
        }
        // The sea of clouds: big low puffs on the floor, under the path too.
        for (int i = 0; i < look.SeaPuffs; i++)
        {
            int pool = Pick(clouds, m.Clouds.Length);
            float size = random.Range(9f, 18f);
            float along = random.Range(-half, half), lateral = random.Range(-160f, 160f);
            float y = m.BelowHeight + random.Range(0f, 5f);
            float yaw = random.Range(0f, 360f);
            if (y + poolBounds[pool].Max.Y * size * 0.6f > piece.Clearance.HighestTop(along, lateral, poolRadius[pool] * size)) continue;
            Put(chunk, Take(pool), frame.World(along, lateral, y), yaw, new Vector3(size, size * 0.6f, size), Color.White);
        }
    }

    private int FreeChunk()
    {
        for (int i = 0; i < chunks.Count; i++)
        {
            if (!chunks[i].InUse) return i;
        }
        chunks.Add(new Chunk());
        return chunks.Count - 1;
    }

    private void Land(Chunk chunk, in Piece piece, Frame frame, in ScenerySets.LandBand band, float along, float lateral) =>
        Land(chunk, piece, frame, band, along, lateral, random.Range(band.MinRadius, band.MaxRadius));

    /// <summary>
    /// An island or a pillar of <paramref name="radius"/> with its trees and rocks, as high as the clearance lets it
    /// (less a drawn hang): the nearer the runner's band, the lower.
    /// </summary>
    private void Land(Chunk chunk, in Piece piece, Frame frame, in ScenerySets.LandBand band, float along, float lateral, float radius)
    {
        var m = meshes!;
        int pool = band.Far ? Pick(farLand, m.FarLand.Length) : Pick(nearLand, m.NearLand.Length);
        int treeCount = random.Range(0, band.MaxTrees + 1);
        int rockCount = random.Range(0, band.MaxRocks + 1);
        float treeHeight = treeCount > 0 ? random.Range(2.2f, 4.2f) : 0f;
        float rockHeight = rockCount > 0 ? 0.8f : 0f;
        float hang = random.Range(band.MinHang, band.MaxHang);
        float depth = radius * random.Range(0.8f, 1.3f);
        float yaw = random.Range(0f, 360f);
        float footprint = poolRadius[pool] * radius;
        float top = piece.Clearance.HighestTop(along, lateral, footprint) - MathF.Max(treeHeight, rockHeight) - hang;
        if (top < m.BelowHeight + FloorClearance) return;
        var centre = frame.World(along, lateral, top);
        var scale = m.Pillars ? new Vector3(radius, top - m.BelowHeight, radius) : new Vector3(radius, depth, radius);
        Put(chunk, Take(pool), centre, yaw, scale, Tint(0.04f));

        // Trees and rocks stand inside the top, their footprints within the land's own.
        for (int i = 0; i < treeCount; i++)
        {
            float h = treeHeight * random.Range(0.65f, 1f);
            var at = centre + Offset(radius * random.Range(0f, 0.55f));
            float w = h * random.Range(0.8f, 1f);
            Put(chunk, Take(Pick(trees, m.Trees.Length)), at, random.Range(0f, 360f), new Vector3(w, h, w), Tint(0.08f));
        }
        for (int i = 0; i < rockCount; i++)
        {
            float s = random.Range(0.6f, 1.6f) * MathF.Min(1.5f, radius / 4f);
            var at = centre + Offset(radius * random.Range(0.25f, 0.65f));
            Put(chunk, Take(Pick(rocks, m.Rocks.Length)), at, random.Range(0f, 360f), new Vector3(s, s, s), Tint(0.06f));
        }
    }

    /// <summary>A cloud as high as the clearance lets it (less a hang), drifting away from the path and bobbing gently.</summary>
    private void Cloud(Chunk chunk, in Piece piece, Frame frame, ScenerySets.Set look, float along, float lateral)
    {
        var m = meshes!;
        int pool = Pick(clouds, m.Clouds.Length);
        float size = random.Range(look.MinCloud, look.MaxCloud);
        float bob = random.Range(0.2f, MaxBob);
        var bounds = poolBounds[pool];
        float footprint = poolRadius[pool] * size;
        float highest = piece.Clearance.HighestTop(along, lateral, footprint) - bob - random.Range(0f, 10f);
        float y = highest - bounds.Max.Y * size;
        if (y < m.BelowHeight + FloorClearance) return;
        var p = Take(pool);
        Put(chunk, p, frame.World(along, lateral, y), random.Range(-20f, 20f), new Vector3(size, size, size), Color.White);
        // Away from the path: on either side of a straight, to the outside of a corner's turn.
        float away = piece.Corner ? -piece.TurnSide : MathF.Sign(lateral);
        p.Drift = frame.Right * (away * random.Range(MinDrift, MaxDrift));
        p.BaseY = y;
        p.Bob = bob;
        p.Phase = random.Range(0f, MathF.Tau);
    }

    private Vector3 Offset(float distance)
    {
        float a = random.Range(0f, MathF.Tau);
        return new Vector3(MathF.Sin(a) * distance, 0f, MathF.Cos(a) * distance);
    }

    private Color Tint(float spread)
    {
        float k = 1f + random.Range(-spread, spread);
        return new Color(k, k, k, 1f);
    }

    /// <summary>
    /// One of the <paramref name="count"/> variants from <paramref name="first"/>: drawn, but another with a copy
    /// free when the drawn one has none, so the pools grow only when a whole kind runs out, not at every new peak
    /// of one variant.
    /// </summary>
    private int Pick(int first, int count)
    {
        int drawn = random.Range(0, count);
        for (int k = 0; k < count; k++)
        {
            int pool = first + (drawn + k) % count;
            if (free[pool].Count > 0) return pool;
        }
        return first + drawn;
    }

    private Prop Take(int pool)
    {
        var list = free[pool];
        if (list.Count == 0) return Make(pool);
        var p = list[^1];
        list.RemoveAt(list.Count - 1);
        return p;
    }

    private void Put(Chunk chunk, Prop p, Vector3 position, float yawDegrees, Vector3 scale, Color tint)
    {
        var t = p.Transform;
        t.Position = position;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathEx.Deg2Rad);
        t.LocalScale = scale;
        if (p.Material.Color != tint) p.Material.Color = tint;
        p.Chunk = chunk.Props.Count;
        p.Drift = Vector3.Zero;
        chunk.Props.Add(p);
        p.Object.SetActive(true);
        ActiveCount++;
    }

    /// <summary>A stream's seed from two numbers (SplitMix's finaliser).</summary>
    private static int Mix(int a, int b)
    {
        ulong z = ((ulong)(uint)a << 32 | (uint)b) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    /// <summary>A piece of the path waiting to be dressed, or being dressed.</summary>
    private struct Piece(Vector3 centre, Vector3 forward, float length, SceneryClearance clearance, bool corner, int turnSide = 1)
    {
        public Vector3 Centre = centre;
        public Vector3 Forward = forward;
        public float Length = length;
        public SceneryClearance Clearance = clearance;
        public bool Corner = corner;
        public int TurnSide = turnSide;
        public int Ordinal;
    }

    /// <summary>A piece's frame: along its forward and to its right, from its centre.</summary>
    private readonly struct Frame(Vector3 centre, Vector3 forward)
    {
        public readonly Vector3 Right = new(forward.Z, 0f, -forward.X);

        public Vector3 World(float along, float lateral, float y)
        {
            var p = centre + forward * along + Right * lateral;
            return new Vector3(p.X, y, p.Z);
        }
    }

    /// <summary>One piece's scenery.</summary>
    private sealed class Chunk
    {
        public readonly List<Prop> Props = new(48);
        public Vector3 Centre;
        public Vector3 Forward;
        public bool InUse;
    }

    /// <summary>One pooled scenery object.</summary>
    private sealed class Prop(SceneObject o, MeshRenderer renderer, Material material, int pool)
    {
        public readonly SceneObject Object = o;
        public readonly Transform Transform = o.Transform;
        public readonly MeshRenderer Renderer = renderer;
        public readonly Material Material = material;
        public readonly int Pool = pool;
        /// <summary>Its place in its chunk's list while in the world, -1 while pooled.</summary>
        public int Chunk = -1;
        public Vector3 Drift;
        public float BaseY;
        public float Bob;
        public float Phase;
    }
}
