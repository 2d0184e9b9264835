/*
 * Picks a benchmark from the first command-line argument and turns its result into the process
 * exit code. Each branch calls a benchmark's static entry point and hands back the integer it
 * returns. With no argument the benchmarks run one after another in this process, and the largest
 * of their codes becomes the exit code.
 */
namespace Tarnwick.Bench;

/// <summary>Runs one benchmark by name, or every one with no argument.</summary>
public static class Program
{
    private const string Usage = "usage: Tarnwick.Bench [physics | combat | hour | soak [minutes] | content [frames] | settings | audio | registry | uilist | lbview | leaderboard | window [frames] | scenery | share | menus | startup | replay]   (window, share, menus, lbview, startup's window rows and the registry's and uilist's window rows need a display: xvfb-run -a ...)";

    public static int Main(string[] args)
    {
        // A missing argument becomes the empty string, the same case as an explicitly empty one,
        // which runs the full set.
        string which = args.Length > 0 ? args[0] : "";
        // Matching is exact and case-sensitive, so "Physics" ends up in the default branch.
        switch (which)
        {
            case "physics":
                return PhysicsBench.Run();
            case "combat":
                return CombatBench.Run();
            case "hour":
                return HourBench.Run();
            case "soak":
                // A matched name means args has at least one element, so slicing from 1 is valid;
                // "soak" alone passes an empty array.
                return SoakBench.Run(args.AsSpan(1).ToArray());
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
                // Both operands are evaluated, so scenery runs even after a window failure, and
                // codes 1 and 0 give 1.
                return Math.Max(WindowBench.Run(args.AsSpan(1).ToArray()), SceneryBench.Run());
            case "scenery":
                return SceneryBench.Run();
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
            case "replay":
                return ReplayBench.Run();
            // A case label must be a compile-time constant, so ProbeArgument has to stay a const.
            case StartupBench.ProbeArgument:
                return StartupBench.Probe(args.AsSpan(1).ToArray());
            case "":
                int physics = PhysicsBench.Run();
                // Four results fold into one: codes 0, 1, 0, 0 give 1.
                int combat = Math.Max(CombatBench.Run(), Math.Max(Math.Max(HourBench.Run(), SoakBench.Run([])), ContentBench.Run([])));
                int settings = SettingsBench.Run();
                int audio = AudioBench.Run();
                int registry = RegistryBench.Run();
                int uilist = UiListBench.Run();
                int lbview = LeaderboardViewBench.Run();
                int leaderboard = LeaderboardBench.Run();
                int startup = StartupBench.Run();
                int replay = ReplayBench.Run();
                int window = Math.Max(WindowBench.Run([]), SceneryBench.Run());
                int share = ShareBench.Run();
                int menus = MenuBench.Run();
                // Any gate that missed makes the whole run fail.
                return new[] { physics, combat, settings, audio, registry, uilist, lbview, leaderboard, startup, replay, window, share, menus }.Max();
            default:
                Console.Error.WriteLine($"unknown benchmark '{which}'");
                Console.Error.WriteLine(Usage);
                // Distinct from the 1 that a missed target returns in the physics, registry and
                // replay benchmarks.
                return 2;
        }
    }
}
