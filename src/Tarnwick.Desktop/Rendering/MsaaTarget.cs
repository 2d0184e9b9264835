using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// A multisampled offscreen frame: a frame is drawn into it and resolved into the window before the swap, so
/// the sample count can change between any two frames (the window's own multisampling is fixed when it is made,
/// and only at 4x). Off, frames go straight to the window and this costs nothing.
/// </summary>
internal sealed unsafe class MsaaTarget : IDisposable
{
    private readonly GlCalls gl;
    private uint framebuffer, color, depth;
    private int width, height, samples, granted;
    private (int W, int H, int N) failed;

    private MsaaTarget(GlCalls gl, int maxSamples)
    {
        this.gl = gl;
        MaxSamples = maxSamples;
    }

    /// <summary>Most samples a pixel may have here (GL_MAX_SAMPLES).</summary>
    public int MaxSamples { get; }

    /// <summary>Samples per pixel of the frame being drawn (1 when it goes straight to the window); the driver may grant more than asked.</summary>
    public int ActiveSamples { get; private set; } = 1;

    /// <summary>The target for the current GL context, or null with the reason when multisampling cannot be had.</summary>
    public static MsaaTarget? TryCreate(GlCalls? gl, out string problem)
    {
        problem = "";
        if (gl == null)
        {
            problem = "the GL entry points for multisampling are not available";
            return null;
        }
        int max = gl.GetInt(GlCalls.MaxSamples);
        if (max < 2)
        {
            problem = $"this GL renderer does not multisample (GL_MAX_SAMPLES {max})";
            return null;
        }
        return new MsaaTarget(gl, max);
    }

    /// <summary>
    /// Starts a frame of <paramref name="wanted"/> samples per pixel at the window's size: binds the offscreen
    /// frame (made again when the size or sample count changed) or, for 1 sample, the window. Returns the samples in use.
    /// </summary>
    public int Begin(int wanted, int frameWidth, int frameHeight)
    {
        int want = Math.Min(wanted, MaxSamples);
        if (want < 2 || frameWidth <= 0 || frameHeight <= 0 || failed == (frameWidth, frameHeight, want))
        {
            ActiveSamples = 1;
            return 1;
        }
        if (framebuffer == 0 || frameWidth != width || frameHeight != height || want != samples)
        {
            Release();
            if (!Make(frameWidth, frameHeight, want))
            {
                // Said once for this size and count; the window keeps drawing without multisampling.
                failed = (frameWidth, frameHeight, want);
                Release();
                Log.Warn($"anti-aliasing is off: no {want}x frame of {frameWidth}x{frameHeight} could be made");
                ActiveSamples = 1;
                return 1;
            }
        }
        // rlgl batches: what it holds belongs to the frame bound before.
        Rlgl.DrawRenderBatchActive();
        gl.BindFramebuffer(GlCalls.Framebuffer, framebuffer);
        ActiveSamples = granted;
        return granted;
    }

    /// <summary>Resolves the drawn samples into the window and binds the window again (before capture and swap).</summary>
    public void End()
    {
        if (ActiveSamples < 2) return;
        Rlgl.DrawRenderBatchActive();
        gl.BindFramebuffer(GlCalls.ReadFramebuffer, framebuffer);
        gl.BindFramebuffer(GlCalls.DrawFramebuffer, 0);
        gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlCalls.ColorBufferBit, GlCalls.Nearest);
        gl.BindFramebuffer(GlCalls.Framebuffer, 0);
        ActiveSamples = 1;
    }

    private bool Make(int w, int h, int n)
    {
        uint fb, rb;
        gl.GenFramebuffers(1, &fb);
        framebuffer = fb;
        gl.BindFramebuffer(GlCalls.Framebuffer, fb);
        gl.GenRenderbuffers(1, &rb);
        color = rb;
        gl.BindRenderbuffer(GlCalls.Renderbuffer, rb);
        gl.RenderbufferStorageMultisample(GlCalls.Renderbuffer, n, GlCalls.Rgba8, w, h);
        gl.FramebufferRenderbuffer(GlCalls.Framebuffer, GlCalls.ColorAttachment0, GlCalls.Renderbuffer, rb);
        gl.GenRenderbuffers(1, &rb);
        depth = rb;
        gl.BindRenderbuffer(GlCalls.Renderbuffer, rb);
        gl.RenderbufferStorageMultisample(GlCalls.Renderbuffer, n, GlCalls.Depth24Stencil8, w, h);
        gl.FramebufferRenderbuffer(GlCalls.Framebuffer, GlCalls.DepthStencilAttachment, GlCalls.Renderbuffer, rb);
        bool complete = gl.CheckFramebufferStatus(GlCalls.Framebuffer) == GlCalls.FramebufferComplete;
        granted = complete ? Math.Max(n, gl.GetInt(GlCalls.Samples)) : 1;
        gl.BindRenderbuffer(GlCalls.Renderbuffer, 0);
        gl.BindFramebuffer(GlCalls.Framebuffer, 0);
        width = w;
        height = h;
        samples = n;
        return complete;
    }

    private void Release()
    {
        uint id;
        if (framebuffer != 0) { id = framebuffer; gl.DeleteFramebuffers(1, &id); }
        if (color != 0) { id = color; gl.DeleteRenderbuffers(1, &id); }
        if (depth != 0) { id = depth; gl.DeleteRenderbuffers(1, &id); }
        framebuffer = color = depth = 0;
        width = height = samples = granted = 0;
    }

    public void Dispose() => Release();
}
