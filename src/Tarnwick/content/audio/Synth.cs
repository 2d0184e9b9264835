namespace Tarnwick.Content.Audio;

/// <summary>Wave shapes of the synthesiser.</summary>
internal enum Wave { Sine, Square, Triangle, Saw }

/// <summary>
/// A tiny offline synthesiser: tones and noise with attack/decay envelopes mixed into a mono buffer.
/// Deterministic (its noise has a fixed seed), so every build sounds the same.
/// </summary>
internal sealed class Synth
{
    public const int SampleRate = 22050;

    private readonly float[] buffer;
    private uint noiseState = 0x9E3779B9u;

    public Synth(float seconds)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "length must be > 0 seconds");
        buffer = new float[(int)MathF.Ceiling(seconds * SampleRate)];
    }

    public int Length => buffer.Length;

    /// <summary>
    /// Adds a tone that glides from <paramref name="startHz"/> to <paramref name="endHz"/> (exponentially, as the
    /// ear hears pitch). Attack is linear; after it the level decays exponentially towards silence at the end,
    /// with a short fade so no tone ends on a click.
    /// </summary>
    public void Tone(float at, float seconds, float startHz, float endHz, Wave wave, float gain,
        float attack = 0.005f, float decay = 4f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int first = (int)(at * SampleRate);
        int count = Fit(first, ref seconds);
        double phase = 0;
        float ratio = endHz / startHz;
        for (int i = 0; i < count; i++)
        {
            int k = first + i;
            float u = (float)i / count;
            float time = (float)i / SampleRate;
            float hz = startHz * MathF.Pow(ratio, u);
            if (vibratoDepth > 0f) hz *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * time);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            buffer[k] += gain * Envelope(time, seconds, attack, decay) * Shape(wave, (float)phase);
        }
    }

    /// <summary>
    /// Adds white noise through a one-pole low-pass whose cutoff glides from <paramref name="startHz"/> to
    /// <paramref name="endHz"/>: bright at the start of a crash, dull at its tail.
    /// </summary>
    public void Noise(float at, float seconds, float startHz, float endHz, float gain, float attack = 0.002f, float decay = 6f)
    {
        int first = (int)(at * SampleRate);
        int count = Fit(first, ref seconds);
        float low = 0f;
        for (int i = 0; i < count; i++)
        {
            int k = first + i;
            float u = (float)i / count;
            float time = (float)i / SampleRate;
            float cutoff = startHz + (endHz - startHz) * u;
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
            low += a * (NextNoise() - low);
            buffer[k] += gain * Envelope(time, seconds, attack, decay) * low;
        }
    }

    /// <summary>
    /// Removes any DC offset, then scales the mix so its loudest sample sits at <paramref name="peak"/>.
    /// </summary>
    public float[] Finish(float peak = 0.8f)
    {
        RemoveOffset();
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max > 0f)
        {
            float scale = peak / max;
            for (int i = 0; i < buffer.Length; i++) buffer[i] *= scale;
        }
        return buffer;
    }

    /// <summary>
    /// Samples of a sound starting at <paramref name="first"/> that fit in the buffer. A sound running past the
    /// end is shortened to what fits, so its envelope still fades it out instead of cutting it off on a click.
    /// </summary>
    private int Fit(int first, ref float seconds)
    {
        int count = (int)(seconds * SampleRate);
        if (first < 0 || first >= buffer.Length) return 0;
        if (count > buffer.Length - first)
        {
            count = buffer.Length - first;
            seconds = (float)count / SampleRate;
        }
        return count;
    }

    /// <summary>
    /// Subtracts the mix's mean as a raised-cosine bump that is zero at both ends: the offset goes, and the clip
    /// still starts and ends on silence (a loop still joins). The bump lasts the whole clip, far below hearing.
    /// </summary>
    private void RemoveOffset()
    {
        int n = buffer.Length;
        if (n < 3) return;
        double sum = 0, weights = 0;
        for (int i = 0; i < n; i++)
        {
            sum += buffer[i];
            weights += Bump(i, n);
        }
        double scale = sum / weights;
        for (int i = 0; i < n; i++) buffer[i] -= (float)(scale * Bump(i, n));
    }

    private static double Bump(int i, int n)
    {
        double s = Math.Sin(Math.PI * i / (n - 1));
        return s * s;
    }

    private static float Envelope(float time, float length, float attack, float decay)
    {
        float level = time < attack ? time / attack : MathF.Exp(-decay * (time - attack));
        const float tail = 0.004f;
        float left = length - time;
        if (left < tail) level *= MathF.Max(left, 0f) / tail;
        return level;
    }

    private static float Shape(Wave wave, float phase) => wave switch
    {
        Wave.Sine => MathF.Sin(2f * MathF.PI * phase),
        // Softened edges keep the square from buzzing harshly at 22 kHz.
        Wave.Square => MathF.Tanh(6f * MathF.Sin(2f * MathF.PI * phase)) * 0.7f,
        Wave.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
        _ => 2f * phase - 1f,
    };

    private float NextNoise()
    {
        uint x = noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        noiseState = x;
        return (x >> 8) / 8388607.5f - 1f;
    }
}
