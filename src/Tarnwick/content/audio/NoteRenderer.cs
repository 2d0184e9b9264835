using System.Buffers;

namespace Tarnwick.Content.Audio;

/// <summary>
/// Renders one note of a <see cref="Patch"/> into a fresh mono buffer, in passes over the whole note (pitch,
/// oscillators, filter, envelope, noise): tight loops, a few nanoseconds a sample.
/// </summary>
internal static class NoteRenderer
{
    /// <summary>The last few milliseconds of every note fade linearly to silence, so nothing ends on a click.</summary>
    public const float TailSeconds = 0.004f;

    /// <summary>Filter coefficients follow their envelopes every this many samples (tan is not cheap).</summary>
    private const int ControlFrames = 16;

    private const float SampleRate = Synth.SampleRate;

    /// <summary>Levels below this are flushed to zero: denormal floats would slow a decaying tail a hundredfold.</summary>
    private const float Floor = 1e-20f;

    // Oscillator phase is a 32-bit fraction of a cycle: it wraps by itself, and its top bits index the table.
    private const int IndexShift = 32 - 11;
    private const float FracScale = 1f / (1 << IndexShift);
    private const double PhaseUnit = 4294967296.0;

    /// <param name="hz">Pitch at the start; it glides (exponentially, as the ear hears pitch) to <paramref name="endHz"/> over the hold.</param>
    /// <param name="holdFrames">Frames until the note is let go.</param>
    /// <param name="totalFrames">Frames of the whole note, release included; the tail fade ends it.</param>
    /// <param name="noiseEndHz">Where the noise filter glides to over the note (0: it stays at the patch's).</param>
    /// <param name="seed">Seed of the note's noise, so every rendering of it is the same.</param>
    public static float[] Render(Patch p, float hz, float endHz, int holdFrames, int totalFrames, float velocity, float noiseEndHz, uint seed)
    {
        var output = new float[Math.Max(totalFrames, 0)];
        int n = output.Length;
        if (n == 0) return output;
        holdFrames = Math.Clamp(holdFrames, 1, n);

        if (p.Gain != 0f || p.Partials is { Length: > 0 })
        {
            float[]? pitch = null;
            try
            {
                pitch = Bends(p, hz, endHz) ? ArrayPool<float>.Shared.Rent(n) : null;
                if (pitch != null) Pitch(p, hz, endHz, holdFrames, pitch.AsSpan(0, n));
                Oscillators(p, hz, endHz, output, pitch);
            }
            finally
            {
                if (pitch != null) ArrayPool<float>.Shared.Return(pitch);
            }
            if (p.Cutoff > 0f) Filter(p, velocity, output);
            Envelope(p, output);
        }
        if (p.Noise > 0f) Noise(p, noiseEndHz, seed, output);
        Release(p, holdFrames, velocity, output);
        return output;
    }

    private static bool Bends(Patch p, float hz, float endHz) => endHz != hz || p.PitchDrop != 0f || p.VibratoDepth != 0f;

    /// <summary>Cycles per sample at every sample: glide, pitch drop and vibrato.</summary>
    private static void Pitch(Patch p, float hz, float endHz, int holdFrames, Span<float> cycles)
    {
        int n = cycles.Length;
        double f = hz / SampleRate;
        double glideStep = Math.Pow(endHz / hz, 1.0 / holdFrames);
        for (int i = 0; i < n; i++)
        {
            cycles[i] = (float)f;
            if (i < holdFrames) f *= glideStep;
        }
        if (p.PitchDrop != 0f)
        {
            float drop = p.PitchDrop / 12f * MathF.Log(2f);
            float fall = MathF.Exp(-p.PitchDecay / SampleRate);
            for (int i = 0; i < n; i++)
            {
                cycles[i] *= MathF.Exp(drop);
                drop *= fall;
                if (MathF.Abs(drop) < 1e-5f) break;
            }
        }
        if (p.VibratoDepth != 0f)
        {
            float[] sine = Wavetables.For(Wave.Sine, 1f);
            uint phase = 0, step = (uint)(p.VibratoHz / SampleRate * PhaseUnit);
            int delay = Math.Min((int)(p.VibratoDelay * SampleRate), n);
            float rise = 1f / (0.2f * SampleRate), fade = 0f;
            for (int i = delay; i < n; i++)
            {
                fade = MathF.Min(fade + rise, 1f);
                cycles[i] *= 1f + p.VibratoDepth * fade * Read(sine, phase);
                phase += step;
            }
        }
    }

