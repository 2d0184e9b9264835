namespace Tarnwick.Platform;

/// <summary>
/// Plays the sources' clips. It keeps the playback model itself, advanced by game time each frame: positions move,
/// clips that do not loop end, loops wrap. A host plugs a real output in through <see cref="Backend"/>; without
/// one the system is a silent device that behaves the same, and no rendered clip is made for it. Every start is
/// written to <see cref="History"/>, so tests can ask what was played.
/// </summary>
public sealed class AudioSystem : IEngineModule
{
    /// <summary>Entries kept in <see cref="History"/>; the oldest half is dropped when it fills.</summary>
    public const int HistoryCapacity = 4096;

    private readonly List<AudioVoice> voices = new();
    private readonly Stack<AudioVoice> spareVoices = new();
    // Sized once: growing it by doubling would allocate in steady play whenever a sound is played.
    private readonly List<AudioPlayEvent> history = new(HistoryCapacity);
    private Engine? engine;
    private IAudioBackend? backend;
    private int nextVoiceId = 1;
    private int voicesMade;

    /// <summary>Voices made so far and room in the voice list: grows when more sounds play at once than ever before (a benchmark's growth gauge).</summary>
    internal long Footprint => voicesMade + (long)voices.Capacity + spareVoices.Capacity;

    /// <summary>The audio system of the running engine.</summary>
    public static AudioSystem Current => Engine.Current.GetModule<AudioSystem>();

    public void Attach(Engine engine) => this.engine = engine;

    /// <summary>
    /// The real output, or null for silence. The host owns it. A backend that throws is unplugged with an error
    /// and the game goes on silently.
    /// </summary>
    public IAudioBackend? Backend
    {
        get => backend;
        set
        {
            if (backend == value) return;
            if (backend != null)
            {
                for (int i = 0; i < voices.Count; i++) Call(BackendOp.Stop, voices[i]);
            }
            backend = value;
            if (backend != null)
            {
                for (int i = 0; i < preloads.Count; i++) preloads[i].Prepare();
                for (int i = 0; i < voices.Count; i++)
                {
                    voices[i].Clip.Prepare();
                    Call(BackendOp.Start, voices[i]);
                    if (voices[i].IsPaused || outputHeld) Call(BackendOp.Pause, voices[i]);
                }
            }
        }
    }

    /// <summary>
    /// True while the output is silenced because the host holds the game still (a full-screen ad over it, the game
    /// paused): see <see cref="SetOutputHold"/>.
    /// </summary>
    public bool OutputHeld => outputHeld;

    /// <summary>
    /// Holds or lets go of the output on behalf of <paramref name="holder"/> (each holder counts once). While anyone
    /// holds it, every playing voice is paused in the backend; when the last holder lets go they resume where they
    /// were. So one hold ending (the ad closing) never releases another (the pause). The playback model is not touched.
    /// </summary>
    public void SetOutputHold(object holder, bool held)
    {
        ArgumentNullException.ThrowIfNull(holder);
        int at = -1;
        for (int i = 0; i < holders.Count; i++)
        {
            if (ReferenceEquals(holders[i], holder)) at = i;
        }
        if (held && at < 0) holders.Add(holder);
        else if (!held && at >= 0) holders.RemoveAt(at);
        ApplyHold(holders.Count > 0);
    }

    /// <summary>Whether <paramref name="holder"/> holds the output now.</summary>
    public bool HoldsOutput(object holder)
    {
        for (int i = 0; i < holders.Count; i++)
        {
            if (ReferenceEquals(holders[i], holder)) return true;
        }
        return false;
    }

    private void ApplyHold(bool value)
    {
        if (outputHeld == value) return;
        outputHeld = value;
        for (int i = 0; i < voices.Count; i++)
        {
            if (!voices[i].IsPaused) Call(value ? BackendOp.Pause : BackendOp.Resume, voices[i]);
        }
    }

    private readonly List<object> holders = new(2);
    private bool outputHeld;

    // Clips asked for ahead of their first play, made once an output is plugged in.
    private readonly List<AudioClip> preloads = new();

    /// <summary>The clips <see cref="Preload"/> was asked for, oldest first.</summary>
    internal IReadOnlyList<AudioClip> Preloaded => preloads;

    /// <summary>
    /// Asks for <paramref name="clip"/>'s samples ahead of its first play (a scene's effects, the level's music while
    /// the level starts), so it is heard from its first moment. They are made on a worker only while an output can
    /// hear them: without a backend (headless, no sound device) nothing is made, and a backend plugged in later makes
    /// what was asked for. A clip that plays with nobody having asked is made when it starts.
    /// </summary>
    public void Preload(AudioClip? clip)
    {
        if (clip == null) return;
        if (!preloads.Contains(clip)) preloads.Add(clip);
        if (backend != null) clip.Prepare();
    }

