using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>What a <see cref="UIDrawItem"/> asks the renderer to draw.</summary>
public enum UIDrawKind
{
    /// <summary>The graphic itself.</summary>
    Graphic,

    /// <summary>The keyboard focus ring around the graphic's rectangle (its shape and corners), in <see cref="UIDrawItem.Color"/>.</summary>
    FocusRing,
}

/// <summary>One graphic to draw, as <see cref="UISystem.CollectDrawItems"/> lists them, in drawing order.</summary>
public readonly struct UIDrawItem(Graphic graphic, Canvas canvas, Matrix3x2 localToCanvas, UIRect localRect, float groupAlpha, Color color,
    bool isClipped = false, UIRect clipRect = default, Color? tint = null, UIDrawKind kind = UIDrawKind.Graphic)
{
    public Graphic Graphic { get; } = graphic;

    /// <summary>The root canvas; map canvas space on with <see cref="Canvas.CanvasToScreen"/> or <see cref="Canvas.CanvasToWorld"/>.</summary>
    public Canvas Canvas { get; } = canvas;

    /// <summary>Element space to canvas space, the press shrink of buttons included.</summary>
    public Matrix3x2 LocalToCanvas { get; } = localToCanvas;

    /// <summary>The rectangle in element space (origin at the pivot), reference pixels.</summary>
    public UIRect LocalRect { get; } = localRect;

    /// <summary>Product of the canvas groups' alphas above the graphic.</summary>
    public float GroupAlpha { get; } = groupAlpha;

    /// <summary>The graphic's colour with the button tint and the group alpha applied.</summary>
    public Color Color { get; } = color;

    /// <summary>
    /// What multiplies the graphic's other colours (outline, shadow, icon): the tint of the button it belongs to
    /// (dimmed while disabled, darker while pressed), its alpha times the groups' alpha.
    /// </summary>
    public Color Tint { get; } = tint ?? new Color(1, 1, 1, groupAlpha);

    /// <summary>Drawn only inside <see cref="ClipRect"/> (a <see cref="RectMask"/> above it, or a clipped text's own rectangle).</summary>
    public bool IsClipped { get; } = isClipped;

    /// <summary>The visible area in canvas space (reference pixels, y up), when <see cref="IsClipped"/>.</summary>
    public UIRect ClipRect { get; } = clipRect;

    public UIDrawKind Kind { get; } = kind;
}
