namespace Tarnwick.Bench;

/// <summary>Runs one benchmark by name, or every one with no argument.</summary>
public static class Program
{
    private const string Usage = "usage: Tarnwick.Bench [physics | combat | settings | audio | registry | uilist | lbview | leaderboard | window [frames] | share]   (window, share, lbview and the registry's and uilist's window rows need a display: xvfb-run -a ...)";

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
            case "settings":
                return SettingsBench.Run();
            case "audio":
                return AudioBench.Run();
            case "registry":
                return RegistryBench.Run(args.AsSpan(1).ToArray());
            case "leaderboard":
                return LeaderboardBench.Run();
            case "window":
                return WindowBench.Run(args.AsSpan(1).ToArray());
            case "uilist":
                return UiListBench.Run();
            case "lbview":
                return LeaderboardViewBench.Run();
            case "share":
                return ShareBench.Run(args.AsSpan(1).ToArray());
            case "":
                PhysicsBench.Run();
                int combat = CombatBench.Run();
                int settings = SettingsBench.Run();
                int audio = AudioBench.Run();
                int registry = RegistryBench.Run([]);
                int uilist = UiListBench.Run();
                int lbview = LeaderboardViewBench.Run();
                int leaderboard = LeaderboardBench.Run();
                int window = WindowBench.Run([]);
                // Any gate that missed makes the whole run fail.
                return new[] { combat, settings, audio, registry, uilist, lbview, leaderboard, window }.Max();
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
