using System.Collections;

namespace Tarnwick.Platform;

/// <summary>Runs every timed routine of an engine, phase by phase within a frame.</summary>
public sealed class RoutineScheduler
{
    // Epsilon on time waits: sums of fixed frame times must not miss a target by a rounding error.
    private const double TimeEpsilon = 1e-7;

    private readonly List<Routine> active = new();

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

    /// <summary>Routines started since the engine began (each start allocates its handle).</summary>
    public long StartedCount { get; private set; }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        StartedCount++;
        var r = new Routine();
        r.Reset(owner, body);
        r.Step(this);
        if (!r.IsDone) active.Add(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < active.Count; i++)
        {
            if (active[i].Owner == owner) active[i].Stop();
        }
    }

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

    /// <summary>Drops finished routines; order of the rest is kept.</summary>
    internal void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            if (!active[i].IsDone) active[w++] = active[i];
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }
}
