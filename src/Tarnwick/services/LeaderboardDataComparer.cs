namespace Tarnwick;

/// <summary>Orders rows highest level first: 1 when x's level is lower than y's, -1 when higher, 0 when equal.</summary>
public sealed class LeaderboardDataComparer : IComparer<LeaderboardData>
{
    public static readonly LeaderboardDataComparer Instance = new();

    public int Compare(LeaderboardData? dataX, LeaderboardData? dataY)
    {
        int x = dataX?.Level ?? int.MinValue, y = dataY?.Level ?? int.MinValue;
        return x < y ? 1 : x > y ? -1 : 0;
    }
}
