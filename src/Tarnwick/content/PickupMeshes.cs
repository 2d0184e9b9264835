using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Low-poly meshes of what stands on the platforms: towers, items, boosters and obstacles, each with its origin
/// on the floor under it. Built once and shared; coloured per vertex and drawn with a white material.
/// </summary>
internal static class PickupMeshes
{
    /// <summary>Height of a tower from the floor to the top of its cannon mount (units).</summary>
    public const float TowerHeight = 2.2f;

    /// <summary>Radius of a tower's base (units).</summary>
    public const float TowerRadius = 0.85f;

    /// <summary>Height of an item's centre above the floor (units).</summary>
    public const float ItemHeight = 0.8f;

    /// <summary>
    /// Size of the small spike block and of the long spike strip (units). The strip spans more than half the path,
    /// so wherever it is placed it closes the middle, and the way past is the side it leaves open.
    /// </summary>
    public static readonly Vector3 SpikeBlockSize = new(2.0f, 0.9f, 1.4f);
    public static readonly Vector3 SpikeStripSize = new(6.5f, 0.75f, 0.9f);

    /// <summary>Radii of the small and the big saw blade (units); each stands half sunk in its track.</summary>
    public const float SawRadius = 0.9f;
    public const float BigSawRadius = 1.2f;

    /// <summary>Thickness of a saw blade along the path (units).</summary>
    public const float SawThickness = 0.14f;

    /// <summary>Length of the track marking on a track of the default length (units); the saw scales it with its length.</summary>
    public const float SawTrackLength = 9.4f;

    /// <summary>Half length of a spinner's arms, their height above the floor (sweeping at the runner's waist) and their
    /// thickness (units).</summary>
    public const float SpinnerArm = 1.6f;
    public const float SpinnerHeight = 0.85f;
    public const float SpinnerBarThickness = 0.4f;

    /// <summary>
    /// Height of a swinger's pivot above the floor and the length from the pivot to the head's centre (units). The
    /// head hangs at the runner's chest and, at the top of its swing (about 53 degrees), clears the runner's helmet.
    /// </summary>
    public const float SwingerPivot = 4.8f;
    public const float SwingerArm = 3.6f;

    /// <summary>Radius of the swinging ball and the size of the swinging hammer's head (units).</summary>
    public const float SwingerBall = 0.62f;
    public static readonly Vector3 SwingerHammer = new(1.3f, 1.0f, 0.9f);

    private static readonly Lazy<Mesh> tower = new(BuildTower);
    private static readonly Lazy<Mesh> coin = new(BuildCoin);
    private static readonly Lazy<Mesh> magnet = new(BuildMagnet);
    private static readonly Lazy<Mesh> shieldItem = new(BuildShieldItem);
    private static readonly Lazy<Mesh> shieldBubble = new(() => MeshBuilder.CreateSphere("shield-bubble", 1.25f, Color.White, 8, 14));
    private static readonly Lazy<Mesh>[] boosters = BuildBoosters();
    private static readonly Lazy<Mesh> spikeBlock = new(() => BuildSpikes("spike-block", SpikeBlockSize, 4, 3));
    private static readonly Lazy<Mesh> spikeStrip = new(() => BuildSpikes("spike-strip", SpikeStripSize, 14, 2));
    private static readonly Lazy<Mesh> sawTrack = new(BuildSawTrack);
    private static readonly Lazy<Mesh> sawBlade = new(() => BuildSawBlade("saw-blade", SawRadius, 14));
    private static readonly Lazy<Mesh> bigSawBlade = new(() => BuildSawBlade("saw-blade-big", BigSawRadius, 18));
    private static readonly Lazy<Mesh> spinnerPost = new(() => BuildSpinnerPost("spinner-post", Palette.Steel));
    private static readonly Lazy<Mesh> spinnerBar = new(() => BuildSpinnerArms("spinner-bar", 2));
    private static readonly Lazy<Mesh> spinnerCross = new(() => BuildSpinnerArms("spinner-cross", 4));
    private static readonly Lazy<Mesh> swingerHub = new(BuildSwingerHub);
    private static readonly Lazy<Mesh> swingerBall = new(BuildSwingerBall);
    private static readonly Lazy<Mesh> swingerHammer = new(BuildSwingerHammer);
    private static readonly Lazy<Mesh> swingerBallRod = new(() => BuildSwingerRod("swinger-ball-rod", SwingerArm - SwingerBall));
    private static readonly Lazy<Mesh> swingerHammerRod = new(() => BuildSwingerRod("swinger-hammer-rod", SwingerArm - SwingerHammer.Y / 2f));

