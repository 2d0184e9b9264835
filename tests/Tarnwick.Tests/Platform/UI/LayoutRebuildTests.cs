/*
 * Drives layout groups through host frames and reads their Passes counter, so each check covers
 * both where the rows ended up and how many layouts it took. The constructor builds the list and
 * steps once, which does the first layout. Most tests then follow one order: step until pending
 * work is done, read Passes, make a change, step again and compare. Stepping a few frames more
 * shows that the layout's own writes to the rows do not set it off again. The last two tests build
 * a grid and a horizontal row of their own, whose width comes from a parent panel.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>
/// Layout groups lay out again only when something they depend on changed: a long list that stands still costs
/// its frames nothing. A 100-row list (rows 100 px high, 10 px apart) in a 600 px wide panel at the top of the canvas.
/// </summary>
public sealed class LayoutRebuildTests : IDisposable
{
    private const int Rows = 100;
    private readonly HeadlessHost host = new();
    private readonly Transform canvas;
    private readonly RectTransform list;
    private readonly VerticalLayoutGroup layout;

    public LayoutRebuildTests()
    {
        canvas = UIBuild.Canvas("canvas").Transform;
        // Height starts at 0, so the height checked in AssertStacked can only come from the
        // layout.
        list = UIBuild.Rect("list", canvas, UIAnchor.Top, new Vector2(600, 0), Vector2.Zero, pivot: UIAnchor.Top);
        layout = list.SceneObject.AddBehaviour(new VerticalLayoutGroup { Spacing = 10 });
        for (int i = 0; i < Rows; i++) Row(list.Transform, "row" + i, 100);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Zero width and the position (999, 999) are wrong for any laid out row, so one that the
    /// layout misses fails the rectangle checks.
    /// </summary>
    private static RectTransform Row(Transform parent, string name, float height) =>
        UIBuild.Image(name, parent, UIAnchor.Center, new Vector2(0, height), new Vector2(999, 999), Color.White).RectTransform!;

    /// <summary>
    /// The index is the current place among the siblings, not the number in the row's name; the two
    /// part once a row is moved, removed or destroyed.
    /// </summary>
    private RectTransform RowAt(int i) => list.Transform.GetChild(i).SceneObject.GetBehaviour<RectTransform>()!;

    /// <summary>Every active row sits right under the one before, at its own height, and the list holds them exactly.</summary>
    private void AssertStacked()
    {
        // y points up, so top starts at the canvas's upper edge and falls while total grows. With
        // 100 rows of 100 and 99 gaps of 10, total gains 10990 on top of the padding.
        float top = 1920 - layout.PaddingVertical, total = layout.PaddingVertical;
        int placed = 0;
        for (int i = 0; i < list.Transform.ChildCount; i++)
        {
            var rt = RowAt(i);
            if (!rt.SceneObject.ActiveSelf) continue;
            // Only active rows are counted, so there is no gap before the first one and a switched
            // off row leaves no double gap.
            if (placed++ > 0)
            {
                top -= layout.Spacing;
                total += layout.Spacing;
            }
            float h = rt.SizeDelta.Y;
            // 240 is the left edge of a 600 wide list centred on a 1080 wide canvas; the
            // horizontal padding comes off both sides.
            Assert.Equal(new UIRect(240 + layout.PaddingHorizontal, top - h, 600 - 2 * layout.PaddingHorizontal, h), rt.Rect);
            top -= h;
            total += h;
        }
        Assert.Equal(total + layout.PaddingVertical, list.Size.Y, 3);
    }

    [Fact]
    public void A_list_that_stands_still_is_laid_out_once_and_then_left_alone()
    {
        int after = layout.Passes;
        Assert.True(after >= 1);
        host.Step(60);
        Assert.Equal(after, layout.Passes);
        AssertStacked();
    }

    /// <summary>
    /// The table is static, so each action is handed the test instance it should change. An action
    /// must need exactly one pass and leave a plain stack behind; the padding entry sets two
    /// properties and still has to cost one pass.
    /// </summary>
    private static readonly Dictionary<string, Action<LayoutRebuildTests>> ChangeActions = new()
    {
        ["a row added at the end"] = t => Row(t.list.Transform, "new", 50),
        ["a row destroyed"] = t => t.list.Transform.GetChild(3).SceneObject.Destroy(),
        ["a row moved to the front"] = t => t.list.Transform.GetChild(50).SetAsFirstSibling(),
        ["a row moved to the end"] = t => t.list.Transform.GetChild(0).SetAsLastSibling(),
        ["a row taken out to another parent"] = t => t.list.Transform.GetChild(7).SetParent(t.canvas),
        ["a row grows"] = t => t.RowAt(10).SizeDelta = new Vector2(0, 250),
        ["a row switched off"] = t => t.RowAt(20).SceneObject.SetActive(false),
        ["a row moved by hand is put back"] = t => t.RowAt(30).AnchoredPosition = new Vector2(40, 40),
        ["a row stretched by hand is put back"] = t => t.RowAt(30).AnchorMin = Vector2.Zero,
        ["the spacing"] = t => t.layout.Spacing = 25,
        ["the padding"] = t => { t.layout.PaddingVertical = 30; t.layout.PaddingHorizontal = 12; },
    };

    public static TheoryData<string> Changes => new(ChangeActions.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_the_layout_depends_on_lays_it_out_once_more(string change)
    {
        host.Step();
        int before = layout.Passes;
        ChangeActions[change](this);
        host.Step();
        Assert.True(layout.Passes == before + 1, $"{change}: {layout.Passes - before} layout passes");
        AssertStacked();
        // Placing rows writes their positions and sizes; if those writes counted as changes, the
        // number would climb in these frames.
        host.Step(10);
        Assert.True(layout.Passes == before + 1, $"{change}: still laying out afterwards");
    }

    [Fact]
    public void A_row_switched_on_again_takes_its_place_back()
    {
        var row = RowAt(5);
        row.SceneObject.SetActive(false);
        host.Step();
        // Read after the pass that closed the gap, so only the switching on is counted.
        int before = layout.Passes;
        row.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(before + 1, layout.Passes);
        AssertStacked();
    }

    [Fact]
    public void A_group_switched_off_and_changed_meanwhile_lays_out_when_it_comes_back()
    {
        list.SceneObject.SetActive(false);
        // The height is set before the reordering: row 4 is at index 5 once row 9 has moved to the
        // front.
        RowAt(4).SizeDelta = new Vector2(0, 300);
        list.Transform.GetChild(9).SetAsFirstSibling();
        host.Step();
        list.SceneObject.SetActive(true);
        host.Step();
        AssertStacked();
    }

    [Fact]
    public void A_change_deep_inside_a_row_does_not_lay_the_list_out_again()
    {
        var badge = UIBuild.Image("badge", RowAt(0).Transform, UIAnchor.Left, new Vector2(60, 60), new Vector2(40, 0), Color.Gray);
        host.Step();
        int before = layout.Passes;
        badge.RectTransform!.AnchoredPosition = new Vector2(80, 0);
        badge.Color = Color.Red;
        host.Step(5);
        Assert.Equal(before, layout.Passes);
    }

    [Fact]
    public void A_grid_that_fits_its_width_lays_out_again_when_its_width_changes_and_only_then()
    {
        var panel = UIBuild.Rect("panel", canvas, UIAnchor.Center, new Vector2(1000, 400), Vector2.Zero);
        var box = UIBuild.Fill("box", panel.Transform); // follows its parent's size: nobody sets its own
        // With FitHeight off the box keeps following the panel in both directions, so the panel's
        // width is the only thing that changes below.
        var grid = box.SceneObject.AddBehaviour(new GridLayoutGroup { CellSize = new Vector2(200, 100), Spacing = Vector2.Zero, FitHeight = false });
        var cells = new List<RectTransform>();
        for (int i = 0; i < 3; i++) cells.Add(Row(box.Transform, "cell" + i, 100));
        host.Step(5);
        int before = grid.Passes;
        Assert.Equal(cells[0].Rect.Y, cells[2].Rect.Y); // five fit a row: one row

        panel.SizeDelta = new Vector2(500, 400);
        host.Step();
        Assert.Equal(before + 1, grid.Passes);
        // Y is the bottom edge, and 500 / 200 gives two columns, so the third cell sits one cell
        // height of 100 lower.
        Assert.Equal(cells[0].Rect.Y - 100, cells[2].Rect.Y); // two a row now: the third goes below
        host.Step(5);
        Assert.Equal(before + 1, grid.Passes);
    }

    [Fact]
    public void A_row_aligned_in_its_width_lays_out_again_when_its_width_changes_and_only_then()
    {
        var panel = UIBuild.Rect("panel", canvas, UIAnchor.Center, new Vector2(1000, 400), Vector2.Zero);
        var box = UIBuild.Fill("box", panel.Transform);
        var row = box.SceneObject.AddBehaviour(new HorizontalLayoutGroup { Spacing = 0, FitWidth = false, Alignment = 1 });
        var cells = new List<RectTransform>();
        for (int i = 0; i < 3; i++) cells.Add(Row(box.Transform, "cell" + i, 100));
        // Row makes them 0 wide and a horizontal group keeps its children's widths, so they need
        // one here.
        foreach (var c in cells) c.SizeDelta = new Vector2(200, 100);
        host.Step(5);
        int before = row.Passes;
        // The panel's left edge is (1080 - 1000) / 2 = 40, and alignment 1 puts all 400 of free
        // width before the cells.
        Assert.Equal(40 + 400f, cells[0].Rect.X, 3); // 600 of cells at the right of 1000

        panel.SizeDelta = new Vector2(800, 400);
        host.Step();
        Assert.Equal(before + 1, row.Passes);
        // At 800 wide the left edge is 140 and the free width 200, so the cells must move though
        // none of them changed.
        Assert.Equal(140 + 200f, cells[0].Rect.X, 3);
        host.Step(5);
        Assert.Equal(before + 1, row.Passes);
    }
}
