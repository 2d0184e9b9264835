using System.Collections.Concurrent;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The low-poly meshes of one look's world, built once per look and shared by every copy: what lies far below, the
/// land around the path (floating islands, or rock pillars reaching up from a valley floor), trees, rocks, clouds and
/// the ring of distant mountains. Flat faces coloured per vertex in the look's colours, drawn with a white material;
/// far things have fewer faces. Land, trees and rocks are made at unit size and scaled by each copy.
/// </summary>
internal sealed class SceneryMeshes
{
    /// <summary>Half the width of the floor far below (units): past the far plane from wherever its centre snaps to.</summary>
    public const float BelowHalfSize = BelowCells * BelowCell / 2f;

    /// <summary>The floor's cells and the steps its centre keeps to (units): two cells, its pattern's period.</summary>
    public const float BelowCell = 40f, BelowSnap = 2f * BelowCell;

    private const int BelowCells = 30;

    /// <summary>Radius of the ring of distant mountains around the camera (units), and its spread either way.</summary>
    public const float BackdropRadius = 432f, BackdropSpread = 20f;

    /// <summary>Half the base of the widest mountain (units).</summary>
    public const float MountainHalfWidth = MaxMountainWidth / 2f;

    private const float MinMountainWidth = 55f, MaxMountainWidth = 95f;

    private const int BackdropPeaks = 34;

    private static readonly ConcurrentDictionary<WorldLook, Lazy<SceneryMeshes>> cache = new();

    private SceneryMeshes(WorldLook look)
    {
        Look = look;
        BelowHeight = look.Kind switch { SceneryKind.CLOUDS => -45f, SceneryKind.CANYON => -60f, _ => -55f };
        Pillars = look.Kind == SceneryKind.CANYON;
        Below = BuildBelow(look, BelowHeight);
        var random = new RandomSource(VariantSeed);
        if (Pillars)
        {
            NearLand = [Pillar(look, random, 7, "pillar-a"), Pillar(look, random, 6, "pillar-b"), Pillar(look, random, 8, "pillar-c")];
            FarLand = [Pillar(look, random, 6, "mesa-a", flare: 1.35f, bands: 2), Pillar(look, random, 5, "mesa-b", flare: 1.45f, bands: 2)];
            Trees = [Cactus(look), Shrub(look, random, "shrub")];
        }
        else
        {
            NearLand = [Island(look, random, 9, 2, "island-a"), Island(look, random, 8, 2, "island-b"), Island(look, random, 7, 2, "island-c")];
            FarLand = [Island(look, random, 6, 1, "island-far-a"), Island(look, random, 5, 1, "island-far-b")];
            Trees = look.Kind == SceneryKind.CLOUDS
                ? [RoundTree(look, random, "puff-tree", 0.36f), RoundTree(look, random, "round-tree", 0.3f)]
                : [PineTree(look), RoundTree(look, random, "round-tree", 0.3f)];
        }
        Rocks = [Rock(look, random, "rock-a"), Rock(look, random, "rock-b")];
        Clouds = [Cloud(look, random, 3, "cloud-a"), Cloud(look, random, 4, "cloud-b")];
        Backdrop = BuildBackdrop(look, random, BelowHeight);
    }

    // Every look's shapes come from the same draws: only their colours differ.
    private const int VariantSeed = 0x5CE7E;

    public WorldLook Look { get; }

    /// <summary>The floor far below, flat at <see cref="BelowHeight"/> and centred on its origin.</summary>
    public Mesh Below { get; }

    /// <summary>Height of the floor far below (units).</summary>
    public float BelowHeight { get; }

    /// <summary>Whether the land stands on the floor (pillars, scaled to reach it) rather than floating.</summary>
    public bool Pillars { get; }

    /// <summary>Land near the path: top at y = 0, about a unit across, a unit deep.</summary>
    public Mesh[] NearLand { get; }

    /// <summary>Land far from the path, with fewer faces.</summary>
    public Mesh[] FarLand { get; }

    /// <summary>Trees, shrubs or cacti: standing on y = 0, a unit tall.</summary>
    public Mesh[] Trees { get; }

    /// <summary>Boulders about a unit across, sunk a little into y = 0.</summary>
    public Mesh[] Rocks { get; }

    /// <summary>Puffy clouds about two units across.</summary>
    public Mesh[] Clouds { get; }

    /// <summary>The mountains on a ring of <see cref="BackdropRadius"/> around the origin, standing on <see cref="BelowHeight"/>.</summary>
    public Mesh Backdrop { get; }

