/*
 * Builds a single scene, in code, that puts the UI widgets side by side for looking at. Register
 * hands Build to the engine's scene list under Name; Build makes the camera and one canvas, then
 * calls a method per section, each adding its widgets to the same canvas root at hand-set offsets.
 * The sections share only the colours above them, except that Field returns its input field so
 * that Build can give it the focus. Two small behaviours finish the job in Start, because focusing
 * and scrolling act on a screen that is already built.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>
/// Every widget the views are made of, on one screen: the icons, texts that clip, shrink and cut, an input field
/// with the keyboard focus ring, main, disabled and cancel buttons, a grid, a row and a 100-row list (drag, wheel,
/// keys, gamepad) that starts centred on the player's own row, cut by its mask at both edges.
/// </summary>
internal static class DemoWidgets
{
    public const string Name = "DemoUi";

    private static readonly Color Ink = Color.Hex("#2D3436");
    private static readonly Color Outline = Color.Hex("#1F2937");
    private static readonly Color Panel = new(1f, 1f, 1f, 0.92f);

    /// <summary>Rows of the long list, and the player's own among them (a rank), which the list starts centred on.</summary>
    private const int ListRows = 100, OwnRank = 42;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>
    /// Sections do not push one another along: the icons start at -280 from the top, the fitting
    /// boxes sit at -900, the field at -1050 and the buttons at -1210, while the list is anchored
    /// to the bottom. Making one section taller means moving its neighbours by hand.
    /// </summary>
    public static void Build()
    {
        var sky = new Material("sky", Color.Hex("#8EC5FC"));
        sky.SetColor("_TopColor", Color.Hex("#8EC5FC"));
        sky.SetColor("_BottomColor", Color.Hex("#E0C3FC"));
        new SceneObject("Camera").AddBehaviour<Camera>().Background = sky;

        var root = UIBuild.Canvas("Widgets").Transform;
        Title(root);
        IconGallery(root);
        Fitting(root);
        var field = Field(root);
        ButtonsRow(root);
        List(root);
        // Start with the keyboard on the field, so its ring and caret show.
        new SceneObject("Focus").AddBehaviour<FocusAtStart>().Target = field;
    }

    private static void Title(Transform root)
    {
        // The burst and the trophy share an anchor and the offset (-330, -140), so the rays turn
        // around the cup; move both together.
        var burst = UIBuild.Icon("Sunburst", root, UIAnchor.Top, new Vector2(520, 520), new Vector2(-330, -140), Icons.Sunburst, new Color(1f, 1f, 1f, 0.55f));
        burst.SceneObject.AddBehaviour<TurnZ>().Speed = 75f;
        UIBuild.Icon("Trophy", root, UIAnchor.Top, new Vector2(150, 150), new Vector2(-330, -140), Icons.Trophy, Color.Hex("#F2C94C"), Color.Hex("#D4A017"));
        var t = UIBuild.Text("Title", root, UIAnchor.Top, new Vector2(620, 140), new Vector2(120, -140), "WIDGETS", 110f);
        t.OutlineWidth = 5f;
        t.OutlineColor = Outline;
    }

    private static void IconGallery(Transform root)
    {
        // The height is passed as 0 because it depends on the number of icons. With the pivot at
        // the top, the panel's upper edge stays at -280 whatever its height.
        var panel = UIBuild.Image("IconPanel", root, UIAnchor.Top, new Vector2(1020, 0), new Vector2(0, -280), Panel, ImageShape.RoundedRectangle, pivot: UIAnchor.Top);
        panel.Shadow = true;
        // Eight cells of 118 with seven gaps of 6 take 986 of the panel's 1020 units, leaving 34
        // for the side padding. A ninth column would not fit.
        var grid = panel.SceneObject.AddBehaviour(new GridLayoutGroup
        {
            CellSize = new Vector2(118, 128), Spacing = new Vector2(6, 4), Columns = 8, PaddingVertical = 14, PaddingHorizontal = 14,
        });
        var tones = new[] { Color.Hex("#2F80ED"), Color.Hex("#EB5757"), Color.Hex("#27AE60"), Color.Hex("#F2994A"), Color.Hex("#9B51E0") };
        var icons = Icons.All;
        for (int i = 0; i < icons.Count; i++)
        {
            var cell = UIBuild.Rect(icons[i].Name, panel.Transform, UIAnchor.Center, new Vector2(118, 128), Vector2.Zero);
            // The five tones repeat: icon 5 has the colour of icon 0 again.
            UIBuild.Icon("Icon", cell.Transform, UIAnchor.Top, new Vector2(76, 76), new Vector2(0, -46), icons[i], tones[i % tones.Length]);
            var label = UIBuild.Text("Label", cell.Transform, UIAnchor.Bottom, new Vector2(114, 34), new Vector2(0, 18), icons[i].Name, 24f);
            label.Color = Ink;
            label.Overflow = TextOverflow.Shrink;
            label.MinFontSize = 16f;
        }
        // Runs after the loop so that the layout counts every cell. A 33rd icon would open a fifth
        // row: five rows of 128 with four gaps of 4 need 656 units, reaching -936 before padding,
        // past the fitting boxes at -900.
        grid.Rebuild();
    }

    private static void Fitting(Transform root)
    {
        // One name for all three boxes, so what differs is how each handles the overflow.
        const string name = "Bartholomew the Brave";
        string[] modes = ["clip", "shrink", "ellipsis"];
        // Matched to modes by index; reorder both together or the captions will name the wrong
        // behaviour.
        TextOverflow[] overflows = [TextOverflow.Clip, TextOverflow.Shrink, TextOverflow.Ellipsis];
        for (int i = 0; i < 3; i++)
        {
            // Gives -340, 0 and 340; boxes 320 wide leave gaps of 20.
            float x = -340 + i * 340;
            var box = UIBuild.Image("Fit" + modes[i], root, UIAnchor.Top, new Vector2(320, 110), new Vector2(x, -900), Panel, ImageShape.RoundedRectangle);
            box.CornerRadius = 24f;
            var t = UIBuild.Text("Name", box.Transform, UIAnchor.Center, new Vector2(290, 70), new Vector2(0, 8), name, 48f,
                i == 0 ? TextAlignment.MiddleLeft : TextAlignment.MiddleCenter);
            t.Color = Ink;
            t.Overflow = overflows[i];
            t.MinFontSize = 24f;
            var caption = UIBuild.Text("Mode", box.Transform, UIAnchor.Bottom, new Vector2(290, 30), new Vector2(0, 18), modes[i], 24f);
            caption.Color = Ink.WithAlpha(0.6f);
        }
    }

    private static InputField Field(Transform root)
    {
        var f = UIBuild.InputField("Username", root, UIAnchor.Top, new Vector2(760, 110), new Vector2(-110, -1050), "Your name", characterLimit: 24);
        // 23 characters, one short of the limit of 24, so a single further character can be typed.
        f.Text = "Tarnwick Runner Supreme";
        f.SceneObject.GetBehaviour<Image>()!.Shadow = true;
        var ok = UIBuild.Button("Confirm", root, UIAnchor.Top, new Vector2(220, 110), new Vector2(400, -1050), Color.Hex("#2F80ED"), "OK", 56f);
        ok.Role = ButtonRole.Main;
        return f;
    }

    private static void ButtonsRow(Transform root)
    {
        var row = UIBuild.Rect("Buttons", root, UIAnchor.Top, new Vector2(0, 150), new Vector2(0, -1210));
        // The group places the buttons, which is why they are created at offset zero. Without
        // stretching they keep their height of 130 in a row of 150.
        row.SceneObject.AddBehaviour(new HorizontalLayoutGroup { Spacing = 24, StretchHeight = false });
        var claim = UIBuild.Button("Claim", row.Transform, UIAnchor.Center, new Vector2(330, 130), Vector2.Zero, Color.Hex("#27AE60"), "CLAIM", 56f);
        Edge(claim, "#1E8449");
        var twice = UIBuild.Button("Double", row.Transform, UIAnchor.Center, new Vector2(330, 130), Vector2.Zero, Color.Hex("#2F80ED"), "x2 ▶", 56f);
        Edge(twice, "#1B5FBF");
        twice.Interactable = false;
        var close = UIBuild.IconButton("Close", row.Transform, UIAnchor.Center, 130, Vector2.Zero, Color.Hex("#EB5757"), Icons.Close, Color.White);
        close.Role = ButtonRole.Cancel;
    }

    /// <summary>
    /// Needs a button with an Image on its own object and a child named after the button plus
    /// "Label", such as "ClaimLabel". If either is missing, the scene's build stops with a null
    /// reference.
    /// </summary>
    private static void Edge(Button b, string hex)
    {
        var img = b.SceneObject.GetBehaviour<Image>()!;
        // Half the buttons' height of 130, which makes the ends full half circles.
        img.CornerRadius = 65f;
        img.BottomEdge = 12f;
        img.BottomEdgeColor = Color.Hex(hex);
        var label = b.Transform.Find(b.Name + "Label")!.SceneObject.GetBehaviour<Text>()!;
        label.OutlineWidth = 4f;
        label.OutlineColor = Outline;
    }

    private static void List(Transform root)
    {
        var viewport = UIBuild.Image("List", root, UIAnchor.Bottom, new Vector2(1020, 480), new Vector2(0, 270), Panel, ImageShape.RoundedRectangle);
        viewport.Shadow = true;
        viewport.SceneObject.AddBehaviour<RectMask>();
        var content = UIBuild.Rect("Rows", viewport.Transform, UIAnchor.Top, Vector2.Zero, Vector2.Zero, pivot: UIAnchor.Top);
        // Both anchors lie on the viewport's top edge, from its left to its right, so a width of
        // zero means as wide as the viewport.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // A hundred rows of 96 with 99 gaps of 8 come to 10392 units before padding, against a
        // viewport 480 high.
        content.SceneObject.AddBehaviour(new VerticalLayoutGroup { Spacing = 8, PaddingVertical = 12, PaddingHorizontal = 16 });
        viewport.SceneObject.AddBehaviour(new ScrollRect { Content = content });
        string[] names = ["Al", "Maximilian Wolfgang von Habsburg", "Eve", "Zed", "Jo", "Ottoline", "Bea", "Kit", "Nia", "Ray", "Sol", "Uma"];
        Color[] ranks = [Color.Hex("#EB5757"), Color.Hex("#F2C94C"), Color.Hex("#2F80ED"), Color.Hex("#27AE60"), Color.Hex("#9B51E0")];
        RectTransform? own = null;
        for (int i = 0; i < ListRows; i++)
        {
            // Ranks count from 1 and rows from 0, so rank 42 is the object "Row41".
            bool mine = i + 1 == OwnRank;
            var rowImg = UIBuild.Image("Row" + i, content.Transform, UIAnchor.Center, new Vector2(0, 96), Vector2.Zero,
                mine ? Color.Hex("#FFF3C4") : new Color(0.93f, 0.95f, 0.98f), ImageShape.RoundedRectangle);
            rowImg.CornerRadius = 20f;
            var rank = UIBuild.Image("Rank", rowImg.Transform, UIAnchor.Left, new Vector2(70, 70), new Vector2(55, 0), i < ranks.Length ? ranks[i] : Color.Gray, ImageShape.Circle);
            var n = UIBuild.Text("Number", rank.Transform, UIAnchor.Center, new Vector2(70, 70), Vector2.Zero, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 36f);
            n.OutlineWidth = 3f;
            n.OutlineColor = Outline;
            n.Overflow = TextOverflow.Shrink;
            // The player's row is tested first, so "You" wins over a listed name. The 12 names
            // cover rows 0 to 11; row 12 becomes "Runner 13".
            string name = mine ? "You" : i < names.Length ? names[i] : "Runner " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var who = UIBuild.Text("Name", rowImg.Transform, UIAnchor.Left, new Vector2(560, 80), new Vector2(110, 0), name, 44f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
            who.Color = Ink;
            who.Overflow = TextOverflow.Ellipsis;
            // Falls by 4 a row: 500 at the top, 336 on the player's row, 104 on the last.
            var level = UIBuild.Text("Level", rowImg.Transform, UIAnchor.Right, new Vector2(260, 80), new Vector2(-24, 0),
                "Level: " + (500 - i * 4).ToString(System.Globalization.CultureInfo.InvariantCulture), 40f, TextAlignment.MiddleRight, pivot: UIAnchor.Right);
            level.Color = Ink.WithAlpha(0.75f);
            // Stays null if OwnRank lies outside 1 to ListRows; the list is then not centred.
            if (mine) own = rowImg.RectTransform;
        }
        // Added after the loop, since the target row is known only then.
        viewport.SceneObject.AddBehaviour(new CentreAtStart { View = viewport.SceneObject.GetBehaviour<ScrollRect>(), Target = own });
    }

    /// <summary>Brings the player's own row to the middle of the list once the screen is up.</summary>
    private sealed class CentreAtStart : Behaviour
    {
        public ScrollRect? View { get; set; }

        public RectTransform? Target { get; set; }

        protected internal override void Start()
        {
            if (View != null && Target != null) View.CenterOn(Target);
        }
    }

    /// <summary>Hands the keyboard focus to <see cref="Target"/> once the screen is up.</summary>
    private sealed class FocusAtStart : Behaviour
    {
        public Selectable? Target { get; set; }

        /// <summary>
        /// Build sets Target after AddBehaviour has returned, so this relies on Start running later
        /// than that call.
        /// </summary>
        protected internal override void Start() => Engine.GetModule<UISystem>().SetKeyboardFocus(Target);
    }
}
