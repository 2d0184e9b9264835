namespace Tarnwick.Bench;

/// <summary>Runs one benchmark by name.</summary>
internal static class Program
{
    private const string Usage = "usage: Tarnwick.Bench window [frames]   (needs a display: xvfb-run -a ...)";

    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "window";
        switch (which)
        {
            case "window":
                return WindowBench.Run(args.AsSpan(1).ToArray());
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
