namespace Tarnwick.Platform;

public sealed partial class Engine
{
    private static readonly Comparison<Behaviour> BySerial = (a, b) => a.Serial.CompareTo(b.Serial);

    /// <summary>
    /// One frame, in this order: time advances; modules see the frame start (input, UI events); pending
    /// starts; updates; routines waiting for a frame or a time; late updates; physics steps at the fixed rate
    /// (fixed updates, the physics world, routines waiting for a step); then <paramref name="draw"/>; then
    /// end-of-frame routines, a pending scene switch and clean-up.
    /// </summary>
    public void StepFrame(float realDeltaSeconds, Action? draw = null)
    {
        MakeCurrent();
        Time.Advance(realDeltaSeconds);
        Routines.Frame = Time.FrameCount;
        Routines.GameTime = Time.TimeAsDouble;
        Routines.RealTime = Time.RealTimeSinceStartup;

        for (int i = 0; i < modules.Count; i++) modules[i].OnFrameStart();

        RunStarts();
        UpdatePass();
        Routines.ResumeFrameWaits();
        LateUpdatePass();
        FixedSteps();

        if (draw != null)
        {
            try { draw(); }
            catch (Exception e) { Log.Error($"drawing failed: {e}"); }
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
            catch (Exception e) { Log.Error($"{b}.Start failed: {e}"); }
        }
        startBatch.Clear();
    }

    private void UpdatePass()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.Started || !b.IsEnabledNow || b.IsDestroyed) continue;
            try { b.Update(); }
            catch (Exception e) { Log.Error($"{b}.Update failed: {e}"); }
        }
    }

    private void LateUpdatePass()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.Started || !b.IsEnabledNow || b.IsDestroyed) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Log.Error($"{b}.LateUpdate failed: {e}"); }
        }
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
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (!b.Started || !b.IsEnabledNow || b.IsDestroyed) continue;
                try { b.FixedUpdate(); }
                catch (Exception e) { Log.Error($"{b}.FixedUpdate failed: {e}"); }
            }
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
