namespace Tarnwick.Content.Audio;

/// <summary>
/// A loop of whole bars written note by note, rendered to interleaved stereo at <see cref="Synth.SampleRate"/>.
/// The loop is a circle: notes, their releases and the echo that run past the last bar sound at the start of the
/// first, so the loop point is as smooth as any other moment. Each distinct note (patch, pitch, length,
/// velocity) is rendered once and mixed in wherever it recurs, which keeps a minute of music cheap to make.
/// A song made with a writer is written only when it is first rendered or turned: its name and length cost
/// nothing to know.
/// </summary>
internal sealed class Song
{
    private readonly List<Event> events = new();
    private Action<Song>? write;

    /// <param name="write">Writes the notes (and sets <see cref="EchoSettings"/>) the first time they are needed.</param>
    public Song(string name, float beatsPerMinute, int bars, Action<Song>? write = null, int beatsPerBar = 4)
    {
        if (!(beatsPerMinute > 0f)) throw new ArgumentOutOfRangeException(nameof(beatsPerMinute), beatsPerMinute, "tempo must be above 0 BPM");
        if (bars <= 0) throw new ArgumentOutOfRangeException(nameof(bars), bars, "a song needs at least one bar");
        Name = name;
        BeatsPerMinute = beatsPerMinute;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        this.write = write;
        FrameCount = (int)Math.Round(Beats * 60.0 / beatsPerMinute * Synth.SampleRate);
    }

    public string Name { get; }

    public float BeatsPerMinute { get; }

    public int Bars { get; }

    public int BeatsPerBar { get; }

    public int Beats => Bars * BeatsPerBar;

    /// <summary>Frames per channel of the whole loop: its length rounded once, so the loop point falls on the bar.</summary>
    public int FrameCount { get; }

    public double FramesPerBeat => (double)FrameCount / Beats;

    /// <summary>Echo of the send bus: delay in beats, feedback, return level and the damping of its repeats in Hz.</summary>
    public (double Beats, float Feedback, float Wet, float DampHz) EchoSettings { get; set; } = (0.75, 0.3f, 0.5f, 3500f);

    /// <summary>Plays <paramref name="midi"/> from <paramref name="beat"/> (counted from 0 at the loop start) for <paramref name="beats"/>.</summary>
    /// <param name="send">How much of the note goes to the echo.</param>
    public void Note(Patch patch, double beat, double beats, int midi, float velocity = 1f, float pan = 0f, float send = 0f) =>
        events.Add(new Event(patch, SoundBank.Hz(midi), Frame(beat), Math.Max(1, (int)(beats * FramesPerBeat)), velocity, pan, send));

    /// <summary>Every note of a chord at once, spread across the stereo field by <paramref name="spread"/>.</summary>
    public void Chord(Patch patch, double beat, double beats, int[] notes, float velocity = 1f, float spread = 0.5f, float send = 0f)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            float pan = notes.Length == 1 ? 0f : -spread + 2f * spread * i / (notes.Length - 1);
            Note(patch, beat, beats, notes[i], velocity, pan, send);
        }
    }

    /// <summary>Writes a melody from <paramref name="beat"/> on: "76:1.5 74:.5 r:1" is a note of 1.5 beats, one of half a beat, a rest.</summary>
    public double Melody(Patch patch, double beat, string notes, float velocity = 1f, float pan = 0f, float send = 0f, double legato = 0.9)
    {
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            if (colon < 0) throw new FormatException($"{Name}: '{token}' is not pitch:beats");
            double length = double.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            var pitch = token.AsSpan(0, colon);
            if (!pitch.SequenceEqual("r")) Note(patch, beat, length * legato, int.Parse(pitch, System.Globalization.CultureInfo.InvariantCulture), velocity, pan, send);
            beat += length;
        }
        return beat;
    }

    /// <summary>
    /// A drum line over one bar: one character per step of <paramref name="stepBeats"/>, "x" a hit, "o" a soft
    /// one, anything else a rest.
    /// </summary>
    public void Drum(Patch drum, int bar, string pattern, int midi, double stepBeats = 0.25, float velocity = 1f, float pan = 0f, float send = 0f)
    {
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c != 'x' && c != 'o') continue;
            Note(drum, bar * BeatsPerBar + i * stepBeats, stepBeats, midi, c == 'x' ? velocity : velocity * 0.55f, pan, send);
        }
    }

    /// <summary>
    /// The same loop started <paramref name="beats"/> later: every note moved round the circle. Rendered, it is
    /// this song's render turned by as many frames, as a loop without a seam must be.
    /// </summary>
    public Song Rotated(double beats)
    {
        Written();
        var turned = new Song(Name, BeatsPerMinute, Bars, beatsPerBar: BeatsPerBar) { EchoSettings = EchoSettings };
        int shift = (int)Math.Round(beats * FramesPerBeat);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            turned.events.Add(e with { At = (e.At + shift) % FrameCount });
        }
        return turned;
    }

    /// <summary>Renders the loop: interleaved stereo, <see cref="FrameCount"/> frames, finished to the music loudness.</summary>
    public float[] Render()
    {
        Written();
        var dry = new Synth(FrameCount, stereo: true, loop: true);
        var send = new Synth(FrameCount, stereo: false, loop: true);
        var rendered = new Dictionary<(Patch, float, int, float), float[]>();
        uint seed = 0x2545F491u;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var key = (e.Patch, e.Hz, e.Hold, e.Velocity);
            if (!rendered.TryGetValue(key, out var note))
            {
                seed = seed * 1664525u + 1013904223u;
                int total = e.Hold + (int)(e.Patch.Release * Synth.SampleRate);
                note = NoteRenderer.Render(e.Patch, e.Hz, e.Hz, e.Hold, total, e.Velocity, 0f, seed);
                rendered.Add(key, note);
            }
            Synth.Pan(e.Pan, out float l, out float r);
            dry.Add(note, e.At, l, r);
            if (e.Send > 0f) send.Add(note, e.At, e.Send, e.Send);
        }
        var echo = EchoSettings;
        dry.Echo(send.Channel0, Math.Max(1, (int)Math.Round(echo.Beats * FramesPerBeat)), echo.Feedback, echo.Wet, echo.DampHz);
        return dry.FinishLoop();
    }

    private void Written()
    {
        var w = write;
        if (w == null) return;
        write = null;
        w(this);
    }

    private int Frame(double beat)
    {
        if (beat < 0 || beat > Beats) throw new ArgumentOutOfRangeException(nameof(beat), beat, $"{Name} has {Beats} beats");
        return (int)Math.Round(beat * FramesPerBeat);
    }

    private readonly record struct Event(Patch Patch, float Hz, int At, int Hold, float Velocity, float Pan, float Send);
}
