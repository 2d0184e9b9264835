using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Share;

/// <summary>
/// The share sheet's widgets: the subject as the title, the picture of the latest run (a placeholder when there is
/// none), the text with its link, and four buttons (copy the text, copy the picture's path, open the picture, close),
/// with a line under them saying what the last press did. Like the pause panel they live in a small engine of their
/// own that the host steps while the game stands still, so the sheet has the game's look and its pointer, keyboard
/// (Tab, Enter, Escape closes) and gamepad handling.
/// </summary>
internal sealed class ShareSheetMenu : IDisposable
{
    public const string SceneName = "ShareSheet";
    public const string CopyTextName = "ShareCopyText", CopyPathName = "ShareCopyPath", OpenPictureName = "ShareOpenPicture", CloseName = "ShareClose";
    public const string PictureName = "SharePicture", TextName = "ShareText", SubjectName = "ShareSubject", StatusName = "ShareStatus";

    /// <summary>What the frame shows while there is no picture, in the game's words.</summary>
    public const string NoPictureText = "No picture yet";

    private static readonly Color Outline = Color.Hex("#1F2937");
    private static readonly Color Ink = Color.Hex("#2D3436");
    private static readonly Color Panel = new(1f, 1f, 1f, 0.96f);
    private static readonly Color Header = Color.Hex("#2F80ED");
    private static readonly Color Frame = Color.Hex("#2D3436");
    private static readonly Color Green = Color.Hex("#27AE60"), GreenEdge = Color.Hex("#1E8449");
    private static readonly Color Blue = Color.Hex("#2F80ED"), BlueEdge = Color.Hex("#1B5FBF");
    private static readonly Color Red = Color.Hex("#EB5757"), RedEdge = Color.Hex("#B83B3B");

    /// <summary>Two sheets of paper, the front one over the back: copy.</summary>
    internal static readonly VectorIcon CopyIcon = new VectorIcon("copy")
        .Box(new Vector2(-0.2f, 0.2f), new Vector2(1.0f, 1.2f), 0.14f, IconTone.Accent)
        .Box(new Vector2(0.2f, -0.2f), new Vector2(1.0f, 1.2f), 0.14f);

    /// <summary>A framed picture: hills under a sun.</summary>
    internal static readonly VectorIcon PictureIcon = new VectorIcon("picture")
        .Box(Vector2.Zero, new Vector2(1.9f, 1.5f), 0.16f)
        .Polygon(IconTone.Accent, new Vector2(-0.8f, -0.6f), new Vector2(-0.2f, 0.2f), new Vector2(0.3f, -0.6f))
        .Polygon(IconTone.Accent, new Vector2(0f, -0.6f), new Vector2(0.4f, -0.05f), new Vector2(0.8f, -0.6f))
        .Circle(new Vector2(0.45f, 0.38f), 0.18f, IconTone.Accent);

    // Reference pixels (1080 x 1920), from the panel's centre.
    private static readonly Vector2 PanelSize = new(920, 1640);
    private static readonly Vector2 FrameSize = new(456, 780);
    private static readonly Vector2 ButtonSize = new(404, 132);
    private const float HeaderHeight = 190f, FrameY = 200f, TextY = -295f, FirstRowY = -466f, SecondRowY = -626f, StatusY = -742f;

    private ShareAction pending;
    private Button? copyText, copyPath, openPicture, close;
    private Text? subject, text, status, placeholder;
    private Image? placeholderIcon;
    private RawImage? picture;

    public ShareSheetMenu(ITextMeasure? measure = null)
    {
        Engine = new Engine(seed: 0);
        Engine.Within(() =>
        {
            var ui = Engine.GetModule<UISystem>();
            if (measure != null) ui.TextMeasure = measure;
            ui.FocusRingColor = Outline;
            Engine.Scenes.Register(SceneName, Build);
            Engine.Scenes.LoadNow(SceneName);
        });
    }

    /// <summary>The sheet's own engine: its input, UI and widgets. Never the game's.</summary>
    public Engine Engine { get; }

