using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The nine-day reward cycle. Placeholder: rewards are built with the daily-reward feature.</summary>
public sealed class DailyRewardManager : Behaviour
{
}
