using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>One thing that happened in a run, for the simulator's event log and for tests.</summary>
public readonly record struct GameEvent(double Time, string Name, string? Key1, object? Value1, string? Key2, object? Value2, string? Key3, object? Value3);

/// <summary>
/// Run events (state changes, platforms, deaths, coins...) for tools that watch a run from outside.
/// Emitting costs nothing while nobody listens.
/// </summary>
public static class GameEvents
{
    public static event Action<GameEvent>? Raised;

    public static bool HasListeners => Raised != null;

    public static void Emit(string name, string? k1 = null, object? v1 = null, string? k2 = null, object? v2 = null, string? k3 = null, object? v3 = null)
    {
        var handler = Raised;
        if (handler == null) return;
        double t = Engine.CurrentOrNull?.Time.TimeAsDouble ?? 0;
        handler(new GameEvent(t, name, k1, v1, k2, v2, k3, v3));
    }

    /// <summary>Drops every listener (tests call it between runs).</summary>
    public static void Reset() => Raised = null;
}
