namespace Tarnwick.Platform;

/// <summary>
/// A real sound output behind <see cref="AudioSystem"/>. The system keeps the playback model (what plays, where,
/// how loud) and tells the backend about every change; the backend only makes it audible. All calls come on the
/// main thread. A voice's <see cref="AudioVoice.Id"/> is new for every start, also when the voice object is reused.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no output device; the game then runs silently.</summary>
    bool IsReady { get; }

    /// <summary>Starts the voice's clip at <see cref="AudioVoice.Position"/> seconds with its gain and loop flag.</summary>
    void Start(AudioVoice voice);

    /// <summary>Cuts the voice off now.</summary>
    void Stop(AudioVoice voice);

    /// <summary>The voice reached the end of its clip in the model; what is still buffered may play out, then free it.</summary>
    void Release(AudioVoice voice);

    void Pause(AudioVoice voice);

    void Resume(AudioVoice voice);

    /// <summary>New gain in [0, 1] (0 while the source is muted).</summary>
    void SetGain(AudioVoice voice, float gain);

    void SetLoop(AudioVoice voice, bool loop);

    /// <summary>Once per frame, after the model advanced (refill streams here).</summary>
    void Update();
}
