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

    /// <summary>Thinnest outline drawn, screen pixels: a small text's outline never thins to nothing.</summary>
    private const float OutlineMinPixels = 1f;

    /// <summary>Blur of a text's drop shadow, screen pixels.</summary>
    private const float ShadowSoftPixels = 1.2f;

    /// <summary>Steps per atlas pixel in the pass codes the shader reads from the coordinates' whole part.</summary>
    private const float PassSteps = 8f;

    private readonly Dictionary<object, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> staleLayouts = new();
    private long layoutFrame;

    public int CachedLayouts => layouts.Count;

    private void DrawText(Text t, UIRect rect, PColor color, PColor tint)
    {
        if (!(t.FontSize > 0f)) return;
        var field = t.Transform.Parent?.SceneObject.GetBehaviour<InputField>();
        bool caret = field != null && ReferenceEquals(field.TextComponent, t) && field.CaretVisible;
        var fit = t.Fit(rect.Size, Measure);
        if (fit.Content.Length == 0 && !caret) return;
        float size = fit.FontSize;
        if (!(size > 0f)) return;
        var off = t.ContentOffset;
        if (off != Vector2.Zero) rect = new UIRect(rect.X + off.X, rect.Y + off.Y, rect.Width, rect.Height);
        float wrap = t.Wrap && rect.Width > 0f ? rect.Width / size : float.NaN;
        var layout = Layout(t, fit.Content, t.Version, wrap);
        DrawLayout(layout, rect, size, t.HorizontalAnchor, t.VerticalAnchor, color,
            t.OutlineWidth, t.OutlineColor * tint, t.Shadow, t.ShadowColor * tint, t.ShadowOffset);
        if (caret) DrawCaret(layout, rect, size, t.HorizontalAnchor, t.VerticalAnchor, color, field!.CaretPosition);
    }

    /// <summary>Text of an icon: its ink (not its line box) centred on <paramref name="centre"/>, <paramref name="em"/> element units high.</summary>
    private void DrawInkCentred(string text, object key, Vector2 centre, float em, PColor color)
    {
        if (!(em > 0f) || text.Length == 0 || color.A <= 0f) return;
        var l = Layout(key, text, 0, float.NaN);
        if (l.GlyphCount == 0) return;
        float x0 = float.MaxValue, x1 = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        var glyphs = Fonts.Glyphs;
        for (int g = 0; g < l.GlyphCount; g++)
        {
            ref var gl = ref l.Glyphs[g];
            if (gl.Index < 0 || !glyphs[gl.Index].HasInk) continue;
            ref var info = ref glyphs[gl.Index];
            float dy = gl.Line * TextLayout.LineHeight;
            x0 = MathF.Min(x0, gl.X + info.InkX0);
            x1 = MathF.Max(x1, gl.X + info.InkX1);
            top = MathF.Min(top, dy + info.InkTop);
            bottom = MathF.Max(bottom, dy + info.InkBottom);
        }
        if (x0 > x1) return;
        // Upper-left placement puts the first line's top at the rectangle's top (less the half-leading) and x at its left.
        float lineTop = centre.Y + 0.5f * (top + bottom) * em;
        float left = centre.X - 0.5f * (x0 + x1) * em;
        var rect = new UIRect(left, lineTop + (TextLayout.LineHeight - 1f) * 0.5f * em - 1f, 1f, 1f);
        DrawLayout(l, rect, em, 0f, 1f, color, 0f, default, false, default, default);
    }

    private TextLayout Layout(object key, string content, int version, float wrapEm)
    {
        if (!layouts.TryGetValue(key, out var l))
        {
            l = new TextLayout();
            layouts.Add(key, l);
            // Room to expire every layout at once: a scene's texts all go at the next sweep after a scene change,
            // and the list growing then would allocate in a steady frame of the next scene.
            staleLayouts.EnsureCapacity(layouts.Count);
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
        // Atlas pixels per screen pixel at this size: pass widths are asked in screen pixels or em, drawn in atlas pixels.
        float atlasPerPixel = Fonts.AtlasPixelsPerEm / MathF.Max(1e-3f, size * pixelsPerUnit);
        if (shadow && shadowColor.A > 0f) Glyphs(l, rect, size, ha, va, shadowColor, shadowOffset, 0f, ShadowSoftPixels * atlasPerPixel, drawShapes: false);
        if (outlineWidth > 0f && outlineColor.A > 0f)
        {
            // The outline scales with the text, but never below a visible pixel, and within what the atlas holds.
            float grow = MathF.Max(outlineWidth / size * Fonts.AtlasPixelsPerEm, OutlineMinPixels * atlasPerPixel);
            grow = MathF.Min(grow, FontSet.Spread - 1f);
            Glyphs(l, rect, size, ha, va, outlineColor, Vector2.Zero, grow, 0f, drawShapes: false);
        }
        if (color.A > 0f) Glyphs(l, rect, size, ha, va, color, Vector2.Zero, 0f, 0f, drawShapes: true);
    }

    private static float BlockTop(TextLayout l, UIRect rect, float size, float va)
    {
        float blockH = l.Height * size;
        return rect.YMin + blockH + (rect.Height - blockH) * va - (TextLayout.LineHeight - 1f) * 0.5f * size;
    }

    /// <summary>
    /// One pass of glyph quads. <paramref name="grow"/> moves the edge out and <paramref name="soft"/> blurs it, both
    /// in atlas pixels; each quad is the glyph's ink plus just the margin the pass needs, cut from its atlas cell.
    /// </summary>
    private void Glyphs(TextLayout l, UIRect rect, float size, float ha, float va, PColor color, Vector2 offset, float grow, float soft, bool drawShapes)
    {
        var glyphs = Fonts.Glyphs;
        float perEm = Fonts.AtlasPixelsPerEm;
        float atlasPerPixel = perEm / MathF.Max(1e-3f, size * pixelsPerUnit);
        float marginEm = (grow + soft + 1.5f * atlasPerPixel) / perEm;
        float codeU = MathF.Round(grow * PassSteps), codeV = MathF.Round(soft * PassSteps);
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
            ref var info = ref glyphs[gl.Index];
            if (!info.HasInk) continue;
            ref var line = ref l.Lines[gl.Line];
            float lineX = rect.XMin + (rect.Width - line.Width * size) * ha + offset.X;
            float lineTop = top - gl.Line * TextLayout.LineHeight * size;
            // The part of the cell this pass needs, in em from the pen and the line top.
            float ex0 = MathF.Max(info.CellX, info.InkX0 - marginEm), ex1 = MathF.Min(info.CellX + info.CellWidth, info.InkX1 + marginEm);
            float ey0 = MathF.Max(info.CellTop, info.InkTop - marginEm), ey1 = MathF.Min(info.CellTop + info.CellHeight, info.InkBottom + marginEm);
            float fu0 = (ex0 - info.CellX) / info.CellWidth, fu1 = (ex1 - info.CellX) / info.CellWidth;
            float fv0 = (ey0 - info.CellTop) / info.CellHeight, fv1 = (ey1 - info.CellTop) / info.CellHeight;
            float u0 = info.U0 + (info.U1 - info.U0) * fu0 + codeU, u1 = info.U0 + (info.U1 - info.U0) * fu1 + codeU;
            float v0 = info.V0 + (info.V1 - info.V0) * fv0 + codeV, v1 = info.V0 + (info.V1 - info.V0) * fv1 + codeV;
            float x0 = lineX + (gl.X + ex0) * size, x1 = lineX + (gl.X + ex1) * size;
            float y0 = lineTop - ey0 * size, y1 = lineTop - ey1 * size;
            Raylib_cs.Rlgl.TexCoord2f(u0, v0); Vertex(new Vector2(x0, y0));
            Raylib_cs.Rlgl.TexCoord2f(u0, v1); Vertex(new Vector2(x0, y1));
            Raylib_cs.Rlgl.TexCoord2f(u1, v1); Vertex(new Vector2(x1, y1));
            Raylib_cs.Rlgl.TexCoord2f(u1, v0); Vertex(new Vector2(x1, y0));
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

    /// <summary>The caret before character <paramref name="caretChar"/> (after the last one at the end).</summary>
    private void DrawCaret(TextLayout l, UIRect rect, float size, float ha, float va, PColor color, int caretChar)
    {
        int lineIndex = Math.Max(0, l.LineCount - 1);
        float x = l.LineCount > 0 ? l.Lines[lineIndex].Width : 0f;
        for (int g = 0; g < l.GlyphCount; g++)
        {
            if (l.Glyphs[g].Char < caretChar) continue;
            x = l.Glyphs[g].X;
            lineIndex = l.Glyphs[g].Line;
            break;
        }
        float width = l.LineCount > 0 ? l.Lines[lineIndex].Width : 0f;
        float top = BlockTop(l, rect, size, va) - lineIndex * TextLayout.LineHeight * size;
        float cx = rect.XMin + (rect.Width - width * size) * ha + x * size + 0.02f * size;
        var r = new UIRect(cx, top - 0.95f * size, MathF.Max(2f / pixelsPerUnit, 0.06f * size), 0.85f * size);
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
            // A text a mask hides (a row scrolled away) is still there: making its layout again when it scrolls
            // back would allocate mid-scroll. Only texts switched off, and other keys, expire unused.
            bool shown = kv.Key is Text t && t.IsActiveAndEnabled;
            if (gone || (!shown && layoutFrame - kv.Value.LastUsed > LayoutKeepFrames)) staleLayouts.Add(kv.Key);
        }
        for (int i = 0; i < staleLayouts.Count; i++) layouts.Remove(staleLayouts[i]);
        staleLayouts.Clear();
    }
}
