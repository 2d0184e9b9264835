using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// The anti-aliasing a software renderer can afford: the 3-D view is drawn into a texture the size of the window,
/// then two passes bring it into the window. The first copies every pixel and marks in the depth buffer the ones
/// that are edges (their colour differs from a neighbour's); the second, an FXAA-like filter, runs only where the
/// depth test lets it through: it follows each edge both ways to the ends of its stair step and blends the pixel
/// with the one across the edge by how much of it the true edge would cover. The UI is drawn after, sharp.
/// Multisampling costs llvmpipe about ten times the frame. llvmpipe runs both sides of a branch, but skips a
/// block of pixels that all fail the depth test, so the filter's work is paid along the edges only.
/// </summary>
internal sealed class PostAntialiasing : IDisposable
{
    // The filter (edge pixels only). Colours are read along the axis from the pixel to its most unlike neighbour:
    // brightness alone misses edges between colours of one brightness (a grey trim against a blue sky). The walk
    // along an edge takes Steps steps each way (37 pixels in all), reading the pair of rows it follows as one
    // bilinear sample halfway between them (half the reads of two texel reads a step), and ends where that pair leaves
    // the edge's value by a quarter of the step across it. Subpixel is the most a speck one pixel wide is blended away.
    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        const float Subpixel = 0.5;
        const int Steps = 6;
        const float StepPixels[6] = float[](1.0, 1.5, 2.0, 2.0, 4.0, 8.0);
        ivec2 last;
        vec2 texel;
        vec3 axis;
        vec3 rgbAt(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb; }
        float valueAt(ivec2 p) { return dot(rgbAt(p), axis); }
        void main()
        {
            last = textureSize(texture0, 0) - 1;
            texel = 1.0 / vec2(last + 1);
            // Only the pixels the marking pass found to be edges come here (the depth test keeps the rest out).
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 cm = rgbAt(p);
            vec3 cn = rgbAt(p + ivec2(0, 1)), cs = rgbAt(p + ivec2(0, -1));
            vec3 ce = rgbAt(p + ivec2(1, 0)), cw = rgbAt(p + ivec2(-1, 0));

            vec3 dn = cn - cm, ds = cs - cm, de = ce - cm, dw = cw - cm;
            vec3 far = dn;
            if (dot(ds, ds) > dot(far, far)) far = ds;
            if (dot(de, de) > dot(far, far)) far = de;
            if (dot(dw, dw) > dot(far, far)) far = dw;
            axis = far * inversesqrt(max(dot(far, far), 1e-8));
            float m = dot(cm, axis), n = dot(cn, axis), s = dot(cs, axis), e = dot(ce, axis), w = dot(cw, axis);
            float range = max(m, max(max(n, s), max(e, w))) - min(m, min(min(n, s), min(e, w)));
            float nw = valueAt(p + ivec2(-1, 1)), ne = valueAt(p + ivec2(1, 1));
            float sw = valueAt(p + ivec2(-1, -1)), se = valueAt(p + ivec2(1, -1));
            // An edge along the rows changes value down the columns, and the other way round.
            float alongRows = 2.0 * abs(n + s - 2.0 * m) + abs(ne + se - 2.0 * e) + abs(nw + sw - 2.0 * w);
            float alongColumns = 2.0 * abs(e + w - 2.0 * m) + abs(ne + nw - 2.0 * n) + abs(se + sw - 2.0 * s);
            bool rows = alongRows >= alongColumns;
            ivec2 along = rows ? ivec2(1, 0) : ivec2(0, 1);
            ivec2 step = rows ? ivec2(0, 1) : ivec2(1, 0);
            float before = rows ? s : w, after = rows ? n : e;
            // Across to the side where the value jumps most.
            bool forward = abs(after - m) >= abs(before - m);
            float other = forward ? after : before;
            if (!forward) step = -step;
            float edge = 0.5 * (m + other);
            float threshold = 0.25 * abs(other - m);

            ivec2 q = p + step;
            // Halfway between the pixel and the one across, bilinear filtering averages the two rows in one read.
            vec2 mid = (vec2(p) + 0.5 + vec2(step) * 0.5) * texel;
            vec2 alongUv = vec2(along) * texel;
            float back = 0.0, ahead = 0.0, endBack = edge, endAhead = edge;
            bool backDone = false, aheadDone = false;
            for (int i = 0; i < Steps; i++)
            {
                if (!backDone)
                {
                    back += StepPixels[i];
                    endBack = dot(texture(texture0, mid - alongUv * back).rgb, axis);
                    backDone = abs(endBack - edge) >= threshold;
                }
                if (!aheadDone)
                {
                    ahead += StepPixels[i];
                    endAhead = dot(texture(texture0, mid + alongUv * ahead).rgb, axis);
                    aheadDone = abs(endAhead - edge) >= threshold;
                }
                if (backDone && aheadDone) break;
            }
            // Near the end where the step turns towards this pixel's side, the true edge covers part of it.
            float end = back < ahead ? endBack : endAhead;
            bool turnsHere = (end < edge) != (m < edge);
            float cover = turnsHere ? 0.5 - min(back, ahead) / (back + ahead) : 0.0;
            // A speck a pixel wide has no step to follow: blend it by its contrast with the ring around it.
            float ring = (2.0 * (n + s + e + w) + (nw + ne + sw + se)) / 12.0;
            float speck = smoothstep(0.0, 1.0, clamp(abs(ring - m) / max(range, 1e-4), 0.0, 1.0));
            float amount = max(cover, speck * speck * Subpixel);
            finalColor = vec4(mix(cm, rgbAt(q), amount), 1.0);
        }
        """;

    // The first pass copies every pixel and marks the edges in the depth buffer: 1 for an edge, 0 for the rest. A
    // pixel is an edge where some colour channel of it and its four neighbours spans EdgeMinimum and EdgeRelative of
    // the brightest channel (the two shades of the path's bands stay under it).
    private const string MarkFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        const float EdgeMinimum = 1.0 / 12.0;
        const float EdgeRelative = 1.0 / 8.0;
        float most(vec3 v) { return max(v.r, max(v.g, v.b)); }
        void main()
        {
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 cm = texelFetch(texture0, p, 0).rgb;
            vec3 cn = texelFetch(texture0, clamp(p + ivec2(0, 1), ivec2(0), last), 0).rgb;
            vec3 cs = texelFetch(texture0, clamp(p + ivec2(0, -1), ivec2(0), last), 0).rgb;
            vec3 ce = texelFetch(texture0, clamp(p + ivec2(1, 0), ivec2(0), last), 0).rgb;
            vec3 cw = texelFetch(texture0, clamp(p + ivec2(-1, 0), ivec2(0), last), 0).rgb;
            vec3 hi3 = max(cm, max(max(cn, cs), max(ce, cw)));
            vec3 lo3 = min(cm, min(min(cn, cs), min(ce, cw)));
            finalColor = vec4(cm, 1.0);
            gl_FragDepth = most(hi3 - lo3) < max(EdgeMinimum, most(hi3) * EdgeRelative) ? 0.0 : 1.0;
        }
        """;

