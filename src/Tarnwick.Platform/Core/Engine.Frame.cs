namespace Tarnwick.Platform;

public sealed partial class Engine
{
    private static readonly Comparison<Behaviour> BySerial = (a, b) => a.Serial.CompareTo(b.Serial);

    /// <summary>
    /// One frame, in this order: time advances; modules see the frame start (input, UI events); actions posted
    /// to the main-thread queue; pending starts; updates; routines waiting for a frame or a time; late updates;
    /// physics steps at the fixed rate (fixed updates, the physics world, routines waiting for a step); then
    /// <paramref name="draw"/>; then end-of-frame routines, a pending scene switch and clean-up.
    /// </summary>
    public void StepFrame(float realDeltaSeconds, Action? draw = null)
    {
        MakeCurrent();
        Tape?.OnStep(realDeltaSeconds);
        Time.Advance(realDeltaSeconds);
        Routines.Frame = Time.FrameCount;
        Routines.GameTime = Time.TimeAsDouble;
        Routines.RealTime = Time.RealTimeSinceStartup;

        for (int i = 0; i < modules.Count; i++) modules[i].OnFrameStart();

        RunPosted();
        RunStarts();
        UpdatePass();
        Routines.ResumeFrameWaits();
        LateUpdatePass();
        FixedSteps();

        if (draw != null)
        {
            try { draw(); }
            catch (Exception e) { Faults.Report(null, "drawing", e); }
        }

        EndFrame();
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Behaviours queued while these starts run get theirs next frame.
        startBatch.Clear();
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        startBatch.Sort(BySerial);
        for (int i = 0; i < startBatch.Count; i++)
        {
            var b = startBatch[i];
            if (b.Started || b.IsDestroyed) continue;
            if (!b.IsEnabledNow)
            {
                continue; // will be queued again when it is enabled
            }
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { Faults.Report(b, nameof(Behaviour.Start), e); }
        }
        startBatch.Clear();
    }

    // The passes walk the registries of enabled behaviours with the set's cursor, so a behaviour enabled or
    // disabled by another one's update neither makes the walk skip a member nor visit one twice. One enabled
    // during a pass and made later than the one running is still visited; one made earlier waits a frame.

    private void UpdatePass()
    {
        var set = updaters;
        for (set.Cursor = 0; set.Cursor < set.Count; set.Cursor++)
        {
            var b = set.At(set.Cursor);
            if (!b.Started) continue;
            try { b.Update(); }
            catch (Exception e) { Faults.Report(b, nameof(Behaviour.Update), e); }
        }
        set.Cursor = -1;
    }

    private void LateUpdatePass()
    {
        var set = lateUpdaters;
        for (set.Cursor = 0; set.Cursor < set.Count; set.Cursor++)
        {
            var b = set.At(set.Cursor);
            if (!b.Started) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Faults.Report(b, nameof(Behaviour.LateUpdate), e); }
        }
        set.Cursor = -1;
    }

    private void FixedSteps()
    {
        float step = Time.FixedDeltaTime;
        Time.FixedAccumulator += Time.DeltaTime;
        // Tolerance so that 0.02 s of frame time reliably gives one step despite float sums.
        while (Time.FixedAccumulator >= step - 1e-6f)
        {
            Time.FixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.FixedTime += step;
            var set = fixedUpdaters;
            for (set.Cursor = 0; set.Cursor < set.Count; set.Cursor++)
            {
                var b = set.At(set.Cursor);
                if (!b.Started) continue;
                try { b.FixedUpdate(); }
                catch (Exception e) { Faults.Report(b, nameof(Behaviour.FixedUpdate), e); }
            }
            set.Cursor = -1;
            for (int i = 0; i < modules.Count; i++) modules[i].OnFixedStep(step);
            Routines.FixedSteps++;
            Routines.ResumeFixed();
            Time.InFixedStep = false;
        }
        if (Time.FixedAccumulator < 0f) Time.FixedAccumulator = 0f;
    }

    private void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        for (int i = 0; i < modules.Count; i++) modules[i].OnFrameEnd();
        Scenes.PerformPending();
        Compact();
    }

    private void Compact()
    {
        Routines.Compact();
        if (behavioursDirty)
        {
            behaviours.RemoveAll(static b => b.IsDestroyed);
            behavioursDirty = false;
        }
        if (objectsDirty)
        {
            objects.RemoveAll(static o => o.IsDestroyed);
            objectsDirty = false;
        }
    }
}
