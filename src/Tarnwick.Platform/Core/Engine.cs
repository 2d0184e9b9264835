namespace Tarnwick.Platform;

/// <summary>
/// The running game: scene objects, behaviours, routines, time, randomness, scenes and the modules
/// (physics, input, audio, UI) that plug into its frame. Each engine owns its state; the engine a thread runs
/// (the one it last stepped or made current) is that thread's <see cref="Current"/>, and other threads have none.
/// </summary>
public sealed partial class Engine : IDisposable
{
    // Per thread: a worker thread never sees the main thread's engine by accident (it posts to it instead), and
    // engines on different threads (tests run side by side) do not see each other.
    [ThreadStatic] private static Engine? current;

    private readonly List<SceneObject> objects = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<IEngineModule> modules = new();
    private readonly Stack<List<Transform>> walkLists = new();
    private long nextSerial;
    private bool objectsDirty;
    private bool behavioursDirty;
    private PhysicsWorld? physics;

    public Engine(int seed = 0, IClock? clock = null)
    {
        Random = new RandomSource(seed);
        Clock = clock ?? SystemClock.Instance;
        Time = new TimeState();
        Routines = new RoutineScheduler();
        Scenes = new SceneRegistry(this);
        Faults = new CallbackFaults(this);
    }

    /// <summary>The engine this thread runs. Throws when there is none (no host started, or a worker thread).</summary>
    public static Engine Current => CurrentOrNull ?? throw new InvalidOperationException(
        "no engine is running on this thread: start a host first; work on another thread posts to the engine with Engine.Post");

