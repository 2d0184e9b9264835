namespace Tarnwick.Leaderboard;

/// <summary>The codes of a board just made. The write code exists only here: the store keeps its hash.</summary>
public sealed record NewBoard(string WriteCode, string ReadCode);
