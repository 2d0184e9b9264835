namespace Tarnwick.Platform;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoad : IWaitCondition
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load stops at 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>A load that could not start (unknown scene) never completes.</summary>
    public bool Failed { get; internal set; }

    bool IWaitCondition.KeepWaiting => !IsDone && !Failed;
}

/// <summary>Scenes registered by name with a builder; loading replaces everything not kept across scenes.</summary>
public sealed class SceneRegistry
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private string? pendingName;
    // Asynchronous loads run one after another in the order asked; the head is the one under way.
    private readonly Queue<SceneLoad> asyncLoads = new();
    private int asyncFramesLeft;

    internal SceneRegistry(Engine engine) => this.engine = engine;

    /// <summary>Name of the scene now running; empty before the first load.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Switches to a scene at the end of this frame. An unknown name logs an error and changes nothing.</summary>
    public bool Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered (known: {string.Join(", ", builders.Keys)}); staying in '{ActiveScene}'");
            return false;
        }
        pendingName = name;
        return true;
    }

    /// <summary>
    /// Loads a scene over the next frames; the returned operation reports when it is done. A load asked for while
    /// another is under way waits for it and then takes its own frames, so every operation completes, in order.
    /// </summary>
    public SceneLoad LoadAsync(string name)
    {
        var op = new SceneLoad(name);
        if (!builders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered (known: {string.Join(", ", builders.Keys)}); staying in '{ActiveScene}'");
            op.Failed = true;
            return op;
        }
        if (asyncLoads.Count == 0) asyncFramesLeft = AsyncLoadFrames;
        asyncLoads.Enqueue(op);
        return op;
    }

    private int asyncLoadFrames = 2;

    /// <summary>
    /// Frame ends an asynchronous load takes before its scene is built (at least 1; 2 by default). Tests raise it to
    /// stand for a slow load; a change applies from the next load.
    /// </summary>
    public int AsyncLoadFrames
    {
        get => asyncLoadFrames;
        set => asyncLoadFrames = Math.Max(1, value);
    }

    /// <summary>Replaces the running scene at once (hosts use it for the first scene).</summary>
    public bool LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error($"scene '{name}' is not registered (known: {string.Join(", ", builders.Keys)})");
            return false;
        }
        Perform(name, build);
        return true;
    }

    internal void PerformPending()
    {
        if (asyncLoads.Count > 0)
        {
            var op = asyncLoads.Peek();
            if (asyncFramesLeft > 0) asyncFramesLeft--;
            op.Progress = asyncFramesLeft > 0 ? 0.5f : 0.9f;
            if (asyncFramesLeft == 0 && op.AllowSceneActivation)
            {
                asyncLoads.Dequeue();
                asyncFramesLeft = AsyncLoadFrames;
                pendingName = null;
                Perform(op.SceneName, builders[op.SceneName]);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        if (pendingName != null)
        {
            var name = pendingName;
            pendingName = null;
            Perform(name, builders[name]);
        }
    }

    private void Perform(string name, Action build)
    {
        var objs = engine.Objects;
        var doomed = new List<SceneObject>();
        for (int i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (!o.IsDestroyed && o.Transform.Parent == null && !o.KeepsAcrossScenes) doomed.Add(o);
        }
        for (int i = 0; i < doomed.Count; i++) doomed[i].Destroy();
        engine.NotifySceneUnloaded();
        ActiveScene = name;
        var made = new List<SceneObject>();
        try
        {
            Engine.BuildDetached(() => { build(); return null; }, made);
        }
        catch (Exception e)
        {
            Log.Error($"building scene '{name}' failed: {e}");
        }
        engine.Adopt(made);
        SceneLoaded?.Invoke(name);
    }
}
