using System.Collections;

namespace Tarnwick.Platform;

/// <summary>Runs every timed routine of an engine, phase by phase within a frame.</summary>
public sealed class RoutineScheduler
{
    // Epsilon on time waits: sums of fixed frame times must not miss a target by a rounding error.
    private const double TimeEpsilon = 1e-7;

    private readonly List<Routine> active = new();
    private readonly List<Routine> spare = new();
    // Handles of launched routines that exist now: running, or spare.
    private int handlesHeld;
    private bool releaseSpares;

    internal long Frame;
    internal double GameTime;
    internal double RealTime;
    internal long FixedSteps;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (!active[i].IsDone) n++;
            return n;
        }
    }

    /// <summary>
    /// Routines started since the engine began. A start with a handle allocates the handle; a launch reuses one
    /// from a routine that has ended. The iterator is the caller's (a reused one costs nothing).
    /// </summary>
    public long StartedCount { get; private set; }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        StartedCount++;
        var r = new Routine();
        r.Reset(owner, body);
        r.Step(this);
        StopIfOwnerWent(r);
        if (!r.IsDone) active.Add(r);
        return r;
    }

    /// <summary>
    /// Grows when more routines run at once than the scene has needed so far (handles held, list room): a benchmark's
    /// growth gauge.
    /// </summary>
    internal long Footprint => handlesHeld + (long)active.Capacity + spare.Capacity;

    /// <summary>Starts a routine nobody keeps a handle to; its handle goes back to the spares when it ends.</summary>
    internal void Launch(Behaviour owner, IEnumerator body)
    {
        StartedCount++;
        Routine r;
        if (spare.Count > 0)
        {
            r = spare[^1];
            spare.RemoveAt(spare.Count - 1);
        }
        else
        {
            r = new Routine { Pooled = true };
            handlesHeld++;
        }
        r.Reset(owner, body);
        r.Step(this);
        StopIfOwnerWent(r);
        if (!r.IsDone) active.Add(r);
        else Recycle(r);
    }

    // A first step that deactivated or destroyed its own object ran before the routine was listed, so the stop
    // that came with it could not reach the routine.
    private static void StopIfOwnerWent(Routine r)
    {
        var owner = r.Owner;
        if (r.IsDone || owner == null) return;
        var o = owner.SceneObjectOrNull;
        if (owner.IsDestroyed || o == null || !o.ActiveInHierarchy) r.Stop();
    }

    private void Recycle(Routine r)
    {
        r.Owner = null;
        spare.Add(r);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < active.Count; i++)
        {
            if (active[i].Owner == owner) active[i].Stop();
        }
    }

    /// <summary>
    /// A scene has gone: at the next clean-up, once its objects' stopped routines are off the list, the spare handles
    /// and the list room go too. What a scene needs at its busiest follows the player's fire rate, range and bullet
    /// lines (hundreds of bullets and bursts in flight), so kept for the session the room would ratchet up with every
    /// upgrade bought; the next scene makes what it needs as it goes, as its own pools do.
    /// </summary>
    internal void ReleaseSparesAtCompact() => releaseSpares = true;

    internal void StopEverything()
    {
        for (int i = 0; i < active.Count; i++) active[i].Stop();
        active.Clear();
    }

    /// <summary>Resumes routines waiting for a frame, a condition, another routine, or a time that has come.</summary>
    internal void ResumeFrameWaits()
    {
        int n = active.Count; // routines started during this pass wait for a later frame
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.IsDone || r.WaitFrame >= Frame) continue;
            bool due = r.Kind switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.GameTime => GameTime + TimeEpsilon >= r.WaitUntilTime,
                Routine.WaitKind.RealTime => RealTime + TimeEpsilon >= r.WaitUntilTime,
                Routine.WaitKind.Condition => !r.Condition!.KeepWaiting,
                Routine.WaitKind.Other => r.Awaited!.IsDone,
                _ => false,
            };
            if (due) r.Step(this);
        }
    }

    internal void ResumeEndOfFrame()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && r.WaitFrame <= Frame) r.Step(this);
        }
    }

    internal void ResumeFixed()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.Fixed && r.FixedStepAtWait < FixedSteps) r.Step(this);
        }
    }

    /// <summary>Drops finished routines (launched ones go back to the spares); order of the rest is kept.</summary>
    internal void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (!r.IsDone) active[w++] = r;
            else if (r.Pooled) Recycle(r);
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
        if (!releaseSpares) return;
        releaseSpares = false;
        handlesHeld -= spare.Count;
        spare.Clear();
        spare.Capacity = 0;
        active.Capacity = active.Count;
    }
}
