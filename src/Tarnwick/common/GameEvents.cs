using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>One thing that happened in a run, for the simulator's event log and for tests.</summary>
public readonly record struct GameEvent(double Time, string Name, string? Key1, EventValue Value1, string? Key2, EventValue Value2, string? Key3, EventValue Value3);

/// <summary>
/// Run events (state changes, platforms, deaths, coins...) for tools that watch a run from outside. Listeners
/// belong to the engine that runs when they subscribe and are dropped with it. Emitting allocates nothing,
/// with or without listeners (field values are <see cref="EventValue"/>s, not boxes).
/// </summary>
public static class GameEvents
{
    private static readonly EngineEvent<GameEvent> raised = new();

    /// <summary>Raised on the running engine's thread for each event; needs a running engine to subscribe.</summary>
    public static event Action<GameEvent>? Raised
    {
        add => raised.Add(value);
        remove => raised.Remove(value);
    }

    /// <summary>Whether an event would reach anyone: a listener, or a replay tape that records or plays the run's events.</summary>
    public static bool HasListeners => raised.Handlers != null || ReplayTape.Running != null;

    public static void Emit(string name, string? k1 = null, EventValue v1 = default, string? k2 = null, EventValue v2 = default, string? k3 = null, EventValue v3 = default)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return;
        var handler = raised.Handlers;
        var tape = ReplayTape.Running;
        if (handler == null && tape == null) return;
        var e = new GameEvent(engine.Time.TimeAsDouble, name, k1, v1, k2, v2, k3, v3);
        // A replay raises the recorded outside events in their places and none of its own.
        if (tape != null && !tape.Pass(e)) return;
        handler?.Invoke(e);
    }

    /// <summary>Raises an event a replay recorded, as it was (its own game time).</summary>
    internal static void RaiseRecorded(in GameEvent e) => raised.Handlers?.Invoke(e);

    /// <summary>Drops the running engine's listeners (a test that wants nobody listening from here on).</summary>
    public static void Reset() => raised.Clear();
}