    private static void Oscillators(Patch p, float hz, float endHz, float[] output, float[]? pitch)
    {
        float top = p.TopHz(MathF.Max(hz, endHz));
        double cycles = hz / SampleRate;
        if (p.Gain != 0f)
        {
            float[] table = Wavetables.For(p.Wave, top);
            if (p.DetuneCents != 0f)
            {
                double up = Math.Pow(2, p.DetuneCents / 1200.0);
                // The twin starts a third of a cycle apart, or the pair would begin as one louder wave.
                Oscillator(output, table, pitch, cycles, 1 / up, 0.5f * p.Gain, 0u, 1f);
                Oscillator(output, table, pitch, cycles, up, 0.5f * p.Gain, 0x55555555u, 1f);
            }
            else
            {
                Oscillator(output, table, pitch, cycles, 1, p.Gain, 0u, 1f);
            }
            if (p.Sub != 0f) Oscillator(output, Wavetables.For(Wave.Sine, top * 0.5f), pitch, cycles, 0.5, p.Sub, 0u, 1f);
        }
        var partials = p.Partials;
        if (partials == null) return;
        for (int k = 0; k < partials.Length; k++)
        {
            var partial = partials[k];
            if (!(partial.Ratio * top < Wavetables.TopHz)) continue;
            Oscillator(output, Wavetables.For(Wave.Sine, 1f), pitch, cycles, partial.Ratio, partial.Gain, 0u, MathF.Exp(-partial.Decay / SampleRate));
        }
    }

    /// <summary>Adds one oscillator: a table read at a fixed-point phase, its level multiplied by <paramref name="fall"/> each sample.</summary>
    private static void Oscillator(Span<float> into, float[] table, float[]? pitch, double cycles, double ratio, float gain, uint phase, float fall)
    {
        int n = into.Length;
        float level = gain;
        if (pitch == null)
        {
            uint step = (uint)(cycles * ratio * PhaseUnit);
            for (int i = 0; i < n; i++)
            {
                into[i] += level * Read(table, phase);
                phase += step;
                level *= fall;
            }
            return;
        }
        float scale = (float)(ratio * PhaseUnit);
        for (int i = 0; i < n; i++)
        {
            into[i] += level * Read(table, phase);
            phase += (uint)(int)(pitch[i] * scale);
            level *= fall;
        }
    }

    private static float Read(float[] table, uint phase)
    {
        int i = (int)(phase >> IndexShift);
        float frac = (phase & ((1u << IndexShift) - 1)) * FracScale;
        float a = table[i];
        return a + (table[i + 1] - a) * frac;
    }

    private static void Filter(Patch p, float velocity, Span<float> signal)
    {
        float env = p.CutoffEnv * velocity;
        float fall = MathF.Exp(-p.CutoffDecay * ControlFrames / SampleRate);
        float ic1 = 0f, ic2 = 0f;
        for (int start = 0; start < signal.Length; start += ControlFrames)
        {
            Coefficients(p.Cutoff + env, p.Resonance, out _, out float a1, out float a2, out float a3);
            env *= fall;
            int end = Math.Min(start + ControlFrames, signal.Length);
            for (int i = start; i < end; i++)
            {
                float v3 = signal[i] - ic2;
                float band = a1 * ic1 + a2 * v3;
                float low = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2f * band - ic1;
                ic2 = 2f * low - ic2;
                signal[i] = low;
            }
            // Flush denormals as the filter rings down into silence.
            if (MathF.Abs(ic1) < Floor) ic1 = 0f;
            if (MathF.Abs(ic2) < Floor) ic2 = 0f;
        }
    }

