/*
 * Looks up OpenGL entry points by name in the raylib library and keeps them as typed unmanaged
 * function pointers. TryLoad is the way to get an instance: it fills the whole table or returns
 * null, so an instance it returns has every pointer set. The constants are arguments and results
 * of these calls, and RendererName and GetInt wrap the two queries. The calls act on the GL
 * context current on the calling thread.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not wrap (multisampled render buffers, the renderer's name), taken from the
/// function pointers raylib's own loader filled in for its context. Only valid once the window is open.
/// </summary>
internal sealed unsafe class GlCalls
{
    public const int Renderer = 0x1F01;
    public const int MaxSamples = 0x8D57;
    public const int Samples = 0x80A9;
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthStencilAttachment = 0x821A;
    public const int Rgba8 = 0x8058;
    public const int Depth24Stencil8 = 0x88F0;
    public const int FramebufferComplete = 0x8CD5;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;

    /// <summary>
    /// Each signature must match GL's C prototype, because the casts in TryLoad are unchecked:
    /// sizes and enums pass as int, object names as uint. A wrong count or type would compile and
    /// then corrupt the call.
    /// </summary>
    public delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public delegate* unmanaged<int, uint, void> BindFramebuffer;
    public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public delegate* unmanaged<int, int> CheckFramebufferStatus;
    /// <summary>
    /// Source corners x0, y0, x1, y1, then the destination's four, then the buffer mask and the
    /// filter.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public delegate* unmanaged<int, int*, void> GetIntegerv;
    public delegate* unmanaged<int, byte*> GetString;

    private GlCalls()
    {
    }

    /// <summary>The calls of the current context, or null (with the reason) when raylib does not show them.</summary>
    public static GlCalls? TryLoad(out string problem)
    {
        problem = "";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib))
        {
            problem = "raylib's library could not be opened for its GL entry points";
            return null;
        }
        var gl = new GlCalls();
        string? missing = null;
        void* Get(string name)
        {
            // raylib keeps each entry point in a global named after it.
            if (!NativeLibrary.TryGetExport(lib, "glad_" + name, out IntPtr slot) || *(IntPtr*)slot == IntPtr.Zero)
            {
                // The first missing name is kept for the message; the lookups go on, and the check
                // after them rejects the whole table.
                missing ??= name;
                return null;
            }
            // The export is the address of a variable, not of the function, so one more read
            // yields the pointer; calling the slot itself would jump into data.
            return (void*)*(IntPtr*)slot;
        }
        gl.GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
        gl.BindFramebuffer = (delegate* unmanaged<int, uint, void>)Get("glBindFramebuffer");
        gl.DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
        gl.GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
        gl.BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Get("glBindRenderbuffer");
        gl.DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
        gl.RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Get("glRenderbufferStorageMultisample");
        gl.FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Get("glFramebufferRenderbuffer");
        gl.CheckFramebufferStatus = (delegate* unmanaged<int, int>)Get("glCheckFramebufferStatus");
        gl.BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Get("glBlitFramebuffer");
        gl.GetIntegerv = (delegate* unmanaged<int, int*, void>)Get("glGetIntegerv");
        gl.GetString = (delegate* unmanaged<int, byte*>)Get("glGetString");
        if (missing != null)
        {
            problem = $"raylib does not show the GL entry point {missing}";
            return null;
        }
        return gl;
    }

    /// <summary>GL_RENDERER of the current context ("" when the driver gives none).</summary>
    public string RendererName()
    {
        byte* s = GetString(Renderer);
        // GL owns these bytes, so they are copied into a managed string and not freed.
        return s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
    }

    public int GetInt(int name)
    {
        // Room for one int: a name for which GL returns several values, such as the viewport's
        // four, would write past it.
        int v = 0;
        GetIntegerv(name, &v);
        return v;
    }
}
