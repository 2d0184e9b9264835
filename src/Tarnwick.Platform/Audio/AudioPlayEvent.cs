namespace Tarnwick.Platform;

/// <summary>A sound started on a source, as <see cref="AudioSystem.History"/> records it.</summary>
/// <param name="Time">Game time in seconds.</param>
/// <param name="Volume">Source volume times the one-shot scale at the start, whether muted or not.</param>
/// <param name="Muted">The source was muted, so nothing was heard.</param>
public readonly record struct AudioPlayEvent(double Time, long Frame, AudioSource Source, string ClipName, bool OneShot, float Volume, bool Muted)
{
    /// <summary>Started and heard: not muted and not silent.</summary>
    public bool Audible => !Muted && Volume > 0f;
}