    /// <summary>Base, two body segments and a top with its cannon pointing back along the path.</summary>
    public static Mesh Tower => tower.Value;

    /// <summary>A coin standing on its edge, centred at <see cref="ItemHeight"/>.</summary>
    public static Mesh Coin => coin.Value;

    /// <summary>A horseshoe magnet standing up, tips up, centred at <see cref="ItemHeight"/>.</summary>
    public static Mesh Magnet => magnet.Value;

    /// <summary>A shield badge standing up, facing back along the path, centred at <see cref="ItemHeight"/>.</summary>
    public static Mesh ShieldItem => shieldItem.Value;

    /// <summary>The bubble around the shielded player, centred on its origin.</summary>
    public static Mesh ShieldBubble => shieldBubble.Value;

    public static Mesh Booster(BoosterType type) => boosters[(int)type].Value;

    /// <summary>A red base of <see cref="SpikeBlockSize"/> with three rows of three steel spikes.</summary>
    public static Mesh SpikeBlock => spikeBlock.Value;

    /// <summary>A red base of <see cref="SpikeStripSize"/>, wide across the path, with two rows of twelve spikes.</summary>
    public static Mesh SpikeStrip => spikeStrip.Value;

    /// <summary>The red slot the blade runs in, across the path, centred on its origin.</summary>
    public static Mesh SawTrack => sawTrack.Value;

    /// <summary>A toothed blade in the plane across the path, centred on its origin (its hub).</summary>
    public static Mesh SawBlade => sawBlade.Value;

    public static Mesh BigSawBlade => bigSawBlade.Value;

    public static Mesh SpinnerPost => spinnerPost.Value;

    /// <summary>Two striped arms through the hub, centred on its origin.</summary>
    public static Mesh SpinnerBar => spinnerBar.Value;

    /// <summary>Four striped arms, centred on its origin.</summary>
    public static Mesh SpinnerCross => spinnerCross.Value;

    /// <summary>The floating hub the pendulum hangs from, centred on the pivot.</summary>
    public static Mesh SwingerHub => swingerHub.Value;

    /// <summary>Spiked ball hanging <see cref="SwingerArm"/> below the pivot (the origin).</summary>
    public static Mesh SwingerBallMesh => swingerBall.Value;

    /// <summary>Hammer head hanging <see cref="SwingerArm"/> below the pivot (the origin).</summary>
    public static Mesh SwingerHammerMesh => swingerHammer.Value;

    /// <summary>
    /// The striped rods from the pivot down to each head, apart from the heads so that only the head throws a
    /// shadow: a shadow of the whole pendulum lies far from the head and grows with the swing.
    /// </summary>
    public static Mesh SwingerBallRod => swingerBallRod.Value;

    public static Mesh SwingerHammerRod => swingerHammerRod.Value;

