using Tarnwick.Platform;

namespace Tarnwick.Desktop.Leaderboard;

/// <summary>
/// Which leaderboard a window run talks to: none with --no-leaderboard; the one --leaderboard names; else the one
/// the build settings name; else the game's own, hosted in its process when first needed.
/// </summary>
internal static class LeaderboardChoice
{
    /// <summary>The address for the run; <paramref name="hosted"/> is the game's own service when it is the choice (the caller disposes it at exit).</summary>
    public static ServiceAddress ForWindow(LaunchOptions options, BuildSettings settings, out StartedService? hosted)
    {
        hosted = null;
        var chosen = options.ToGameOptions(0).Leaderboard;
        if (chosen != null) return chosen;
        if (LeaderboardManager.ConfiguredAddress(settings) is { } configured) return configured;
        hosted = EmbeddedLeaderboard.Create(options.DataDir ?? SettingsStore.DefaultDirectory(),
            settings.Get(LeaderboardManager.WriteCodeSetting, ""), settings.Get(LeaderboardManager.ReadCodeSetting, ""));
        return hosted;
    }
}
