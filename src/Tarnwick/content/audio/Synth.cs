using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Content.Audio;

/// <summary>
/// A small offline synthesiser: notes of <see cref="Patch"/>es mixed into a mono or stereo buffer. A one-shot
/// buffer cuts nothing off (a note running past the end is shortened so its envelope still fades out); a loop
/// buffer wraps every note, echo and tail round to its start, so the end runs on into the start with no seam.
/// Deterministic (noise is seeded per note), so every build sounds the same.
/// </summary>
internal sealed class Synth
{
    public const int SampleRate = 44100;

    /// <summary>No sample of a finished clip goes above this: -1 dBFS.</summary>
    public const float PeakCeiling = 0.891f;

    /// <summary>Loudness of an effect, in dBFS RMS over its loudest tenth of a second.</summary>
    public const float EffectLoudnessDb = -14f;

    /// <summary>Loudness of a music loop, in dBFS RMS over the whole loop (it plays under the effects anyway).</summary>
    public const float MusicLoudnessDb = -16f;

    private readonly float[] left;
    private readonly float[]? right;
    private readonly bool loop;
    private uint seed = 0x9E3779B9u;

    /// <summary>A mono one-shot buffer of the given length.</summary>
    public Synth(float seconds) : this(FramesOf(seconds), stereo: false, loop: false) { }

