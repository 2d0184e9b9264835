namespace Tarnwick;

/// <summary>One row of the leaderboard: a player's name as the service returns it and the level submitted for it.</summary>
public sealed class LeaderboardData
{
    public string Username { get; private set; } = "";

    public int Level { get; private set; }

    public void SetUsername(string username) => Username = username ?? "";

    public void SetLevel(int level) => Level = level;

    public override string ToString() => $"{Username} ({Level})";
}
