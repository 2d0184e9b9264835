using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>Client of the online leaderboard. Placeholder: the web protocol comes with the leaderboard feature.</summary>
public sealed class LeaderboardManager : Behaviour
{
    /// <summary>True once the player has chosen a leaderboard name.</summary>
    public bool IsSetUsername() => Settings.GetString(PrefsKeys.PPK_SAVED_USER_NAME, "").Length > 0;

    /// <summary>
    /// Submits the saved name and level. TODO(leaderboard): send the submit request; until the client exists
    /// this does nothing.
    /// </summary>
    public void SetPlayerLeaderboardData()
    {
    }
}
