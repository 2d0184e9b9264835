namespace Tarnwick.Bench;

/// <summary>Runs one benchmark by name, or every available one with no argument.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "physics":
                PhysicsBench.Run();
                return 0;
            case "window":
                Console.Error.WriteLine("the window benchmark is not built yet");
                return 2;
            case "":
                PhysicsBench.Run();
                return 0;
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'; known: physics, window");
                return 2;
        }
    }
}