    private const int GlAlways = 0x0207, GlLessOrEqual = 0x0203;

    private readonly Shader shader, copy;

    // glDepthFunc, which rlgl does not wrap: with it the marking pass writes every pixel whatever the depth buffer
    // held, so the window's buffers need no clearing first (a fifth of the filter's cost on llvmpipe). Without it
    // (a raylib built otherwise) the buffers are cleared as before.
    private readonly unsafe delegate* unmanaged<int, void> depthFunc;
    private RenderTexture2D target;
    private int width, height;
    private (int W, int H) failed;
    private bool drawing;

    /// <summary>The filter for the current GL context (the window is open).</summary>
    public unsafe PostAntialiasing()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        copy = Raylib.LoadShaderFromMemory(null, MarkFragment);
        if (!Raylib.IsShaderValid(shader) || !Raylib.IsShaderValid(copy))
        {
            Raylib.UnloadShader(shader);
            Raylib.UnloadShader(copy);
            throw new InvalidOperationException("the anti-aliasing shaders did not compile");
        }
        depthFunc = FindDepthFunc();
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
            // The walk along an edge reads two rows at once between texels; every other read is a whole texel.
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        // rlgl batches: what it holds belongs to the frame bound before.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        drawing = true;
        return true;
    }

    /// <summary>
    /// The 3-D view is done: binds the window, copies the frame into it and runs the filter over the copy. Does
    /// nothing when no frame is under way.
    /// </summary>
    public void Resolve()
    {
        if (!drawing) return;
        drawing = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        // Both passes read whole texels by the window's pixel (rows run bottom up in both), so any quad over the
        // window will do; every pixel either writes is written whole. (glBlitFramebuffer costs llvmpipe more than
        // the copy pass.)
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        MarkEdges();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(shader);
        Quad(-0.5f);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }

    private unsafe void MarkEdges()
    {
        if (depthFunc == null) Rlgl.ClearScreenBuffers();
        else depthFunc(GlAlways);
        Raylib.BeginShaderMode(copy);
        Quad(0f);
        Raylib.EndShaderMode();
        // rlgl's own test, which every later draw expects.
        if (depthFunc != null) depthFunc(GlLessOrEqual);
    }

    private static unsafe delegate* unmanaged<int, void> FindDepthFunc()
    {
        nint getProc = Input.RaylibGlfw.Resolve("glfwGetProcAddress", out string problem);
        if (getProc == 0)
        {
            Log.Info($"post anti-aliasing clears the window's buffers each frame: {problem}");
            return null;
        }
        nint name = Marshal.StringToHGlobalAnsi("glDepthFunc");
        try
        {
            return (delegate* unmanaged<int, void>)((delegate* unmanaged<nint, nint>)getProc)(name);
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }

    /// <summary>A quad over the window at depth z of rlgl's 2-D projection (0 is the near plane, -0.5 halfway).</summary>
    private void Quad(float z)
    {
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(0f, 0f, z);
        Rlgl.Vertex3f(0f, height, z);
        Rlgl.Vertex3f(width, height, z);
        Rlgl.Vertex3f(width, 0f, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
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
        Raylib.UnloadShader(copy);
    }
}
