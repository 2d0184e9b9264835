using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Where the screen canvases sit in the window: the largest rectangle of the reference shape (9:16 portrait)
/// that fits, centred, with whole-pixel offsets. The rest of the window shows the 3-D view only. Every screen
/// canvas is laid out, drawn and hit in this rectangle, so a fixed reference coordinate means the same thing at
/// every window size: x = -1100 is off the play area in a 540 x 960 window and in a 1920 x 1080 one alike.
/// </summary>
public readonly record struct PlayArea(UIRect Rect, float Scale)
{
    /// <summary>The play area of a <paramref name="screenWidth"/> x <paramref name="screenHeight"/> window (pixels; below 1 reads as 1).</summary>
    public static PlayArea Fit(float screenWidth, float screenHeight, Vector2 reference)
    {
        float w = float.IsFinite(screenWidth) ? MathF.Max(1f, screenWidth) : 1f;
        float h = float.IsFinite(screenHeight) ? MathF.Max(1f, screenHeight) : 1f;
        if (!(reference.X > 0f) || !(reference.Y > 0f) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y))
        {
            return new PlayArea(new UIRect(0, 0, w, h), 1f);
        }
        float k = MathF.Min(w / reference.X, h / reference.Y);
        float pw = reference.X * k, ph = reference.Y * k;
        // Whole-pixel offsets keep text and one-pixel edges crisp.
        float x = MathF.Floor((w - pw) * 0.5f + 1e-3f), y = MathF.Floor((h - ph) * 0.5f + 1e-3f);
        return new PlayArea(new UIRect(x, y, pw, ph), k);
    }

    /// <summary>The play area of the window the input knows, for the 1080 x 1920 reference.</summary>
    public static PlayArea Of(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Fit(input.ScreenWidth, input.ScreenHeight, Canvas.DefaultReferenceResolution);
    }

    /// <summary>Screen pixels (top left origin, y down) to reference pixels of the canvas (bottom left origin, y up).</summary>
    public Vector2 ScreenToReference(Vector2 screen) =>
        new((screen.X - Rect.X) / Scale, (Rect.Y + Rect.Height - screen.Y) / Scale);

    /// <summary>Reference pixels (y up) to screen pixels (y down).</summary>
    public Vector2 ReferenceToScreen(Vector2 reference) =>
        new(Rect.X + reference.X * Scale, Rect.Y + Rect.Height - reference.Y * Scale);

    /// <summary>Whether a screen point lies on the play area (its edges included).</summary>
    public bool Contains(Vector2 screen) => Rect.Contains(screen);

    /// <summary>Canvas space to screen pixels as a matrix (row vectors, as <see cref="System.Numerics"/> does).</summary>
    public Matrix3x2 CanvasToScreen => new(Scale, 0, 0, -Scale, Rect.X, Rect.Y + Rect.Height);
}