    public InputState Input => Engine.GetModule<InputState>();

    /// <summary>The picture shown now; null while there is none (or it is still being read).</summary>
    public Texture? Picture => picture?.Texture;

    /// <summary>The line under the buttons.</summary>
    public string Status => status?.Content ?? "";

    /// <summary>
    /// Shows <paramref name="content"/>: its subject, text and no picture yet (the host hands it in once read); the
    /// picture's buttons only when there is a picture. With <paramref name="showFocus"/> the focus ring starts on
    /// "Copy text" (opened from the keyboard or a gamepad).
    /// </summary>
    public void Show(ShareContent content, bool showFocus)
    {
        ArgumentNullException.ThrowIfNull(content);
        pending = ShareAction.None;
        bool hasPicture = content.AttachmentPath != null;
        Engine.Within(() =>
        {
            subject!.Content = content.Subject;
            text!.Content = content.Text;
            status!.Content = "";
            copyPath!.Interactable = hasPicture;
            openPicture!.Interactable = hasPicture;
            SetPictureNow(null);
            UISystem.Current.SetKeyboardFocus(showFocus ? copyText : null);
        });
    }

    /// <summary>Shows <paramref name="texture"/> in the frame, or the placeholder for null.</summary>
    public void SetPicture(Texture? texture) => Engine.Within(() => SetPictureNow(texture));

    private void SetPictureNow(Texture? texture)
    {
        picture!.Texture = texture;
        placeholder!.SceneObject.SetActive(texture == null);
        placeholderIcon!.SceneObject.SetActive(texture == null);
    }

    public void SetStatus(string line) => Engine.Within(() => status!.Content = line);

    /// <summary>
    /// One frame of the sheet, <paramref name="seconds"/> long, on the input fed to <see cref="Input"/> since the last;
    /// returns what the player chose in it. The engine that was current before stays current.
    /// </summary>
    public ShareAction Step(float seconds)
    {
        Engine.StepBeside(seconds);
        var chosen = pending;
        pending = ShareAction.None;
        return chosen;
    }

    /// <summary>Screen pixels of the centre of the widget named <paramref name="name"/> (for clicks in tests and screenshots).</summary>
    internal Vector2 Centre(string name)
    {
        Vector2 p = default;
        bool found = false;
        Engine.Within(() =>
        {
            var objects = Engine.Objects;
            for (int i = 0; i < objects.Count && !found; i++)
            {
                if (objects[i].Name != name || objects[i].IsDestroyed || objects[i].GetBehaviour<RectTransform>() is not { } rt) continue;
                p = rt.ScreenRect.Center;
                found = true;
            }
        });
        if (!found) throw new ArgumentException($"no widget '{name}' on the share sheet", nameof(name));
        return p;
    }

    /// <summary>Screen rectangle of the picture's frame.</summary>
    internal UIRect PictureScreenRect()
    {
        UIRect r = default;
        Engine.Within(() => r = picture!.RectTransform!.ScreenRect);
        return r;
    }

    private void Choose(ShareAction a)
    {
        // The first choice of a frame stands: a click and a key in one frame do not do two things.
        if (pending == ShareAction.None) pending = a;
    }

