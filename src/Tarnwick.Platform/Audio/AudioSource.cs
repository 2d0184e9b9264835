namespace Tarnwick.Platform;

/// <summary>
/// Plays a clip (optionally looping) and any number of one-shots on top of it, all with one volume and mute.
/// Playback follows game time through <see cref="AudioSystem"/>. Disabling or deactivating the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private bool mute;
    private bool loop;
    private AudioVoice? main;
    private readonly List<AudioVoice> scratch = new();

    /// <summary>The clip <see cref="Play"/> starts. Changing it does not affect what already plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Restart the clip when it ends, instead of stopping.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (main != null) Sys.LoopChanged(main, value);
        }
    }

    /// <summary>0 to 1; values outside are clamped, NaN reads as 0.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
            if (v == volume) return;
            volume = v;
            if (IsActiveAndEnabled) Sys.GainChanged(this);
        }
    }

    /// <summary>Silences the source; its sounds keep running (and keep their place) unheard.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            mute = value;
            if (IsActiveAndEnabled) Sys.GainChanged(this);
        }
    }

    /// <summary>The clip is playing (not paused). One-shots do not count.</summary>
    public bool IsPlaying => main != null && !main.IsPaused;

    /// <summary>The clip was paused and waits for <see cref="UnPause"/>.</summary>
    public bool IsPaused => main != null && main.IsPaused;

    /// <summary>Playback position of the clip in seconds; 0 when stopped.</summary>
    public float Time => main == null ? 0f : (float)main.Position;

    /// <summary>One-shots still sounding (or paused) on this source.</summary>
    public int OneShotCount
    {
        get
        {
            var sys = SceneObjectOrNull?.Engine?.FindModule<AudioSystem>();
            if (sys == null) return 0;
            scratch.Clear();
            sys.VoicesOf(this, scratch);
            int n = 0;
            for (int i = 0; i < scratch.Count; i++) if (scratch[i].IsOneShot) n++;
            scratch.Clear();
            return n;
        }
    }

    private AudioSystem Sys => Engine.GetModule<AudioSystem>();

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing the clip playing or paused.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (Clip == null)
        {
            Log.Warn($"{this}: Play without a clip");
            return;
        }
        var sys = Sys;
        if (main != null) sys.StopVoice(main);
        main = sys.StartVoice(this, Clip, oneShot: false, loop, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays; <paramref name="volumeScale"/> multiplies the volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (clip == null)
        {
            Log.Warn($"{this}: PlayOneShot without a clip");
            return;
        }
        float scale = float.IsNaN(volumeScale) || volumeScale < 0f ? 0f : volumeScale;
        Sys.StartVoice(this, clip, oneShot: true, loop: false, scale);
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        ForEachVoice(static (sys, v) => sys.StopVoice(v));
        main = null;
    }

    /// <summary>Holds the clip and the one-shots where they are. Does nothing when nothing plays.</summary>
    public void Pause() => ForEachVoice(static (sys, v) => sys.SetPaused(v, true));

    /// <summary>Continues what <see cref="Pause"/> held.</summary>
    public void UnPause() => ForEachVoice(static (sys, v) => sys.SetPaused(v, false));

    protected internal override void OnDisable() => Stop();

    internal void VoiceEnded(AudioVoice v)
    {
        if (main == v) main = null;
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warn($"{this}: {what} on a disabled or inactive source ignored");
        return false;
    }

    private void ForEachVoice(Action<AudioSystem, AudioVoice> action)
    {
        // Also runs from OnDisable, when the source no longer counts as enabled.
        var sys = SceneObjectOrNull?.Engine?.FindModule<AudioSystem>();
        if (sys == null) return;
        scratch.Clear();
        sys.VoicesOf(this, scratch);
        for (int i = 0; i < scratch.Count; i++) action(sys, scratch[i]);
        scratch.Clear();
    }
}
