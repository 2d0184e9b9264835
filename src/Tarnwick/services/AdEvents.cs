using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The "ad" run event (kind, network, outcome) for the event log. The adapters hear of ads on the SDK's thread,
/// where no engine runs, so the event is posted and emitted on the engine's thread at its next frame.
/// </summary>
internal static class AdEvents
{
    public const string Banner = "banner", Interstitial = "interstitial", Rewarded = "rewarded";
    public const string Admob = "ADMOB", Placement = "PLACEMENT";

    private sealed record Note(string Kind, string Network, string Outcome);

    private static readonly Action<Note> Emit = static n => GameEvents.Emit("ad", "kind", n.Kind, "network", n.Network, "outcome", n.Outcome);

    /// <summary>Safe from any thread; nothing happens once the engine is gone.</summary>
    public static void Post(Engine? engine, string kind, string network, string outcome) => engine?.Post(Emit, new Note(kind, network, outcome));
}
