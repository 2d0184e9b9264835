using Raylib_cs;

namespace Tarnwick.Bench.Floor;

/// <summary>
/// The floor a start-up is measured against, run as its own process by the start-up bench: with no argument a
/// console that writes one line and exits; with "window" a raylib window of the game's size that shows one
/// cleared frame, says so on stderr and closes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["window"]) return BareWindow();
        Console.Out.WriteLine("{}");
        return 0;
    }

    private static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "floor");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Error.WriteLine("first frame shown");
        Raylib.CloseWindow();
        return 0;
    }
}
