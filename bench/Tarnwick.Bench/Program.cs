namespace Tarnwick.Bench;

/// <summary>Runs one benchmark by name, or every one with no argument.</summary>
public static class Program
{
    private const string Usage = "usage: Tarnwick.Bench [physics | combat | settings | audio | registry | window [frames] | startup]   (window, and the window rows of registry and startup, need a display: xvfb-run -a ...)";

    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "physics":
                return PhysicsBench.Run();
            case "combat":
                return CombatBench.Run();
            case "settings":
                return SettingsBench.Run();
            case "audio":
                return AudioBench.Run();
            case "registry":
                return RegistryBench.Run(args.AsSpan(1).ToArray());
            case "window":
                return WindowBench.Run(args.AsSpan(1).ToArray());
            case "startup":
                return StartupBench.Run();
            case StartupBench.ProbeArgument:
                return StartupBench.Probe(args.AsSpan(1).ToArray());
            case "":
                int physics = PhysicsBench.Run();
                int combat = CombatBench.Run();
                int settings = SettingsBench.Run();
                int audio = AudioBench.Run();
                int registry = RegistryBench.Run([]);
                int startup = StartupBench.Run();
                return Math.Max(Math.Max(Math.Max(settings, audio), Math.Max(combat, physics)), Math.Max(Math.Max(registry, startup), WindowBench.Run([])));
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
