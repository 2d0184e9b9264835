namespace Tarnwick.Platform;

/// <summary>What AdMob's initialization reports: each mediation adapter ready. The stand-in has one.</summary>
public sealed class AdmobInitStatus(bool ready)
{
    public bool IsReady { get; } = ready;
}
