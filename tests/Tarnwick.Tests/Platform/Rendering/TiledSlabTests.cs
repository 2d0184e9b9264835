/*
 * Tests MeshBuilder.TiledSlab by building slabs from flat tiles and examining the finished mesh.
 * Closedness is judged by MeshShape, which welds corners by position and then looks for unpaired
 * edges, stray corners and loose pieces. Painting is checked by adding up triangle areas per
 * colour on the top face. The remaining tests make sure bad tiles and a slab without depth are
 * refused with a useful message.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Rendering;

/// <summary>A tiled slab is one closed solid whose painted tiles share their edges, whatever the tiles' sizes.</summary>
public sealed class TiledSlabTests
{
    private static readonly Color Red = Color.Hex("#EB5757"), White = Color.White, Gold = Color.Hex("#F2C94C");

    /// <summary>
    /// The layouts all fill the same 4 by 2 rectangle, hence 8 throughout. In the arrowhead the
    /// gold triangle covers 2 and the two white pieces 3 each.
    /// </summary>
    public static TheoryData<string, SlabTile[], float> Layouts => new()
    {
        // name, tiles, footprint area
        { "one tile", [SlabTile.Rect(0, 0, 4, 2, White)], 8f },
        { "two halves", [SlabTile.Rect(0, 0, 2, 2, White), SlabTile.Rect(2, 0, 4, 2, Red)], 8f },
        // The big tile's right edge has the small ones' shared corner in its middle.
        { "one beside two", [SlabTile.Rect(0, 0, 2, 2, White), SlabTile.Rect(2, 0, 4, 1, Red), SlabTile.Rect(2, 1, 4, 2, Gold)], 8f },
        {
            "bricks in running bond",
            [
                SlabTile.Rect(0, 0, 2, 1, White), SlabTile.Rect(2, 0, 4, 1, Red),
                SlabTile.Rect(0, 1, 1, 2, Gold), SlabTile.Rect(1, 1, 3, 2, White), SlabTile.Rect(3, 1, 4, 2, Red),
            ],
            8f
        },
        {
            "arrowhead in a frame",
            [
                new([new(0, 0), new(2, 1), new(0, 2)], Gold),
                new([new(0, 0), new(4, 0), new(4, 1), new(2, 1)], White),
                new([new(2, 1), new(4, 1), new(4, 2), new(0, 2)], White),
            ],
            8f
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Tiles_make_one_closed_solid_without_split_edges(string name, SlabTile[] tiles, float footprint)
    {
        var b = new MeshBuilder();
        b.TiledSlab(tiles, 0.5f, 0.5f);
        var shape = new MeshShape(b.Build(name));

        Assert.Empty(shape.UnpairedEdges());
        Assert.Empty(shape.CornersOnOtherFaces());
        Assert.Equal(1, shape.Pieces());
        // The top lies at 0.5, the height passed to TiledSlab. Matching the footprint there
        // catches missing or overlapping tiles, and faces wound the wrong way, which are not
        // counted.
        Assert.Equal(footprint, shape.AreaFacingUpAt(0.5f), 1e-3f);
    }

    [Fact]
    public void Each_tile_paints_its_own_area_of_the_top()
    {
        var b = new MeshBuilder();
        b.TiledSlab([SlabTile.Rect(0, 0, 3, 2, White), SlabTile.Rect(3, 0, 4, 1, Red), SlabTile.Rect(3, 1, 4, 2, Gold)], 0f, 1f);
        var mesh = b.Build("painted");

        var area = new Dictionary<Color, float>();
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], c1 = p[idx[t + 1]], c2 = p[idx[t + 2]];
            // The top was placed at exactly 0, so an exact comparison works; side and bottom
            // triangles have at least one corner lower down and are skipped.
            if (a.Y != 0f || c1.Y != 0f || c2.Y != 0f) continue;
            var colour = mesh.Colors[idx[t]];
            Assert.Equal(colour, mesh.Colors[idx[t + 1]]); // flat: no colour bleeds across a triangle
            Assert.Equal(colour, mesh.Colors[idx[t + 2]]);
            // Half the length of the cross product is the triangle's area, so the sums should come
            // to 3 * 2 = 6 for white and 1 each for red and gold.
            area[colour] = area.GetValueOrDefault(colour) + Vector3.Cross(c1 - a, c2 - a).Length() / 2f;
        }
        Assert.Equal(6f, area[White], 1e-4f);
        Assert.Equal(1f, area[Red], 1e-4f);
        Assert.Equal(1f, area[Gold], 1e-4f);
    }

    /// <summary>
    /// Repeated corners count once, so the second row has just two. In the fourth, (1, 1) lies
    /// inside the line from (4, 0) to (0, 4), which makes a dent.
    /// </summary>
    public static TheoryData<string, SlabTile[], string> BadTiles => new()
    {
        { "two corners", [new([new(0, 0), new(1, 0)], White)], "at least 3" },
        { "corners on top of each other", [new([new(0, 0), new(1, 0), new(1, 0)], White)], "at least 3" },
        { "in a line", [new([new(0, 0), new(1, 0), new(2, 0)], White)], "no area" },
        { "not convex", [new([new(0, 0), new(4, 0), new(1, 1), new(0, 4)], White)], "not convex" },
        { "not a number", [new([new(0, 0), new(float.NaN, 0), new(0, 1)], White)], "finite" },
    };

    [Theory]
    [MemberData(nameof(BadTiles))]
    public void Bad_tiles_are_refused_with_the_reason(string name, SlabTile[] tiles, string reason)
    {
        var b = new MeshBuilder();
        var e = Assert.Throws<ArgumentException>(() => b.TiledSlab(tiles, 0f, 1f));
        Assert.Contains(reason, e.Message);
        Assert.Contains("tile 0", e.Message);
        // Tiles must be checked before any vertex is added, so that a refusal leaves the builder
        // empty instead of half filled.
        Assert.True(b.VertexCount == 0, $"{name}: refused, yet {b.VertexCount} vertices were added");
    }

    [Fact]
    public void A_slab_without_depth_is_refused()
    {
        // A depth of zero has its own exception type, and Assert.Throws would not accept the plain
        // ArgumentException used for bad tiles.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new MeshBuilder().TiledSlab([SlabTile.Rect(0, 0, 1, 1, White)], 0f, 0f));
        Assert.Contains("units", e.Message);
    }
}
