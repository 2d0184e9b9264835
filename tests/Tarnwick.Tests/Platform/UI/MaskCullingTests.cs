using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>
/// What a mask culls. A 600 x 400 scroll view centred on the 540 x 960 screen (canvas y 760 to 1160, screen y 380
/// to 580) with ten rows of 100 px, 10 px apart: buttons, each with a label.
/// </summary>
public sealed class MaskCullingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputScript input;
    private readonly Transform canvas;
    private readonly ScrollRect view;
    private readonly RectTransform content;
    private readonly List<string> clicks = new();
    private readonly List<UIDrawItem> items = new();

    public MaskCullingTests()
    {
        input = InputScript.For(host.Engine);
        canvas = UIBuild.Canvas("canvas").Transform;
        var viewport = UIBuild.Image("viewport", canvas, UIAnchor.Center, new Vector2(600, 400), Vector2.Zero, Color.White);
        viewport.SceneObject.AddBehaviour<RectMask>();
        content = UIBuild.Rect("content", viewport.Transform, UIAnchor.Top, Vector2.Zero, Vector2.Zero, pivot: UIAnchor.Top);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SceneObject.AddBehaviour<VerticalLayoutGroup>();
        view = viewport.SceneObject.AddBehaviour(new ScrollRect { Content = content });
        for (int i = 0; i < 10; i++)
        {
            string name = "row" + i;
            UIBuild.Button(name, content.Transform, UIAnchor.Center, new Vector2(0, 100), Vector2.Zero, Color.Gray, label: "Row " + i, fontSize: 40f,
                onClick: () => clicks.Add(name));
        }
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private UISystem UI => host.Engine.GetModule<UISystem>();

    private Transform Row(int i) => content.Transform.GetChild(i);

    private List<UIDrawItem> Drawn()
    {
        items.Clear();
        UI.CollectDrawItems(items);
        return items;
    }

    /// <summary>Names of the rows that something is drawn of.</summary>
    private string DrawnRows()
    {
        var rows = new SortedSet<int>();
        foreach (var it in Drawn())
        {
            for (var t = it.Graphic.Transform; t != null; t = t.Parent)
            {
                if (t.Parent == content.Transform) rows.Add(t.GetSiblingIndex());
            }
        }
        return string.Join(" ", rows);
    }

    private bool IsDrawn(string name) => Drawn().Exists(i => i.Graphic.Name == name);

    public static TheoryData<float, string> Scrolled => new()
    {
        // scrolled down by (reference px) -> rows with anything drawn
        { 0, "0 1 2 3" },       // row 3 (330 to 430 down the list) is cut by the bottom edge at 400
        { 160, "1 2 3 4 5" },   // the view shows 160 to 560: row 1 is cut at the top, row 5 at the bottom
        { 500, "4 5 6 7 8" },
        { 690, "6 7 8 9" },     // the end
    };

    [Theory]
    [MemberData(nameof(Scrolled))]
    public void Only_rows_that_reach_into_the_mask_are_drawn_and_those_clipped_to_it(float scroll, string rows)
    {
        view.ScrollBy(new Vector2(0, scroll));
        Assert.Equal(scroll, view.ScrollY, 3);
        Assert.Equal(rows, DrawnRows());
        foreach (var it in items)
        {
            if (it.Graphic.Name == "viewport") Assert.False(it.IsClipped); // the mask does not clip itself
            else Assert.Equal(new UIRect(240, 760, 600, 400), it.ClipRect);
        }
        Assert.True(items.Exists(i => i.Graphic.Name == "row" + rows[0] + "Label"), "a row's label is drawn with it");
    }

    [Fact]
    public void A_press_where_a_hidden_row_lies_presses_nothing_and_the_rows_that_show_take_the_pointer_where_they_show()
    {
        // Row 5 lies at screen y 655 to 705, under the view; row 3's bottom (545 to 595) hangs out of it below 580.
        Assert.Null(UITest.ClickAt(270, 680));
        Assert.Null(UITest.ClickAt(270, 590));
        Assert.Equal("row3", UITest.ClickAt(270, 570));
        Assert.Null(UI.RaycastTop(new Vector2(270, 680)));

        view.ScrollBy(new Vector2(0, 500));
        host.Step();
        Assert.Null(UITest.ClickAt(270, 300)); // above the view, where rows 0 to 3 now lie
        Assert.Equal("row5", UITest.ClickAt(270, 410));
        Assert.Equal(["row3", "row5"], clicks);
    }

    [Fact]
    public void The_keyboard_moves_only_between_rows_that_show()
    {
        var reached = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            UI.Navigate(UINavigation.Next);
            reached.Add(UI.SelectedObject!.Name);
        }
        // Row 3's centre (380 down the list) shows; row 4 is wholly below the view.
        Assert.Equal(["row0", "row1", "row2", "row3", "row0", "row1"], reached);
    }

    public static TheoryData<string> ReachingIn => new()
    {
        "a badge hanging out of a hidden row",
        "a text taller than its hidden row",
        "an icon larger than its hidden image",
    };

    [Theory]
    [MemberData(nameof(ReachingIn))]
    public void What_reaches_into_the_mask_from_a_row_outside_it_is_still_drawn(string what)
    {
        const string thing = "thing";
        switch (what)
        {
            case "a badge hanging out of a hidden row":
                // Row 5 starts 150 below the view; the badge's top is 200 above the row's.
                UIBuild.Image(thing, Row(5), UIAnchor.Top, new Vector2(80, 230), new Vector2(0, 200), Color.Red, pivot: UIAnchor.Top);
                break;
            case "a text taller than its hidden row":
                // Row 4 starts 40 below the view; its label drawn at 220 px stands out of its 100 px.
                Row(4).GetChild(0).SceneObject.GetBehaviour<Text>()!.FontSize = 220f;
                break;
            case "an icon larger than its hidden image":
                var img = Row(4).SceneObject.GetBehaviour<Image>()!;
                img.Icon = Icons.Star;
                img.IconSize = 260f;
                break;
        }
        host.Step();
        string name = what == "a badge hanging out of a hidden row" ? thing : what == "a text taller than its hidden row" ? "row4Label" : "row4";
        Assert.True(IsDrawn(name), $"{what}: '{name}' is not drawn");
    }

    public static TheoryData<string> Changes => new()
    {
        "its child moved up",
        "its child scaled up",
        "a hidden child switched on",
        "a child added",
        "an object moved in from elsewhere",
        "its image's icon grown",
        "its label's text grown",
        "the row itself moved",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_a_hidden_row_that_brings_part_of_it_into_view_shows_in_the_next_frame(string change)
    {
        // Row 6 starts 260 below the view's bottom edge.
        var row = Row(6);
        var badge = UIBuild.Image("badge", row, UIAnchor.Top, new Vector2(80, 60), Vector2.Zero, Color.Red, pivot: UIAnchor.Bottom); // on the row's top edge
        var spare = UIBuild.Image("spare", row, UIAnchor.Top, new Vector2(80, 400), new Vector2(0, 350), Color.Blue, pivot: UIAnchor.Top);
        spare.SceneObject.SetActive(false);
        var stray = UIBuild.Image("stray", canvas, UIAnchor.Center, new Vector2(80, 400), new Vector2(0, 2000), Color.Green, pivot: UIAnchor.Top);
        host.Step();
        Assert.Equal("0 1 2 3", DrawnRows());
        string shows = "badge";
        switch (change)
        {
            case "its child moved up":
                badge.RectTransform!.AnchoredPosition = new Vector2(0, 300);
                break;
            case "its child scaled up":
                badge.Transform.LocalScale = new Vector3(1, 6, 1);
                break;
            case "a hidden child switched on":
                spare.SceneObject.SetActive(true);
                shows = "spare";
                break;
            case "a child added":
                UIBuild.Image("late", row, UIAnchor.Top, new Vector2(80, 400), new Vector2(0, 350), Color.Blue, pivot: UIAnchor.Top);
                shows = "late";
                break;
            case "an object moved in from elsewhere":
                stray.Transform.SetParent(row, keepWorld: false);
                stray.RectTransform!.AnchoredPosition = new Vector2(0, 350);
                shows = "stray";
                break;
            case "its image's icon grown":
                var img = row.SceneObject.GetBehaviour<Image>()!;
                img.Icon = Icons.Star;
                img.IconSize = 800f;
                shows = "row6";
                break;
            case "its label's text grown":
                row.GetChild(0).SceneObject.GetBehaviour<Text>()!.FontSize = 700f;
                shows = "row6Label";
                break;
            case "the row itself moved":
                row.SetAsFirstSibling();
                shows = "row6";
                break;
        }
        host.Step();
        Assert.True(IsDrawn(shows), $"{change}: '{shows}' is not drawn");
    }

    [Fact]
    public void A_long_list_draws_about_what_shows()
    {
        for (int i = 10; i < 100; i++) UIBuild.Button("row" + i, content.Transform, UIAnchor.Center, new Vector2(0, 100), Vector2.Zero, Color.Gray, label: "Row " + i);
        host.Step();
        view.ScrollBy(new Vector2(0, 5000)); // the view shows 5000 to 5400 down the list: rows 45 to 49
        Assert.Equal("45 46 47 48 49", DrawnRows());
        Assert.Equal(1 + 5 * 2, items.Count); // the viewport, and each row's image and label
    }
}
