using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Low-poly meshes of the fight: bullets, the parts of a tower, a wall's bricks and the effects' chunks. Built once
/// and shared, coloured per vertex and drawn with white materials. Origins are where the templates stack them:
/// a tower's base and each segment on their bottom face, the top on its floor, the cannon on its pivot.
/// </summary>
internal static class CombatMeshes
{
    /// <summary>Height of a tower's base: the stack begins on it, and the top sits 2 units above the stack's first place.</summary>
    public const float TowerBaseHeight = 2f;

    public const float TowerBaseRadius = 0.85f;

    /// <summary>Radius of the body segments, narrower than the base so the stack reads as one column.</summary>
    public const float SegmentRadius = 0.7f;

    /// <summary>Height of the top's drum, and where the cannon's pivot sits on it (units).</summary>
    public const float TopHeight = 0.55f;
    public const float CannonPivotHeight = 0.4f;

    /// <summary>Length of the cannon's barrel from its pivot; the muzzle sits at its end (units).</summary>
    public const float BarrelLength = 1.15f;

    /// <summary>A brick of the wall: length across the path, height, depth along it (units).</summary>
    public static readonly Vector3 BrickSize = new(2f, 0.5f, 0.8f);

    /// <summary>Mortar joint around each brick's face (units).</summary>
    private const float Joint = 0.05f;

    private static readonly Lazy<Mesh> bullet = new(() => BuildBullet());
    private static readonly Lazy<Mesh> towerBase = new(BuildTowerBase);
    private static readonly Lazy<Mesh> segment = new(BuildSegment);
    private static readonly Lazy<Mesh> top = new(BuildTop);
    private static readonly Lazy<Mesh> cannon = new(BuildCannon);
    private static readonly Lazy<Mesh>[] bricks = [Brick(Palette.Brick, 1f, "brick-a"), Brick(Palette.BrickDark, 1f, "brick-b"), Brick(Palette.BrickLight, 1f, "brick-c")];
    private static readonly Lazy<Mesh>[] halfBricks =
        [Brick(Palette.Brick, 0.5f, "half-brick-a"), Brick(Palette.BrickDark, 0.5f, "half-brick-b"), Brick(Palette.BrickLight, 0.5f, "half-brick-c")];
    private static readonly Lazy<Mesh> chunk = new(() => MeshBuilder.CreateBox("chunk", Vector3.One));

    /// <summary>How far a tower part's colours go towards white while it flashes from a hit.</summary>
    private const float FlashWhite = 0.8f;

    private static readonly Lazy<Mesh> towerBaseFlash = new(() => Whitened(TowerBase));
    private static readonly Lazy<Mesh> segmentFlash = new(() => Whitened(Segment));
    private static readonly Lazy<Mesh> topFlash = new(() => Whitened(Top));
    private static readonly Lazy<Mesh> cannonFlash = new(() => Whitened(Cannon));

    /// <summary>A round-nosed slug along +z, centred on its origin.</summary>
    public static Mesh Bullet => bullet.Value;

    public static Mesh TowerBase => towerBase.Value;

    /// <summary>One 0.5-unit slice of the stack, dark below and red above, so a stack shows alternating bands.</summary>
    public static Mesh Segment => segment.Value;

    public static Mesh Top => top.Value;

    /// <summary>The barrel, pointing along +z from its pivot.</summary>
    public static Mesh Cannon => cannon.Value;

    /// <summary>A brick in one of three shades (index modulo 3), centred on its origin, with its mortar joint.</summary>
    public static Mesh Brick(int shade) => bricks[shade % bricks.Length].Value;

    /// <summary>Half a brick, for the ends of every other row.</summary>
    public static Mesh HalfBrick(int shade) => halfBricks[shade % halfBricks.Length].Value;

    /// <summary>A unit cube for debris particles, coloured by the effect.</summary>
    public static Mesh Chunk => chunk.Value;

    /// <summary>The tower's parts as they show for a moment when hit: the same shapes, nearly white.</summary>
    public static Mesh TowerBaseFlash => towerBaseFlash.Value;

    public static Mesh SegmentFlash => segmentFlash.Value;

    public static Mesh TopFlash => topFlash.Value;

    public static Mesh CannonFlash => cannonFlash.Value;

    /// <summary>A copy of <paramref name="mesh"/> with its colours taken most of the way to white.</summary>
    private static Mesh Whitened(Mesh mesh)
    {
        var colors = new Color[mesh.VertexCount];
        var from = mesh.Colors;
        for (int i = 0; i < colors.Length; i++)
        {
            var c = i < from.Length ? from[i] : Color.White;
            colors[i] = new Color(c.R + (1f - c.R) * FlashWhite, c.G + (1f - c.G) * FlashWhite, c.B + (1f - c.B) * FlashWhite, c.A);
        }
        return new Mesh(mesh.Name + "-flash", mesh.Positions, mesh.Normals, mesh.Indices, colors);
    }