    private void Build()
    {
        var root = UIBuild.Canvas("ShareSheet").Transform;
        var panel = UIBuild.Image("Panel", root, UIAnchor.Center, PanelSize, Vector2.Zero, Panel, ImageShape.RoundedRectangle);
        panel.CornerRadius = 32f;
        panel.Shadow = true;
        var pt = panel.Transform;

        var header = UIBuild.Image("Header", pt, UIAnchor.Top, new Vector2(PanelSize.X, HeaderHeight), new Vector2(0, -HeaderHeight * 0.5f), Header, ImageShape.RoundedRectangle);
        header.CornerRadius = 32f;
        // Square lower corners where the header meets the panel's white.
        UIBuild.Image("HeaderFoot", pt, UIAnchor.Top, new Vector2(PanelSize.X, 40), new Vector2(0, -HeaderHeight + 20), Header);
        UIBuild.Icon("HeaderIcon", pt, UIAnchor.TopLeft, new Vector2(84, 84), new Vector2(96, -HeaderHeight * 0.5f), Icons.Share, Color.White);
        subject = UIBuild.Text(SubjectName, pt, UIAnchor.Top, new Vector2(640, 150), new Vector2(0, -HeaderHeight * 0.5f - 2), "", 96f);
        subject.OutlineWidth = 5f;
        subject.OutlineColor = Outline;
        subject.Overflow = TextOverflow.Shrink;
        subject.MinFontSize = 48f;

        var frame = UIBuild.Image("PictureFrame", pt, UIAnchor.Center, FrameSize, new Vector2(0, FrameY), Frame, ImageShape.RoundedRectangle);
        frame.CornerRadius = 20f;
        var shot = UIBuild.Fill(PictureName, frame.Transform, inset: 10f);
        picture = shot.SceneObject.AddBehaviour(new RawImage { PreserveAspect = true });
        placeholderIcon = UIBuild.Icon("NoPictureIcon", frame.Transform, UIAnchor.Center, new Vector2(180, 180), new Vector2(0, 60), PictureIcon,
            Color.Hex("#8A94A6"), Color.Hex("#5B6577"));
        placeholder = UIBuild.Text("NoPicture", frame.Transform, UIAnchor.Center, new Vector2(400, 80), new Vector2(0, -80), NoPictureText, 44f);
        placeholder.Color = Color.Hex("#C9D1DE");

        text = UIBuild.Text(TextName, pt, UIAnchor.Center, new Vector2(820, 150), new Vector2(0, TextY), "", 46f);
        text.Color = Ink;
        text.Wrap = true;
        text.Overflow = TextOverflow.Shrink;
        text.MinFontSize = 28f;

        float left = -ButtonSize.X * 0.5f - 12f, right = ButtonSize.X * 0.5f + 12f;
        copyText = Make(CopyTextName, pt, new Vector2(left, FirstRowY), Blue, BlueEdge, "Copy text", CopyIcon, ShareAction.CopyText);
        copyText.Role = ButtonRole.Main;
        copyPath = Make(CopyPathName, pt, new Vector2(right, FirstRowY), Blue, BlueEdge, "Copy path", CopyIcon, ShareAction.CopyPath);
        openPicture = Make(OpenPictureName, pt, new Vector2(left, SecondRowY), Green, GreenEdge, "Open picture", PictureIcon, ShareAction.OpenPicture);
        close = Make(CloseName, pt, new Vector2(right, SecondRowY), Red, RedEdge, "Close", Icons.Close, ShareAction.Close);
        close.Role = ButtonRole.Cancel;

        status = UIBuild.Text(StatusName, pt, UIAnchor.Center, new Vector2(820, 70), new Vector2(0, StatusY), "", 38f);
        status.Color = Ink.WithAlpha(0.75f);
        status.Overflow = TextOverflow.Ellipsis;
    }

    private Button Make(string name, Transform parent, Vector2 at, Color fill, Color edge, string label, VectorIcon icon, ShareAction action)
    {
        var b = UIBuild.Button(name, parent, UIAnchor.Center, ButtonSize, at, fill, onClick: () => Choose(action));
        var img = b.SceneObject.GetBehaviour<Image>()!;
        img.CornerRadius = 40f;
        img.BottomEdge = 12f;
        img.BottomEdgeColor = edge;
        img.Shadow = true;
        UIBuild.Icon(name + "Icon", b.Transform, UIAnchor.Left, new Vector2(64, 64), new Vector2(62, 6), icon, Color.White, Outline.WithAlpha(0.35f));
        var t = UIBuild.Text(name + "Label", b.Transform, UIAnchor.Left, new Vector2(268, 100), new Vector2(108, 6), label, 52f,
            TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
        t.OutlineWidth = 4f;
        t.OutlineColor = Outline;
        t.Overflow = TextOverflow.Shrink;
        t.MinFontSize = 32f;
        return b;
    }

    public void Dispose() => Engine.Dispose();
}
