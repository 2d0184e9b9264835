namespace Tarnwick.Leaderboard;

/// <summary>One row of a board: a name, the highest level it reached and when (UTC, milliseconds since 1970).</summary>
public readonly record struct BoardEntry(string Name, int Level, long ReachedAtUnixMs);
