namespace Tarnwick.Platform;

/// <summary>The reward of a rewarded video, as the network's dashboard names it.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "The ad network's own name for its reward.")]
public sealed class AdmobReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
