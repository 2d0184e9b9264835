using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>Anchor points of a parent rectangle (x, y from the bottom left, 0 to 1).</summary>
public static class UIAnchor
{
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
}

/// <summary>
/// Short ways to make widgets in code (view templates are built with these). Each makes one object under
/// <paramref name="parent"/> with a <see cref="RectTransform"/> anchored at one point of the parent, pivot centred
/// unless given, and returns its main behaviour.
/// </summary>
public static class UIBuild
{
    /// <summary>A screen-space canvas at the reference resolution.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddBehaviour<RectTransform>().Stretch();
        var c = new Canvas { SortOrder = sortOrder };
        return o.AddBehaviour(c);
    }

    /// <summary>A world-space canvas of <paramref name="size"/> reference pixels, centred on its transform.</summary>
    public static Canvas WorldCanvas(string name, Vector2 size, float worldUnitsPerPixel = 0.01f, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddBehaviour<RectTransform>().SizeDelta = size;
        return o.AddBehaviour(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, WorldUnitsPerPixel = worldUnitsPerPixel });
    }

    /// <summary>A bare rectangle (a panel to group and move other widgets).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        return o.AddBehaviour(new RectTransform
        {
            AnchorMin = anchor,
            AnchorMax = anchor,
            Pivot = pivot ?? UIAnchor.Center,
            SizeDelta = size,
            AnchoredPosition = position,
        });
    }

    /// <summary>A rectangle that fills its parent, with an optional inset on every side (reference pixels).</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0)
    {
        var rt = new SceneObject(name, parent).AddBehaviour<RectTransform>().Stretch();
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rt;
    }

    public static CanvasGroup Group(string name, Transform parent, float alpha = 1f)
    {
        var rt = Fill(name, parent);
        return rt.SceneObject.AddBehaviour(new CanvasGroup { Alpha = alpha });
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color,
        ImageShape shape = ImageShape.Rectangle, Vector2? pivot = null)
    {
        var rt = Rect(name, parent, anchor, size, position, pivot);
        return rt.SceneObject.AddBehaviour(new Image { Color = color, Shape = shape });
    }

    public static Text Text(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string content,
        float fontSize = 40f, TextAlignment alignment = TextAlignment.MiddleCenter, Vector2? pivot = null)
    {
        var rt = Rect(name, parent, anchor, size, position, pivot);
        return rt.SceneObject.AddBehaviour(new Text { Content = content, FontSize = fontSize, Alignment = alignment });
    }

    /// <summary>A button: a rounded image that takes the pointer, with an optional centred label child named "<paramref name="name"/>Label".</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color,
        string? label = null, float fontSize = 64f, Action? onClick = null)
    {
        var img = Image(name, parent, anchor, size, position, color, ImageShape.RoundedRectangle);
        var b = img.SceneObject.AddBehaviour<Button>();
        if (label != null)
        {
            var t = Text(name + "Label", img.Transform, UIAnchor.Center, size, Vector2.Zero, label, fontSize);
            t.RectTransform!.Stretch();
        }
        if (onClick != null) b.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A bare icon: an image with no shape of its own showing <paramref name="icon"/> over its whole short side, in
    /// <paramref name="color"/> (and <paramref name="accent"/> for the icon's second tone).
    /// </summary>
    public static Image Icon(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, VectorIcon icon, Color color,
        Color? accent = null, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(icon);
        var img = Image(name, parent, anchor, size, position, Color.Clear, ImageShape.Rectangle, pivot);
        img.Icon = icon;
        img.IconColor = color;
        img.IconAccentColor = accent;
        img.IconScale = 1f;
        return img;
    }

    /// <summary>A round button showing <paramref name="icon"/> (home, settings, sound); its icon dims with it when disabled.</summary>
    public static Button IconButton(string name, Transform parent, Vector2 anchor, float diameter, Vector2 position, Color color,
        VectorIcon icon, Color iconColor, Action? onClick = null)
    {
        ArgumentNullException.ThrowIfNull(icon);
        var img = Image(name, parent, anchor, new Vector2(diameter, diameter), position, color, ImageShape.Circle);
        img.Icon = icon;
        img.IconColor = iconColor;
        img.IconScale = 0.56f;
        var b = img.SceneObject.AddBehaviour<Button>();
        if (onClick != null) b.AddListener(onClick);
        return b;
    }

    /// <summary>An input field with its text and placeholder labels as children; the text scrolls inside it.</summary>
    public static InputField InputField(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position,
        string placeholder = "", int characterLimit = 0, float fontSize = 48f)
    {
        var img = Image(name, parent, anchor, size, position, Color.White, ImageShape.RoundedRectangle);
        var f = img.SceneObject.AddBehaviour(new InputField { CharacterLimit = characterLimit });
        var text = Text(name + "Text", img.Transform, UIAnchor.Center, size, Vector2.Zero, "", fontSize, TextAlignment.MiddleLeft);
        text.RectTransform!.Stretch().SizeDelta = new Vector2(-40, 0);
        text.Color = new Color(0.12f, 0.16f, 0.22f);
        text.Overflow = TextOverflow.Clip;
        var ph = Text(name + "Placeholder", img.Transform, UIAnchor.Center, size, Vector2.Zero, placeholder, fontSize, TextAlignment.MiddleLeft);
        ph.RectTransform!.Stretch().SizeDelta = new Vector2(-40, 0);
        ph.Color = new Color(0.12f, 0.16f, 0.22f, 0.45f);
        ph.Overflow = TextOverflow.Ellipsis;
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }
}
