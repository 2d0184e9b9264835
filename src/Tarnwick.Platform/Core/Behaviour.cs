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
    internal bool IsEnabledNow; // OnEnable ran and OnDisable has not
    internal long Serial;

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
            if (value) EnableNow();
            else DisableNow();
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

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Awake();
            // Awake may have deactivated or destroyed the object.
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (enabled && !IsEnabledNow) EnableNow();
    }

    internal void Deactivate()
    {
        if (IsEnabledNow) DisableNow();
        sceneObject?.Engine?.Routines.StopAll(this);
    }

    private void EnableNow()
    {
        IsEnabledNow = true;
        if (!Started) sceneObject!.Engine!.QueueStart(this);
        OnEnable();
    }

    private void DisableNow()
    {
        IsEnabledNow = false;
        OnDisable();
    }

    internal void DestroyNow(bool wasActive)
    {
        if (IsDestroyed) return;
        if (wasActive && IsEnabledNow) DisableNow();
        sceneObject?.Engine?.Routines.StopAll(this);
        IsDestroyed = true;
        if (Awoken) OnDestroy();
        sceneObject?.Engine?.UnregisterBehaviour(this);
    }

    public override string ToString() => $"{GetType().Name} on '{sceneObject?.Name}'";
}
