using Tarnwick.Platform;

namespace Tarnwick.Desktop.Audio;

/// <summary>
/// The desktop's software mixer: sums every playing voice into one stereo stream at <see cref="SampleRate"/>,
/// resampling clips of other rates, and runs the sum through a <see cref="PeakLimiter"/> so that loud effects
/// together never clip. Every gain change, start at a position, stop and pause is ramped over
/// <see cref="RampSeconds"/>, so none of them clicks.
/// </summary>
/// <remarks>
/// Two threads meet here and nothing is locked. The main thread posts commands (<see cref="Start"/>,
/// <see cref="Stop"/>, ...) into a ring that only it writes the head of; the audio thread takes them at the
/// start of each <see cref="Render"/>, and owns the voices. <see cref="Render"/> allocates nothing.
/// </remarks>
internal sealed class AudioMixer
{
    /// <summary>Voices sounding at once; a start beyond them is dropped (and counted).</summary>
    public const int MaxVoices = 64;

    /// <summary>Time a gain takes to move from silence to full: short enough to feel instant, long enough not to click.</summary>
    public const float RampSeconds = 0.005f;

    /// <summary>Commands waiting for the audio thread; a full ring drops new ones (and counts them).</summary>
    public const int CommandCapacity = 4096;

    /// <summary>Frames mixed per inner block; a longer request is mixed block by block.</summary>
    public const int BlockFrames = 512;

    private const int CommandMask = CommandCapacity - 1;

    private readonly Command[] commands = new Command[CommandCapacity];
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly float[] mix = new float[BlockFrames * 2];
    private readonly PeakLimiter limiter;
    private readonly float rampStep;
    private int commandHead;
    private int commandTail;
    private int droppedCommands;
    private int droppedVoices;

    /// <param name="sampleRate">Output frames per second, above 0.</param>
    public AudioMixer(int sampleRate, PeakLimiter? limiter = null)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be above 0 Hz");
        SampleRate = sampleRate;
        this.limiter = limiter ?? new PeakLimiter(sampleRate);
        rampStep = 1f / Math.Max(1f, RampSeconds * sampleRate);
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    public int SampleRate { get; }

    /// <summary>Frames by which the output trails what was asked for (the limiter's look-ahead).</summary>
    public int LatencyFrames => limiter.LatencyFrames;

    /// <summary>Commands lost to a full ring (the audio thread stopped taking them).</summary>
    public int DroppedCommands => Volatile.Read(ref droppedCommands);

    /// <summary>Starts lost because every voice was busy.</summary>
    public int DroppedVoices => Volatile.Read(ref droppedVoices);

