using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform;
using PColor = Tarnwick.Platform.Color;
using Image = Tarnwick.Platform.Image;

namespace Tarnwick.Desktop.Rendering.Ui;

/// <summary>
/// Draws the UI widget model: every graphic the UI system lists, screen-space canvases over the scene and
/// world-space canvases inside the 3-D pass. Shapes are convex polygons cut by their fill and drawn as fans with
/// a one-pixel soft edge; texts are glyph quads from a layout cached per text and content version.
/// </summary>
internal sealed unsafe partial class UiRenderer : IRenderPass, IDisposable
{
    /// <summary>Width of the soft edge of shapes, screen pixels.</summary>
    private const float EdgePixels = 1.2f;

    /// <summary>Soft drop shadow of images: offset down and blur, reference pixels; opacity.</summary>
    private const float ShadowDrop = 10f, ShadowBlur = 18f, ShadowOpacity = 0.22f;

    private readonly List<UIDrawItem> items = new();
    private int worldItems;
    private Canvas? preparedCanvas;
    private Matrix3x2 canvasToScreen;
    private Matrix4x4 canvasToWorld;

    // The current item's element-to-output map.
    private bool world;
    private Matrix3x2 toScreen;
    private Matrix4x4 toWorld;
    private float pixelsPerUnit = 1f;

    private enum Mode { None, Shapes, Glyphs }

    private Mode mode;

    public UiRenderer(FontSet fonts) => Fonts = fonts;

    public FontSet Fonts { get; }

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
    }

    public void DrawWorld(in FrameView frame)
    {
        if (worldItems == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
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
        world = false;
        preparedCanvas = null;
        bool clipping = false;
        UIRect clip = default;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Canvas.RenderMode != CanvasRenderMode.ScreenSpace) continue;
            if (!ReferenceEquals(it.Canvas, preparedCanvas))
            {
                preparedCanvas = it.Canvas;
                canvasToScreen = it.Canvas.CanvasToScreen;
            }
            if (it.IsClipped != clipping || (clipping && it.ClipRect != clip))
            {
                // A scissor change ends the batch: only switch when the mask does.
                EndMode();
                if (clipping) Raylib.EndScissorMode();
                clipping = it.IsClipped;
                clip = it.ClipRect;
                if (clipping) BeginClip(clip, frame.Height);
            }
            toScreen = it.LocalToCanvas * canvasToScreen;
            pixelsPerUnit = MathF.Sqrt(MathF.Abs(toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21));
            if (!(pixelsPerUnit > 1e-6f)) continue;
            DrawItem(it);
        }
        EndMode();
        if (clipping) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        items.Clear();
    }

    /// <summary>Scissor to a mask's rectangle (canvas space) in screen pixels.</summary>
    private void BeginClip(UIRect r, int screenHeight)
    {
        var a = Vector2.Transform(r.Min, canvasToScreen);
        var b = Vector2.Transform(r.Max, canvasToScreen);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        int x0 = (int)MathF.Floor(min.X), y0 = (int)MathF.Floor(min.Y);
        int x1 = (int)MathF.Ceiling(max.X), y1 = (int)MathF.Ceiling(max.Y);
        y0 = Math.Clamp(y0, 0, screenHeight);
        y1 = Math.Clamp(y1, y0, screenHeight);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawItem(in UIDrawItem it)
    {
        DrawnItems++;
        switch (it.Graphic)
        {
            case Image img:
                DrawImage(img, it.LocalRect, it.Color, it.GroupAlpha);
                break;
            case Text txt:
                DrawText(txt, it.LocalRect, it.Color, it.GroupAlpha);
                break;
        }
    }

    /// <summary>
    /// Shapes go out as quads (a fan two triangles at a time, edges one quad each): a third fewer vertices for
    /// software GL to shade than triangles. Quads share raylib's draw mode with glyphs, so rlgl's 1 x 1 white
    /// texture is bound by name: a bare texture 0 would leave the font bound. (Not raylib's shapes texture:
    /// that is a white corner of its font, which needs texture coordinates.)
    /// </summary>
    private void Shapes()
    {
        if (mode == Mode.Shapes) return;
        EndMode();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        mode = Mode.Shapes;
    }

    private void Glyphs()
    {
        if (mode == Mode.Glyphs) return;
        EndMode();
        Rlgl.SetTexture(Fonts.Font.Texture.Id);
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

    public void Dispose() { }
}
