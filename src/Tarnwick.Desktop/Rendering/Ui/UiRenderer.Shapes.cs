using System.Numerics;
using Tarnwick.Platform;
using PColor = Tarnwick.Platform.Color;

namespace Tarnwick.Desktop.Rendering.Ui;

internal sealed unsafe partial class UiRenderer
{
    private const int MaxPoints = 256;

    private readonly Vector2[] outline = new Vector2[MaxPoints];
    private readonly Vector2[] clipA = new Vector2[MaxPoints];
    private readonly Vector2[] clipB = new Vector2[MaxPoints];
    private readonly Vector2[] rim = new Vector2[MaxPoints];

    private void DrawImage(Image img, UIRect rect, PColor color, PColor tint)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        float fill = img.FillAmount;
        if (img.Shadow)
        {
            var shadowRect = new UIRect(rect.X, rect.Y - ShadowDrop, rect.Width, rect.Height);
            int sn = Outline(img, shadowRect, outline);
            FillConvex(outline, sn, new PColor(0, 0, 0, ShadowOpacity * tint.A), ShadowBlur);
        }
        if (color.A <= 0f || fill <= 0f) goto icon;

        bool full = fill >= 1f;
        if (full && img.BottomEdge > 0f && img.BottomEdge < rect.Height)
        {
            // The edge colour fills the whole shape; the face covers all but the bottom strip.
            var e = img.BottomEdgeColor;
            var under = PColor.Lerp(color, new PColor(e.R, e.G, e.B, color.A), e.A);
            var face = new UIRect(rect.X, rect.Y + img.BottomEdge, rect.Width, rect.Height - img.BottomEdge);
            if (color.A >= 0.999f)
            {
                int en = Outline(img, rect, outline);
                FillConvex(outline, en, under, EdgePixels / pixelsPerUnit);
            }
            else
            {
                // See-through (fading in, disabled): the face must not lie over the edge, or the two show as one darker.
                EdgeCrescent(img, rect, face, under);
            }
            int fn = Outline(img, face, outline, cornerFrom: rect);
            FillConvex(outline, fn, color, EdgePixels / pixelsPerUnit);
            goto icon;
        }

        int n = Outline(img, rect, outline);
        float soft = EdgePixels / pixelsPerUnit;
        if (full)
        {
            FillConvex(outline, n, color, soft);
        }
        else if (img.FillMethod == FillMethod.Radial360)
        {
            FillRadial(img, rect, n, fill, color);
        }
        else
        {
            var shown = img.FilledRect(rect);
            int m = ClipToRect(outline, n, shown, clipA, clipB, out var result);
            FillConvex(result, m, color, soft);
        }

