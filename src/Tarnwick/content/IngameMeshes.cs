using System.Collections.Concurrent;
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

    /// <summary>Thickness of the arch's posts and beam along the path, and the beam's height over the posts (units).</summary>
    public const float ArchPost = 0.6f;
    public const float ArchBeamHeight = 0.8f;

    /// <summary>The track's accent where a level's record gives none: the path's plain trim.</summary>
    public static readonly Color DefaultTrackColor = Palette.PlatformTrim;

    private static readonly ConcurrentDictionary<Color, Lazy<TrackMeshes>> tracks = new();
    private static readonly Lazy<Mesh> finish = new(BuildFinish);
    private static readonly Lazy<Mesh> player = new(BuildPlayer);

    /// <summary>The path pieces with their kerbs and dashes in <paramref name="accent"/>, built once per colour.</summary>
    public static TrackMeshes Track(Color accent) =>
        tracks.GetOrAdd(accent, static a => new Lazy<TrackMeshes>(() => BuildTrack(a))).Value;

    /// <summary>The track in the default accent.</summary>
    public static TrackMeshes DefaultTrack => Track(DefaultTrackColor);

    /// <summary>A straight platform centred on its origin, in the default accent.</summary>
    public static Mesh Platform => DefaultTrack.Platform;

    /// <summary>The same platform a shade darker, worn by every other platform along the path.</summary>
    public static Mesh PlatformAlt => DefaultTrack.PlatformAlt;

    /// <summary>A corner square (<see cref="CornerSize"/>) centred on its origin, entered from -z and left through -x.</summary>
    public static Mesh LeftCorner => DefaultTrack.LeftCorner;

    /// <summary>A corner square centred on its origin, entered from -z and left through +x.</summary>
    public static Mesh RightCorner => DefaultTrack.RightCorner;

    /// <summary>The platform-sized floor a wall stands on (its bricks are objects of their own).</summary>
    public static Mesh WallFloor => DefaultTrack.WallFloor;

    /// <summary>A checkered square centred on its origin.</summary>
    public static Mesh FinishSquare => finish.Value;

    public static Mesh Player => player.Value;

    /// <summary>Gold arch over the finish's entry edge (origin on that edge).</summary>
    public static Mesh FinishArch => arch.Value;

    private static readonly Lazy<Mesh> arch = new(BuildArch);

    /// <summary>A path piece's solid top and sides, its marks painted in as tiles of the one surface.</summary>
    private static void Slab(MeshBuilder b, List<SlabTile> tiles) => b.TiledSlab(tiles, 0f, PlatformThickness);

    private static TrackMeshes BuildTrack(Color accent) => new(
        BuildPlatform(Palette.Platform, accent, "platform"),
        BuildPlatform(Palette.PlatformAlt, accent, "platform-alt"),
        BuildCorner(turnLeft: true, accent),
        BuildCorner(turnLeft: false, accent),
        BuildPlatform(Palette.Platform, accent, "wall-floor"));

    private static Mesh BuildPlatform(Color surface, Color accent, string name)
    {
        var b = new MeshBuilder();
        Slab(b, PathSurfaces.Straight(surface, accent));
        return b.Build(name);
    }

    private static Mesh BuildCorner(bool turnLeft, Color accent)
    {
        var b = new MeshBuilder();
        Slab(b, PathSurfaces.Corner(turnLeft, accent));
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
        const float height = ArchHeight, post = ArchPost, z = ArchOffset;
        float x = PlatformWidth / 2f - post / 2f;
        b.Box(new Vector3(-x, height / 2f, z), new Vector3(post, height, post));
        b.Box(new Vector3(x, height / 2f, z), new Vector3(post, height, post));
        b.Box(new Vector3(0f, height + ArchBeamHeight / 2f, z), new Vector3(PlatformWidth, ArchBeamHeight, post));
        // Gold balls on the posts' tops.
        b.Sphere(new Vector3(-x, height + ArchBeamHeight + 0.3f, z), 0.35f, 4, 8);
        b.Sphere(new Vector3(x, height + ArchBeamHeight + 0.3f, z), 0.35f, 4, 8);
        return b.Build("finish-arch");
    }

    /// <summary>Size of the runner's bounds: a unit wide and deep, <see cref="PlayerHeight"/> tall (units).</summary>
    public const float PlayerHeight = 2.02f;

    /// <summary>
    /// A friendly runner a unit wide (the outer faces of its arms) and deep, <see cref="PlayerHeight"/> tall: white
    /// shoes, blue legs and body, a big round helmet with a white stripe over its crown and a white visor with two eyes,
    /// white gloves and a white pack on its back. Mostly seen from behind and above, so the stripe, the pack and the
    /// shoes carry the white.
    /// </summary>
    private static Mesh BuildPlayer()
    {
        Color body = Palette.PlayerBody, white = Palette.PlayerAccent;
        Color dark = Palette.PlayerBodyDark, ink = Palette.FinishDark;
        var b = new MeshBuilder { CurrentColor = white };
        // Big shoes, a little longer towards the front. Their outer sides keep the body's hull as wide at the
        // floor as the old round base was (0.465 against 0.476), so what it reaches there (a booster's pickup) stays.
        for (int side = -1; side <= 1; side += 2)
        {
            b.CurrentColor = white;
            b.Box(new Vector3(side * 0.28f, 0.08f, 0.05f), new Vector3(0.36f, 0.16f, 0.4f));
            b.CurrentColor = dark;
            b.Box(new Vector3(side * 0.28f, 0.015f, 0.05f), new Vector3(0.37f, 0.03f, 0.41f));
            b.Cylinder(new Vector3(side * 0.2f, 0.15f, 0f), 0.1f, 0.12f, 0.43f, 6);
        }
        // Body: a rounded barrel, a white belt and shoulders.
        b.CurrentColor = body;
        b.Cylinder(new Vector3(0f, 0.55f, 0f), 0.33f, 0.4f, 0.5f, 10);
        b.Cylinder(new Vector3(0f, 1.05f, 0f), 0.4f, 0.3f, 0.17f, 10);
        b.CurrentColor = white;
        b.Cylinder(new Vector3(0f, 0.55f, 0f), 0.345f, 0.355f, 0.09f, 10, caps: false);
        // Arms hang at the sides; their outer faces make the body exactly a unit wide. White gloves.
        for (int side = -1; side <= 1; side += 2)
        {
            b.CurrentColor = body;
            b.Box(new Vector3(side * 0.42f, 0.86f, 0f), new Vector3(0.16f, 0.4f, 0.2f));
            b.CurrentColor = white;
            b.Box(new Vector3(side * 0.42f, 0.585f, 0f), new Vector3(0.16f, 0.15f, 0.2f));
        }
        // A pack on its back with a blue flap: what the camera behind sees most.
        b.CurrentColor = white;
        b.Box(new Vector3(0f, 0.86f, -0.41f), new Vector3(0.46f, 0.44f, 0.14f));
        b.CurrentColor = body;
        b.Box(new Vector3(0f, 0.99f, -0.485f), new Vector3(0.36f, 0.1f, 0.03f));
        // Helmet: big and round, with a white stripe from brow to nape whose crown piece is the top of the bounds.
        const float headY = 1.55f, headR = 0.45f, stripeThickness = 2f * (PlayerHeight - headY - headR);
        b.CurrentColor = body;
        b.Sphere(new Vector3(0f, headY, 0f), headR, rings: 6, segments: 12);
        b.CurrentColor = white;
        const int stripe = 7;
        for (int i = 0; i < stripe; i++)
        {
            float a = MathF.PI * (0.15f + 0.7f * (i + 0.5f) / stripe);
            b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2f - a) * Matrix4x4.CreateTranslation(0f, headY, 0f);
            // The pieces off the crown sit a hair lower, so that their tilted corners stay under its top.
            float r = i == stripe / 2 ? headR : headR - 0.006f;
            b.Box(new Vector3(0f, r, 0f), new Vector3(0.16f, stripeThickness, MathF.PI * headR * 0.7f / stripe + 0.02f));
        }
        b.CurrentTransform = Matrix4x4.Identity;
        // The visor: a white face plate with two dark eyes, whose fronts are the front of the bounds.
        b.Box(new Vector3(0f, headY - 0.02f, 0.42f), new Vector3(0.56f, 0.3f, 0.12f));
        b.CurrentColor = ink;
        b.Box(new Vector3(-0.11f, headY, 0.485f), new Vector3(0.07f, 0.12f, 0.03f));
        b.Box(new Vector3(0.11f, headY, 0.485f), new Vector3(0.07f, 0.12f, 0.03f));
        return b.Build("player");
    }
}
