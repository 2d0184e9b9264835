namespace Tarnwick.Bench;

/// <summary>Runs one benchmark by name, or every one with no argument.</summary>
public static class Program
{
    private const string Usage = "usage: Tarnwick.Bench [physics | combat | hour | content [frames] | settings | audio | registry | window [frames]]   (window and the registry's window rows need a display: xvfb-run -a ...)";

    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "physics":
                PhysicsBench.Run();
                return 0;
            case "combat":
                return CombatBench.Run();
            case "hour":
                return HourBench.Run();
            case "content":
                return ContentBench.Run(args.AsSpan(1).ToArray());
            case "settings":
                return SettingsBench.Run();
            case "audio":
                return AudioBench.Run();
            case "registry":
                return RegistryBench.Run(args.AsSpan(1).ToArray());
            case "window":
                return WindowBench.Run(args.AsSpan(1).ToArray());
            case "":
                PhysicsBench.Run();
                int combat = Math.Max(CombatBench.Run(), Math.Max(HourBench.Run(), ContentBench.Run([])));
                int settings = SettingsBench.Run();
                int audio = AudioBench.Run();
                int registry = RegistryBench.Run([]);
                return Math.Max(Math.Max(Math.Max(settings, audio), combat), Math.Max(registry, WindowBench.Run([])));
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
