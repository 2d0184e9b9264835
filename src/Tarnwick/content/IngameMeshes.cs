using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Low-poly meshes of the game scene, built once and shared. Platforms are 10 units wide and 30 long (room for
/// their three 10-unit zones of towers, items and obstacles), corners are 10 by 10, all with their top face at
/// y = 0, so whatever stands on them stands at the height of their origin.
/// </summary>
internal static class IngameMeshes
{
    public const float PlatformWidth = 10f;
    public const float PlatformLength = 30f;
    public const float PlatformThickness = 0.5f;

    /// <summary>A corner is a square as wide as the path.</summary>
    public const float CornerSize = PlatformWidth;

    private const int WallRows = 6;

    /// <summary>Height and depth of a wall's bricks (units).</summary>
    public const float WallHeight = WallRows * 0.5f;
    public const float WallDepth = 0.8f;

    /// <summary>Height of the finish arch and how far past the finish's entry edge it stands (units).</summary>
    public const float ArchHeight = 5f;
    public const float ArchOffset = 1f;

    private static readonly Lazy<Mesh> platform = new(() => BuildPlatform(Palette.Platform, "platform"));
    private static readonly Lazy<Mesh> platformAlt = new(() => BuildPlatform(Palette.PlatformAlt, "platform-alt"));
    private static readonly Lazy<Mesh> leftCorner = new(() => BuildCorner(turnLeft: true));
    private static readonly Lazy<Mesh> rightCorner = new(() => BuildCorner(turnLeft: false));
    private static readonly Lazy<Mesh> wallFloor = new(() => BuildPlatform(Palette.Platform, "wall-floor"));
    private static readonly Lazy<Mesh> finish = new(BuildFinish);
    private static readonly Lazy<Mesh> player = new(BuildPlayer);

    /// <summary>A straight platform centred on its origin.</summary>
    public static Mesh Platform => platform.Value;

    /// <summary>The same platform a shade darker, worn by every other platform along the path.</summary>
    public static Mesh PlatformAlt => platformAlt.Value;

    /// <summary>A corner square (<see cref="CornerSize"/>) centred on its origin, entered from -z and left through -x.</summary>
    public static Mesh LeftCorner => leftCorner.Value;

    /// <summary>A corner square centred on its origin, entered from -z and left through +x.</summary>
    public static Mesh RightCorner => rightCorner.Value;

    /// <summary>The platform-sized floor a wall stands on (its bricks are objects of their own).</summary>
    public static Mesh WallFloor => wallFloor.Value;

    /// <summary>A checkered square centred on its origin.</summary>
    public static Mesh FinishSquare => finish.Value;

    public static Mesh Player => player.Value;

    /// <summary>Gold arch over the finish's entry edge (origin on that edge).</summary>
    public static Mesh FinishArch => arch.Value;

    private static readonly Lazy<Mesh> arch = new(BuildArch);

    /// <summary>A path piece's solid top and sides, its marks painted in as tiles of the one surface.</summary>
    private static void Slab(MeshBuilder b, List<SlabTile> tiles) => b.TiledSlab(tiles, 0f, PlatformThickness);

    private static Mesh BuildPlatform(Color surface, string name)
    {
        var b = new MeshBuilder();
        Slab(b, PathSurfaces.Straight(surface));
        return b.Build(name);
    }

    private static Mesh BuildCorner(bool turnLeft)
    {
        var b = new MeshBuilder();
        Slab(b, PathSurfaces.Corner(turnLeft));
        return b.Build(turnLeft ? "corner-left" : "corner-right");
    }

    private static Mesh BuildFinish()
    {
        var b = new MeshBuilder();
        Slab(b, PathSurfaces.Finish());
        return b.Build("finish");
    }

    private static Mesh BuildArch()
    {
        var b = new MeshBuilder { CurrentColor = Palette.Gold };
        const float height = ArchHeight, post = 0.6f, z = ArchOffset;
        float x = PlatformWidth / 2f - post / 2f;
        b.Box(new Vector3(-x, height / 2f, z), new Vector3(post, height, post));
        b.Box(new Vector3(x, height / 2f, z), new Vector3(post, height, post));
        b.Box(new Vector3(0f, height + 0.4f, z), new Vector3(PlatformWidth, 0.8f, post));
        return b.Build("finish-arch");
    }

    private static Mesh BuildPlayer()
    {
        var b = new MeshBuilder { CurrentColor = Palette.PlayerBody };
        b.Cylinder(Vector3.Zero, 0.5f, 0.42f, 1.2f, segments: 10);
        b.Sphere(new Vector3(0f, 1.6f, 0f), 0.42f, rings: 5, segments: 10);
        // Arms at the sides; their outer faces make the body exactly a unit wide.
        b.Box(new Vector3(-0.42f, 0.75f, 0f), new Vector3(0.16f, 0.5f, 0.2f));
        b.Box(new Vector3(0.42f, 0.75f, 0f), new Vector3(0.16f, 0.5f, 0.2f));
        b.CurrentColor = Palette.PlayerAccent;
        b.Box(new Vector3(0f, 1.65f, 0.36f), new Vector3(0.55f, 0.16f, 0.1f)); // visor
        b.Box(new Vector3(0f, 0.7f, 0.45f), new Vector3(0.3f, 0.3f, 0.1f));   // chest badge
        return b.Build("player");
    }
}
