using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button. raylib keeps only each button's state at every poll, so a
/// press and a release between two polls (a 1 ms click, a touchpad tap, a fast clicker, a long frame) never reads
/// as pressed. GLFW's button callback sees each one: this puts its own in front of raylib's, which it calls first,
/// so raylib's state and gestures stay exactly as before. Polled once a frame by the host, before anyone reads the
/// mouse. Without the hook (a raylib built otherwise) it reads raylib's state as before.
/// </summary>
internal sealed unsafe class RaylibMouseClicks
{
    private const int GlfwLeftButton = 0, GlfwRelease = 0, GlfwPress = 1;

    // One window per process, so one hook: the callback is static and finds its queue here.
    private static RaylibMouseClicks? hooked;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibCallback;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setCallback;
    private static nint hookedWindow;

    private readonly PointerEventQueue queue = new();
    private PointerFrame frame;

    /// <summary>True while this object has GLFW's button callback.</summary>
    public bool IsHooked => hooked == this;

    /// <summary>The button went down since the last frame (held now or not).</summary>
    public bool Pressed => frame.Pressed;

    /// <summary>The button came up since the last frame.</summary>
    public bool Released => frame.Released;

    /// <summary>The button is down as this frame stands.</summary>
    public bool Held => frame.Held;

    /// <summary>The button was down as the last frame ended.</summary>
    public bool HeldBefore => frame.HeldBefore;

    /// <summary>
    /// Where the pointer counts this frame, window pixels: where the button went down if it did, else where it came
    /// up if it did, else where the pointer is.
    /// </summary>
    public Vector2 Position { get; private set; }

    /// <summary>Where the button went down this frame (with <see cref="Pressed"/>).</summary>
    public Vector2 PressPosition => frame.PressedAt;

    /// <summary>
    /// Takes GLFW's mouse-button callback for this window, chained to raylib's. Call after the window opened; false
    /// with <paramref name="problem"/> when GLFW's setter cannot be found (then raylib's state is read).
    /// </summary>
    public bool Hook(out string problem)
    {
        if (hooked != null)
        {
            problem = "another window has the mouse-button callback";
            return false;
        }
        nint setter = RaylibGlfw.Resolve("glfwSetMouseButtonCallback", out problem);
        nint window = (nint)Raylib.GetWindowHandle();
        if (setter == 0) return false;
        if (window == 0)
        {
            problem = "no window is open";
            return false;
        }
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        nint previous = set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        if (previous == 0)
        {
            // raylib must keep its own: without it its button state would never change.
            set(window, 0);
            problem = "raylib had no mouse-button callback to chain";
            return false;
        }
        raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        setCallback = set;
        hookedWindow = window;
        queue.Reset(Raylib.IsMouseButtonDown(MouseButton.Left));
        hooked = this;
        problem = "";
        return true;
    }

    /// <summary>Gives raylib its callback back (before the window closes).</summary>
    public void Unhook()
    {
        if (hooked != this) return;
        setCallback(hookedWindow, (nint)raylibCallback);
        hooked = null;
        raylibCallback = null;
        setCallback = null;
        hookedWindow = 0;
    }

    /// <summary>Once a frame, before anyone reads the mouse: takes the frame's press and release.</summary>
    public void Poll()
    {
        if (IsHooked)
        {
            frame = queue.Take();
            if (queue.Overflowed > 0 && frame.Pending == 0) LogOverflow();
        }
        else
        {
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
            var at = Raylib.GetMousePosition();
            frame = new PointerFrame { HeldBefore = down ? !pressed : released, Pressed = pressed, Released = released, Held = down, PressedAt = at, ReleasedAt = at };
        }
        Position = frame.Pressed ? frame.PressedAt : frame.Released ? frame.ReleasedAt : Raylib.GetMousePosition();
    }

    /// <summary>Forgets the presses and releases not taken yet: input changed hands, and they were the other side's.</summary>
    public void DropPending() => queue.DropAll();

    private int overflowsLogged;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogOverflow()
    {
        if (queue.Overflowed == overflowsLogged) return;
        Log.Warn($"mouse: {queue.Overflowed - overflowsLogged} presses and releases came faster than the frames could take them and were dropped");
        overflowsLogged = queue.Overflowed;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // raylib's own bookkeeping first, exactly as without us.
        var chained = raylibCallback;
        if (chained != null) chained(window, button, action, mods);
        // Nothing may escape into GLFW's C frames.
        try
        {
            if (button == GlfwLeftButton && (action == GlfwPress || action == GlfwRelease))
                hooked?.queue.Add(action == GlfwPress, Raylib.GetMousePosition());
        }
        catch
        {
        }
    }
}
