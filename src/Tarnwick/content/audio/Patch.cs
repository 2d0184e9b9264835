namespace Tarnwick.Content.Audio;

/// <summary>Wave shapes of the synthesiser; every one but the sine comes band-limited from <see cref="Wavetables"/>.</summary>
internal enum Wave { Sine, Square, Triangle, Saw, Pulse }

/// <summary>How a patch's noise is filtered.</summary>
internal enum NoiseFilter { LowPass, BandPass, HighPass }

/// <summary>One extra sine of a patch, at a ratio of the note's pitch, with its own faster decay (bells, tines).</summary>
internal readonly record struct Partial(float Ratio, float Gain, float Decay);

/// <summary>
/// How an instrument sounds: oscillator, envelope, filter and noise. Times are in seconds, decays in 1/s (the
/// level falls by e every 1/decay seconds), frequencies in Hz. A song renders each distinct note of a patch
/// once, keyed on the patch object, so patches are made once and shared.
/// </summary>
internal sealed class Patch
{
    public Wave Wave { get; init; } = Wave.Sine;

    /// <summary>Level of the oscillator (and its detuned twin and sub).</summary>
    public float Gain { get; init; } = 1f;

    public float Attack { get; init; } = 0.005f;

    /// <summary>Rate at which the level falls from the attack's peak towards <see cref="Sustain"/>.</summary>
    public float Decay { get; init; } = 4f;

    /// <summary>Level held while the note is held, 0 to 1.</summary>
    public float Sustain { get; init; }

    /// <summary>Seconds the note takes to die away after it is let go.</summary>
    public float Release { get; init; } = 0.05f;

    /// <summary>Low-pass cutoff of the oscillator; 0 leaves it unfiltered.</summary>
    public float Cutoff { get; init; }

    /// <summary>Extra cutoff at the start of the note, falling away at <see cref="CutoffDecay"/>: the pluck.</summary>
    public float CutoffEnv { get; init; }

    public float CutoffDecay { get; init; } = 8f;

    /// <summary>Filter Q: 0.707 is flat, higher rings at the cutoff.</summary>
    public float Resonance { get; init; } = 0.707f;

    /// <summary>A second oscillator this many cents sharp (and the first as many flat): width and shimmer.</summary>
    public float DetuneCents { get; init; }

    /// <summary>Level of a sine an octave below the note.</summary>
    public float Sub { get; init; }

    public float VibratoHz { get; init; } = 5f;

    /// <summary>Vibrato depth as a fraction of the pitch (0.01 is about a sixth of a semitone).</summary>
    public float VibratoDepth { get; init; }

    /// <summary>Seconds before the vibrato fades in, as a singer's would.</summary>
    public float VibratoDelay { get; init; } = 0.15f;

    /// <summary>Semitones above the note the pitch starts at, falling to it at <see cref="PitchDecay"/> (drums, zaps).</summary>
    public float PitchDrop { get; init; }

    public float PitchDecay { get; init; } = 30f;

    public Partial[]? Partials { get; init; }

    /// <summary>Level of the patch's noise (0: none).</summary>
    public float Noise { get; init; }

    public NoiseFilter NoiseFilter { get; init; } = NoiseFilter.HighPass;

    public float NoiseHz { get; init; } = 6000f;

    public float NoiseQ { get; init; } = 0.707f;

    /// <summary>Decay of the noise, on its own envelope after the shared attack.</summary>
    public float NoiseDecay { get; init; } = 30f;

    /// <summary>Highest frequency the oscillators reach for a note at <paramref name="hz"/> (picks the band-limited table).</summary>
    public float TopHz(float hz) =>
        hz * MathF.Pow(2f, MathF.Max(PitchDrop, 0f) / 12f) * (1f + VibratoDepth) * MathF.Pow(2f, MathF.Abs(DetuneCents) / 1200f);
}