    /// <summary>Sounds started so far, oldest first (at most <see cref="HistoryCapacity"/>).</summary>
    public IReadOnlyList<AudioPlayEvent> History => history;

    public void ClearHistory() => history.Clear();

    /// <summary>Voices playing or paused right now, on every source.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    public void OnFrameStart()
    {
        double dt = engine!.Time.DeltaTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.IsPaused) continue;
            double length = v.Clip.LengthSeconds;
            double pos = v.Position + dt;
            if (pos < length)
            {
                v.Position = pos;
            }
            else if (v.Loop && length > 0)
            {
                v.Position = pos % length;
            }
            else
            {
                Call(BackendOp.Release, v);
                RemoveAt(i);
            }
        }
        if (backend != null)
        {
            try { backend.Update(); }
            catch (Exception e) { Unplug(e); }
        }
    }

    public void OnSceneUnloaded() { }

    public void Dispose()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            Call(BackendOp.Stop, voices[i]);
            RemoveAt(i);
        }
        backend = null;
    }

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, bool loop, float volumeScale)
    {
        AudioVoice v;
        if (spareVoices.Count > 0) v = spareVoices.Pop();
        else
        {
            v = new AudioVoice();
            voicesMade++;
        }
        v.Id = nextVoiceId++;
        v.Source = source;
        v.Clip = clip;
        v.IsOneShot = oneShot;
        v.Loop = loop;
        v.VolumeScale = volumeScale;
        v.Position = 0;
        v.IsPaused = false;
        voices.Add(v);
        Record(source, clip, oneShot, source.Volume * volumeScale);
        // Only an output needs the samples; the model plays by length alone.
        if (backend != null) clip.Prepare();
        Call(BackendOp.Start, v);
        if (outputHeld) Call(BackendOp.Pause, v);
        return v;
    }

    internal void StopVoice(AudioVoice v)
    {
        int i = voices.IndexOf(v);
        if (i < 0) return;
        Call(BackendOp.Stop, v);
        RemoveAt(i);
    }

    internal void SetPaused(AudioVoice v, bool paused)
    {
        if (v.IsPaused == paused) return;
        v.IsPaused = paused;
        // While held, the backend keeps every voice paused; release resumes those not paused in the model.
        if (!outputHeld) Call(paused ? BackendOp.Pause : BackendOp.Resume, v);
    }

    internal void GainChanged(AudioSource source)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            if (voices[i].Source == source) Call(BackendOp.Gain, voices[i]);
        }
    }

    internal void LoopChanged(AudioVoice v, bool loop)
    {
        if (v.Loop == loop) return;
        v.Loop = loop;
        Call(BackendOp.Loop, v);
    }

    /// <summary>Voices of one source, appended to <paramref name="into"/>.</summary>
    internal void VoicesOf(AudioSource source, List<AudioVoice> into)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            if (voices[i].Source == source) into.Add(voices[i]);
        }
    }

    private void RemoveAt(int i)
    {
        var v = voices[i];
        voices.RemoveAt(i);
        v.Source.VoiceEnded(v);
        v.Source = null!;
        v.Clip = null!;
        spareVoices.Push(v);
    }

    private void Record(AudioSource source, AudioClip clip, bool oneShot, float volume)
    {
        if (history.Count >= HistoryCapacity) history.RemoveRange(0, HistoryCapacity / 2);
        var t = engine!.Time;
        history.Add(new AudioPlayEvent(t.TimeAsDouble, t.FrameCount, source, clip.Name, oneShot, MathEx.Clamp01(volume), source.Mute));
    }

    private enum BackendOp { Start, Stop, Release, Pause, Resume, Gain, Loop }

    private void Call(BackendOp op, AudioVoice v)
    {
        var b = backend;
        if (b == null) return;
        try
        {
            switch (op)
            {
                case BackendOp.Start: b.Start(v); break;
                case BackendOp.Stop: b.Stop(v); break;
                case BackendOp.Release: b.Release(v); break;
                case BackendOp.Pause: b.Pause(v); break;
                case BackendOp.Resume: b.Resume(v); break;
                case BackendOp.Gain: b.SetGain(v, v.Gain); break;
                case BackendOp.Loop: b.SetLoop(v, v.Loop); break;
            }
        }
        catch (Exception e)
        {
            Unplug(e);
        }
    }

    private void Unplug(Exception e)
    {
        Log.Error($"audio output failed, going on without sound: {e}");
        backend = null;
    }
}
