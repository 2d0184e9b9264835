using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Desktop.Ads;

/// <summary>
/// Where the ad overlay's parts go in a window of a given size. Sizes follow the window's shorter side (540 px
/// is scale 1), so the overlay reads the same in a portrait or a landscape window.
/// </summary>
internal readonly struct AdOverlayLayout
{
    /// <summary>Shorter window side, pixels, at which the overlay is drawn at scale 1.</summary>
    public const float ReferenceSide = 540f;

    public int Width { get; init; }

    public int Height { get; init; }

    public float Scale { get; init; }

    public float Margin { get; init; }

    /// <summary>The panel behind the ad's texts.</summary>
    public Rectangle Card { get; init; }

    public Vector2 CloseCenter { get; init; }

    public float CloseRadius { get; init; }

    public Rectangle Progress { get; init; }

    /// <summary>A banner at the bottom edge, and one at the top.</summary>
    public Rectangle Banner { get; init; }

    public Rectangle TopBanner { get; init; }

    public static AdOverlayLayout For(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        float s = Math.Clamp(Math.Min(width, height) / ReferenceSide, 0.3f, 4f);
        float margin = 20 * s;
        float closeRadius = 26 * s;
        // The card leaves the top row to the badge and the close button, and the bottom to the bar and the hint.
        float top = margin + 2 * closeRadius + 16 * s;
        float bottom = height - margin - 70 * s;
        float cardWidth = MathF.Min(width - 2 * margin, 620 * s);
        var card = new Rectangle((width - cardWidth) * 0.5f, top, cardWidth, MathF.Max(0, bottom - top));
        float barWidth = MathF.Min(width - 2 * margin, 620 * s);
        float bannerHeight = MathF.Round(56 * s);
        return new AdOverlayLayout
        {
            Width = width,
            Height = height,
            Scale = s,
            Margin = margin,
            Card = card,
            CloseRadius = closeRadius,
            CloseCenter = new Vector2(width - margin - closeRadius, margin + closeRadius),
            Progress = new Rectangle((width - barWidth) * 0.5f, bottom + 14 * s, barWidth, 10 * s),
            Banner = new Rectangle(0, height - bannerHeight, width, bannerHeight),
            TopBanner = new Rectangle(0, 0, width, bannerHeight),
        };
    }

    /// <summary>Whether a pointer at <paramref name="p"/> presses the close button (a little beyond its edge counts).</summary>
    public bool HitsClose(Vector2 p) => Vector2.Distance(p, CloseCenter) <= CloseRadius * 1.35f;
}