    /// <summary>
    /// The engine this thread runs, or null. An engine disposed on another thread is none: the threads it once
    /// stepped on (an async test's, a pool's) keep it in their slot, and must not read or write its state.
    /// </summary>
    public static Engine? CurrentOrNull => current is { IsDisposed: false } engine ? engine : null;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        current = this;
    }

    public bool IsDisposed { get; private set; }

    public RandomSource Random { get; }

    public IClock Clock { get; set; }

    public TimeState Time { get; }

    public RoutineScheduler Routines { get; }

    public SceneRegistry Scenes { get; }

    /// <summary>The physics module, kept on the engine so every query reaches it in one read.</summary>
    public PhysicsWorld Physics => physics ??= GetModule<PhysicsWorld>();

    internal CallbackFaults Faults { get; }

    /// <summary>True while the app is in the background (window unfocused or minimised).</summary>
    public bool IsInBackground { get; private set; }

    /// <summary>Set by a host or tool to stop the main loop at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Objects of every scene, in creation order (destroyed ones may linger until the frame ends).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Returns the module of type T, creating and plugging it in on first use.</summary>
    public T GetModule<T>() where T : class, IEngineModule, new()
    {
        for (int i = 0; i < modules.Count; i++)
        {
            if (modules[i] is T t) return t;
        }
        var m = new T();
        AddModule(m);
        return m;
    }

    public T? FindModule<T>() where T : class, IEngineModule
    {
        for (int i = 0; i < modules.Count; i++)
        {
            if (modules[i] is T t) return t;
        }
        return null;
    }

    public void AddModule(IEngineModule module)
    {
        modules.Add(module);
        module.Attach(this);
    }

    /// <summary>First live behaviour of type T, on an active object unless asked otherwise.</summary>
    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed) continue;
            if (b is T t && (includeInactive || b.SceneObject.ActiveInHierarchy)) return t;
        }
        return null;
    }

    public void FindBehaviours<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed) continue;
            if (b is T t && (includeInactive || b.SceneObject.ActiveInHierarchy)) results.Add(t);
        }
    }

    /// <summary>First live root-level or nested object with this name.</summary>
    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>Tells every behaviour the app went to or came back from the background.</summary>
    public void SetInBackground(bool background)
    {
        if (IsInBackground == background) return;
        IsInBackground = background;
        // Behaviours added by these callbacks are past n; removed ones stay in the list until the frame ends.
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed || !b.IsEnabledNow) continue;
            try { b.OnApplicationPause(background); }
            catch (Exception e) { Faults.Report(b, nameof(Behaviour.OnApplicationPause), e); }
        }
    }

    /// <summary>Tells every behaviour the app is closing.</summary>
    public void NotifyQuit()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed || !b.IsEnabledNow) continue;
            try { b.OnApplicationQuit(); }
            catch (Exception e) { Faults.Report(b, nameof(Behaviour.OnApplicationQuit), e); }
        }
    }

    internal void RegisterObject(SceneObject o)
    {
        o.Serial = nextSerial++;
        objects.Add(o);
    }

    internal void UnregisterObject() => objectsDirty = true;

    // A dormant tree waking: its update and start order, and its place in the engine's lists, become those of a
    // tree made now, so a pool filled ahead runs exactly as one that makes its objects when asked.
    internal void Replace(SceneObject o)
    {
        objects.Remove(o);
        RegisterObject(o);
    }

    internal void NoteDormantWoken() => DormantWoken++;

    internal void Replace(Behaviour b)
    {
        behaviours.Remove(b);
        RegisterBehaviour(b);
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        b.Serial = nextSerial++;
        behaviours.Add(b);
    }

    internal void UnregisterBehaviour() => behavioursDirty = true;

    internal void QueueStart(Behaviour b) => startQueue.Add(b);

    /// <summary>A reused list for one level of a tree walk; hand it back with <see cref="ReturnWalkList"/>.</summary>
    internal List<Transform> RentWalkList() => walkLists.Count > 0 ? walkLists.Pop() : new List<Transform>();

    internal void ReturnWalkList(List<Transform> list)
    {
        list.Clear();
        walkLists.Push(list);
    }

    internal void NotifySceneUnloaded()
    {
        Routines.ReleaseSparesAtCompact();
        for (int i = 0; i < modules.Count; i++) modules[i].OnSceneUnloaded();
    }

    /// <summary>
    /// Destroys every object (their disable and destroy callbacks run), stops routines and modules, drops what was
    /// posted and not yet run, clears every <see cref="EngineLocal{T}"/> value of this engine (the game's
    /// singletons and static events) and closes the settings store it owns.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        var outer = current;
        current = this; // the callbacks below may reach for Engine.Current
        try
        {
            for (int i = objects.Count - 1; i >= 0; i--)
            {
                if (i < objects.Count && !objects[i].IsDestroyed && objects[i].Transform.Parent == null) objects[i].Destroy();
            }
            Routines.StopEverything();
            for (int i = modules.Count - 1; i >= 0; i--)
            {
                try { modules[i].Dispose(); }
                catch (Exception e) { Log.Error($"{modules[i].GetType().Name} failed to shut down: {e}"); }
            }
            modules.Clear();
            physics = null;
            Faults.Flush();
        }
        finally
        {
            // Last: what the objects' callbacks and the modules wrote on the way out is saved too.
            CloseSettings();
            IsDisposed = true;
            CloseQueue();
            ClearLocals();
            current = ReferenceEquals(outer, this) ? null : outer;
        }
    }
}

/// <summary>A subsystem plugged into the engine's frame (physics, input, audio, UI).</summary>
public interface IEngineModule : IDisposable
{
    void Attach(Engine engine);

    /// <summary>After time advanced, before any update of this frame.</summary>
    void OnFrameStart() { }

    /// <summary>After the behaviours' fixed updates of one physics step; seconds.</summary>
    void OnFixedStep(float dt) { }

    /// <summary>After the end-of-frame routines.</summary>
    void OnFrameEnd() { }

    /// <summary>A scene load destroyed the old scene's objects.</summary>
    void OnSceneUnloaded() { }

    void IDisposable.Dispose() => GC.SuppressFinalize(this);
}
