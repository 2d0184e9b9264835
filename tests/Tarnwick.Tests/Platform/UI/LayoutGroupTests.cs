using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>The row and grid groups beside the vertical one; rectangles are canvas reference pixels, y up.</summary>
public sealed class LayoutGroupTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Transform canvas = UIBuild.Canvas("canvas").Transform;

    public void Dispose() => host.Dispose();

    private static RectTransform Child(Transform parent, string name, float w, float h) =>
        UIBuild.Image(name, parent, UIAnchor.Center, new Vector2(w, h), new Vector2(999, 999), Color.White).RectTransform!;

    [Fact]
    public void A_row_lines_children_up_from_the_left_keeps_their_widths_skips_inactive_ones_and_fits_its_width()
    {
        // A 100 px high row whose left edge is at canvas x 100, centred vertically at y 960.
        var row = UIBuild.Rect("row", canvas, UIAnchor.Left, new Vector2(0, 100), new Vector2(100, 0), pivot: UIAnchor.Left);
        var layout = row.SceneObject.AddBehaviour(new HorizontalLayoutGroup { Spacing = 10, PaddingHorizontal = 5, PaddingVertical = 20 });
        var a = Child(row.Transform, "a", 100, 30);
        var hidden = Child(row.Transform, "hidden", 500, 30);
        hidden.SceneObject.SetActive(false);
        var b = Child(row.Transform, "b", 60, 30);
        layout.Rebuild();

        Assert.Equal(new UIRect(105, 930, 100, 60), a.Rect); // stretched to the height less the padding
        Assert.Equal(new UIRect(215, 930, 60, 60), b.Rect);
        Assert.Equal(180f, row.Size.X, 3);                     // 5 + 100 + 10 + 60 + 5

        layout.StretchHeight = false;
        layout.FitWidth = false;
        layout.Alignment = 0.5f;
        row.SizeDelta = new Vector2(400, 100);
        a.SizeDelta = new Vector2(100, 30);
        b.SizeDelta = new Vector2(60, 30);
        layout.Rebuild();
        // 400 wide, the row takes 180: 110 either side, then the padding; heights kept, centred.
        Assert.Equal(new UIRect(100 + 110 + 5, 945, 100, 30), a.Rect);
        Assert.Equal(new UIRect(100 + 110 + 5 + 110, 945, 60, 30), b.Rect);
    }

    public static TheoryData<float, int, int, int, float> Grids => new()
    {
        // grid width, columns asked -> columns used, rows, left of the first cell (canvas x, the grid starting at 40)
        { 1000, 3, 3, 3, 40 + (1000 - 3 * 200 - 2 * 20) / 2f },  // nine day cards in a 3 x 3 block, centred
        { 1000, 0, 4, 3, 40 + (1000 - 4 * 200 - 3 * 20) / 2f },  // as many as the width takes: 4
        { 150, 0, 1, 9, 40 },                                   // narrower than a cell: one column, from the left
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_fills_rows_from_the_top_left_centres_its_block_and_grows_to_hold_the_rows(float width, int columns, int usedColumns, int rows, float left)
    {
        var grid = UIBuild.Rect("grid", canvas, UIAnchor.TopLeft, new Vector2(width, 0), new Vector2(40, -100), pivot: UIAnchor.TopLeft);
        var layout = grid.SceneObject.AddBehaviour(new GridLayoutGroup { CellSize = new Vector2(200, 150), Spacing = new Vector2(20, 30), Columns = columns });
        var cells = new List<RectTransform>();
        for (int i = 0; i < 9; i++) cells.Add(Child(grid.Transform, "day" + i, 10, 10));
        layout.Rebuild();

        Assert.Equal(usedColumns, layout.ColumnCount);
        Assert.Equal(rows, layout.RowCount);
        Assert.Equal(rows * 150 + (rows - 1) * 30, grid.Size.Y, 3);
        float top = 1920 - 100;
        Assert.Equal(new UIRect(left, top - 150, 200, 150), cells[0].Rect);
        if (usedColumns > 1) Assert.Equal(new UIRect(left + 220, top - 150, 200, 150), cells[1].Rect);
        // The last card: its row and column.
        int last = 8, col = last % usedColumns, row = last / usedColumns;
        Assert.Equal(new UIRect(left + col * 220, top - 150 - row * 180, 200, 150), cells[last].Rect);
    }

    [Fact]
    public void Layouts_run_by_themselves_after_the_updates()
    {
        var row = UIBuild.Rect("row", canvas, UIAnchor.Center, new Vector2(0, 80), Vector2.Zero);
        row.SceneObject.AddBehaviour(new HorizontalLayoutGroup { Spacing = 0 });
        var grid = UIBuild.Rect("grid", canvas, UIAnchor.Center, new Vector2(400, 0), Vector2.Zero);
        grid.SceneObject.AddBehaviour(new GridLayoutGroup { CellSize = new Vector2(100, 100), Spacing = Vector2.Zero, Columns = 2 });
        Child(row.Transform, "a", 70, 10);
        Child(row.Transform, "b", 30, 10);
        for (int i = 0; i < 3; i++) Child(grid.Transform, "c" + i, 10, 10);
        host.Step();

        Assert.Equal(100f, row.Size.X, 3);
        Assert.Equal(200f, grid.Size.Y, 3);
    }
}
