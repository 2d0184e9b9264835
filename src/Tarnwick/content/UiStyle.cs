using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The look every view shares, at the 1080 x 1920 reference: bold white text with a dark outline, rounded buttons
/// with a darker bottom edge and an icon, white panels with a soft shadow, dark scrims behind modal views.
/// </summary>
internal static class UiStyle
{
    public static readonly Color Outline = Color.Hex("#1F2937");
    public static readonly Color Ink = Color.Hex("#2D3436");
    public static readonly Color InkSoft = Color.Hex("#2D3436").WithAlpha(0.7f);

    public static readonly Color Green = Color.Hex("#27AE60");
    public static readonly Color GreenEdge = Color.Hex("#1E8449");
    public static readonly Color Blue = Color.Hex("#2F80ED");
    public static readonly Color BlueEdge = Color.Hex("#1B5FBF");
    public static readonly Color Red = Color.Hex("#EB5757");
    public static readonly Color RedEdge = Color.Hex("#B83B3B");
    public static readonly Color Orange = Color.Hex("#F2994A");
    public static readonly Color Cyan = Color.Hex("#56CCF2");
    public static readonly Color Track = new(0f, 0f, 0f, 0.3f);

    // Nearly opaque: at 92 % the finish banner's letters read through the end-game panel.
    public static readonly Color PanelColor = new(1f, 1f, 1f, 0.96f);
    public static readonly Color ScrimColor = new(0f, 0f, 0f, 0.5f);
    public static readonly Color HudPill = new(0f, 0f, 0f, 0.3f);
    public static readonly Color HintPill = new(0.07f, 0.1f, 0.16f, 0.55f);
    public static readonly Color HintSoft = Color.Hex("#DCE6F2");

    // Sizes in reference pixels.
    public const float TitleSize = 110f;
    public const float BigButtonSize = 64f;
    public const float HudValueSize = 56f;
    public const float LabelSize = 40f;
    public const float ButtonRadius = 40f;
    public const float PanelRadius = 32f;
    public const float EdgeHeight = 14f;

    /// <summary>The character button's runner: a head over a rounded body.</summary>
    public static readonly VectorIcon Runner = new VectorIcon("runner")
        .Circle(new Vector2(0f, 0.56f), 0.36f)
        .Box(new Vector2(0f, -0.42f), new Vector2(1.04f, 0.98f), 0.34f)
        .Box(new Vector2(0f, -0.22f), new Vector2(0.5f, 0.16f), 0.06f, IconTone.White);

    /// <summary>Bold white text with the dark outline, shrinking to fit its rectangle rather than spilling out.</summary>
    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string content,
        float fontSize, TextAlignment alignment = TextAlignment.MiddleCenter, Vector2? pivot = null)
    {
        var t = UIBuild.Text(name, parent, anchor, size, position, content, fontSize, alignment, pivot);
        t.OutlineWidth = MathF.Max(3f, fontSize * 0.06f);
        t.OutlineColor = Outline;
        t.Overflow = TextOverflow.Shrink;
        return t;
    }

    /// <summary>Dark text for a white panel, without an outline.</summary>
    public static Text InkLabel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string content,
        float fontSize, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var t = UIBuild.Text(name, parent, anchor, size, position, content, fontSize, alignment);
        t.Color = Ink;
        t.Overflow = TextOverflow.Shrink;
        return t;
    }

    /// <summary>
    /// A rounded button with a darker bottom edge: an icon (when given) and a label, centred together on its face.
    /// Its label is named "<paramref name="name"/>Label".
    /// </summary>
    public static Button ActionButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color face, Color edge,
        string label, VectorIcon? icon, Action onClick, float fontSize = BigButtonSize)
    {
        var img = UIBuild.Image(name, parent, anchor, size, position, face, ImageShape.RoundedRectangle);
        img.CornerRadius = MathF.Min(ButtonRadius, size.Y * 0.5f);
        img.BottomEdge = EdgeHeight;
        img.BottomEdgeColor = edge;
        img.Shadow = true;
        var b = img.SceneObject.AddBehaviour<Button>();
        b.AddListener(onClick);

        // The face sits above the edge: the content centres on it.
        float height = size.Y - EdgeHeight;
        float iconSide = icon == null ? 0f : MathF.Min(size.Y * 0.46f, 80f);
        float room = size.X - 2f * MathF.Min(ButtonRadius, size.Y * 0.5f) - (icon == null ? 0f : iconSide * 1.35f);
        var row = IconRow(name + "Content", img.Transform, UIAnchor.Center, new Vector2(0f, EdgeHeight * 0.5f), height, iconSide * 0.35f);
        if (icon != null)
            UIBuild.Icon(name + "Icon", row, UIAnchor.Center, new Vector2(iconSide, iconSide), Vector2.Zero, icon, Color.White, Outline.WithAlpha(0.35f));
        FittedLabel(name + "Label", row, new Vector2(room, height), label, fontSize);
        return b;
    }

    /// <summary>A row that is as wide as its icon and label and centres them on its anchor.</summary>
    public static Transform IconRow(string name, Transform parent, Vector2 anchor, Vector2 position, float height, float spacing)
    {
        var row = UIBuild.Rect(name, parent, anchor, new Vector2(0f, height), position);
        row.SceneObject.AddBehaviour(new HorizontalLayoutGroup { Spacing = spacing, StretchHeight = false, FitWidth = true });
        return row.Transform;
    }

    /// <summary>A label in a row, as wide as its text up to <paramref name="room"/>: outlined white, or dark ink for a white panel.</summary>
    public static Text FittedLabel(string name, Transform row, Vector2 room, string content, float fontSize, bool outlined = true)
    {
        var t = outlined
            ? Label(name, row, UIAnchor.Center, room, Vector2.Zero, content, fontSize)
            : InkLabel(name, row, UIAnchor.Center, room, Vector2.Zero, content, fontSize);
        t.SceneObject.AddBehaviour(new TextWidthFitter { maxWidth = room.X });
        return t;
    }

    /// <summary>A round white button with a coloured icon and a small label under it.</summary>
    public static Button RoundButton(string name, Transform parent, Vector2 anchor, float diameter, Vector2 position, VectorIcon icon,
        Color iconColor, string caption, Action onClick)
    {
        var b = UIBuild.IconButton(name, parent, anchor, diameter, position, PanelColor, icon, iconColor, onClick);
        var img = b.SceneObject.GetBehaviour<Image>()!;
        img.Shadow = true;
        img.IconScale = 0.5f;
        Label(name + "Caption", b.Transform, UIAnchor.Bottom, new Vector2(diameter + 90f, 50f), new Vector2(0f, -34f), caption, 36f);
        return b;
    }

    /// <summary>A white panel with rounded corners and a soft shadow.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var p = UIBuild.Image(name, parent, anchor, size, position, PanelColor, ImageShape.RoundedRectangle);
        p.CornerRadius = PanelRadius;
        p.Shadow = true;
        return p;
    }

    /// <summary>A dark veil over the whole play area, behind a modal view; it also keeps the pointer off the game.</summary>
    public static Image Scrim(Transform parent)
    {
        var s = UIBuild.Image("Scrim", parent, UIAnchor.Center, Vector2.Zero, Vector2.Zero, ScrimColor);
        s.RectTransform!.Stretch();
        return s;
    }

    /// <summary>A rectangle filling its parent: the root of a view.</summary>
    public static RectTransform ViewRoot(string name)
    {
        var o = new SceneObject(name);
        return o.AddBehaviour<RectTransform>().Stretch();
    }
}