    public Synth(int frames, bool stereo, bool loop)
    {
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "length must be above 0 frames");
        left = new float[frames];
        right = stereo ? new float[frames] : null;
        this.loop = loop;
    }

    /// <summary>Frames in the buffer.</summary>
    public int Length => left.Length;

    /// <summary>The raw left (or only) channel, for a bus that feeds an effect.</summary>
    public float[] Channel0 => left;

    public static int FramesOf(float seconds)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "length must be > 0 seconds");
        return (int)MathF.Ceiling(seconds * SampleRate);
    }

    /// <summary>
    /// Adds a tone that glides from <paramref name="startHz"/> to <paramref name="endHz"/>. Attack is linear;
    /// after it the level decays exponentially, and its last moments fade it out. An optional low-pass, starting
    /// <paramref name="cutoffEnvHz"/> above <paramref name="cutoffHz"/> and falling back, softens bright waves.
    /// </summary>
    public void Tone(float at, float seconds, float startHz, float endHz, Wave wave, float gain,
        float attack = 0.005f, float decay = 4f, float vibratoHz = 0f, float vibratoDepth = 0f,
        float cutoffHz = 0f, float cutoffEnvHz = 0f, float cutoffDecay = 8f, float detuneCents = 0f, float pan = 0f)
    {
        float release = EndingOf(seconds);
        var patch = new Patch
        {
            Wave = wave, Gain = gain, Attack = attack, Decay = decay, Release = release,
            VibratoHz = vibratoHz, VibratoDepth = vibratoDepth, VibratoDelay = 0f,
            Cutoff = cutoffHz, CutoffEnv = cutoffEnvHz, CutoffDecay = cutoffDecay, DetuneCents = detuneCents,
        };
        Play(patch, at, seconds - release, startHz, endHz, 1f, pan);
    }

    /// <summary>
    /// Adds white noise through a filter whose frequency glides from <paramref name="startHz"/> to
    /// <paramref name="endHz"/>: bright at the start of a crash, dull at its tail.
    /// </summary>
    public void Noise(float at, float seconds, float startHz, float endHz, float gain, float attack = 0.002f, float decay = 6f,
        NoiseFilter filter = NoiseFilter.LowPass, float q = 0.707f, float pan = 0f)
    {
        float release = EndingOf(seconds);
        var patch = new Patch
        {
            Gain = 0f, Attack = attack, Release = release, Noise = gain, NoiseFilter = filter, NoiseHz = startHz, NoiseQ = q, NoiseDecay = decay,
        };
        Play(patch, at, seconds - release, 440f, 440f, 1f, pan, noiseEndHz: endHz);
    }

    /// <summary>
    /// The last part of a one-shot sound, spent dying away: still sounding when its time is up, it fades over
    /// up to 60 ms instead of being chopped.
    /// </summary>
    private static float EndingOf(float seconds) => MathF.Min(0.06f, MathF.Max(seconds, 0f) * 0.25f);

    /// <summary>Plays a patch from <paramref name="at"/> seconds, held for <paramref name="holdSeconds"/>, then released.</summary>
    public void Play(Patch patch, float at, float holdSeconds, float hz, float endHz, float velocity, float pan, float noiseEndHz = 0f)
    {
        int first = (int)(at * SampleRate);
        int hold = (int)(holdSeconds * SampleRate);
        int total = hold + (int)(patch.Release * SampleRate);
        if (!loop)
        {
            if (first < 0 || first >= Length) return;
            total = Math.Min(total, Length - first);
        }
        var note = NoteRenderer.Render(patch, hz, endHz, hold, total, velocity, noiseEndHz, NextSeed());
        Pan(pan, out float l, out float r);
        Add(note, first, l, r);
    }

    /// <summary>
    /// Mixes a rendered sound in from frame <paramref name="at"/>: wrapped round in a loop, cut at the end otherwise.
    /// A mono buffer takes the sum of the two gains' average.
    /// </summary>
    public void Add(ReadOnlySpan<float> sound, int at, float gainLeft, float gainRight)
    {
        int n = Length;
        if (right == null)
        {
            float g = 0.5f * (gainLeft + gainRight);
            gainLeft = gainRight = g;
        }
        int i = 0;
        while (i < sound.Length)
        {
            int k = at + i;
            if (loop) k = ((k % n) + n) % n;
            else if (k < 0 || k >= n) break;
            int run = Math.Min(sound.Length - i, n - k);
            var from = sound.Slice(i, run);
            AddScaled(left.AsSpan(k, run), from, gainLeft);
            if (right != null) AddScaled(right.AsSpan(k, run), from, gainRight);
            i += run;
        }
    }

    /// <summary>into += from * gain, a vector at a time (the same sums as one by one: no fused multiply-add).</summary>
    private static void AddScaled(Span<float> into, ReadOnlySpan<float> from, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (int w = Vector<float>.Count; i <= from.Length - w; i += w)
            {
                var sum = new Vector<float>(into.Slice(i)) + new Vector<float>(from.Slice(i)) * g;
                sum.CopyTo(into.Slice(i));
            }
        }
        for (; i < from.Length; i++) into[i] += from[i] * gain;
    }

    /// <summary>
    /// Adds a ping-pong echo of <paramref name="send"/> (a mono buffer as long as this one): the first repeat on
    /// the left, the next on the right, each one <paramref name="feedback"/> as loud and a little darker. In a loop
    /// the echo is run in over the loop's end first, so the repeats that cross the loop point arrive at its start.
    /// </summary>
    public void Echo(float[] send, int delayFrames, float feedback, float wet, float dampHz)
    {
        if (send.Length != Length) throw new ArgumentException($"send has {send.Length} frames, the buffer {Length}", nameof(send));
        if (delayFrames <= 0) throw new ArgumentOutOfRangeException(nameof(delayFrames), delayFrames, "delay must be above 0 frames");
        if (!(feedback >= 0f && feedback < 1f)) throw new ArgumentOutOfRangeException(nameof(feedback), feedback, "feedback must be in [0, 1)");
        int n = Length;
        var toRight = right ?? left;
        var lineLeft = new float[delayFrames];
        var lineRight = new float[delayFrames];
        float damp = 1f - MathF.Exp(-2f * MathF.PI * dampHz / SampleRate);
        float low = 0f;
        // Repeats die below -80 dB after this many delays.
        int repeats = feedback > 0f ? (int)MathF.Ceiling(MathF.Log(1e-4f) / MathF.Log(feedback)) + 2 : 2;
        int warm = loop ? (int)Math.Min(n, (long)repeats * 2 * delayFrames) : 0;
        int pos = 0;
        for (int step = -warm; step < n; step++)
        {
            int k = step < 0 ? step + n : step;
            float outLeft = lineLeft[pos], outRight = lineRight[pos];
            low += damp * (send[k] + outRight * feedback - low);
            lineLeft[pos] = low;
            lineRight[pos] = outLeft * feedback;
            if (++pos == delayFrames) pos = 0;
            if (step < 0) continue;
            left[k] += wet * outLeft;
            toRight[k] += wet * outRight;
        }
    }

    /// <summary>
    /// A finished one-shot effect: offset removed, then scaled to <see cref="EffectLoudnessDb"/> plus
    /// <paramref name="levelDb"/> over its loudest tenth of a second, but never above <see cref="PeakCeiling"/>.
    /// </summary>
    public float[] Finish(float levelDb = 0f)
    {
        RemoveOffset(left, loop);
        float scale = Scale(Db(EffectLoudnessDb + levelDb) / LoudestTenth(left), Peak(left));
        for (int i = 0; i < left.Length; i++) left[i] *= scale;
        if (right == null) return left;
        RemoveOffset(right, loop);
        return Interleave(scale);
    }

    /// <summary>
    /// A finished loop: offset removed and scaled to <see cref="MusicLoudnessDb"/> RMS over the whole loop,
    /// interleaved when stereo. A stereo loop whose peaks would then pass <see cref="PeakCeiling"/> is mastered
    /// through a look-ahead limiter run round the circle, so the loudness holds and the seam stays smooth; a mono
    /// one is only scaled down to the ceiling.
    /// </summary>
    public float[] FinishLoop()
    {
        Measure(left, out double meanLeft, out double energy, out float peak);
        if (right == null)
        {
            float monoScale = Scale(Db(MusicLoudnessDb) / (float)Math.Sqrt(energy / left.Length), peak);
            for (int i = 0; i < left.Length; i++) left[i] = (float)((left[i] - meanLeft) * monoScale);
            return left;
        }
        Measure(right, out double meanRight, out double energyRight, out float peakRight);
        float rms = (float)Math.Sqrt((energy + energyRight) / (2.0 * left.Length));
        float scale = rms > 0f ? Db(MusicLoudnessDb) / rms : 1f;
        var both = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            both[2 * i] = (float)((left[i] - meanLeft) * scale);
            both[2 * i + 1] = (float)((right[i] - meanRight) * scale);
        }
        return MathF.Max(peak, peakRight) * scale > PeakCeiling ? LimitRound(both) : both;
    }

    /// <summary>
    /// Runs interleaved stereo <paramref name="loop"/> through a limiter as if it had been playing for a while:
    /// the last second goes in first, so the limiter's gain at the loop's start is the one its end leaves.
    /// </summary>
    private static float[] LimitRound(float[] loop)
    {
        var limiter = new PeakLimiter(SampleRate, PeakCeiling, lookAheadSeconds: 0.005f, releaseSeconds: 0.1f);
        int n = loop.Length / 2, latency = limiter.LatencyFrames, warm = Math.Min(n, SampleRate);
        int total = warm + n + latency;
        var limited = new float[loop.Length];
        var block = new float[2 * 1024];
        for (int start = 0; start < total; start += 1024)
        {
            int count = Math.Min(1024, total - start);
            for (int j = 0; j < count; j++)
            {
                int k = (n - warm + start + j) % n;
                block[2 * j] = loop[2 * k];
                block[2 * j + 1] = loop[2 * k + 1];
            }
            limiter.Process(block.AsSpan(0, 2 * count));
            for (int j = 0; j < count; j++)
            {
                // What comes out now went in `latency` frames ago.
                int frame = start + j - latency - warm;
                if (frame < 0 || frame >= n) continue;
                limited[2 * frame] = block[2 * j];
                limited[2 * frame + 1] = block[2 * j + 1];
            }
        }
        return limited;
    }

    /// <summary>Mean, and energy and peak once the mean is taken away.</summary>
    private static void Measure(float[] s, out double mean, out double energy, out float peak)
    {
        double sum = 0, squares = 0;
        float low = 0f, high = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i];
            sum += x;
            squares += x * x;
            if (x < low) low = x;
            if (x > high) high = x;
        }
        mean = sum / s.Length;
        energy = Math.Max(squares - sum * mean, 0);
        peak = (float)Math.Max(high - mean, mean - low);
    }

    private float[] Interleave(float scale)
    {
        var both = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            both[2 * i] = left[i] * scale;
            both[2 * i + 1] = right![i] * scale;
        }
        return both;
    }

    /// <summary>The gain that reaches <paramref name="wanted"/> without the peak passing the ceiling.</summary>
    private static float Scale(float wanted, float peak)
    {
        if (!(peak > 0f) || !float.IsFinite(wanted)) return 1f;
        return MathF.Min(wanted, PeakCeiling / peak);
    }

    public static float Db(float db) => MathF.Pow(10f, db / 20f);

    private static float Peak(float[] s)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        return max;
    }

    /// <summary>RMS of the loudest 0.1 s (a shorter sound counts as padded with silence, as the ear hears it).</summary>
    internal static float LoudestTenth(ReadOnlySpan<float> s)
    {
        int window = SampleRate / 10;
        double energy = 0, loudest = 0;
        for (int i = 0; i < s.Length; i++)
        {
            energy += s[i] * s[i];
            if (i >= window) energy -= s[i - window] * s[i - window];
            loudest = Math.Max(loudest, energy);
        }
        return (float)Math.Sqrt(loudest / window);
    }

    /// <summary>
    /// Takes away the mean. A loop loses it evenly; a one-shot as a raised-cosine bump that is zero at both ends,
    /// so the clip still starts and ends on silence. The bump lasts the whole clip, far below hearing.
    /// </summary>
    private static void RemoveOffset(float[] buffer, bool loop)
    {
        int n = buffer.Length;
        if (n < 3) return;
        double sum = 0, weights = 0;
        for (int i = 0; i < n; i++)
        {
            sum += buffer[i];
            weights += loop ? 1 : Bump(i, n);
        }
        double scale = sum / weights;
        for (int i = 0; i < n; i++) buffer[i] -= (float)(scale * (loop ? 1 : Bump(i, n)));
    }

    private static double Bump(int i, int n)
    {
        double s = Math.Sin(Math.PI * i / (n - 1));
        return s * s;
    }

    /// <summary>Equal-power pan: -1 left, 0 centre, 1 right.</summary>
    public static void Pan(float pan, out float left, out float right)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        left = MathF.Cos(a) * MathF.Sqrt(2f);
        right = MathF.Sin(a) * MathF.Sqrt(2f);
    }

    private uint NextSeed()
    {
        seed = seed * 1664525u + 1013904223u;
        return seed;
    }
}
