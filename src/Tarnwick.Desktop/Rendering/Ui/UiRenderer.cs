using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform;
using PColor = Tarnwick.Platform.Color;
using Image = Tarnwick.Platform.Image;

namespace Tarnwick.Desktop.Rendering.Ui;

/// <summary>
/// Draws the UI widget model: every graphic the UI system lists, screen-space canvases over the scene (inside
/// their play area, nothing outside it) and world-space canvases inside the 3-D pass. Shapes are convex polygons
/// cut by their fill and drawn as fans with a one-pixel soft edge; icons are such shapes too; texts are glyph
/// quads of the distance-field font from a layout cached per text and content version. Everything goes through one
/// shader that reads the distance atlas (shapes sample rlgl's white texture, which reads as deep inside a glyph).
/// </summary>
internal sealed unsafe partial class UiRenderer : IRenderPass, IDisposable
{
    /// <summary>Width of the soft edge of shapes, screen pixels.</summary>
    private const float EdgePixels = 1.2f;

    /// <summary>Soft drop shadow of images: offset down and blur, reference pixels; opacity.</summary>
    private const float ShadowDrop = Image.ShadowDropPixels, ShadowBlur = Image.ShadowBlurPixels, ShadowOpacity = 0.22f;

    private const string SdfFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        const float Spread = 10.0; // atlas pixels of distance either side of an edge (FontSet.Spread)
        void main()
        {
            // The whole part of the coordinates carries the pass: x moves the edge out (outlines) and y softens it
            // (shadows), both in eighths of an atlas pixel; the fraction is the atlas coordinate.
            vec2 whole = floor(fragTexCoord);
            float d = texture(texture0, fragTexCoord - whole).r;
            float edge = 0.5 - whole.x / (16.0 * Spread);
            float aa = max(0.5 * fwidth(d), 1e-4) + whole.y / (16.0 * Spread);
            float a = smoothstep(edge - aa, edge + aa, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    private readonly List<UIDrawItem> items = new();
    private readonly Shader shader;
    private int worldItems;
    private Canvas? preparedCanvas;
    private Matrix3x2 canvasToScreen;
    private Matrix4x4 canvasToWorld;
    private UIRect playArea;

    // The current item's element-to-output map.
    private bool world;
    private Matrix3x2 toScreen;
    private Matrix4x4 toWorld;
    private float pixelsPerUnit = 1f;

    // The scissor in force (screen pixels), to change it only when a mask or the canvas does.
    private bool scissorOn;
    private int scissorX, scissorY, scissorW, scissorH;

    private enum Mode { None, Shapes, Glyphs }

    private Mode mode;

    public UiRenderer(FontSet fonts)
    {
        Fonts = fonts;
        Measure = new FontMeasure(fonts);
        shader = Raylib.LoadShaderFromMemory(null, SdfFragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the UI text shader did not compile");
    }

    public FontSet Fonts { get; }

    /// <summary>The font's advances, for the UI system's text fitting (the host installs it).</summary>
    public ITextMeasure Measure { get; }

    /// <summary>Graphics drawn last frame, for tests and the benchmark.</summary>
    public int DrawnItems { get; private set; }

    public void Prepare(Engine engine, in FrameView frame)
    {
        items.Clear();
        worldItems = 0;
        DrawnItems = 0;
        var ui = engine.FindModule<UISystem>();
        if (ui != null) ui.CollectDrawItems(items);
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Canvas.RenderMode == CanvasRenderMode.WorldSpace) worldItems++;
        }
        ExpireLayouts();
        ReleaseIdleTextures();
    }

    public void DrawWorld(in FrameView frame)
    {
        if (worldItems == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(shader);
        world = true;
        preparedCanvas = null;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Canvas.RenderMode != CanvasRenderMode.WorldSpace) continue;
            if (!ReferenceEquals(it.Canvas, preparedCanvas))
            {
                preparedCanvas = it.Canvas;
                canvasToWorld = it.Canvas.CanvasToWorld;
            }
            var l = it.LocalToCanvas;
            toWorld = new Matrix4x4(l.M11, l.M12, 0, 0, l.M21, l.M22, 0, 0, 0, 0, 1, 0, l.M31, l.M32, 0, 1) * canvasToWorld;
            // Soft edges and arcs sized as if one reference pixel were one screen pixel: labels are small.
            pixelsPerUnit = 1f;
            DrawItem(it);
        }
        EndMode();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        world = false;
    }

