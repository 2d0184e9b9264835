namespace Tarnwick.Platform;

/// <summary>
/// A static value that belongs to an engine: each engine holds its own, a new engine starts with none, and a
/// disposed engine drops its value. The game's singletons (<c>Instance</c>) live here, so one left by an earlier
/// engine (an earlier test, a replaced game) is never seen. Read and written on the engine's own thread.
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    private readonly int slot = Engine.NewLocalSlot();

    /// <summary>The running engine's value; null with no engine on this thread.</summary>
    public T? Value
    {
        get
        {
            var e = Engine.CurrentOrNull;
            return e == null ? null : Unsafe(e.GetLocal(slot));
        }
        set => Engine.Current.SetLocal(slot, value);
    }

    /// <summary>The value of one engine.</summary>
    public T? Get(Engine engine) => Unsafe(engine.GetLocal(slot));

    public void Set(Engine engine, T? value) => engine.SetLocal(slot, value);

    /// <summary>Drops the engine's value if it is still <paramref name="value"/>: a replaced one leaves its successor be.</summary>
    public void Release(Engine engine, T value)
    {
        if (ReferenceEquals(Get(engine), value)) Set(engine, null);
    }

    // Only this class writes the slot, always with a T.
    private static T? Unsafe(object? o) => System.Runtime.CompilerServices.Unsafe.As<T>(o);
}

/// <summary>Singletons held in an <see cref="EngineLocal{T}"/>.</summary>
public static class EngineSingleton
{
    /// <summary>
    /// The newest wins: <paramref name="self"/> becomes <paramref name="engine"/>'s value, and the object of the one it replaces
    /// (left from an earlier scene) is destroyed.
    /// </summary>
    public static void ClaimNewest<T>(this EngineLocal<T> slot, Engine engine, T self) where T : Behaviour
    {
        var old = slot.Get(engine);
        if (old != null && old != self && !old.IsDestroyed) old.SceneObject.Destroy();
        slot.Set(engine, self);
    }
}

/// <summary>
/// A static event that belongs to an engine: handlers added while one engine runs are called for that engine only
/// and are dropped with it, so nobody has to unsubscribe by hand between runs. Adding a handler needs a running
/// engine; removing one with none is allowed and does nothing (its engine already dropped it).
/// </summary>
public sealed class EngineEvent<T>
{
    private readonly EngineLocal<Action<T>> handlers = new();

    public void Add(Action<T>? handler)
    {
        if (handler == null) return;
        var engine = Engine.Current;
        handlers.Set(engine, (Action<T>)Delegate.Combine(handlers.Get(engine), handler));
    }

    public void Remove(Action<T>? handler)
    {
        var engine = Engine.CurrentOrNull;
        if (handler == null || engine == null) return;
        handlers.Set(engine, (Action<T>?)Delegate.Remove(handlers.Get(engine), handler));
    }

    /// <summary>The running engine's handlers, or null when it has none (or no engine runs).</summary>
    public Action<T>? Handlers => handlers.Value;

    /// <summary>Calls the running engine's handlers with <paramref name="value"/>.</summary>
    public void Raise(T value) => handlers.Value?.Invoke(value);

    /// <summary>Drops the running engine's handlers.</summary>
    public void Clear()
    {
        var engine = Engine.CurrentOrNull;
        if (engine != null) handlers.Set(engine, null);
    }
}
