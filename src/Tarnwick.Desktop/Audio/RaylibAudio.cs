using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Audio;

/// <summary>
/// Makes the engine's audio model audible: one raylib stream whose audio thread pulls the mix straight from an
/// <see cref="AudioMixer"/>, so a slow frame never starves the sound. Opening fails (null) on a machine without a
/// sound device, and the game runs silently on the model alone.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Rate of the mixed stream; raylib converts it to the device's own.</summary>
    public const int OutputRate = 44100;

    /// <summary>
    /// raylib mixes every stream through a pan law that leaves a centred one at 0.5 x 0.5 x (3 - 0.25) = 0.6875
    /// of its level on each side (-3.25 dB). Our mix is the only stream, so this undoes it: the device gets the
    /// mix as made, and the limiter's ceiling is the ceiling it hears.
    /// </summary>
    private const float PanLawMakeUp = 1f / 0.6875f;

    // raylib's stream callback carries no user pointer, so the one open mixer is reached through these.
    private static volatile AudioMixer? live;
    private static volatile Exception? fault;

    private readonly AudioMixer mixer;
    private AudioStream stream;
    private bool disposed;

    private RaylibAudio(AudioMixer mixer, AudioStream stream)
    {
        this.mixer = mixer;
        this.stream = stream;
    }

    public bool IsReady => true;

    /// <summary>Opens the default sound device, or returns null when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        // Probing a machine without sound fills stderr with ALSA's complaints; skip it when nothing can answer.
        if (!MightHaveSound()) return null;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        var mixer = new AudioMixer(OutputRate);
        live = mixer;
        fault = null;
        var stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudio(mixer, stream);
    }

    /// <summary>A sound card, or a PulseAudio or PipeWire server to talk to.</summary>
    private static bool MightHaveSound()
    {
        try
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
            if (!File.Exists("/proc/asound/cards")) return !OperatingSystem.IsLinux();
            string cards = File.ReadAllText("/proc/asound/cards");
            return !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && cards.Trim().Length > 0;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>raylib's audio thread asks for the next frames here.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var m = live;
        if (m == null)
        {
            output.Clear();
            return;
        }
        try
        {
            m.Render(output);
            for (int i = 0; i < output.Length; i++) output[i] *= PanLawMakeUp;
        }
        catch (Exception e)
        {
            // An exception must never unwind into native code; the main thread reports it at its next update.
            output.Clear();
            live = null;
            fault = e;
        }
    }

    public void Start(AudioVoice voice) => mixer.Start(voice.Id, voice.Clip, voice.Position, voice.Gain, voice.Loop);

    public void Stop(AudioVoice voice) => mixer.Stop(voice.Id);

    /// <summary>The mixer ends a clip by itself when its samples run out.</summary>
    public void Release(AudioVoice voice) { }

    public void Pause(AudioVoice voice) => mixer.Pause(voice.Id);

    public void Resume(AudioVoice voice) => mixer.Resume(voice.Id);

    public void SetGain(AudioVoice voice, float gain) => mixer.SetGain(voice.Id, gain);

    public void SetLoop(AudioVoice voice, bool loop) => mixer.SetLoop(voice.Id, loop);

    public void Update()
    {
        var e = fault;
        if (e == null) return;
        fault = null;
        // The audio system unplugs a backend that throws, and the game goes on silently.
        throw new InvalidOperationException("the audio thread failed", e);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        if (live == mixer) live = null;
        Raylib.CloseAudioDevice();
    }
}
