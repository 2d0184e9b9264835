namespace Tarnwick.Platform;

/// <summary>A sound as PCM data: float samples in [-1, 1], mono or interleaved stereo.</summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>
    /// Wraps <paramref name="samples"/> (interleaved when <paramref name="channels"/> is 2) as a clip.
    /// The clip keeps the array: do not change it afterwards.
    /// </summary>
    /// <param name="sampleRate">Frames per second, above 0.</param>
    /// <param name="channels">1 (mono) or 2 (stereo).</param>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be above 0 Hz");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "channels must be 1 (mono) or 2 (stereo)");
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into whole frames of {channels} channels", nameof(samples));
        }
        return new AudioClip(name, samples, sampleRate, channels);
    }

    public string Name { get; }

    /// <summary>The samples, interleaved for stereo.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)LengthSeconds;

    internal double LengthSeconds => (double)FrameCount / SampleRate;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
