using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Audio;

/// <summary>
/// Makes the engine's audio model audible through raylib: one float stream per playing voice, fed from the clip
/// on the main thread each frame. Opening fails (null) on a machine without a sound device, and the game runs
/// silently on the model alone.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream sub-buffer: about 46 ms at 44.1 kHz; raylib keeps two.</summary>
    public const int BufferFrames = 2048;

    private readonly Dictionary<int, Playing> byId = new();
    private readonly List<Playing> active = new();
    private readonly List<Playing> spare = new();
    private readonly float[] scratch = new float[BufferFrames * 2];

    private RaylibAudio() { }

    public bool IsReady => true;

    /// <summary>Opens the default sound device, or returns null when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        // Probing a machine without sound fills stderr with ALSA's complaints; skip it when nothing can answer.
        if (!MightHaveSound()) return null;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        return new RaylibAudio();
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

    public void Start(AudioVoice voice)
    {
        var clip = voice.Clip;
        var p = Rent(clip.SampleRate, clip.Channels);
        p.Voice = voice;
        p.Id = voice.Id;
        p.Frame = (long)(voice.Position * clip.SampleRate);
        p.Loop = voice.Loop;
        p.Releasing = false;
        p.Ended = false;
        p.Paused = false;
        // Both sub-buffers start empty: fill them before it plays.
        Refill(p);
        Refill(p);
        Raylib.SetAudioStreamVolume(p.Stream, voice.Gain);
        Raylib.PlayAudioStream(p.Stream);
        byId[p.Id] = p;
        active.Add(p);
    }

    public void Stop(AudioVoice voice)
    {
        if (byId.TryGetValue(voice.Id, out var p)) Return(p);
    }

    public void Release(AudioVoice voice)
    {
        if (byId.TryGetValue(voice.Id, out var p)) p.Releasing = true;
    }

    public void Pause(AudioVoice voice)
    {
        if (!byId.TryGetValue(voice.Id, out var p)) return;
        p.Paused = true;
        Raylib.PauseAudioStream(p.Stream);
    }

    public void Resume(AudioVoice voice)
    {
        if (!byId.TryGetValue(voice.Id, out var p)) return;
        p.Paused = false;
        Raylib.ResumeAudioStream(p.Stream);
    }

    public void SetGain(AudioVoice voice, float gain)
    {
        if (byId.TryGetValue(voice.Id, out var p)) Raylib.SetAudioStreamVolume(p.Stream, gain);
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        if (byId.TryGetValue(voice.Id, out var p)) p.Loop = loop;
    }

    public void Update()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var p = active[i];
            if (p.Paused) continue;
            while (Raylib.IsAudioStreamProcessed(p.Stream))
            {
                if (p.Ended)
                {
                    // Two buffers taken since the tail was queued: the tail has played out.
                    p.SilentBuffers++;
                    if (p.SilentBuffers >= 2 && p.Releasing)
                    {
                        Return(p);
                        break;
                    }
                }
                Refill(p);
            }
        }
    }

    private void Refill(Playing p)
    {
        var clip = p.Voice!.Clip;
        var dest = scratch.AsSpan(0, BufferFrames * clip.Channels);
        int n = AudioFill.Fill(clip.Samples, clip.Channels, ref p.Frame, p.Loop, dest);
        if (n < BufferFrames) p.Ended = true;
        fixed (float* ptr = scratch) Raylib.UpdateAudioStream(p.Stream, ptr, BufferFrames);
    }

    private Playing Rent(int rate, int channels)
    {
        for (int i = spare.Count - 1; i >= 0; i--)
        {
            var s = spare[i];
            if (s.Rate != rate || s.Channels != channels) continue;
            spare.RemoveAt(i);
            s.SilentBuffers = 0;
            return s;
        }
        return new Playing
        {
            Stream = Raylib.LoadAudioStream((uint)rate, 32, (uint)channels),
            Rate = rate,
            Channels = channels,
        };
    }

    private void Return(Playing p)
    {
        Raylib.StopAudioStream(p.Stream);
        byId.Remove(p.Id);
        active.Remove(p);
        p.Voice = null;
        spare.Add(p);
    }

    public void Dispose()
    {
        for (int i = active.Count - 1; i >= 0; i--) Return(active[i]);
        foreach (var s in spare) Raylib.UnloadAudioStream(s.Stream);
        spare.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Playing
    {
        public AudioStream Stream;
        public AudioVoice? Voice;
        public int Id;
        public int Rate;
        public int Channels;
        public long Frame;
        public bool Loop;
        public bool Paused;
        public bool Releasing;
        public bool Ended;
        public int SilentBuffers;
    }
}
