namespace Tarnwick.Platform;

/// <summary>
/// A <see cref="Texture"/> shown over the element's rectangle, tinted by <see cref="Graphic.Color"/> (white shows it
/// as it is). With no texture nothing is drawn. With <see cref="PreserveAspect"/> the picture keeps its shape,
/// as large as fits and centred.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Fit the picture inside the rectangle keeping its width-to-height ratio (else it is stretched).</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Where the picture goes inside <paramref name="rect"/> (reference pixels).</summary>
    public UIRect PictureRect(UIRect rect)
    {
        var t = Texture;
        if (!PreserveAspect || t == null || !(rect.Width > 0f) || !(rect.Height > 0f)) return rect;
        float aspect = t.Aspect;
        if (aspect > rect.Width / rect.Height)
        {
            float h = rect.Width / aspect;
            return new UIRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
        }
        float w = rect.Height * aspect;
        return new UIRect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
    }
}