    /// <summary>The meshes of <paramref name="look"/>, built on first use.</summary>
    public static SceneryMeshes For(WorldLook look) =>
        cache.GetOrAdd(look, static l => new Lazy<SceneryMeshes>(() => new SceneryMeshes(l))).Value;

    /// <summary>Every mesh of the set, for uploading ahead of play.</summary>
    public IEnumerable<Mesh> All()
    {
        yield return Below;
        yield return Backdrop;
        foreach (var m in NearLand) yield return m;
        foreach (var m in FarLand) yield return m;
        foreach (var m in Trees) yield return m;
        foreach (var m in Rocks) yield return m;
        foreach (var m in Clouds) yield return m;
    }

    private static Color Shade(Color c, float k) => WorldLook.Shade(c, k);

    /// <summary>
    /// A grid of shared corners, lighter and darker in a two-cell checker (a soft swell on water, patches on sand or
    /// cloud), so moving its centre by <see cref="BelowSnap"/> changes nothing seen.
    /// </summary>
    private static Mesh BuildBelow(WorldLook look, float y)
    {
        int n = BelowCells + 1;
        var positions = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var colors = new Color[n * n];
        var indices = new int[BelowCells * BelowCells * 6];
        float half = BelowHalfSize;
        (float even, float odd, float glint) = look.Kind switch
        {
            SceneryKind.CLOUDS => (1.0f, 0.95f, 1.03f),
            SceneryKind.CANYON => (1.0f, 0.9f, 0.96f),
            _ => (1.0f, 0.9f, 1.12f),
        };
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                int k = j * n + i;
                positions[k] = new Vector3(-half + i * BelowCell, y, -half + j * BelowCell);
                normals[k] = Vector3.UnitY;
                // A diamond swell, with a glint where two crests meet.
                float shade = ((i + j) & 1) == 0 ? even : odd;
                if ((i & 1) == 0 && (j & 1) == 0) shade = glint;
                colors[k] = Shade(look.Below, shade);
            }
        }
        int t = 0;
        for (int j = 0; j < BelowCells; j++)
        {
            for (int i = 0; i < BelowCells; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above.
                indices[t++] = a; indices[t++] = c; indices[t++] = d;
                indices[t++] = a; indices[t++] = d; indices[t++] = b;
            }
        }
        return new Mesh("scenery-below", positions, normals, indices, colors);
    }

    /// <summary>
    /// A floating island: a flat grassy top (an uneven polygon of <paramref name="sides"/> corners a unit out), a
    /// grassy lip, then <paramref name="bands"/> bands of rock tapering to a point a unit below.
    /// </summary>
    private static Mesh Island(WorldLook look, RandomSource random, int sides, int bands, string name)
    {
        var b = new MeshBuilder();
        var rims = new List<Vector3[]>();
        var top = Ring(random, sides, 1f, 0f, 0.16f);
        rims.Add(top);
        var lip = Scaled(top, 0.98f, -0.1f);
        rims.Add(lip);
        float[] depth = bands == 1 ? [-0.5f] : [-0.4f, -0.72f];
        float[] scale = bands == 1 ? [0.62f] : [0.78f, 0.46f];
        for (int i = 0; i < bands; i++) rims.Add(Jittered(random, Scaled(top, scale[i], depth[i]), 0.05f));
        var tip = new Vector3(random.Range(-0.1f, 0.1f), -1f, random.Range(-0.1f, 0.1f));

        b.CurrentColor = look.Land;
        Fan(b, top, Vector3.Zero, up: true);
        Band(b, top, lip, Shade(look.Land, 0.86f));
        Color[] rock = [look.Rock, Shade(look.Rock, 0.86f)];
        for (int i = 1; i + 1 < rims.Count; i++) Band(b, rims[i], rims[i + 1], rock[(i - 1) % rock.Length]);
        b.CurrentColor = Shade(look.Rock, 0.74f);
        Cone(b, rims[^1], tip);
        return b.Build(name);
    }

    /// <summary>
    /// A rock pillar with a flat top at y = 0 and its foot at y = -1 (each copy stretches it to the floor), a little
    /// wider at the foot, in bands of strata; <paramref name="flare"/> widens the foot of a mesa.
    /// </summary>
    private static Mesh Pillar(WorldLook look, RandomSource random, int sides, string name, float flare = 1.15f, int bands = 3)
    {
        var b = new MeshBuilder();
        var top = Ring(random, sides, 1f, 0f, 0.12f);
        var lip = Scaled(top, 1f, -0.03f);
        b.CurrentColor = look.Land;
        Fan(b, top, Vector3.Zero, up: true);
        Band(b, top, lip, Shade(look.Land, 0.84f));
        Color[] strata = [look.Rock, Shade(look.Rock, 0.88f), Shade(look.Rock, 1.06f)];
        var previous = lip;
        for (int i = 1; i <= bands; i++)
        {
            float t = i / (float)bands;
            var ring = Jittered(random, Scaled(top, 1f + (flare - 1f) * t, -0.03f - 0.97f * t), 0.03f);
            Band(b, previous, ring, strata[(i - 1) % strata.Length]);
            previous = ring;
        }
        return b.Build(name);
    }

    /// <summary>A pine: a short trunk and two stacked cones of foliage.</summary>
    private static Mesh PineTree(WorldLook look)
    {
        var b = new MeshBuilder { CurrentColor = Shade(look.Rock, 0.7f) };
        b.Cylinder(Vector3.Zero, 0.07f, 0.05f, 0.32f, 5);
        b.CurrentColor = look.Foliage;
        b.Cylinder(new Vector3(0f, 0.22f, 0f), 0.34f, 0f, 0.56f, 7);
        b.CurrentColor = Shade(look.Foliage, 1.1f);
        b.Cylinder(new Vector3(0f, 0.52f, 0f), 0.25f, 0f, 0.48f, 7);
        return b.Build("pine");
    }

    /// <summary>A broadleaf: a trunk under a faceted ball of foliage of <paramref name="radius"/>.</summary>
    private static Mesh RoundTree(WorldLook look, RandomSource random, string name, float radius)
    {
        var b = new MeshBuilder { CurrentColor = Shade(look.Rock, 0.7f) };
        b.Cylinder(Vector3.Zero, 0.07f, 0.05f, 1f - 1.7f * radius, 5);
        FacetBall(b, random, new Vector3(0f, 1f - radius, 0f), new Vector3(radius), look.Foliage, 0.12f);
        return b.Build(name);
    }

    /// <summary>A cactus: a ribbed column with two arms.</summary>
    private static Mesh Cactus(WorldLook look)
    {
        var b = new MeshBuilder { CurrentColor = look.Foliage };
        b.Cylinder(Vector3.Zero, 0.12f, 0.1f, 1f, 6);
        b.CurrentColor = Shade(look.Foliage, 1.1f);
        b.Box(new Vector3(0.2f, 0.45f, 0f), new Vector3(0.22f, 0.1f, 0.1f));
        b.Cylinder(new Vector3(0.28f, 0.45f, 0f), 0.06f, 0.05f, 0.32f, 5);
        b.Box(new Vector3(-0.18f, 0.62f, 0f), new Vector3(0.18f, 0.09f, 0.09f));
        b.Cylinder(new Vector3(-0.24f, 0.62f, 0f), 0.05f, 0.045f, 0.24f, 5);
        return b.Build("cactus");
    }

    /// <summary>A low round shrub: two faceted balls sitting on y = 0.</summary>
    private static Mesh Shrub(WorldLook look, RandomSource random, string name)
    {
        var b = new MeshBuilder();
        FacetBall(b, random, new Vector3(0f, 0.45f, 0f), new Vector3(0.55f, 0.5f, 0.55f), look.Foliage, 0.1f);
        FacetBall(b, random, new Vector3(0.35f, 0.3f, 0.15f), new Vector3(0.38f, 0.32f, 0.38f), Shade(look.Foliage, 1.08f), 0.1f);
        return b.Build(name);
    }

    private static Mesh Rock(WorldLook look, RandomSource random, string name)
    {
        var b = new MeshBuilder();
        FacetBall(b, random, new Vector3(0f, 0.2f, 0f), new Vector3(0.5f, 0.36f, 0.45f), Shade(look.Rock, 0.95f), 0.18f);
        return b.Build(name);
    }

    /// <summary>A cloud of <paramref name="puffs"/> faceted balls, its undersides a little greyer.</summary>
    private static Mesh Cloud(WorldLook look, RandomSource random, int puffs, string name)
    {
        var b = new MeshBuilder();
        var white = WorldLook.Mix(Color.White, look.SkyTop, 0.08f);
        for (int i = 0; i < puffs; i++)
        {
            float x = (i - (puffs - 1) / 2f) * 0.75f + random.Range(-0.1f, 0.1f);
            float r = i == puffs / 2 ? 0.7f : random.Range(0.45f, 0.58f);
            FacetBall(b, random, new Vector3(x, r * 0.4f, random.Range(-0.15f, 0.15f)), new Vector3(r, r * 0.78f, r * 0.9f), white, 0.08f,
                underside: WorldLook.Mix(white, look.SkyBottom, 0.3f));
        }
        return b.Build(name);
    }

    /// <summary>
    /// Mountains all round a ring of <see cref="BackdropRadius"/>, in the rock's colour drawn most of the way to the
    /// sky's bottom colour (fog takes them the rest of the way), with lighter summits; mesas for a canyon, low flat
    /// banks of cloud for a sky of clouds.
    /// </summary>
    private static Mesh BuildBackdrop(WorldLook look, RandomSource random, float floor)
    {
        var b = new MeshBuilder();
        var body = WorldLook.Mix(look.Rock, look.SkyBottom, 0.55f);
        var peak = WorldLook.Mix(Color.White, look.SkyBottom, 0.35f);
        for (int i = 0; i < BackdropPeaks; i++)
        {
            float angle = MathF.Tau * (i + random.Range(-0.3f, 0.3f)) / BackdropPeaks;
            float r = BackdropRadius + random.Range(-BackdropSpread, BackdropSpread);
            var centre = new Vector3(MathF.Sin(angle) * r, floor, MathF.Cos(angle) * r);
            var outward = Vector3.Normalize(centre with { Y = 0f });
            var across = new Vector3(outward.Z, 0f, -outward.X);
            float width = random.Range(MinMountainWidth, MaxMountainWidth), height = random.Range(45f, 110f);
            switch (look.Kind)
            {
                case SceneryKind.CANYON:
                    Mesa(b, centre, outward, across, width, height * 0.7f, body, Shade(look.Land, 0.95f));
                    break;
                case SceneryKind.CLOUDS:
                    FacetBall(b, random, centre + Vector3.UnitY * (-floor + random.Range(-30f, -5f)), new Vector3(width * 0.6f, height * 0.25f, width * 0.35f),
                        WorldLook.Mix(Color.White, look.SkyBottom, 0.25f), 0.1f);
                    break;
                default:
                    Mountain(b, centre, outward, across, width, height, body, peak);
                    break;
            }
        }
        return b.Build("scenery-backdrop");
    }

    /// <summary>A four-sided peak leaning a little, its top third in the summit colour.</summary>
    private static void Mountain(MeshBuilder b, Vector3 foot, Vector3 outward, Vector3 across, float width, float height, Color body, Color summit)
    {
        var apex = foot + Vector3.UnitY * height + across * (width * 0.1f);
        Vector3[] basePoints = [foot - across * width * 0.5f, foot + outward * width * 0.4f, foot + across * width * 0.5f, foot - outward * width * 0.4f];
        const float snowLine = 0.7f;
        for (int i = 0; i < 4; i++)
        {
            var p0 = basePoints[i];
            var p1 = basePoints[(i + 1) % 4];
            var m0 = Vector3.Lerp(p0, apex, snowLine);
            var m1 = Vector3.Lerp(p1, apex, snowLine);
            var outwardFace = Vector3.Cross(p1 - p0, apex - p0);
            if (Vector3.Dot(outwardFace, (p0 + p1) * 0.5f - foot) < 0f) outwardFace = -outwardFace;
            b.CurrentColor = body;
            b.Quad(p0, p1, m1, m0, outwardFace);
            b.CurrentColor = summit;
            b.Triangle(m0, m1, apex, outwardFace);
        }
    }

    /// <summary>A flat-topped mesa: sloping sides and a top in the land's colour.</summary>
    private static void Mesa(MeshBuilder b, Vector3 foot, Vector3 outward, Vector3 across, float width, float height, Color body, Color top)
    {
        Vector3[] low = [foot - across * width * 0.5f, foot + outward * width * 0.3f, foot + across * width * 0.5f, foot - outward * width * 0.3f];
        var high = new Vector3[4];
        for (int i = 0; i < 4; i++) high[i] = foot + (low[i] - foot) * 0.62f + Vector3.UnitY * height;
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            var outwardFace = Vector3.Cross(low[j] - low[i], high[i] - low[i]);
            if (Vector3.Dot(outwardFace, (low[i] + low[j]) * 0.5f - foot) < 0f) outwardFace = -outwardFace;
            b.CurrentColor = body;
            b.Quad(low[i], low[j], high[j], high[i], outwardFace);
        }
        b.CurrentColor = top;
        b.Quad(high[0], high[1], high[2], high[3], Vector3.UnitY);
    }

    /// <summary>Corners of an uneven polygon at height <paramref name="y"/>, each up to <paramref name="jitter"/> in or out of <paramref name="radius"/>.</summary>
    private static Vector3[] Ring(RandomSource random, int sides, float radius, float y, float jitter)
    {
        var ring = new Vector3[sides];
        float turn = random.Range(0f, MathF.Tau);
        for (int i = 0; i < sides; i++)
        {
            float a = turn + MathF.Tau * (i + random.Range(-0.2f, 0.2f)) / sides;
            float r = radius * (1f + random.Range(-jitter, jitter));
            ring[i] = new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
        }
        return ring;
    }

    private static Vector3[] Scaled(Vector3[] ring, float scale, float y)
    {
        var r = new Vector3[ring.Length];
        for (int i = 0; i < ring.Length; i++) r[i] = new Vector3(ring[i].X * scale, y, ring[i].Z * scale);
        return r;
    }

    private static Vector3[] Jittered(RandomSource random, Vector3[] ring, float amount)
    {
        for (int i = 0; i < ring.Length; i++) ring[i] += new Vector3(random.Range(-amount, amount), 0f, random.Range(-amount, amount));
        return ring;
    }

    /// <summary>A flat polygon from a ring round <paramref name="centre"/>, facing up or down.</summary>
    private static void Fan(MeshBuilder b, Vector3[] ring, Vector3 centre, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        for (int i = 0; i < ring.Length; i++) b.Triangle(centre, ring[i], ring[(i + 1) % ring.Length], n);
    }

    /// <summary>The sides between two rings of as many corners, the upper one first, one flat quad per side.</summary>
    private static void Band(MeshBuilder b, Vector3[] upper, Vector3[] lower, Color color)
    {
        b.CurrentColor = color;
        var mid = Vector3.Zero;
        foreach (var p in upper) mid += p;
        mid /= upper.Length;
        for (int i = 0; i < upper.Length; i++)
        {
            int j = (i + 1) % upper.Length;
            var outward = (upper[i] + upper[j] + lower[i] + lower[j]) * 0.25f - mid;
            outward.Y = 0f;
            // Faces leaning in or out take their slope into the normal, so the light reads it.
            var n = Vector3.Cross(upper[j] - upper[i], lower[i] - upper[i]);
            if (Vector3.Dot(n, outward) < 0f) n = -n;
            b.Quad(upper[i], upper[j], lower[j], lower[i], n);
        }
    }

    /// <summary>Triangles from every edge of a ring down to a point under it.</summary>
    private static void Cone(MeshBuilder b, Vector3[] ring, Vector3 tip)
    {
        var mid = Vector3.Zero;
        foreach (var p in ring) mid += p;
        mid /= ring.Length;
        for (int i = 0; i < ring.Length; i++)
        {
            int j = (i + 1) % ring.Length;
            var n = Vector3.Cross(ring[j] - ring[i], tip - ring[i]);
            var outward = (ring[i] + ring[j] + tip) / 3f - (mid + tip) * 0.5f;
            if (Vector3.Dot(n, outward) < 0f) n = -n;
            b.Triangle(ring[i], ring[j], tip, n);
        }
    }

    // The twelve corners and twenty faces of an icosahedron.
    private static readonly Vector3[] IcoCorners = IcoVertices();
    private static readonly int[] IcoFaces =
    [
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    ];

    private static Vector3[] IcoVertices()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    /// <summary>
    /// A faceted ball (an icosahedron of twenty flat faces, its corners pushed in or out by up to
    /// <paramref name="jitter"/>) of <paramref name="radii"/> round <paramref name="centre"/>; faces looking down take
    /// <paramref name="underside"/> when given.
    /// </summary>
    private static void FacetBall(MeshBuilder b, RandomSource random, Vector3 centre, Vector3 radii, Color color, float jitter, Color? underside = null)
    {
        var corners = new Vector3[IcoCorners.Length];
        for (int i = 0; i < corners.Length; i++) corners[i] = centre + IcoCorners[i] * radii * (1f + random.Range(-jitter, jitter));
        for (int f = 0; f < IcoFaces.Length; f += 3)
        {
            Vector3 a = corners[IcoFaces[f]], c1 = corners[IcoFaces[f + 1]], c2 = corners[IcoFaces[f + 2]];
            var outward = (a + c1 + c2) / 3f - centre;
            b.CurrentColor = underside is { } u && outward.Y < -0.35f * radii.Y ? u : color;
            b.Triangle(a, c1, c2, outward);
        }
    }
}
