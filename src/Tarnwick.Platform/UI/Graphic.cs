namespace Tarnwick.Platform;

/// <summary>Something drawn on a canvas (an image or a text) over its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so the button or field it belongs to).</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => SceneObject.GetBehaviour<RectTransform>();

    /// <summary>Colour alpha times the alphas of the canvas groups above.</summary>
    public float EffectiveAlpha => Color.A * CanvasGroup.AlphaOf(SceneObject);
}
