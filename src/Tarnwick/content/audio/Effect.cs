namespace Tarnwick.Content.Audio;

/// <summary>
/// A sound effect: its clip name, its length in seconds (known before it is made, so its clip can be handed out
/// while it renders), its level in dB against <see cref="Synth.EffectLoudnessDb"/>, and the notes that make it.
/// </summary>
internal sealed record Effect(string Name, float Seconds, float LevelDb, Action<Synth> Write)
{
    public int FrameCount => Synth.FramesOf(Seconds);

    public float[] Render()
    {
        var s = new Synth(Seconds);
        Write(s);
        return s.Finish(LevelDb);
    }
}