    /// <summary>Linear attack, then an exponential fall towards the sustain level.</summary>
    private static void Envelope(Patch p, Span<float> signal)
    {
        int n = signal.Length;
        int attack = Math.Min(Math.Max(1, (int)(p.Attack * SampleRate)), n);
        for (int i = 0; i < attack; i++) signal[i] *= (float)i / attack;
        float sustain = p.Sustain, decay = 1f - sustain, fall = MathF.Exp(-p.Decay / SampleRate);
        for (int i = attack; i < n; i++)
        {
            signal[i] *= sustain + decay;
            decay *= fall;
            if (decay < Floor) decay = 0f;
        }
    }

    private static void Noise(Patch p, float noiseEndHz, uint seed, Span<float> into)
    {
        int n = into.Length;
        uint x = seed | 1u;
        int attack = Math.Min(Math.Max(1, (int)(p.Attack * SampleRate)), n);
        float level = 0f, fall = MathF.Exp(-p.NoiseDecay / SampleRate), gain = p.Noise;
        float ratio = noiseEndHz > 0f ? noiseEndHz / p.NoiseHz : 1f;
        // Which filter output to keep: low, band or high = input - k band - low.
        float lowMix = p.NoiseFilter == NoiseFilter.BandPass ? 0f : p.NoiseFilter == NoiseFilter.LowPass ? 1f : -1f;
        float inMix = p.NoiseFilter == NoiseFilter.HighPass ? 1f : 0f;
        float ic1 = 0f, ic2 = 0f;
        for (int start = 0; start < n; start += ControlFrames)
        {
            Coefficients(p.NoiseHz * MathF.Pow(ratio, (float)start / n), p.NoiseQ, out float k, out float a1, out float a2, out float a3);
            float bandMix = p.NoiseFilter switch { NoiseFilter.BandPass => 1f, NoiseFilter.HighPass => -k, _ => 0f };
            int end = Math.Min(start + ControlFrames, n);
            for (int i = start; i < end; i++)
            {
                x ^= x << 13;
                x ^= x >> 17;
                x ^= x << 5;
                float white = (x >> 8) / 8388607.5f - 1f;
                level = i < attack ? (float)i / attack : level * fall;
                float v3 = white - ic2;
                float band = a1 * ic1 + a2 * v3;
                float low = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2f * band - ic1;
                ic2 = 2f * low - ic2;
                into[i] += gain * level * (inMix * white + bandMix * band + lowMix * low);
            }
            if (level < Floor) level = 0f;
        }
    }

    /// <summary>After the hold the note dies away over its release; the tail fade brings it to exact silence.</summary>
    private static void Release(Patch p, int holdFrames, float velocity, Span<float> signal)
    {
        int n = signal.Length;
        for (int i = 0; i < Math.Min(holdFrames, n); i++) signal[i] *= velocity;
        float level = velocity, fall = p.Release > 0f ? MathF.Exp(-5f / (p.Release * SampleRate)) : 0f;
        for (int i = holdFrames; i < n; i++)
        {
            level *= fall;
            if (level < Floor) level = 0f;
            signal[i] *= level;
        }
        int tail = Math.Min(Math.Max(1, (int)(TailSeconds * SampleRate)), n);
        for (int i = n - tail; i < n; i++) signal[i] *= (float)(n - i) / tail;
    }

    /// <summary>
    /// Coefficients of a state-variable filter (trapezoidal integration): stable and true to its cutoff right up
    /// to Nyquist. The loops above run it inline, on locals.
    /// </summary>
    private static void Coefficients(float hz, float q, out float k, out float a1, out float a2, out float a3)
    {
        float g = MathF.Tan(MathF.PI * Math.Clamp(hz, 20f, 0.45f * SampleRate) / SampleRate);
        k = 1f / MathF.Max(q, 0.1f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }
}
