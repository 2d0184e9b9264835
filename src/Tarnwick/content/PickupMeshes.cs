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

    /// <summary>Size of the spike block (units).</summary>
    public static readonly Vector3 SpikeSize = new(1.4f, 0.9f, 1.4f);

    /// <summary>Radius of the saw blade and height of its hub (units).</summary>
    public const float SawRadius = 0.9f;

    /// <summary>Length of the spinner's bar and its height above the floor (units).</summary>
    public const float SpinnerBarLength = 3f;
    public const float SpinnerHeight = 0.6f;

    /// <summary>Radius of the swinger's head and its lowest height above the floor (units).</summary>
    public const float SwingerHead = 0.6f;
    public const float SwingerHeadHeight = 0.9f;
    public const float SwingerPostX = 1.6f;
    public const float SwingerTop = 4f;

    private static readonly Lazy<Mesh> tower = new(BuildTower);
    private static readonly Lazy<Mesh> coin = new(BuildCoin);
    private static readonly Lazy<Mesh> magnet = new(BuildMagnet);
    private static readonly Lazy<Mesh> shieldItem = new(() => MeshBuilder.CreateSphere("shield-item", 0.35f, Palette.Shield, 5, 10));
    private static readonly Lazy<Mesh> shieldBubble = new(() => MeshBuilder.CreateSphere("shield-bubble", 1.25f, Color.White, 8, 14));
    private static readonly Lazy<Mesh>[] boosters = BuildBoosters();
    private static readonly Lazy<Mesh> spike = new(BuildSpike);
    private static readonly Lazy<Mesh> sawTrack = new(BuildSawTrack);
    private static readonly Lazy<Mesh> sawBlade = new(BuildSawBlade);
    private static readonly Lazy<Mesh> spinnerPost = new(() => Cylinder("spinner-post", Palette.Steel, 0.2f, SpinnerHeight + 0.2f));
    private static readonly Lazy<Mesh> spinnerBar = new(BuildSpinnerBar);
    private static readonly Lazy<Mesh> swingerFrame = new(BuildSwingerFrame);
    private static readonly Lazy<Mesh> swingerHead = new(BuildSwingerHead);

    /// <summary>Base, two body segments and a top with its cannon pointing back along the path.</summary>
    public static Mesh Tower => tower.Value;

    /// <summary>A coin standing on its edge, centred at <see cref="ItemHeight"/>.</summary>
    public static Mesh Coin => coin.Value;

    public static Mesh Magnet => magnet.Value;

    public static Mesh ShieldItem => shieldItem.Value;

    /// <summary>The bubble around the shielded player, centred on its origin.</summary>
    public static Mesh ShieldBubble => shieldBubble.Value;

    public static Mesh Booster(BoosterType type) => boosters[(int)type].Value;

    public static Mesh Spike => spike.Value;

    public static Mesh SawTrack => sawTrack.Value;

    /// <summary>A blade in the plane across the path, centred on its origin.</summary>
    public static Mesh SawBlade => sawBlade.Value;

    public static Mesh SpinnerPost => spinnerPost.Value;

    /// <summary>The bar across the post, centred on its origin.</summary>
    public static Mesh SpinnerBar => spinnerBar.Value;

    public static Mesh SwingerFrame => swingerFrame.Value;

    /// <summary>The head, centred on its origin.</summary>
    public static Mesh SwingerHeadMesh => swingerHead.Value;

    private static Mesh Cylinder(string name, Color color, float radius, float height)
    {
        var b = new MeshBuilder { CurrentColor = color };
        b.Cylinder(Vector3.Zero, radius, radius, height, 10);
        return b.Build(name);
    }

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
        b.Cylinder(new Vector3(0f, -0.075f, 0f), 0.3f, 0.3f, 0.15f, 16);
        return b.Build("coin");
    }

    private static Mesh BuildMagnet()
    {
        var b = new MeshBuilder { CurrentColor = Palette.Magnet };
        float y = ItemHeight;
        // A horseshoe of three bars, tips up.
        b.Box(new Vector3(0f, y - 0.3f, 0f), new Vector3(0.7f, 0.18f, 0.2f));
        b.Box(new Vector3(-0.26f, y, 0f), new Vector3(0.18f, 0.5f, 0.2f));
        b.Box(new Vector3(0.26f, y, 0f), new Vector3(0.18f, 0.5f, 0.2f));
        b.CurrentColor = Palette.MagnetTip;
        b.Box(new Vector3(-0.26f, y + 0.32f, 0f), new Vector3(0.2f, 0.16f, 0.22f));
        b.Box(new Vector3(0.26f, y + 0.32f, 0f), new Vector3(0.2f, 0.16f, 0.22f));
        return b.Build("magnet");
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
        b.Box(new Vector3(0f, 0.03f, 0f), new Vector3(1.7f, 0.06f, 1.7f));
        b.CurrentColor = c;
        b.Box(new Vector3(0f, 0.07f, 0f), new Vector3(1.4f, 0.04f, 1.4f));
        // A diamond: a four-sided cone up from its girdle and the same cone flipped below it.
        const float girdle = 1.1f, half = 0.4f;
        b.Cylinder(new Vector3(0f, girdle, 0f), 0.4f, 0f, half, 4);
        b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 2f * girdle, 0f);
        b.Cylinder(new Vector3(0f, girdle, 0f), 0.4f, 0f, half, 4);
        return b.Build($"booster-{(int)type}");
    }

    private static Mesh BuildSpike()
    {
        var b = new MeshBuilder { CurrentColor = Palette.Hazard };
        b.Box(new Vector3(0f, 0.1f, 0f), new Vector3(SpikeSize.X, 0.2f, SpikeSize.Z));
        b.CurrentColor = Palette.Steel;
        float q = SpikeSize.X / 4f;
        for (int i = -1; i <= 1; i += 2)
        {
            for (int j = -1; j <= 1; j += 2)
            {
                b.Cylinder(new Vector3(i * q, 0.2f, j * q), 0.3f, 0f, SpikeSize.Y - 0.2f, 6);
            }
        }
        return b.Build("spike");
    }

    private static Mesh BuildSawTrack()
    {
        var b = new MeshBuilder { CurrentColor = Palette.Hazard };
        b.Box(new Vector3(0f, 0.01f, 0f), new Vector3(8.6f, 0.02f, 0.3f));
        return b.Build("saw-track");
    }

    private static Mesh BuildSawBlade()
    {
        var b = new MeshBuilder { CurrentColor = Palette.Blade };
        // The blade stands across the path and rolls sideways: its axis runs along the path.
        b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Cylinder(new Vector3(0f, -0.08f, 0f), SawRadius, SawRadius, 0.16f, 12);
        b.CurrentColor = Palette.Hazard;
        b.Cylinder(new Vector3(0f, -0.12f, 0f), 0.25f, 0.25f, 0.24f, 8);
        return b.Build("saw-blade");
    }

    private static Mesh BuildSpinnerBar()
    {
        var b = new MeshBuilder();
        const int stripes = 5;
        float w = SpinnerBarLength / stripes;
        for (int i = 0; i < stripes; i++)
        {
            b.CurrentColor = i % 2 == 0 ? Palette.Hazard : Color.White;
            b.Box(new Vector3(-SpinnerBarLength / 2f + (i + 0.5f) * w, 0f, 0f), new Vector3(w, 0.3f, 0.3f));
        }
        return b.Build("spinner-bar");
    }

    private static Mesh BuildSwingerFrame()
    {
        var b = new MeshBuilder { CurrentColor = Palette.Steel };
        b.Box(new Vector3(-SwingerPostX, SwingerTop / 2f, 0f), new Vector3(0.25f, SwingerTop, 0.25f));
        b.Box(new Vector3(SwingerPostX, SwingerTop / 2f, 0f), new Vector3(0.25f, SwingerTop, 0.25f));
        b.Box(new Vector3(0f, SwingerTop, 0f), new Vector3(2f * SwingerPostX + 0.25f, 0.25f, 0.25f));
        return b.Build("swinger-frame");
    }

    private static Mesh BuildSwingerHead()
    {
        var b = new MeshBuilder { CurrentColor = Palette.Steel };
        // The rod from the head up to the beam.
        b.Box(new Vector3(0f, (SwingerTop - SwingerHeadHeight) / 2f, 0f), new Vector3(0.08f, SwingerTop - SwingerHeadHeight, 0.08f));
        b.CurrentColor = Palette.SwingerHead;
        b.Sphere(Vector3.Zero, SwingerHead, 5, 10);
        b.CurrentColor = Palette.Hazard;
        b.Cylinder(new Vector3(0f, -0.1f, 0f), SwingerHead + 0.03f, SwingerHead + 0.03f, 0.2f, 10);
        return b.Build("swinger-head");
    }
}
