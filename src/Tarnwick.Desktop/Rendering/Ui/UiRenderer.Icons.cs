/*
 * Draws an image's vector icon and the focus ring around a graphic, all as quads of four Vertex
 * calls each. DrawImage calls DrawIcon last, so the icon lies over the shape; it scales each part
 * from the icon's own units and draws the parts in list order, later ones on top. Convex parts are
 * written to the shared outline buffer and passed straight to FillConvex, because the next part
 * overwrites that buffer. Arcs and ring bands skip the buffer and emit their quads directly.
 * Shapes() comes before the vertices, and SetColor applies to the vertices after it until it is
 * called again.
 */
using System.Numerics;
using Tarnwick.Platform;
using PColor = Tarnwick.Platform.Color;
using Image = Tarnwick.Platform.Image;

namespace Tarnwick.Desktop.Rendering.Ui;

internal sealed unsafe partial class UiRenderer
{
    /// <summary>Focus ring: gap from the element, ring width, and the dark edge either side of it; reference pixels.</summary>
    private const float RingGap = 8f, RingWidth = 7f, RingEdge = 3f;

    private static readonly PColor RingShade = PColor.Hex("#1F2937");

    /// <summary>An icon's parts in its square, centred on the shape; colours through the item's tint.</summary>
    private void DrawIcon(Image img, VectorIcon icon, UIRect rect, PColor tint)
    {
        float side = img.IconSideFor(rect);
        // Written as a negated test so that a NaN side is rejected along with zero and negative
        // ones.
        if (!(side > 0f) || tint.A <= 0f) return;
        var main = img.IconColor * tint;
        var accent = img.EffectiveIconAccent * tint;
        var white = new PColor(tint.R, tint.G, tint.B, main.A);
        // The blend runs halfway to white, then WithAlpha puts the icon's own alpha back so that
        // only the colour is lightened before tinting.
        var light = PColor.Lerp(img.IconColor, PColor.White, 0.5f).WithAlpha(img.IconColor.A) * tint;
        var c = rect.Center;
        // Part coordinates run from -1 to 1 across the square. With a side of 48, k is 24, so an
        // offset of 0.5 lands 12 units from the centre.
        float k = 0.5f * side; // box units to element units
        float soft = EdgePixels / pixelsPerUnit;
        var parts = icon.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var color = p.Tone switch { IconTone.Accent => accent, IconTone.White => white, IconTone.Light => light, _ => main };
            if (color.A <= 0f) continue;
            switch (p.Kind)
            {
                case IconPartKind.Circle:
                {
                    int n = CircleOutline(c + p.A * k, p.Radius * k, outline);
                    FillConvex(outline, n, color, soft);
                    break;
                }
                case IconPartKind.Arc:
                    // The stroke straddles the part's radius: radius 0.8 and width 0.2 give rims
                    // at 0.9 and 0.7. SoftArc draws nothing unless ToDegrees is greater than
                    // FromDegrees.
                    SoftArc(c + p.A * k, (p.Radius + 0.5f * p.Width) * k, (p.Radius - 0.5f * p.Width) * k,
                        p.FromDegrees * MathEx.Deg2Rad, p.ToDegrees * MathEx.Deg2Rad, color);
                    break;
                case IconPartKind.Polygon:
                {
                    var pts = p.Points;
                    // Points past the buffer's 256 are dropped. The rest must form a convex,
                    // counter-clockwise outline, since FillConvex fans from the first point and
                    // EdgeNormal takes the outside from that direction.
                    int n = Math.Min(pts.Length, MaxPoints);
                    for (int j = 0; j < n; j++) outline[j] = c + pts[j] * k;
                    FillConvex(outline, n, color, soft);
                    break;
                }
                case IconPartKind.Line:
                {
                    int n = Capsule(c + p.A * k, c + p.B * k, 0.5f * p.Width * k, outline);
                    FillConvex(outline, n, color, soft);
                    break;
                }
                case IconPartKind.Box:
                {
                    // For a box, A is the centre and B the full size, not a second corner; B = (2,
                    // 2) covers the whole square.
                    var centre = c + p.A * k;
                    var size = p.B * k;
                    int n = RoundedOutline(new UIRect(centre.X - 0.5f * size.X, centre.Y - 0.5f * size.Y, size.X, size.Y), p.Radius * k, outline);
                    FillConvex(outline, n, color, soft);
                    break;
                }
                case IconPartKind.Glyph:
                    DrawInkCentred(p.Text, p, c + p.A * k, p.Radius * k, color);
                    break;
            }
        }
    }

    /// <summary>The keyboard focus ring around a graphic's rectangle, following its shape: a light band with dark edges.</summary>
    private void DrawFocusRing(Graphic g, UIRect rect, PColor color)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        float px = 1f / pixelsPerUnit;
        // The minimums are in screen pixels so the ring stays visible when scaled down. At 0.2
        // pixels per unit, px is 5, so the gap and width both grow to 10 and the edge to 5.
        float gap = MathF.Max(RingGap, 2f * px), width = MathF.Max(RingWidth, 2f * px), edge = MathF.Max(RingEdge, 1f * px);
        var img = g as Image;
        var shade = RingShade.WithAlpha(0.75f * color.A);
        if (img is { Shape: ImageShape.Circle })
        {
            var ctr = rect.Center;
            float rx = 0.5f * rect.Width, ry = 0.5f * rect.Height;
            // The dark band goes first and reaches one edge further on both sides; the light band
            // then covers its middle. At the default sizes dark spans 5 to 18 units from the shape
            // and light 8 to 15.
            EllipseBand(ctr, rx + gap - edge, ry + gap - edge, rx + gap + width + edge, ry + gap + width + edge, shade);
            EllipseBand(ctr, rx + gap, ry + gap, rx + gap + width, ry + gap + width, color);
            return;
        }
        // Uses the same radius limit as Outline, so the ring stays concentric with the drawn
        // corners. Other shapes get 0, and their ring still turns the corners in arcs around the
        // sharp points.
        float r = img is { Shape: ImageShape.RoundedRectangle } ? MathF.Min(img.CornerRadius, 0.5f * MathF.Min(rect.Width, rect.Height)) : 0f;
        RoundedBand(rect, r, gap - edge, gap + width + edge, shade);
        RoundedBand(rect, r, gap, gap + width, color);
    }

    /// <summary>A band from <paramref name="inner"/> to <paramref name="outer"/> outside a rounded rectangle of corner radius <paramref name="r"/>.</summary>
    private void RoundedBand(UIRect rect, float r, float inner, float outer, PColor color)
    {
        float ro = r + outer;
        int segs = Math.Clamp((int)(ro * pixelsPerUnit / 3f), 2, 12);
        Shapes();
        SetColor(color);
        // The four corner centres are those of the element's own corners; every ring around them shares them.
        Span<Vector2> centres = stackalloc Vector2[4];
        // The order must match the quarter turns below: corner q sweeps 90 degrees from -90 + 90q,
        // starting at the lower right and going counter-clockwise.
        centres[0] = new Vector2(rect.XMax - r, rect.YMin + r);
        centres[1] = new Vector2(rect.XMax - r, rect.YMax - r);
        centres[2] = new Vector2(rect.XMin + r, rect.YMax - r);
        centres[3] = new Vector2(rect.XMin + r, rect.YMin + r);
        Vector2 prevIn = default, prevOut = default, firstIn = default, firstOut = default;
        bool first = true;
        for (int q = 0; q < 4; q++)
        {
            float from = -MathF.PI / 2f + q * MathF.PI / 2f;
            for (int i = 0; i <= segs; i++)
            {
                float a = from + MathF.PI / 2f * i / segs;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var pin = centres[q] + d * (r + inner);
                var pout = centres[q] + d * (r + outer);
                if (first)
                {
                    firstIn = pin;
                    firstOut = pout;
                    first = false;
                }
                else
                {
                    // Joins each point pair to the one before it. Between corners this same quad
                    // spans the straight side, so sides need no code of their own.
                    Vertex(prevIn); Vertex(prevOut); Vertex(pout); Vertex(pin);
                }
                prevIn = pin;
                prevOut = pout;
            }
        }
        // Closes the ring with the bottom side, from the end of the lower left corner back to the
        // first pair.
        Vertex(prevIn); Vertex(prevOut); Vertex(firstOut); Vertex(firstIn);
    }

    private void EllipseBand(Vector2 c, float rxIn, float ryIn, float rxOut, float ryOut, PColor color)
    {
        // Segments follow the larger outer radius in pixels: 80 pixels give 40, held between 16
        // and 96.
        int segs = Math.Clamp((int)(MathF.Max(rxOut, ryOut) * pixelsPerUnit * 0.5f), 16, 96);
        Shapes();
        SetColor(color);
        for (int i = 0; i < segs; i++)
        {
            float a0 = MathF.Tau * i / segs, a1 = MathF.Tau * (i + 1) / segs;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Vertex(c + d0 * new Vector2(rxIn, ryIn)); Vertex(c + d0 * new Vector2(rxOut, ryOut));
            Vertex(c + d1 * new Vector2(rxOut, ryOut)); Vertex(c + d1 * new Vector2(rxIn, ryIn));
        }
    }

    /// <summary>A band between two circles from <paramref name="a0"/> to <paramref name="a1"/> (radians), with soft inner and outer edges.</summary>
    private void SoftArc(Vector2 c, float outer, float inner, float a0, float a1, PColor color)
    {
        // Empty, reversed and NaN ranges draw nothing.
        if (!(outer > inner) || !(a1 > a0)) return;
        int segs = Math.Clamp((int)(outer * pixelsPerUnit * (a1 - a0) / 4f), 6, 64);
        float soft = EdgePixels / pixelsPerUnit;
        var clear = color.WithAlpha(0f);
        Shapes();
        for (int i = 0; i < segs; i++)
        {
            float t0 = a0 + (a1 - a0) * i / segs, t1 = a0 + (a1 - a0) * (i + 1) / segs;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            // The fades below leave the colour clear, so it must be set again for each segment's
            // solid quad.
            SetColor(color);
            Vertex(c + d0 * inner); Vertex(c + d0 * outer); Vertex(c + d1 * outer); Vertex(c + d1 * inner);
            // Fades out past both rims.
            Vertex(c + d0 * outer); SetColor(clear); Vertex(c + d0 * (outer + soft)); Vertex(c + d1 * (outer + soft)); SetColor(color); Vertex(c + d1 * outer);
            SetColor(clear);
            // The inner fade stops at the centre; a negative radius would carry it across to the
            // opposite side.
            Vertex(c + d0 * MathF.Max(0f, inner - soft)); SetColor(color); Vertex(c + d0 * inner); Vertex(c + d1 * inner); SetColor(clear);
            Vertex(c + d1 * MathF.Max(0f, inner - soft));
        }
    }

    /// <summary>Outline of a circle, counter-clockwise.</summary>
    private int CircleOutline(Vector2 c, float r, Vector2[] into)
    {
        // The cap of 128 keeps the outline within the 256-point buffers.
        int segs = Math.Clamp((int)(r * pixelsPerUnit * 0.8f), 16, 128);
        for (int i = 0; i < segs; i++)
        {
            float a = MathF.Tau * i / segs;
            into[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return segs;
    }

    /// <summary>A stroke from a to b with round ends, as one convex outline (counter-clockwise).</summary>
    private int Capsule(Vector2 a, Vector2 b, float r, Vector2[] into)
    {
        var d = b - a;
        float len = d.Length();
        // A stroke this short has no usable direction, so it becomes a dot.
        if (len < 1e-6f) return CircleOutline(a, r, into);
        float angle = MathF.Atan2(d.Y, d.X);
        int segs = Math.Clamp((int)(r * pixelsPerUnit * 0.25f), 3, 24);
        int k = 0;
        // Around b from the right side of the stroke to its left, then around a back again.
        for (int i = 0; i <= segs; i++)
        {
            float t = angle - MathF.PI / 2f + MathF.PI * i / segs;
            into[k++] = b + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r;
        }
        for (int i = 0; i <= segs; i++)
        {
            // Starts at the angle where the cap around b ended, so the step between the caps is
            // one straight side and the outline's closing edge is the other. At most 25 points per
            // cap are written.
            float t = angle + MathF.PI / 2f + MathF.PI * i / segs;
            into[k++] = a + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r;
        }
        return k;
    }
}