    /// <summary>
    /// A tracer: a long bright slug with a hot white nose, so a shot reads as a streak at 100 units a second (nearly
    /// two units a frame). Only its looks: bullets hit by casting, not by their mesh.
    /// </summary>
    private static Mesh BuildBullet()
    {
        var b = new MeshBuilder { CurrentColor = Color.White };
        b.CurrentTransform = Matrix4x4.CreateScale(1f, 1f, 4.2f) * Matrix4x4.CreateTranslation(0f, 0f, -0.25f);
        b.Sphere(Vector3.Zero, 0.2f, rings: 4, segments: 8);
        // The tail a shade deeper: the colour multiplies, so either kind keeps its hue and reads warmer behind.
        b.CurrentColor = new Color(0.85f, 0.7f, 0.6f);
        b.CurrentTransform = Matrix4x4.CreateScale(1f, 1f, 3f) * Matrix4x4.CreateTranslation(0f, 0f, -0.6f);
        b.Sphere(Vector3.Zero, 0.16f, rings: 3, segments: 8);
        return b.Build("bullet");
    }

    /// <summary>
    /// The base: a tapered grey column with two red bands near its top and a dark plinth, all on one profile (the
    /// bands are slices of the same cone, not rings on it), so its hull, the base's collider, is the plain cone's.
    /// </summary>
    private static Mesh BuildTowerBase()
    {
        const float column = TowerBaseHeight - 0.2f, topRadius = 0.62f;
        // Where the colour changes up the column (share of its height), and the colour of each slice.
        float[] cuts = [0f, 0.12f, 0.62f, 0.7f, 0.8f, 0.88f, 1f];
        Color[] shades = [Palette.TowerTop, Palette.TowerBase, Palette.Hazard, Palette.TowerBase, Palette.Hazard, Palette.TowerBase];
        var b = new MeshBuilder();
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            float y0 = cuts[i] * column, y1 = cuts[i + 1] * column;
            float r0 = TowerBaseRadius + (topRadius - TowerBaseRadius) * cuts[i];
            float r1 = TowerBaseRadius + (topRadius - TowerBaseRadius) * cuts[i + 1];
            b.CurrentColor = shades[i];
            // No caps: the floor hides the bottom one and the collar the top one.
            b.Cylinder(new Vector3(0f, y0, 0f), r0, r1, y1 - y0, segments: 10, caps: false);
        }
        b.CurrentColor = Palette.TowerTop;
        // A dark collar the stack stands on.
        b.Cylinder(new Vector3(0f, TowerBaseHeight - 0.2f, 0f), 0.78f, 0.78f, 0.2f, segments: 10);
        return b.Build("tower-base");
    }

    private static Mesh BuildSegment()
    {
        var b = new MeshBuilder { CurrentColor = Palette.TowerSegmentDark };
        b.Cylinder(Vector3.Zero, SegmentRadius, SegmentRadius, TowerBodyController.Spacing / 2f, segments: 10);
        b.CurrentColor = Palette.TowerSegment;
        b.Cylinder(new Vector3(0f, TowerBodyController.Spacing / 2f, 0f), SegmentRadius, SegmentRadius, TowerBodyController.Spacing / 2f, segments: 10);
        return b.Build("tower-segment");
    }

    private static Mesh BuildTop()
    {
        var b = new MeshBuilder { CurrentColor = Palette.TowerTop };
        b.Cylinder(Vector3.Zero, 0.8f, 0.6f, TopHeight, segments: 10);
        return b.Build("tower-top");
    }

    private static Mesh BuildCannon()
    {
        var b = new MeshBuilder { CurrentColor = Palette.TowerTop };
        b.Sphere(Vector3.Zero, 0.32f, rings: 4, segments: 8);
        b.Box(new Vector3(0f, 0f, BarrelLength / 2f), new Vector3(0.24f, 0.24f, BarrelLength));
        // A bright ring at the mouth, where the shots come from.
        b.CurrentColor = Palette.MuzzleFlash;
        b.Box(new Vector3(0f, 0f, BarrelLength - 0.05f), new Vector3(0.3f, 0.3f, 0.1f));
        return b.Build("tower-cannon");
    }

    private static Lazy<Mesh> Brick(Color shade, float lengthShare, string name) => new(() =>
    {
        var b = new MeshBuilder();
        var size = new Vector3(BrickSize.X * lengthShare, BrickSize.Y, BrickSize.Z);
        // Mortar-coloured core, with the brick's faces standing proud of it on both sides: stacked bricks show joints.
        b.CurrentColor = Palette.Mortar;
        b.Box(Vector3.Zero, size);
        b.CurrentColor = shade;
        b.Box(Vector3.Zero, new Vector3(size.X - 2f * Joint, size.Y - 2f * Joint, size.Z + 0.02f));
        return b.Build(name);
    });
}
