/*
 * Supplies two test behaviours: Probe appends its tag and callback name to a list that several
 * probes can share, so their relative order can be read from it, and Runner opens StartRoutine to
 * test code.
 */
using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

/// <summary>A behaviour that writes its lifecycle calls to a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Tag = "";
    public Action<Probe>? OnUpdate;
    public int Value;
    public int ValueSeenInAwake = -1;

    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected internal override void Awake() { ValueSeenInAwake = Value; Note("Awake"); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// Noted before the hook runs, so whatever the hook causes to be journalled comes after this
    /// entry.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public static (SceneObject obj, Probe probe) Make(string name, List<string> journal, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent?.Transform);
        // Journal and Tag are set before AddBehaviour, because adding to an active object calls
        // Awake at once and Awake already writes with them.
        var p = new Probe { Journal = journal, Tag = name };
        o.AddBehaviour(p);
        return (o, p);
    }
}

/// <summary>Runs routines handed to it.</summary>
internal sealed class Runner : Behaviour
{
    public static Runner Make(string name = "runner") => new SceneObject(name).AddBehaviour<Runner>();

    public Routine Run(IEnumerator r) => StartRoutine(r);
}
