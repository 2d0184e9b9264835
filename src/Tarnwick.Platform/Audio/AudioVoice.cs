namespace Tarnwick.Platform;

/// <summary>One sound playing on an <see cref="AudioSource"/>: its clip or one of its one-shots.</summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    /// <summary>Unique per start; backends key their state on it.</summary>
    public int Id { get; internal set; }

    public AudioClip Clip { get; internal set; } = null!;

    public AudioSource Source { get; internal set; } = null!;

    public bool IsOneShot { get; internal set; }

    public bool Loop { get; internal set; }

    /// <summary>Extra factor of a one-shot (1 for the source's own clip).</summary>
    public float VolumeScale { get; internal set; } = 1f;

    /// <summary>Playback position in seconds, within [0, clip length].</summary>
    public double Position { get; internal set; }

    public bool IsPaused { get; internal set; }

    /// <summary>What the listener hears: source volume times the one-shot scale, 0 while muted.</summary>
    public float Gain => Source.Mute ? 0f : MathEx.Clamp01(Source.Volume * VolumeScale);
}
