using System.Numerics;
using Tarnwick.Platform;
using PColor = Tarnwick.Platform.Color;

namespace Tarnwick.Desktop.Rendering.Ui;

internal sealed unsafe partial class UiRenderer
{
    /// <summary>Frames an unused layout is kept.</summary>
    private const int LayoutKeepFrames = 300;

    /// <summary>Where the baseline sits below the top of a line box, em (DejaVu's ascent in raylib's scaling).</summary>
    private const float BaselineEm = 0.8f;

    private static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private readonly Dictionary<object, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> staleLayouts = new();
    private long layoutFrame;

    public int CachedLayouts => layouts.Count;

    private void DrawText(Text t, UIRect rect, PColor color, float groupAlpha)
    {
        float size = t.FontSize;
        if (!(size > 0f)) return;
        var field = t.Transform.Parent?.SceneObject.GetBehaviour<InputField>();
        bool caret = field != null && ReferenceEquals(field.TextComponent, t) && field.CaretVisible;
        if (t.Content.Length == 0 && !caret) return;
        float wrap = t.Wrap && rect.Width > 0f ? rect.Width / size : float.NaN;
        var layout = Layout(t, t.Content, t.Version, wrap);
        var oc = t.OutlineColor;
        var sc = t.ShadowColor;
        DrawLayout(layout, rect, size, t.HorizontalAnchor, t.VerticalAnchor, color,
            t.OutlineWidth, oc.WithAlpha(oc.A * groupAlpha), t.Shadow, sc.WithAlpha(sc.A * groupAlpha), t.ShadowOffset);
        if (caret) DrawCaret(layout, rect, size, t.HorizontalAnchor, t.VerticalAnchor, color);
    }

    private void DrawString(string text, object? key, UIRect rect, float size, TextAlignment alignment, PColor color,
        float outlineWidth, PColor outlineColor, bool shadow, PColor shadowColor, Vector2 shadowOffset)
    {
        if (!(size > 0f) || text.Length == 0) return;
        var layout = Layout(key ?? text, text, 0, float.NaN);
        float ha = ((int)alignment % 3) * 0.5f, va = 1f - ((int)alignment / 3) * 0.5f;
        DrawLayout(layout, rect, size, ha, va, color, outlineWidth, outlineColor, shadow, shadowColor, shadowOffset);
    }

    private TextLayout Layout(object key, string content, int version, float wrapEm)
    {
        if (!layouts.TryGetValue(key, out var l))
        {
            l = new TextLayout();
            layouts.Add(key, l);
        }
        bool sameWrap = float.IsNaN(wrapEm) ? float.IsNaN(l.WrapWidthEm) : MathF.Abs(l.WrapWidthEm - wrapEm) < 1e-3f;
        if (l.Version != version || !ReferenceEquals(l.Source, content) || !sameWrap)
        {
            l.Build(Fonts, content, wrapEm);
            l.Version = version;
        }
        l.LastUsed = layoutFrame;
        return l;
    }

    private void DrawLayout(TextLayout l, UIRect rect, float size, float ha, float va, PColor color,
        float outlineWidth, PColor outlineColor, bool shadow, PColor shadowColor, Vector2 shadowOffset)
    {
        if (l.GlyphCount == 0) return;
        if (shadow && shadowColor.A > 0f) Glyphs(l, rect, size, ha, va, shadowColor, shadowOffset, drawShapes: false);
        if (outlineWidth > 0f && outlineColor.A > 0f)
        {
            for (int d = 0; d < OutlineDirections.Length; d++) Glyphs(l, rect, size, ha, va, outlineColor, OutlineDirections[d] * outlineWidth, drawShapes: false);
        }
        if (color.A > 0f) Glyphs(l, rect, size, ha, va, color, Vector2.Zero, drawShapes: true);
    }

    private float BlockTop(TextLayout l, UIRect rect, float size, float va)
    {
        float blockH = l.Height * size;
        return rect.YMin + blockH + (rect.Height - blockH) * va - (TextLayout.LineHeight - 1f) * 0.5f * size;
    }

