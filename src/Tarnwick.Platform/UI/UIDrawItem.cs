using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>One graphic to draw, as <see cref="UISystem.CollectDrawItems"/> lists them, in drawing order.</summary>
public readonly struct UIDrawItem(Graphic graphic, Canvas canvas, Matrix3x2 localToCanvas, UIRect localRect, float groupAlpha, Color color,
    bool isClipped = false, UIRect clipRect = default)
{
    public Graphic Graphic { get; } = graphic;

    /// <summary>The root canvas; map canvas space on with <see cref="Canvas.CanvasToScreen"/> or <see cref="Canvas.CanvasToWorld"/>.</summary>
    public Canvas Canvas { get; } = canvas;

    /// <summary>Element space to canvas space, the press shrink of buttons included.</summary>
    public Matrix3x2 LocalToCanvas { get; } = localToCanvas;

    /// <summary>The rectangle in element space (origin at the pivot), reference pixels.</summary>
    public UIRect LocalRect { get; } = localRect;

    /// <summary>Product of the canvas groups' alphas above the graphic (apply it to outlines, shadows and icons too).</summary>
    public float GroupAlpha { get; } = groupAlpha;

    /// <summary>The graphic's colour with the button tint and the group alpha applied.</summary>
    public Color Color { get; } = color;

    /// <summary>Drawn only inside <see cref="ClipRect"/> (a <see cref="RectMask"/> above it).</summary>
    public bool IsClipped { get; } = isClipped;

    /// <summary>The visible area in canvas space (reference pixels, y up), when <see cref="IsClipped"/>.</summary>
    public UIRect ClipRect { get; } = clipRect;
}
