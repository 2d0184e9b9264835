/*
 * Runs an iterator as a routine that pauses at each yield. RoutineScheduler calls Reset, then Step
 * at once; Step advances the iterator and turns what it yields into a Kind plus a frame, time,
 * step count or object to wait for. The scheduler's passes read those fields and call Step again
 * when the wait is over. Once IsDone is set, Compact drops the routine from the active list.
 */
using System.Collections;

namespace Tarnwick.Platform;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, GameTime, RealTime, EndOfFrame, Fixed, Condition, Other }

    internal static readonly Routine Finished = new() { IsDone = true };

    /// <summary>
    /// Innermost iterator on top; those below are callers waiting for it to end.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new(2);

    internal Behaviour? Owner;
    internal bool Pooled;          // launched without a handle: the scheduler takes it back once done
    internal WaitKind Kind;
    internal long WaitFrame;       // frame in which the wait began
    internal double WaitUntilTime; // game or real clock target
    internal IWaitCondition? Condition;
    internal Routine? Awaited;
    /// <summary>
    /// ResumeFixed steps the routine only once the scheduler's FixedSteps exceeds this.
    /// </summary>
    internal long FixedStepAtWait;

    public bool IsDone { get; private set; }


    internal void Reset(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Clear();
        stack.Push(body);
        IsDone = false;
        Kind = WaitKind.None;
        Condition = null;
        Awaited = null;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        Condition = null;
        Awaited = null;
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Step(RoutineScheduler s)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the whole routine, outer iterators included; it is logged and
                // does not reach the scheduler.
                Log.Error($"routine on {Owner} failed: {e}");
                Stop();
                return;
            }
            // Stop has emptied the stack by now, so going on to Pop would throw.
            if (IsDone) return; // stopped from inside
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }
                continue; // resume the caller right away
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    Kind = WaitKind.Frame;
                    WaitFrame = s.Frame;
                    return;
                case WaitSeconds ws:
                    Kind = WaitKind.GameTime;
                    WaitFrame = s.Frame;
                    // At game time 2.0 a wait of 0.5 gives a target of 2.5. WaitFrame also holds
                    // the routine until a later frame, so even a zero wait costs one.
                    WaitUntilTime = s.GameTime + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    Kind = WaitKind.RealTime;
                    WaitFrame = s.Frame;
                    WaitUntilTime = s.RealTime + wr.Seconds;
                    return;
                case Wait.EndOfFrameMarker:
                    Kind = WaitKind.EndOfFrame;
                    // ResumeEndOfFrame accepts the frame the wait began in, so this can resume
                    // within the same frame.
                    WaitFrame = s.Frame;
                    return;
                case Wait.FixedStepMarker:
                    Kind = WaitKind.Fixed;
                    FixedStepAtWait = s.FixedSteps;
                    return;
                case IWaitCondition c:
                    // A condition already met costs no frame: the loop runs straight on to the
                    // next yield.
                    if (!c.KeepWaiting) continue;
                    Kind = WaitKind.Condition;
                    Condition = c;
                    WaitFrame = s.Frame;
                    return;
                case Routine r:
                    if (r.IsDone) continue;
                    Kind = WaitKind.Other;
                    Awaited = r;
                    WaitFrame = s.Frame;
                    return;
                case IEnumerator nested:
                    // A nested routine runs inline, its first step now.
                    stack.Push(nested);
                    continue;
                default:
                    // Unknown yields behave as a one-frame wait.
                    Kind = WaitKind.Frame;
                    WaitFrame = s.Frame;
                    return;
            }
        }
    }
}
