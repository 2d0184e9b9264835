/*
 * Builds the scene objects of the leaderboard view and of one list row, in code and in reference
 * pixels. Build makes the root with its controller, then passes both to four helpers, each of
 * which hangs its piece under the root and binds its buttons to the controller or stores the
 * pieces it needs in the controller's fields. BuildItem is separate: it runs through ItemTemplate,
 * which the controller receives so that rows can be made from it. The three panels are all built
 * active and overlap around the centre; nothing here chooses between them or fills in names and
 * levels, so that is left to the controllers.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The leaderboard over a dark veil: the way back and the title at the top, then one of three white panels: the
/// name entry (a large rounded field, the two messages in red under it, CONFIRM), the list (the player's own line in
/// blue above a scrolling list of pill rows, medals for the first three), or the board unavailable (TRY AGAIN).
/// Enter confirms the name, Escape goes back.
/// </summary>
internal static class LeaderboardViewLayout
{
    public const string Name = "LeaderboardView";
    public const string CloseButtonName = "CloseButton", ConfirmButtonName = "ConfirmButton", RetryButtonName = "RetryButton";
    public const string UsernameFieldName = "UsernameField", UsernameErrorTextName = "UsernameErrorText", LocalUsernameTextName = "LocalUsernameText";
    public const string NamePanelName = "SetUsernamePanel", ListPanelName = "LeaderboardPanel", UnavailablePanelName = "ServicesUnavailablePanel";
    public const string ListName = "List", RowsName = "Rows", EmptyListName = "EmptyList";
    public const string RowName = "LeaderboardItem", RowUsernameName = "UsernameText", RowLevelName = "LevelText", RowMedalName = "Medal";

    /// <summary>
    /// The builders are handed over as delegates because static fields are initialised from top to
    /// bottom: MedalColors and the icons further down are not set yet here, so neither builder may
    /// run until the class has finished initialising.
    /// </summary>
    public static readonly Template Template = new(Name, Build);

    public static readonly Template ItemTemplate = new(RowName, BuildItem);

    /// <summary>A row's height and the gap between rows, reference pixels.</summary>
    public const float RowHeight = 116f, RowGap = 14f;

    private static readonly Color FieldColor = Color.Hex("#EEF2F7");
    private static readonly Color FieldEdge = Color.Hex("#C9D3E0");
    private static readonly Color ListColor = Color.Hex("#EEF2F7");
    private static readonly Color RowColor = Color.White;
    private static readonly Color RowEdge = Color.Hex("#D5DCE6");

    // Gold, silver and bronze, each with a darker rim; the ribbon behind them in the game's blue and red.
    private static readonly Color[] MedalColors = [Color.Hex("#F2C94C"), Color.Hex("#D5DBE3"), Color.Hex("#E0975A")];
    /// <summary>
    /// Paired by index with MedalColors: entry 1 here is the rim of the silver at entry 1 there.
    /// Keep both arrays the same length and in the same order, since BuildItem gives the two of
    /// them to the row's controller.
    /// </summary>
    private static readonly Color[] MedalRims = [Color.Hex("#D4A017"), Color.Hex("#9AA5B1"), Color.Hex("#B06A32")];

    /// <summary>Two ribbon tails in the main and the accent colour.</summary>
    private static readonly VectorIcon Ribbon = new VectorIcon("ribbon")
        .Polygon(new Vector2(-0.62f, 0.98f), new Vector2(-0.2f, 0.98f), new Vector2(0.12f, 0.1f), new Vector2(-0.3f, 0.1f))
        .Polygon(IconTone.Accent, new Vector2(0.2f, 0.98f), new Vector2(0.62f, 0.98f), new Vector2(0.3f, 0.1f), new Vector2(-0.12f, 0.1f));

    /// <summary>A medal's face: a disc with a rim, a star-like highlight in its middle.</summary>
    private static readonly VectorIcon MedalFace = new VectorIcon("medal")
        .Circle(new Vector2(0f, -0.28f), 0.66f, IconTone.Accent)
        .Circle(new Vector2(0f, -0.28f), 0.54f)
        .Circle(new Vector2(-0.16f, -0.1f), 0.14f, IconTone.Light);

    /// <summary>No connection: the three bands of a signal, struck through.</summary>
    private static readonly VectorIcon NoSignal = new VectorIcon("no-signal")
        .Circle(new Vector2(0f, -0.62f), 0.14f)
        .Arc(new Vector2(0f, -0.62f), 0.5f, 0.16f, 45f, 135f)
        .Arc(new Vector2(0f, -0.62f), 0.86f, 0.16f, 45f, 135f)
        .Arc(new Vector2(0f, -0.62f), 1.22f, 0.16f, 50f, 130f)
        .Line(new Vector2(-0.7f, 0.7f), new Vector2(0.7f, -0.7f), 0.16f, IconTone.Accent);

    internal static SceneObject Build()
    {
        var root = UiStyle.ViewRoot(Name);
        var group = root.SceneObject.AddBehaviour<CanvasGroup>();
        // Created before any panel, because the helpers bind its click methods to their buttons
        // and write its fields as they go.
        var view = root.SceneObject.AddBehaviour(new LeaderboardViewController
        {
            viewType = ViewType.LEADERBOARD_VIEW,
            canvasGroup = group,
            leaderboardItemTemplate = ItemTemplate,
        });
        var t = root.Transform;

        // Must stay the first child: later siblings are drawn over earlier ones, so a veil added
        // after the panels would cover them.
        UiStyle.Scrim(t);
        TopPanel(view, t);
        NamePanel(view, t);
        ListPanel(view, t);
        UnavailablePanel(view, t);
        return root.SceneObject;
    }

    private static void TopPanel(LeaderboardViewController view, Transform t)
    {
        var top = UIBuild.Rect("TopPanel", t, UIAnchor.Top, new Vector2(1080, 220), new Vector2(0, -20), pivot: UIAnchor.Top);
        var p = top.Transform;
        var back = UIBuild.IconButton(CloseButtonName, p, UIAnchor.Left, 120f, new Vector2(100, 0), UiStyle.PanelColor, Icons.ArrowLeft, UiStyle.Blue,
            view.OnClickCloseButton);
        // The button's face is an Image on the same scene object as the button; the lookup relies
        // on that and would fail here if it were moved to a child.
        back.SceneObject.GetBehaviour<Image>()!.Shadow = true;
        back.Role = ButtonRole.Cancel;

        // Centred 40 to the right of the strip's middle, which shifts the title away from the back
        // button at the left.
        var title = UiStyle.IconRow("Title", p, UIAnchor.Center, new Vector2(40, 0), 120f, 24f);
        UIBuild.Icon("Trophy", title, UIAnchor.Center, new Vector2(96, 96), Vector2.Zero, Icons.Trophy, Palette.Gold, Palette.CoinRim);
        UiStyle.FittedLabel("TitleText", title, new Vector2(640, 120), "LEADERBOARD", 76f);
    }

    private static void NamePanel(LeaderboardViewController view, Transform t)
    {
        // 800 high and centred 180 above the middle of the view, so it reaches from 580 above the
        // middle to 220 below it.
        var panel = UiStyle.Panel(NamePanelName, t, UIAnchor.Center, new Vector2(960, 800), new Vector2(0, 180));
        view.setUsernamePanelTrans = panel.RectTransform!;
        var p = panel.Transform;

        UiStyle.InkLabel("Caption", p, UIAnchor.Top, new Vector2(860, 100), new Vector2(0, -100), "CHOOSE YOUR NAME", 64f);
        // The limits are typed into this text, while the field below takes its maximum from
        // LeaderboardUsername.MaxLength; a change to the name rules has to be repeated here by
        // hand.
        UiStyle.InkLabel("Hint", p, UIAnchor.Top, new Vector2(860, 60), new Vector2(0, -180), "Letters, spaces and dots, 2 to 32 of them", 38f)
            .Color = UiStyle.InkSoft;

        var field = UIBuild.InputField(UsernameFieldName, p, UIAnchor.Center, new Vector2(840, 150), new Vector2(0, 40), "Your name",
            LeaderboardUsername.MaxLength, 64f);
        var face = field.SceneObject.GetBehaviour<Image>()!;
        face.Color = FieldColor;
        // Half of the field's height of 150, which makes both ends full half circles; change the
        // two together.
        face.CornerRadius = 75f;
        face.BottomEdge = 10f;
        face.BottomEdgeColor = FieldEdge;
        // The size is relative to the stretched parent, so -90 leaves 840 - 90 = 750 for the text
        // and keeps it out of the round ends. The placeholder gets the same value below, so that
        // typed text starts where the placeholder did.
        field.TextComponent!.RectTransform!.SizeDelta = new Vector2(-90, 0);
        field.TextComponent.Color = UiStyle.Ink;
        field.Placeholder!.RectTransform!.SizeDelta = new Vector2(-90, 0);
        view.usernameInputField = field;

        // Starts with the invalid-name message and is not hidden here. The field ends 35 below the
        // panel's centre and this box starts 55 below it, which leaves a gap of 20.
        var error = UiStyle.InkLabel(UsernameErrorTextName, p, UIAnchor.Center, new Vector2(860, 70), new Vector2(0, -90), LeaderboardUsername.InvalidMessage, 42f);
        error.Color = UiStyle.Red;
        view.usernameErrorText = error;

        var confirm = UiStyle.ActionButton(ConfirmButtonName, p, UIAnchor.Bottom, new Vector2(600, 160), new Vector2(0, 130),
            UiStyle.Green, UiStyle.GreenEdge, "CONFIRM", Icons.Check, view.OnClickConfirmButton, 64f);
        confirm.Role = ButtonRole.Main;
        view.confirmButton = confirm;
    }

    private static void ListPanel(LeaderboardViewController view, Transform t)
    {
        // The height is shared out by hand: the own line takes 40 to 170 from the top, and the
        // list, 1320 high and 20 above the bottom, starts at 1540 - 1340 = 200. That leaves 30
        // between them, so resizing one means adjusting the others.
        var panel = UiStyle.Panel(ListPanelName, t, UIAnchor.Center, new Vector2(1000, 1540), new Vector2(0, -110));
        view.leaderboardPanelTrans = panel.RectTransform!;
        var p = panel.Transform;

        // The player's own line, above the list and always in sight.
        var own = UIBuild.Image("OwnLine", p, UIAnchor.Top, new Vector2(920, 130), new Vector2(0, -40), UiStyle.Blue, ImageShape.RoundedRectangle,
            pivot: UIAnchor.Top);
        own.CornerRadius = 65f;
        own.BottomEdge = 12f;
        own.BottomEdgeColor = UiStyle.BlueEdge;
        // Raised by 6, half of the 12 high bottom edge, so that icon and text look centred on the
        // face above the edge. The rows do the same with 4 for their edge of 8.
        UIBuild.Icon("OwnIcon", own.Transform, UIAnchor.Left, new Vector2(78, 78), new Vector2(72, 6), UiStyle.Runner, Color.White, UiStyle.Outline.WithAlpha(0.35f));
        var line = UiStyle.Label(LocalUsernameTextName, own.Transform, UIAnchor.Left, new Vector2(740, 110), new Vector2(136, 6), "", 54f,
            TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
        // A long name is cut with an ellipsis instead of running past the end of the pill.
        line.Overflow = TextOverflow.Ellipsis;
        view.localUsernameText = line;

        var list = UIBuild.Image(ListName, p, UIAnchor.Bottom, new Vector2(960, 1320), new Vector2(0, 20), ListColor, ImageShape.RoundedRectangle,
            pivot: UIAnchor.Bottom);
        list.CornerRadius = 24f;
        // Clips the rows to the list's rectangle. It belongs on the fixed list and not on the
        // rows' container, which moves when scrolled.
        list.SceneObject.AddBehaviour<RectMask>();
        var rows = UIBuild.Rect(RowsName, list.Transform, UIAnchor.Top, Vector2.Zero, Vector2.Zero, pivot: UIAnchor.Top);
        // Overrides the anchors set by the call above: the container now spans the list's full
        // width and is pinned to its top edge. With the pivot at the top too, added height extends
        // downwards.
        rows.AnchorMin = new Vector2(0, 1);
        rows.AnchorMax = new Vector2(1, 1);
        rows.SceneObject.AddBehaviour(new VerticalLayoutGroup { Spacing = RowGap, PaddingVertical = 18, PaddingHorizontal = 18 });
        view.contentTrans = rows;
        // One wheel step is a row and its gap, 116 + 14 = 130, so each step moves the list by
        // exactly one row.
        view.listScrollRect = list.SceneObject.AddBehaviour(new ScrollRect { Content = rows, WheelStep = RowHeight + RowGap });

        // A child of the list and not of the rows' container, so the layout group does not place
        // it as a row and scrolling does not move it.
        var empty = UiStyle.InkLabel(EmptyListName, list.Transform, UIAnchor.Center, new Vector2(860, 80), Vector2.Zero, "No names on the board yet", 44f);
        empty.Color = UiStyle.InkSoft;
        view.emptyListTrans = empty.RectTransform!;
    }

    private static void UnavailablePanel(LeaderboardViewController view, Transform t)
    {
        var panel = UiStyle.Panel(UnavailablePanelName, t, UIAnchor.Center, new Vector2(960, 860), new Vector2(0, 120));
        view.servicesUnavailablePanelTrans = panel.RectTransform!;
        var p = panel.Transform;

        var badge = UIBuild.Image("Badge", p, UIAnchor.Top, new Vector2(200, 200), new Vector2(0, -150), UiStyle.Red, ImageShape.Circle);
        badge.Icon = NoSignal;
        badge.IconColor = Color.White;
        // The strike through the signal is drawn in the accent tone; white for both tones makes
        // the whole icon one colour on the red disc.
        badge.IconAccentColor = Color.White;
        badge.IconScale = 0.62f;
        badge.Shadow = true;
        UiStyle.InkLabel("Caption", p, UIAnchor.Center, new Vector2(860, 100), new Vector2(0, 60), "LEADERBOARD UNAVAILABLE", 60f);
        var why = UiStyle.InkLabel("Reason", p, UIAnchor.Center, new Vector2(800, 130), new Vector2(0, -50),
            "The leaderboard can't be reached right now. Try again in a moment.", 40f);
        why.Color = UiStyle.InkSoft;
        // The sentence is too long for one line of 800 at this size, so it has to break within the
        // box.
        why.Wrap = true;

        var retry = UiStyle.ActionButton(RetryButtonName, p, UIAnchor.Bottom, new Vector2(600, 160), new Vector2(0, 130),
            UiStyle.Blue, UiStyle.BlueEdge, "TRY AGAIN", Icons.Replay, view.OnClickRetryButton, 64f);
        // CONFIRM on the name panel carries the same role, so which of the two buttons is meant
        // depends on the panel being shown.
        retry.Role = ButtonRole.Main;
    }

    private static SceneObject BuildItem()
    {
        // The list's layout stretches it across and places it; only its height is its own.
        var o = new SceneObject(RowName);
        o.AddBehaviour(new RectTransform { SizeDelta = new Vector2(0, RowHeight) });
        var pill = o.AddBehaviour(new Image { Color = RowColor, Shape = ImageShape.RoundedRectangle });
        pill.CornerRadius = RowHeight * 0.5f;
        pill.BottomEdge = 8f;
        pill.BottomEdgeColor = RowEdge;
        var p = pill.Transform;

        // The ribbon is the parent and the face its child, so the face is drawn over the ribbon
        // and moves with it. The face starts in gold, entry 0 of both arrays.
        var medal = UIBuild.Icon(RowMedalName, p, UIAnchor.Left, new Vector2(88, 88), new Vector2(72, 4), Ribbon, UiStyle.Blue, UiStyle.Red);
        var face = UIBuild.Icon("MedalFace", medal.Transform, UIAnchor.Center, new Vector2(88, 88), Vector2.Zero, MedalFace, MedalColors[0], MedalRims[0]);

        var name = UiStyle.Label(RowUsernameName, p, UIAnchor.Left, new Vector2(520, 96), new Vector2(136, 4), "", 48f, TextAlignment.MiddleLeft,
            pivot: UIAnchor.Left);
        name.Color = UiStyle.Ink;
        name.OutlineWidth = 4f;
        name.Overflow = TextOverflow.Ellipsis;
        var level = UiStyle.Label(RowLevelName, p, UIAnchor.Right, new Vector2(270, 96), new Vector2(-40, 4), "", 44f, TextAlignment.MiddleRight,
            pivot: UIAnchor.Right);
        level.Color = UiStyle.Ink;
        level.OutlineWidth = 4f;

        // medalTrans is the whole medal, while medalImage is the face alone, so recolouring by
        // rank leaves the ribbon blue and red. The own colours are the same blue pair as the line
        // above the list. The plain row colours are not passed on: they are only found on
        // pillImage, so read them there before painting a row as the player's own.
        pill.SceneObject.AddBehaviour(new LeaderboardItemController
        {
            usernameText = name,
            levelText = level,
            medalTrans = medal.RectTransform,
            medalImage = face,
            medalColors = MedalColors,
            medalRimColors = MedalRims,
            pillImage = pill,
            ownColor = UiStyle.Blue,
            ownEdgeColor = UiStyle.BlueEdge,
        });
        return pill.SceneObject;
    }
}