    /// <summary>Voices sounding or paused after the last <see cref="Render"/>. Audio thread (or tests) only.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < voices.Length; i++) if (voices[i].Active) n++;
            return n;
        }
    }

    // Main thread.

    /// <summary>Starts <paramref name="clip"/> as voice <paramref name="id"/> from <paramref name="positionSeconds"/> at <paramref name="gain"/>.</summary>
    public void Start(int id, AudioClip clip, double positionSeconds, float gain, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Post(new Command { Op = Op.Start, Id = id, Clip = clip, Position = positionSeconds, Gain = gain, Flag = loop });
    }

    /// <summary>Fades the voice out over the ramp and frees it.</summary>
    public void Stop(int id) => Post(new Command { Op = Op.Stop, Id = id });

    /// <summary>Fades the voice out over the ramp and holds it where it is.</summary>
    public void Pause(int id) => Post(new Command { Op = Op.Pause, Id = id });

    /// <summary>Continues a held voice, fading back in.</summary>
    public void Resume(int id) => Post(new Command { Op = Op.Resume, Id = id });

    public void SetGain(int id, float gain) => Post(new Command { Op = Op.Gain, Id = id, Gain = gain });

    public void SetLoop(int id, bool loop) => Post(new Command { Op = Op.Loop, Id = id, Flag = loop });

    private void Post(in Command command)
    {
        int head = commandHead;
        if (head - Volatile.Read(ref commandTail) >= CommandCapacity)
        {
            Interlocked.Increment(ref droppedCommands);
            return;
        }
        commands[head & CommandMask] = command;
        // Publishes the command before the audio thread can see the new head.
        Volatile.Write(ref commandHead, head + 1);
    }

    // Audio thread.

    /// <summary>Fills interleaved stereo <paramref name="output"/> with the next frames of the mix.</summary>
    public void Render(Span<float> output)
    {
        if (output.Length % 2 != 0) throw new ArgumentException($"{output.Length} samples are not whole stereo frames", nameof(output));
        TakeCommands();
        while (output.Length > 0)
        {
            int frames = Math.Min(output.Length / 2, BlockFrames);
            var block = mix.AsSpan(0, frames * 2);
            block.Clear();
            for (int i = 0; i < voices.Length; i++)
            {
                var v = voices[i];
                if (v.Active && !v.Paused) MixVoice(v, block);
            }
            limiter.Process(block);
            block.CopyTo(output);
            output = output.Slice(frames * 2);
        }
    }

    private void TakeCommands()
    {
        int head = Volatile.Read(ref commandHead);
        int tail = commandTail;
        while (tail != head)
        {
            ref var c = ref commands[tail & CommandMask];
            Apply(in c);
            c.Clip = null; // the ring must not keep a clip alive
            tail++;
        }
        Volatile.Write(ref commandTail, tail);
    }

    private void Apply(in Command c)
    {
        if (c.Op == Op.Start)
        {
            var free = Find(-1);
            if (free == null)
            {
                Interlocked.Increment(ref droppedVoices);
                return;
            }
            var clip = c.Clip!;
            free.Active = true;
            free.Id = c.Id;
            free.Clip = clip;
            free.Frame = Math.Max(0, c.Position) * clip.SampleRate;
            free.Step = (double)clip.SampleRate / SampleRate;
            free.Level = Clamp(c.Gain);
            // A clip starts on its own silence; one picked up part-way through (a new output) fades in.
            free.Gain = c.Position > 0 ? 0f : free.Level;
            free.Loop = c.Flag;
            free.Paused = free.Pausing = free.Stopping = false;
            return;
        }
        var v = Find(c.Id);
        if (v == null) return;
        switch (c.Op)
        {
            case Op.Stop: v.Stopping = true; break;
            case Op.Pause: v.Pausing = true; break;
            case Op.Resume: v.Pausing = v.Paused = false; break;
            case Op.Gain: v.Level = Clamp(c.Gain); break;
            case Op.Loop: v.Loop = c.Flag; break;
        }
    }

    /// <summary>The active voice with <paramref name="id"/>, or with -1 the first free one.</summary>
    private Voice? Find(int id)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (id < 0 ? !v.Active : v.Active && v.Id == id) return v;
        }
        return null;
    }

    private void MixVoice(Voice v, Span<float> block)
    {
        var clip = v.Clip!;
        long total = clip.FrameCount;
        if (total == 0)
        {
            Free(v);
            return;
        }
        int frames = block.Length / 2;
        if (!clip.TryGetSamples(out var data))
        {
            // Still being made: its time passes in silence, so it joins in step when it is ready.
            v.Frame += v.Step * frames;
            if (v.Frame >= total)
            {
                if (v.Loop) v.Frame %= total;
                else Free(v);
            }
            return;
        }
        bool stereo = clip.Channels == 2;
        float gain = v.Gain;
        double position = v.Frame, step = v.Step;
        int i = 0;
        while (i < frames)
        {
            bool fading = v.Stopping || v.Pausing;
            float target = fading ? 0f : v.Level;
            if (gain == target && fading)
            {
                if (v.Stopping) Free(v);
                else v.Paused = true;
                break;
            }
            if (position >= total)
            {
                if (!v.Loop)
                {
                    Free(v);
                    break;
                }
                position %= total;
            }
            if (gain != target)
            {
                // Ramping: one frame at a time.
                gain = gain < target ? MathF.Min(gain + rampStep, target) : MathF.Max(gain - rampStep, target);
                MixFrame(data, stereo, total, v.Loop, position, gain, block, i);
                position += step;
                i++;
                continue;
            }
            long at = (long)position;
            if (step == 1.0 && position == at)
            {
                // A clip at the output's rate on a whole frame: no interpolation, a straight run to its end.
                int run = (int)Math.Min(frames - i, total - at);
                if (stereo)
                {
                    var from = data.Slice((int)(2 * at), 2 * run);
                    for (int k = 0; k < from.Length; k++) block[2 * i + k] += gain * from[k];
                }
                else
                {
                    var from = data.Slice((int)at, run);
                    for (int k = 0; k < run; k++)
                    {
                        float x = gain * from[k];
                        block[2 * (i + k)] += x;
                        block[2 * (i + k) + 1] += x;
                    }
                }
                position += run;
                i += run;
                continue;
            }
            // Resampling: interpolate as long as both neighbours lie inside the clip, then one frame at the edge.
            long inside = (long)((total - 1 - position) / step);
            int span = (int)Math.Clamp(inside, 0, frames - i);
            for (int k = 0; k < span; k++)
            {
                long a = (long)position;
                float frac = (float)(position - a);
                if (stereo)
                {
                    int j = (int)(2 * a);
                    block[2 * i] += gain * (data[j] + (data[j + 2] - data[j]) * frac);
                    block[2 * i + 1] += gain * (data[j + 1] + (data[j + 3] - data[j + 1]) * frac);
                }
                else
                {
                    float x = gain * (data[(int)a] + (data[(int)a + 1] - data[(int)a]) * frac);
                    block[2 * i] += x;
                    block[2 * i + 1] += x;
                }
                position += step;
                i++;
            }
            if (span == 0 && i < frames)
            {
                MixFrame(data, stereo, total, v.Loop, position, gain, block, i);
                position += step;
                i++;
            }
        }
        v.Gain = gain;
        v.Frame = position;
    }

    /// <summary>One interpolated frame, its right neighbour wrapping round in a loop (silence after a clip's end).</summary>
    private static void MixFrame(ReadOnlySpan<float> data, bool stereo, long total, bool loop, double position, float gain, Span<float> block, int i)
    {
        long at = (long)position;
        float frac = (float)(position - at);
        long next = at + 1;
        bool hasNext = next < total || loop;
        if (next >= total) next -= total;
        if (stereo)
        {
            float l0 = data[(int)(2 * at)], r0 = data[(int)(2 * at + 1)];
            float l1 = hasNext ? data[(int)(2 * next)] : 0f, r1 = hasNext ? data[(int)(2 * next + 1)] : 0f;
            block[2 * i] += gain * (l0 + (l1 - l0) * frac);
            block[2 * i + 1] += gain * (r0 + (r1 - r0) * frac);
        }
        else
        {
            float s0 = data[(int)at], s1 = hasNext ? data[(int)next] : 0f;
            float x = gain * (s0 + (s1 - s0) * frac);
            block[2 * i] += x;
            block[2 * i + 1] += x;
        }
    }

    private static void Free(Voice v)
    {
        v.Active = false;
        v.Clip = null;
    }

    private static float Clamp(float gain) => float.IsNaN(gain) ? 0f : Math.Clamp(gain, 0f, 1f);

    private enum Op : byte { Start, Stop, Pause, Resume, Gain, Loop }

    private struct Command
    {
        public Op Op;
        public int Id;
        public AudioClip? Clip;
        public double Position;
        public float Gain;
        public bool Flag;
    }

    private sealed class Voice
    {
        public bool Active;
        public int Id;
        public AudioClip? Clip;
        public double Frame;
        public double Step;
        public float Gain;
        public float Level;
        public bool Loop;
        public bool Pausing;
        public bool Paused;
        public bool Stopping;
    }
}
