using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// The anti-aliasing a software renderer can afford: the 3-D view is drawn into a texture the size of the window,
/// then copied to the window through an FXAA-like filter that finds edges by their contrast in brightness and
/// blends across them along the edge. Multisampling costs llvmpipe about ten times the frame; this costs one
/// full-window pass, most of whose pixels (flat faces, the sky) leave after five texture reads. The UI is drawn
/// after the copy, so its text stays sharp.
/// </summary>
internal sealed class PostAntialiasing : IDisposable
{
    // Below EdgeMinimum (and below EdgeRelative of the brightest neighbour) a pixel is no edge and is copied as it
    // is. The direction's reduction keeps flat gradients from stretching the blend; SpanPixels caps its length.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const float EdgeMinimum = 1.0 / 24.0;
        const float EdgeRelative = 1.0 / 8.0;
        const float ReduceShare = 1.0 / 8.0;
        const float ReduceMinimum = 1.0 / 128.0;
        const float SpanPixels = 8.0;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            // Each corner read lands between four pixels: the filtering averages them, so five reads see a 3 x 3 block.
            float nw = luma(texture(texture0, uv + vec2(-0.5, -0.5) * texel).rgb);
            float ne = luma(texture(texture0, uv + vec2(0.5, -0.5) * texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-0.5, 0.5) * texel).rgb);
            float se = luma(texture(texture0, uv + vec2(0.5, 0.5) * texel).rgb);
            float lm = luma(m);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(EdgeMinimum, hi * EdgeRelative))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            // Across the brightness slope is along the edge.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.25 * ReduceShare, ReduceMinimum);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanPixels), vec2(SpanPixels)) * texel;
            vec3 inner = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 outer = 0.5 * inner + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            // The longer blend ran off the edge into something else when it leaves the block's range.
            float lw = luma(outer);
            finalColor = vec4((lw < lo || lw > hi) ? inner : outer, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelLoc;
    private RenderTexture2D target;
    private int width, height;
    private (int W, int H) failed;
    private bool drawing;

    public PostAntialiasing()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the anti-aliasing shader did not compile");
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
    }

    /// <summary>Whether the frame being drawn goes through the filter (between <see cref="Begin"/> and <see cref="Resolve"/>).</summary>
    public bool IsDrawing => drawing;

    /// <summary>
    /// Starts a frame of <paramref name="frameWidth"/> x <paramref name="frameHeight"/> pixels in the offscreen texture
    /// (made again when the size changed). False when there is nothing to draw into, or no texture of that size could
    /// be had (said once per size); the frame then goes straight to the window.
    /// </summary>
    public bool Begin(int frameWidth, int frameHeight)
    {
        drawing = false;
        if (frameWidth <= 0 || frameHeight <= 0 || failed == (frameWidth, frameHeight)) return false;
        if (target.Id == 0 || frameWidth != width || frameHeight != height)
        {
            Release();
            var made = Raylib.LoadRenderTexture(frameWidth, frameHeight);
            if (!Raylib.IsRenderTextureValid(made))
            {
                if (made.Id != 0) Raylib.UnloadRenderTexture(made);
                failed = (frameWidth, frameHeight);
                Log.Warn($"post anti-aliasing is off: no {frameWidth}x{frameHeight} frame could be made");
                return false;
            }
            target = made;
            width = frameWidth;
            height = frameHeight;
            // Bilinear: the filter's corner reads average four pixels each. Clamped, so the window's edge does not wrap.
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            Raylib.SetShaderValue(shader, texelLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        }
        // rlgl batches: what it holds belongs to the frame bound before.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        drawing = true;
        return true;
    }

    /// <summary>The 3-D view is done: binds the window and copies the texture into it through the filter. Does nothing when no frame is under way.</summary>
    public void Resolve()
    {
        if (!drawing) return;
        drawing = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        // Every pixel is written: blending and depth would only cost.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(shader);
        // Texture rows run bottom up: the source is flipped.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        width = height = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(shader);
    }
}