    public void DrawScreen(in FrameView frame)
    {
        if (items.Count == worldItems) return;
        Rlgl.DrawRenderBatchActive();
        // Canvas space is y up and the screen y down: windings flip, so no culling here.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(shader);
        world = false;
        preparedCanvas = null;
        bool clipping = false;
        UIRect clip = default;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Canvas.RenderMode != CanvasRenderMode.ScreenSpace) continue;
            bool canvasChanged = !ReferenceEquals(it.Canvas, preparedCanvas);
            if (canvasChanged)
            {
                preparedCanvas = it.Canvas;
                var area = it.Canvas.PlayArea;
                canvasToScreen = area.CanvasToScreen;
                playArea = area.Rect;
            }
            if (canvasChanged || it.IsClipped != clipping || (clipping && it.ClipRect != clip))
            {
                clipping = it.IsClipped;
                clip = it.ClipRect;
                Scissor(clipping, clip, frame.Width, frame.Height);
            }
            toScreen = it.LocalToCanvas * canvasToScreen;
            pixelsPerUnit = MathF.Sqrt(MathF.Abs(toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21));
            if (!(pixelsPerUnit > 1e-6f)) continue;
            DrawItem(it);
        }
        EndMode();
        EndScissor();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        items.Clear();
    }

    /// <summary>Scissor to the play area, and to a mask's rectangle (canvas space) inside it, in screen pixels.</summary>
    private void Scissor(bool masked, UIRect r, int screenWidth, int screenHeight)
    {
        float x0 = playArea.XMin, y0 = playArea.YMin, x1 = playArea.XMax, y1 = playArea.YMax;
        if (masked)
        {
            var a = Vector2.Transform(r.Min, canvasToScreen);
            var b = Vector2.Transform(r.Max, canvasToScreen);
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            x0 = MathF.Max(x0, min.X);
            y0 = MathF.Max(y0, min.Y);
            x1 = MathF.Min(x1, max.X);
            y1 = MathF.Min(y1, max.Y);
        }
        int ix0 = Math.Clamp((int)MathF.Floor(x0), 0, screenWidth), iy0 = Math.Clamp((int)MathF.Floor(y0), 0, screenHeight);
        int ix1 = Math.Clamp((int)MathF.Ceiling(x1), ix0, screenWidth), iy1 = Math.Clamp((int)MathF.Ceiling(y1), iy0, screenHeight);
        int w = ix1 - ix0, h = iy1 - iy0;
        if (scissorOn && ix0 == scissorX && iy0 == scissorY && w == scissorW && h == scissorH) return;
        // A scissor change ends the batch: only switch when the rectangle does.
        EndMode();
        if (scissorOn) Raylib.EndScissorMode();
        Raylib.BeginScissorMode(ix0, iy0, w, h);
        scissorOn = true;
        (scissorX, scissorY, scissorW, scissorH) = (ix0, iy0, w, h);
    }

    private void EndScissor()
    {
        if (!scissorOn) return;
        Raylib.EndScissorMode();
        scissorOn = false;
    }

    private void DrawItem(in UIDrawItem it)
    {
        DrawnItems++;
        if (it.Kind == UIDrawKind.FocusRing)
        {
            DrawFocusRing(it.Graphic, it.LocalRect, it.Color);
            return;
        }
        switch (it.Graphic)
        {
            case Image img:
                DrawImage(img, it.LocalRect, it.Color, it.Tint);
                break;
            case Text txt:
                DrawText(txt, it.LocalRect, it.Color, it.Tint);
                break;
            case RawImage raw:
                DrawRawImage(raw, it.LocalRect, it.Color);
                break;
        }
    }

    /// <summary>
    /// Shapes go out as quads (a fan two triangles at a time, edges one quad each): a third fewer vertices for
    /// software GL to shade than triangles. Quads share raylib's draw mode with glyphs, so rlgl's 1 x 1 white
    /// texture is bound by name: a bare texture 0 would leave the font bound. Their texture coordinate is (0, 0):
    /// to the shader that is a plain fill.
    /// </summary>
    private void Shapes()
    {
        if (mode == Mode.Shapes) return;
        EndMode();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(0f, 0f);
        mode = Mode.Shapes;
    }

    private void Glyphs()
    {
        if (mode == Mode.Glyphs) return;
        EndMode();
        Rlgl.SetTexture(Fonts.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        mode = Mode.Glyphs;
    }

    private void EndMode()
    {
        if (mode == Mode.None) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        mode = Mode.None;
    }

    private void Vertex(Vector2 p)
    {
        if (world)
        {
            var w = Vector3.Transform(new Vector3(p, 0f), toWorld);
            Rlgl.Vertex3f(w.X, w.Y, w.Z);
        }
        else
        {
            var s = Vector2.Transform(p, toScreen);
            Rlgl.Vertex2f(s.X, s.Y);
        }
    }

    private static void SetColor(PColor c) =>
        Rlgl.Color4ub(LitShader.ToByte(c.R), LitShader.ToByte(c.G), LitShader.ToByte(c.B), LitShader.ToByte(c.A));

    public void Dispose()
    {
        ReleaseTextures();
        Raylib.UnloadShader(shader);
    }
}