    icon:
        if (img.Icon != null) DrawIcon(img, img.Icon, rect, tint);
    }

    /// <summary>
    /// The part of a shape below its face: between the shape's lower outline and the face's, swept along x (both
    /// lower outlines rise monotonically from the middle to the ends), with a soft rim along the bottom.
    /// </summary>
    private void EdgeCrescent(Image img, UIRect rect, UIRect face, PColor color)
    {
        int n = Outline(img, rect, outline);
        float mid = rect.Center.Y;
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            if (outline[i].Y <= mid + 1e-3f) clipA[m++] = outline[i];
        }
        // By x, left to right (a short list, nearly in order).
        for (int i = 1; i < m; i++)
        {
            var p = clipA[i];
            int j = i - 1;
            while (j >= 0 && clipA[j].X > p.X)
            {
                clipA[j + 1] = clipA[j];
                j--;
            }
            clipA[j + 1] = p;
        }
        int fn = Outline(img, face, clipB, cornerFrom: rect);
        float soft = EdgePixels / pixelsPerUnit;
        var clear = color.WithAlpha(0f);
        Shapes();
        for (int i = 0; i + 1 < m; i++)
        {
            var a = clipA[i];
            var b = clipA[i + 1];
            if (b.X - a.X < 1e-5f) continue;
            float fa = MathF.Max(a.Y, LowestAt(clipB, fn, a.X)), fb = MathF.Max(b.Y, LowestAt(clipB, fn, b.X));
            SetColor(color);
            Vertex(a); Vertex(b); Vertex(new Vector2(b.X, fb)); Vertex(new Vector2(a.X, fa));
            var nrm = EdgeNormal(b, a) * soft; // the outside is below
            Vertex(a); SetColor(clear); Vertex(a + nrm); Vertex(b + nrm); SetColor(color); Vertex(b);
        }
    }

    /// <summary>The lowest y of a closed outline at <paramref name="x"/> (its lower boundary), or +inf when x is beside it.</summary>
    private static float LowestAt(Vector2[] pts, int n, float x)
    {
        float y = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % n];
            if ((p.X <= x && x <= q.X) || (q.X <= x && x <= p.X))
            {
                float t = MathF.Abs(q.X - p.X) < 1e-6f ? 0f : (x - p.X) / (q.X - p.X);
                y = MathF.Min(y, p.Y + (q.Y - p.Y) * t);
            }
        }
        return y;
    }

    /// <summary>A pie cut of the outline: pieces of at most 120 degrees, each convex, without soft edges (they would seam).</summary>
    private void FillRadial(Image img, UIRect rect, int n, float fill, PColor color)
    {
        var c = rect.Center;
        float start = img.RadialStartDegrees * MathF.PI / 180f;
        float sweep = fill * MathF.Tau * (img.FillClockwise ? -1f : 1f);
        int pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.Tau / 3f) - 1e-4f));
        for (int p = 0; p < pieces; p++)
        {
            float a0 = start + sweep * p / pieces;
            float a1 = start + sweep * (p + 1) / pieces;
            if (a1 < a0) (a0, a1) = (a1, a0);
            // Keep what lies counter-clockwise of a0 and clockwise of a1.
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            int m = ClipHalfPlane(outline, n, c, new Vector2(-d0.Y, d0.X), clipA);
            m = ClipHalfPlane(clipA, m, c, new Vector2(d1.Y, -d1.X), clipB);
            FillConvex(clipB, Dedupe(clipB, m), color, 0f);
        }
    }

    /// <summary>The shape's outline, counter-clockwise (y up). <paramref name="cornerFrom"/> sizes the corners (the button face keeps its body's radius).</summary>
    private int Outline(Image img, UIRect rect, Vector2[] into, UIRect? cornerFrom = null)
    {
        switch (img.Shape)
        {
            case ImageShape.Circle:
            {
                float rx = rect.Width * 0.5f, ry = rect.Height * 0.5f;
                int segs = Math.Clamp((int)(MathF.Max(rx, ry) * pixelsPerUnit * 0.8f), 20, 128);
                var c = rect.Center;
                for (int i = 0; i < segs; i++)
                {
                    float a = MathF.Tau * i / segs;
                    into[i] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
                }
                return segs;
            }
            case ImageShape.RoundedRectangle:
            {
                var sizer = cornerFrom ?? rect;
                float r = MathF.Min(img.CornerRadius, 0.5f * MathF.Min(sizer.Width, sizer.Height));
                return RoundedOutline(rect, r, into);
            }
            default:
                return RoundedOutline(rect, 0f, into);
        }
    }

    private int RoundedOutline(UIRect rect, float r, Vector2[] into)
    {
        r = MathF.Min(r, 0.5f * MathF.Min(rect.Width, rect.Height));
        if (r * pixelsPerUnit < 0.75f)
        {
            into[0] = new Vector2(rect.XMin, rect.YMin);
            into[1] = new Vector2(rect.XMax, rect.YMin);
            into[2] = new Vector2(rect.XMax, rect.YMax);
            into[3] = new Vector2(rect.XMin, rect.YMax);
            return 4;
        }
        int segs = Math.Clamp((int)(r * pixelsPerUnit / 3f), 2, 12);
        int k = 0;
        Corner(into, ref k, new Vector2(rect.XMax - r, rect.YMin + r), r, -MathF.PI / 2f, segs);
        Corner(into, ref k, new Vector2(rect.XMax - r, rect.YMax - r), r, 0f, segs);
        Corner(into, ref k, new Vector2(rect.XMin + r, rect.YMax - r), r, MathF.PI / 2f, segs);
        Corner(into, ref k, new Vector2(rect.XMin + r, rect.YMin + r), r, MathF.PI, segs);
        return Dedupe(into, k);
    }

    /// <summary>Drops points that repeat their neighbour (corners meet when the radius is half a side): a zero-length edge has no normal.</summary>
    private static int Dedupe(Vector2[] pts, int n)
    {
        const float Eps = 1e-4f;
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            if (m > 0 && Vector2.DistanceSquared(pts[m - 1], pts[i]) < Eps * Eps) continue;
            pts[m++] = pts[i];
        }
        while (m > 1 && Vector2.DistanceSquared(pts[m - 1], pts[0]) < Eps * Eps) m--;
        return m;
    }

    /// <summary>A band between two circles from angle <paramref name="a0"/> to <paramref name="a1"/> (radians, y up).</summary>
    private void Arc(Vector2 c, float outer, float inner, float a0, float a1, PColor color)
    {
        int segs = Math.Clamp((int)(outer * pixelsPerUnit * MathF.Abs(a1 - a0) / 4f), 4, 32);
        Shapes();
        SetColor(color);
        for (int i = 0; i < segs; i++)
        {
            float t0 = a0 + (a1 - a0) * i / segs, t1 = a0 + (a1 - a0) * (i + 1) / segs;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            Vertex(c + d0 * inner); Vertex(c + d0 * outer); Vertex(c + d1 * outer); Vertex(c + d1 * inner);
        }
    }

    private static void Corner(Vector2[] into, ref int k, Vector2 c, float r, float from, int segs)
    {
        for (int i = 0; i <= segs; i++)
        {
            float a = from + MathF.PI / 2f * i / segs;
            into[k++] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
    }

    /// <summary>Fan of a convex polygon plus, with <paramref name="soft"/> > 0 (element units), a ring fading to clear.</summary>
    private void FillConvex(Vector2[] pts, int n, PColor color, float soft)
    {
        if (n < 3 || color.A <= 0f) return;
        Shapes();
        SetColor(color);
        // Quad (0, i, i+1, i+2) is the fan's triangles (0, i, i+1) and (0, i+1, i+2); an odd last one repeats its end.
        for (int i = 1; i < n - 1; i += 2)
        {
            Vertex(pts[0]);
            Vertex(pts[i]);
            Vertex(pts[i + 1]);
            Vertex(pts[Math.Min(i + 2, n - 1)]);
        }
        if (!(soft > 0f)) return;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var cur = pts[i];
            var next = pts[(i + 1) % n];
            var n0 = EdgeNormal(prev, cur);
            var n1 = EdgeNormal(cur, next);
            var m = n0 + n1;
            float len = m.Length();
            m = len > 1e-6f ? m / len : n1;
            float cos = Vector2.Dot(m, n1);
            rim[i] = cur + m * (soft / MathF.Max(cos, 0.35f));
        }
        var clear = color.WithAlpha(0f);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            SetColor(color); Vertex(pts[i]); Vertex(pts[j]);
            SetColor(clear); Vertex(rim[j]); Vertex(rim[i]);
        }
    }

    /// <summary>Outward normal of a counter-clockwise edge (y up).</summary>
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float l = d.Length();
        return l > 1e-6f ? new Vector2(d.Y, -d.X) / l : Vector2.Zero;
    }

    private static int ClipToRect(Vector2[] pts, int n, UIRect r, Vector2[] a, Vector2[] b, out Vector2[] result)
    {
        int m = ClipHalfPlane(pts, n, new Vector2(r.XMin, 0), Vector2.UnitX, a);
        m = ClipHalfPlane(a, m, new Vector2(r.XMax, 0), -Vector2.UnitX, b);
        m = ClipHalfPlane(b, m, new Vector2(0, r.YMin), Vector2.UnitY, a);
        m = ClipHalfPlane(a, m, new Vector2(0, r.YMax), -Vector2.UnitY, b);
        result = b;
        return Dedupe(b, m);
    }

    /// <summary>Keeps the part of a convex polygon where dot(p - origin, inward) >= 0 (Sutherland-Hodgman, one edge).</summary>
    private static int ClipHalfPlane(Vector2[] src, int n, Vector2 origin, Vector2 inward, Vector2[] dst)
    {
        int m = 0;
        for (int i = 0; i < n && m < MaxPoints - 1; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            float dp = Vector2.Dot(p - origin, inward);
            float dq = Vector2.Dot(q - origin, inward);
            if (dp >= 0f) dst[m++] = p;
            if ((dp >= 0f) != (dq >= 0f))
            {
                float t = dp / (dp - dq);
                dst[m++] = p + (q - p) * t;
            }
        }
        return m;
    }
}
