namespace Tarnwick.Bench;

/// <summary>Runs one benchmark by name, or every one with no argument.</summary>
public static class Program
{
    private const string Usage = "usage: Tarnwick.Bench [physics | combat | hour | content [frames] | settings | audio | registry | uilist | lbview | leaderboard | window [frames] | share | menus | startup]   (window, share, menus, lbview, startup's window rows and the registry's and uilist's window rows need a display: xvfb-run -a ...)";

    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "physics":
                return PhysicsBench.Run();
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
                return RegistryBench.Run();
            case "leaderboard":
                return LeaderboardBench.Run();
            case "window":
                return WindowBench.Run(args.AsSpan(1).ToArray());
            case "uilist":
                return UiListBench.Run();
            case "lbview":
                return LeaderboardViewBench.Run();
            case "share":
                return ShareBench.Run();
            case "menus":
                return MenuBench.Run();
            case "startup":
                return StartupBench.Run();
            case StartupBench.ProbeArgument:
                return StartupBench.Probe(args.AsSpan(1).ToArray());
            case "":
                int physics = PhysicsBench.Run();
                int combat = Math.Max(CombatBench.Run(), Math.Max(HourBench.Run(), ContentBench.Run([])));
                int settings = SettingsBench.Run();
                int audio = AudioBench.Run();
                int registry = RegistryBench.Run();
                int uilist = UiListBench.Run();
                int lbview = LeaderboardViewBench.Run();
                int leaderboard = LeaderboardBench.Run();
                int startup = StartupBench.Run();
                int window = WindowBench.Run([]);
                int share = ShareBench.Run();
                int menus = MenuBench.Run();
                // Any gate that missed makes the whole run fail.
                return new[] { physics, combat, settings, audio, registry, uilist, lbview, leaderboard, startup, window, share, menus }.Max();
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
