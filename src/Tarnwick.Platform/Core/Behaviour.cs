using System.Collections;

namespace Tarnwick.Platform;

/// <summary>
/// Game logic attached to a scene object. Lifecycle: <see cref="Awake"/> once when the object is first active,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> on activation changes, <see cref="Start"/> once before the first
/// <see cref="Update"/>, <see cref="FixedUpdate"/> per physics step, <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool IsEnabledNow; // OnEnable ran and OnDisable has not; in the engine's registries
    internal long Serial;
    internal readonly BehaviourKinds Kinds;

    protected Behaviour() => Kinds = Engine.KindsOf(GetType());

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");

    internal SceneObject? SceneObjectOrNull => sceneObject;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; private set; }

    /// <summary>Enabled and on an active object: updates run.</summary>
    public bool IsActiveAndEnabled => IsEnabledNow;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (sceneObject == null || sceneObject.Engine == null || !sceneObject.ActiveInHierarchy || IsDestroyed) return;
            // Enabled before its object's wake reached it (by an earlier behaviour's Awake): it wakes now.
            if (value) Activate();
            else if (IsEnabledNow) DisableNow();
        }
    }

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationQuit() { }

    protected Engine Engine => SceneObject.Engine ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is a template specimen");

    /// <summary>
    /// Starts a timed routine on this behaviour. Its first step runs now, up to its first wait. The routine stops when
    /// the object is deactivated or destroyed and does not come back on reactivation. On an inactive object, or one
    /// being destroyed (its OnDisable and OnDestroy included), nothing starts: a warning is logged and a finished
    /// handle returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!SceneObject.ActiveInHierarchy || IsDestroyed || SceneObject.IsBeingDestroyed)
        {
            // Its OnDisable and OnDestroy run while the object goes: a routine started there would die unseen.
            string why = IsDestroyed || SceneObject.IsBeingDestroyed ? "destroyed" : "inactive";
            Log.Warn($"routine on {why} '{Name}' ({GetType().Name}) not started");
            return Routine.Finished;
        }
        return Engine.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a timed routine as <see cref="StartRoutine"/> does, for a caller that will neither stop it nor wait
    /// for it: no handle comes back, and the engine reuses handles of routines that have ended, so a launch
    /// allocates nothing beyond the iterator (none when the caller reuses its own). The routine still stops when
    /// the object is deactivated or destroyed.
    /// </summary>
    public void Launch(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!SceneObject.ActiveInHierarchy || IsDestroyed || SceneObject.IsBeingDestroyed)
        {
            string why = IsDestroyed || SceneObject.IsBeingDestroyed ? "destroyed" : "inactive";
            Log.Warn($"routine on {why} '{Name}' ({GetType().Name}) not started");
            return;
        }
        Engine.Routines.Launch(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines() => sceneObject?.Engine?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time (at least one frame later).</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(DelayedCall(action, delaySeconds));

    private static IEnumerator DelayedCall(Action action, float delay)
    {
        yield return new WaitSeconds(delay);
        action();
    }

    internal void Attach(SceneObject owner) => sceneObject = owner;

    // Every lifecycle callback runs guarded: an exception is logged (once, then counted) and the object and the rest
    // of its tree carry on as if the callback had returned.

    /// <summary>Brings the behaviour in line with an active object: Awake once, then OnEnable if enabled.</summary>
    internal void Activate()
    {
        // An object on its way out wakes nothing, whatever its callbacks ask.
        if (IsDestroyed || sceneObject == null || !sceneObject.ActiveInHierarchy || sceneObject.IsBeingDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            try { Awake(); }
            catch (Exception e) { Fault(nameof(Awake), e); }
            // Awake may have deactivated or destroyed the object.
            if (IsDestroyed || !sceneObject.ActiveInHierarchy) return;
        }
        if (enabled && !IsEnabledNow) EnableNow();
    }

    /// <summary>Brings the behaviour in line with an inactive object: OnDisable if it was enabled; routines stop.</summary>
    internal void Deactivate()
    {
        // Turned back on by a callback further down the walk: the walk that did so has enabled it again.
        if (sceneObject == null || sceneObject.ActiveInHierarchy) return;
        if (IsEnabledNow) DisableNow();
        sceneObject.Engine?.Routines.StopAll(this);
    }

    private void EnableNow()
    {
        var engine = sceneObject!.Engine!;
        IsEnabledNow = true;
        engine.Join(this);
        if (!Started) engine.QueueStart(this);
        try { OnEnable(); }
        catch (Exception e) { Fault(nameof(OnEnable), e); }
    }

    private void DisableNow()
    {
        IsEnabledNow = false;
        sceneObject!.Engine!.Leave(this);
        try { OnDisable(); }
        catch (Exception e) { Fault(nameof(OnDisable), e); }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (IsEnabledNow) DisableNow();
        sceneObject?.Engine?.Routines.StopAll(this);
        IsDestroyed = true;
        if (Awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { Fault(nameof(OnDestroy), e); }
        }
        sceneObject?.Engine?.UnregisterBehaviour();
    }

    private void Fault(string callback, Exception e)
    {
        var engine = sceneObject?.Engine;
        if (engine != null) engine.Faults.Report(this, callback, e);
        else Log.Error($"{this}.{callback} failed: {e}");
    }

    public override string ToString() => $"{GetType().Name} on '{sceneObject?.Name}'";
}