    private void Glyphs(TextLayout l, UIRect rect, float size, float ha, float va, PColor color, Vector2 offset, bool drawShapes)
    {
        var font = Fonts.Font;
        float s = size / Math.Max(1, font.BaseSize);
        float pad = font.GlyphPadding;
        var texel = Fonts.TexelSize;
        float top = BlockTop(l, rect, size, va) + offset.Y;
        bool anyDrawn = false;
        Glyphs();
        SetColor(color);
        for (int g = 0; g < l.GlyphCount; g++)
        {
            ref var gl = ref l.Glyphs[g];
            if (gl.Index < 0)
            {
                anyDrawn = true;
                continue;
            }
            var rec = font.Recs[gl.Index];
            if (rec.Width <= 0f || rec.Height <= 0f) continue;
            var info = font.Glyphs[gl.Index];
            ref var line = ref l.Lines[gl.Line];
            float lineX = rect.XMin + (rect.Width - line.Width * size) * ha + offset.X;
            float lineTop = top - gl.Line * TextLayout.LineHeight * size;
            float x0 = lineX + gl.X * size + (info.OffsetX - pad) * s;
            float y0 = lineTop - (info.OffsetY - pad) * s;
            float w = (rec.Width + 2f * pad) * s, h = (rec.Height + 2f * pad) * s;
            float u0 = (rec.X - pad) * texel.X, v0 = (rec.Y - pad) * texel.Y;
            float u1 = (rec.X + rec.Width + pad) * texel.X, v1 = (rec.Y + rec.Height + pad) * texel.Y;
            Raylib_cs.Rlgl.TexCoord2f(u0, v0); Vertex(new Vector2(x0, y0));
            Raylib_cs.Rlgl.TexCoord2f(u0, v1); Vertex(new Vector2(x0, y0 - h));
            Raylib_cs.Rlgl.TexCoord2f(u1, v1); Vertex(new Vector2(x0 + w, y0 - h));
            Raylib_cs.Rlgl.TexCoord2f(u1, v0); Vertex(new Vector2(x0 + w, y0));
        }
        if (!anyDrawn || !drawShapes) return;
        for (int g = 0; g < l.GlyphCount; g++)
        {
            ref var gl = ref l.Glyphs[g];
            if (gl.Index != FontSet.DrawnLock) continue;
            ref var line = ref l.Lines[gl.Line];
            float x = rect.XMin + (rect.Width - line.Width * size) * ha + gl.X * size;
            float baseline = top - gl.Line * TextLayout.LineHeight * size - BaselineEm * size;
            DrawLock(new Vector2(x, baseline), size, color);
        }
    }

    /// <summary>A padlock one em high (the font has none): body and shackle.</summary>
    private void DrawLock(Vector2 at, float em, PColor color)
    {
        var body = new UIRect(at.X + 0.1f * em, at.Y, 0.6f * em, 0.45f * em);
        int n = RoundedOutline(body, 0.08f * em, outline);
        FillConvex(outline, n, color, EdgePixels / pixelsPerUnit);
        var c = new Vector2(at.X + 0.4f * em, at.Y + 0.5f * em);
        Arc(c, 0.22f * em, 0.13f * em, 0f, MathF.PI, color);
        // The shackle's legs down into the body.
        int k = RoundedOutline(new UIRect(c.X - 0.22f * em, at.Y + 0.4f * em, 0.09f * em, 0.1f * em), 0f, clipA);
        FillConvex(clipA, k, color, 0f);
        k = RoundedOutline(new UIRect(c.X + 0.13f * em, at.Y + 0.4f * em, 0.09f * em, 0.1f * em), 0f, clipA);
        FillConvex(clipA, k, color, 0f);
    }

    private void DrawCaret(TextLayout l, UIRect rect, float size, float ha, float va, PColor color)
    {
        int lineIndex = Math.Max(0, l.LineCount - 1);
        float width = l.LineCount > 0 ? l.Lines[lineIndex].Width : 0f;
        float top = BlockTop(l, rect, size, va) - lineIndex * TextLayout.LineHeight * size;
        float x = rect.XMin + (rect.Width - width * size) * ha + width * size + 0.04f * size;
        var r = new UIRect(x, top - 0.95f * size, MathF.Max(2f, 0.06f * size), 0.85f * size);
        int n = RoundedOutline(r, 0f, clipA);
        FillConvex(clipA, n, color, 0f);
    }

    private void ExpireLayouts()
    {
        layoutFrame++;
        if (layoutFrame % 120 != 0) return;
        foreach (var kv in layouts)
        {
            bool gone = kv.Key is Behaviour b && b.IsDestroyed;
            if (gone || layoutFrame - kv.Value.LastUsed > LayoutKeepFrames) staleLayouts.Add(kv.Key);
        }
        for (int i = 0; i < staleLayouts.Count; i++) layouts.Remove(staleLayouts[i]);
        staleLayouts.Clear();
    }
}