    private static Mesh BuildTower()
    {
        var b = new MeshBuilder { CurrentColor = Palette.TowerBase };
        b.Cylinder(Vector3.Zero, TowerRadius, 0.7f, 0.5f, 10);
        b.CurrentColor = Palette.TowerSegment;
        b.Cylinder(new Vector3(0f, 0.5f, 0f), 0.65f, 0.65f, 0.5f, 10);
        b.CurrentColor = Palette.TowerSegmentDark;
        b.Cylinder(new Vector3(0f, 1f, 0f), 0.65f, 0.65f, 0.5f, 10);
        b.CurrentColor = Palette.TowerTop;
        b.Cylinder(new Vector3(0f, 1.5f, 0f), 0.7f, 0.5f, 0.45f, 10);
        // The cannon points towards the character coming down the path (the tower faces along the path).
        b.Box(new Vector3(0f, 1.8f, -0.7f), new Vector3(0.28f, 0.28f, 0.9f));
        b.Box(new Vector3(0f, 2.05f, 0f), new Vector3(0.5f, 0.3f, 0.5f));
        return b.Build("tower");
    }

    private static Mesh BuildCoin()
    {
        var b = new MeshBuilder { CurrentColor = Palette.CoinRim };
        // Built lying down, then stood up on its edge facing along the path.
        b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, ItemHeight, 0f);
        b.Cylinder(new Vector3(0f, -0.06f, 0f), 0.4f, 0.4f, 0.12f, 16);
        b.CurrentColor = Palette.Coin;
        b.Cylinder(new Vector3(0f, -0.075f, 0f), 0.31f, 0.31f, 0.15f, 16);
        // A raised bar on both faces, so the spin reads.
        b.CurrentColor = Palette.CoinRim;
        b.Box(Vector3.Zero, new Vector3(0.09f, 0.19f, 0.34f));
        return b.Build("coin");
    }

    private static Mesh BuildMagnet()
    {
        var b = new MeshBuilder { CurrentColor = Palette.Magnet };
        float y = ItemHeight - 0.05f;
        const float bend = 0.26f, bar = 0.17f, depth = 0.2f, legs = 0.3f;
        // The bend: boxes round a half circle, open side up.
        const int pieces = 7;
        for (int i = 0; i < pieces; i++)
        {
            float a = MathF.PI * (i + 0.5f) / pieces;
            b.CurrentTransform = Matrix4x4.CreateRotationZ(a - MathF.PI / 2f)
                * Matrix4x4.CreateTranslation(-bend * MathF.Cos(a), y - bend * MathF.Sin(a), 0f);
            b.Box(Vector3.Zero, new Vector3(MathF.PI * bend / pieces + 0.03f, bar, depth));
        }
        b.CurrentTransform = Matrix4x4.Identity;
        b.Box(new Vector3(-bend, y + legs / 2f, 0f), new Vector3(bar, legs, depth));
        b.Box(new Vector3(bend, y + legs / 2f, 0f), new Vector3(bar, legs, depth));
        b.CurrentColor = Palette.MagnetTip;
        b.Box(new Vector3(-bend, y + legs + 0.08f, 0f), new Vector3(bar + 0.02f, 0.16f, depth + 0.02f));
        b.Box(new Vector3(bend, y + legs + 0.08f, 0f), new Vector3(bar + 0.02f, 0.16f, depth + 0.02f));
        return b.Build("magnet");
    }

    private static Mesh BuildShieldItem()
    {
        // A heater shield: flat top, straight sides, tapering to a point.
        Vector2[] outline = [new(-0.36f, 0.38f), new(0.36f, 0.38f), new(0.36f, 0.05f), new(0.2f, -0.25f), new(0f, -0.42f), new(-0.2f, -0.25f), new(-0.36f, 0.05f)];
        var b = new MeshBuilder { CurrentColor = Color.White };
        b.CurrentTransform = Matrix4x4.CreateTranslation(0f, ItemHeight, 0f);
        Prism(b, outline, 1f, 0.14f);
        b.CurrentColor = Palette.Shield;
        Prism(b, outline, 0.78f, 0.2f);
        b.CurrentColor = Color.White;
        b.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.1f, 0.5f, 0.24f));
        b.Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.4f, 0.1f, 0.24f));
        return b.Build("shield-item");
    }

    /// <summary>A convex outline in the x-y plane, scaled by <paramref name="scale"/>, extruded <paramref name="depth"/> along z about z = 0.</summary>
    private static void Prism(MeshBuilder b, Vector2[] outline, float scale, float depth)
    {
        float z = depth / 2f;
        Vector3 P(int i, float zz) => new(outline[i].X * scale, outline[i].Y * scale, zz);
        for (int i = 1; i + 1 < outline.Length; i++)
        {
            b.Triangle(P(0, -z), P(i, -z), P(i + 1, -z), -Vector3.UnitZ);
            b.Triangle(P(0, z), P(i, z), P(i + 1, z), Vector3.UnitZ);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            int j = (i + 1) % outline.Length;
            Vector2 edge = outline[j] - outline[i];
            var outward = new Vector3(edge.Y, -edge.X, 0f);
            b.Quad(P(i, -z), P(j, -z), P(j, z), P(i, z), outward);
        }
    }

    private static Lazy<Mesh>[] BuildBoosters()
    {
        var types = Enum.GetValues<BoosterType>();
        var meshes = new Lazy<Mesh>[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            var type = types[i];
            meshes[i] = new Lazy<Mesh>(() => BuildBooster(type));
        }
        return meshes;
    }

    /// <summary>A pad on the floor in the booster's colour, with a gem floating over it.</summary>
    private static Mesh BuildBooster(BoosterType type)
    {
        Color c = Palette.Boosters[(int)type];
        var b = new MeshBuilder { CurrentColor = Color.White };
        b.Cylinder(Vector3.Zero, 1.05f, 1.05f, 0.06f, 20);
        b.CurrentColor = c;
        b.Cylinder(new Vector3(0f, 0.06f, 0f), 0.85f, 0.85f, 0.03f, 20);
        // A diamond: a four-sided cone up from its girdle and the same cone flipped below it.
        const float girdle = 1.15f, half = 0.55f, width = 0.55f;
        b.Cylinder(new Vector3(0f, girdle, 0f), width, 0f, half, 4);
        b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 2f * girdle, 0f);
        b.Cylinder(new Vector3(0f, girdle, 0f), width, 0f, half, 4);
        return b.Build($"booster-{(int)type}");
    }

    /// <summary>A red base of <paramref name="size"/> x-z footprint with rows of steel cones up to its full height.</summary>
    private static Mesh BuildSpikes(string name, Vector3 size, int across, int along)
    {
        const float baseHeight = 0.18f;
        var b = new MeshBuilder { CurrentColor = Palette.Hazard };
        b.Box(new Vector3(0f, baseHeight / 2f, 0f), new Vector3(size.X, baseHeight, size.Z));
        b.CurrentColor = Palette.HazardDark;
        b.Box(new Vector3(0f, baseHeight + 0.01f, 0f), new Vector3(size.X - 0.1f, 0.02f, size.Z - 0.1f));
        b.CurrentColor = Palette.Steel;
        float dx = size.X / across, dz = size.Z / along;
        float radius = MathF.Min(dx, dz) * 0.42f;
        for (int i = 0; i < across; i++)
        {
            for (int j = 0; j < along; j++)
            {
                var at = new Vector3(-size.X / 2f + (i + 0.5f) * dx, baseHeight, -size.Z / 2f + (j + 0.5f) * dz);
                b.Cylinder(at, radius, 0f, size.Y - baseHeight, 6);
            }
        }
        return b.Build(name);
    }

    /// <summary>A dark slot with red edges, as long as a track of the default length, across the path.</summary>
    private static Mesh BuildSawTrack()
    {
        var b = new MeshBuilder { CurrentColor = Palette.Hazard };
        b.Box(new Vector3(0f, 0.012f, 0f), new Vector3(SawTrackLength, 0.024f, 0.5f));
        b.CurrentColor = Palette.SwingerHead;
        b.Box(new Vector3(0f, 0.026f, 0f), new Vector3(SawTrackLength - 0.3f, 0.01f, 0.22f));
        return b.Build("saw-track");
    }

    /// <summary>A disc across the path with triangular teeth round its rim and a red hub.</summary>
    private static Mesh BuildSawBlade(string name, float radius, int teeth)
    {
        var b = new MeshBuilder { CurrentColor = Palette.Blade };
        float inner = radius - 0.16f;
        // The blade stands across the path and rolls sideways: its axis runs along the path.
        b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Cylinder(new Vector3(0f, -SawThickness / 2f, 0f), inner, inner, SawThickness, 2 * teeth);
        b.CurrentTransform = Matrix4x4.Identity;
        // Darker teeth: the outline of the blade reads against the pale floor.
        b.CurrentColor = Palette.BladeEdge;
        float z = SawThickness / 2f * 0.8f;
        for (int i = 0; i < teeth; i++)
        {
            // Each tooth leans forward along the turn, so the blade looks like it cuts.
            float a0 = MathF.Tau * i / teeth, a1 = MathF.Tau * (i + 1) / teeth;
            var p0 = new Vector3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, 0f);
            var p1 = new Vector3(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, 0f);
            var tip = new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, 0f);
            var zf = new Vector3(0f, 0f, z);
            b.Triangle(p0 - zf, p1 - zf, tip - zf, -Vector3.UnitZ);
            b.Triangle(p0 + zf, p1 + zf, tip + zf, Vector3.UnitZ);
            b.Quad(p0 - zf, tip - zf, tip + zf, p0 + zf, Vector3.Normalize(p0 + tip));
            b.Quad(p1 - zf, tip - zf, tip + zf, p1 + zf, Vector3.Normalize(tip - p1 + p1 * 0.2f));
        }
        b.CurrentColor = Palette.Hazard;
        b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Cylinder(new Vector3(0f, -SawThickness, 0f), 0.3f * radius, 0.3f * radius, 2f * SawThickness, 8);
        b.CurrentColor = Palette.HazardDark;
        // Two dark spokes: the spin shows even where the teeth blur.
        b.CurrentTransform = Matrix4x4.Identity;
        b.Box(Vector3.Zero, new Vector3(1.5f * inner, 0.12f, SawThickness + 0.02f));
        return b.Build(name);
    }

    private static Mesh BuildSpinnerPost(string name, Color color)
    {
        var b = new MeshBuilder { CurrentColor = Palette.Hazard };
        b.Cylinder(Vector3.Zero, 0.5f, 0.42f, 0.14f, 12);
        b.CurrentColor = color;
        b.Cylinder(new Vector3(0f, 0.14f, 0f), 0.18f, 0.18f, SpinnerHeight + 0.1f, 10);
        return b.Build(name);
    }

    /// <summary><paramref name="arms"/> striped arms of <see cref="SpinnerArm"/> from the hub, with red caps on their tips.</summary>
    private static Mesh BuildSpinnerArms(string name, int arms)
    {
        var b = new MeshBuilder();
        const int stripes = 3;
        const float t = SpinnerBarThickness, cap = 0.12f;
        // The stripes end where the cap begins: a stripe running on inside the cap would share its end face.
        float w = (SpinnerArm - cap - 0.25f) / stripes;
        for (int arm = 0; arm < arms; arm++)
        {
            b.CurrentTransform = Matrix4x4.CreateRotationY(MathF.Tau * arm / arms);
            for (int i = 0; i < stripes; i++)
            {
                b.CurrentColor = i % 2 == 0 ? Color.White : Palette.Hazard;
                b.Box(new Vector3(0.25f + (i + 0.5f) * w, 0f, 0f), new Vector3(w, t, t));
            }
            b.CurrentColor = Palette.Hazard;
            b.Box(new Vector3(SpinnerArm - cap / 2f, 0f, 0f), new Vector3(cap, t + 0.08f, t + 0.08f));
        }
        b.CurrentTransform = Matrix4x4.Identity;
        b.CurrentColor = Palette.SwingerHead;
        b.Cylinder(new Vector3(0f, -t / 2f - 0.02f, 0f), 0.3f, 0.3f, t + 0.04f, 10);
        return b.Build(name);
    }

    /// <summary>A dark drum lying along the path with red rims, centred on the pivot.</summary>
    private static Mesh BuildSwingerHub()
    {
        var b = new MeshBuilder { CurrentColor = Palette.SwingerHead };
        b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Cylinder(new Vector3(0f, -0.45f, 0f), 0.3f, 0.3f, 0.9f, 12);
        b.CurrentColor = Palette.Hazard;
        b.Cylinder(new Vector3(0f, -0.52f, 0f), 0.36f, 0.36f, 0.12f, 12);
        b.Cylinder(new Vector3(0f, 0.4f, 0f), 0.36f, 0.36f, 0.12f, 12);
        return b.Build("swinger-hub");
    }

    private static Mesh BuildSwingerRod(string name, float length)
    {
        var b = new MeshBuilder();
        // Striped like a barrier pole, so the swing reads from afar.
        const int bands = 5;
        for (int i = 0; i < bands; i++)
        {
            b.CurrentColor = i % 2 == 0 ? Palette.Hazard : Color.White;
            b.Box(new Vector3(0f, -(i + 0.5f) * length / bands, 0f), new Vector3(0.14f, length / bands, 0.14f));
        }
        return b.Build(name);
    }

    private static Mesh BuildSwingerBall()
    {
        var b = new MeshBuilder();
        var c = new Vector3(0f, -SwingerArm, 0f);
        b.CurrentColor = Palette.SwingerHead;
        b.Sphere(c, SwingerBall, 6, 12);
        b.CurrentColor = Palette.Hazard;
        b.Cylinder(c - new Vector3(0f, 0.1f, 0f), SwingerBall + 0.03f, SwingerBall + 0.03f, 0.2f, 12);
        // Steel spikes all round, out of the band and the poles.
        b.CurrentColor = Palette.Steel;
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            Spike(b, c + dir * (SwingerBall - 0.05f), dir, 0.13f, 0.3f);
        }
        Spike(b, c - new Vector3(0f, SwingerBall - 0.05f, 0f), -Vector3.UnitY, 0.13f, 0.3f);
        return b.Build("swinger-ball");
    }

    private static Mesh BuildSwingerHammer()
    {
        var b = new MeshBuilder();
        var h = SwingerHammer;
        var c = new Vector3(0f, -SwingerArm, 0f);
        b.CurrentColor = Palette.SwingerHead;
        b.Box(c, h);
        b.CurrentColor = Palette.Hazard;
        b.Box(c, new Vector3(h.X + 0.04f, 0.2f, h.Z + 0.04f));
        // Both striking faces carry a steel plate with a spike, one for each way it swings.
        b.CurrentColor = Palette.Steel;
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(c + new Vector3(side * (h.X / 2f + 0.04f), 0f, 0f), new Vector3(0.08f, h.Y - 0.1f, h.Z - 0.1f));
            Spike(b, c + new Vector3(side * (h.X / 2f + 0.08f), 0f, 0f), new Vector3(side, 0f, 0f), 0.16f, 0.32f);
        }
        return b.Build("swinger-hammer");
    }

    /// <summary>A cone from <paramref name="at"/> pointing along <paramref name="dir"/>.</summary>
    private static void Spike(MeshBuilder b, Vector3 at, Vector3 dir, float radius, float length)
    {
        var keep = b.CurrentTransform;
        b.CurrentTransform = Matrix4x4.CreateFromQuaternion(FromUp(dir)) * Matrix4x4.CreateTranslation(at) * keep;
        b.Cylinder(Vector3.Zero, radius, 0f, length, 5);
        b.CurrentTransform = keep;
    }

    /// <summary>The rotation taking the up axis to <paramref name="dir"/>.</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        float d = Vector3.Dot(Vector3.UnitY, dir);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
