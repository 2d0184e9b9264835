using Tarnwick.Platform;
using Tarnwick.Tests.Platform.Rendering;

namespace Tarnwick.Tests.Game.Content;

/// <summary>
/// The path pieces are closed solids whose painted marks are part of one surface, and every edge a piece shares
/// with the next has its corners at the same places, so no seam shows where faces or pieces meet.
/// </summary>
public sealed class PathMeshTests
{
    private const float Half = IngameMeshes.PlatformWidth / 2f;
    private const float HalfLength = IngameMeshes.PlatformLength / 2f;

    public static TheoryData<string> Walked => new() { "platform", "platform-alt", "corner-left", "corner-right", "finish" };

    private static Mesh Piece(string name) => name switch
    {
        "platform" => IngameMeshes.Platform,
        "platform-alt" => IngameMeshes.PlatformAlt,
        "corner-left" => IngameMeshes.LeftCorner,
        "corner-right" => IngameMeshes.RightCorner,
        "finish" => IngameMeshes.FinishSquare,
        "wall" => IngameMeshes.WallFloor,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such piece"),
    };

    [Theory]
    [MemberData(nameof(Walked))]
    public void A_walked_piece_is_one_closed_solid_with_nothing_resting_on_it(string name)
    {
        var shape = new MeshShape(Piece(name));

        Assert.Empty(shape.UnpairedEdges());
        Assert.Empty(shape.CornersOnOtherFaces());
        Assert.Equal(1, shape.Pieces());
        // Marks painted into the top, not laid over it: the top is the footprint once.
        float length = name.StartsWith("corner", StringComparison.Ordinal) ? IngameMeshes.CornerSize : IngameMeshes.PlatformLength;
        Assert.Equal(IngameMeshes.PlatformWidth * length, shape.AreaFacingUpAt(0f), 1e-2f);
    }

    public static TheoryData<string, bool, float> SharedEdges => new()
    {
        // piece, edge at x = ... (else z = ...), where
        { "platform", false, -HalfLength },
        { "platform", false, HalfLength },
        { "platform-alt", false, HalfLength },
        { "wall", false, -HalfLength },
        { "wall", false, HalfLength },
        { "corner-left", false, -Half },  // entry
        { "corner-left", true, -Half },   // exit to the left
        { "corner-right", false, -Half },
        { "corner-right", true, Half },
        { "finish", false, -HalfLength },
    };

    [Theory]
    [MemberData(nameof(SharedEdges))]
    public void A_shared_edge_has_corners_only_where_every_neighbour_has_them(string name, bool onX, float at)
    {
        var corners = new MeshShape(Piece(name)).CornersAlong(0f, onX, at);

        float t = MathF.Round(PathSurfaces.TrimLine, 3);
        Assert.Equal([-Half, -t, t, Half], corners);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_corner_mark_points_to_the_exit(bool left)
    {
        var mesh = left ? IngameMeshes.LeftCorner : IngameMeshes.RightCorner;
        float area = 0f, sumX = 0f;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = p[idx[i]];
            if (mesh.Colors[idx[i]] != Palette.Gold || a.Y != 0f) continue;
            float tri = System.Numerics.Vector3.Cross(p[idx[i + 1]] - a, p[idx[i + 2]] - a).Length() / 2f;
            area += tri;
            sumX += tri * (a.X + p[idx[i + 1]].X + p[idx[i + 2]].X) / 3f;
        }
        Assert.True(area > 5f, $"gold mark of {area} square units");
        float centre = sumX / area;
        // A left corner leaves through -x.
        Assert.True(left ? centre < -0.5f : centre > 0.5f, $"mark centred at x = {centre}");
    }
}
