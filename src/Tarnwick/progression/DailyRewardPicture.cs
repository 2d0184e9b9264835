using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// What one day's tile shows of its reward: <paramref name="Front"/> in the coins' gold, over an optional
/// <paramref name="Back"/> in the tile's second colour (a chest's wood under its gold bands).
/// </summary>
public sealed record DailyRewardPicture(VectorIcon Front, VectorIcon? Back = null);
