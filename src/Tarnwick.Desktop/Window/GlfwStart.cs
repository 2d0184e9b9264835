using System.Runtime.InteropServices;
using Tarnwick.Desktop.Input;

namespace Tarnwick.Desktop.Window;

/// <summary>
/// Starts the GLFW linked into raylib before raylib does. raylib goes on when GLFW cannot start (no display, or a
/// display that went away since it was checked) and crashes (SIGSEGV) inside InitWindow; started here first, that is
/// a message and exit 1, and raylib's own start finds GLFW running (its glfwInit then only returns true).
/// </summary>
internal sealed unsafe class GlfwStart
{
    private const int GlfwFalse = 0;

    private readonly delegate* unmanaged[Cdecl]<int> init;
    private readonly delegate* unmanaged[Cdecl]<nint*, int> getError;

    private GlfwStart(nint init, nint getError)
    {
        this.init = (delegate* unmanaged[Cdecl]<int>)init;
        this.getError = (delegate* unmanaged[Cdecl]<nint*, int>)getError;
    }

    /// <summary>
    /// Finds glfwInit and glfwGetError in raylib's library (it reads the library's symbol table: a few milliseconds,
    /// on any thread); null with <paramref name="problem"/> when they cannot be found (then raylib starts GLFW itself).
    /// </summary>
    public static GlfwStart? Find(out string problem)
    {
        nint init = RaylibGlfw.Resolve("glfwInit", out problem);
        if (init == 0) return null;
        nint getError = RaylibGlfw.Resolve("glfwGetError", out problem);
        return getError == 0 ? null : new GlfwStart(init, getError);
    }

    /// <summary>On the thread that opens the window: starts GLFW; null when it runs, else GLFW's reason.</summary>
    public string? Run()
    {
        if (init() != GlfwFalse) return null;
        nint description = 0;
        int code = getError(&description);
        string? text = description == 0 ? null : Marshal.PtrToStringUTF8(description);
        return $"the window library could not start (GLFW error {code}: {text ?? "no description"})";
    }
}
