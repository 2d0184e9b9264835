/*
 * Composes the looping background music as note data. Each public method returns a Song holding a
 * name, tempo, bar count and a private writer, which does the composing once it is called with
 * that song. A writer walks the bars, asks ChordOf for the bar's bass root and triad, and builds
 * bass, chords and arpeggios from them beside fixed drum patterns; crashes, fills and tunes that
 * span bars follow that loop. Note, Chord and Melody are placed in beats (bar times 4), while Drum
 * takes a bar index, so the two must not be mixed up. The patches are instrument settings shared
 * by the writers.
 */
namespace Tarnwick.Content.Audio;

/// <summary>
/// The game's three music loops, one per mood, each 16 bars of 4/4: <see cref="Sunny"/> ("music": bright and
/// bouncy, for the first levels), <see cref="Drive"/> ("music_drive": quicker, four on the floor, for the middle)
/// and <see cref="Dusk"/> ("music_dusk": minor, half-time and tense, for the late levels).
/// </summary>
internal static class MusicBank
{
    // Drums. Each is a pitched patch played at a fixed note.
    private static readonly Patch Kick = new()
    {
        Wave = Wave.Sine, Gain = 1f, Attack = 0.001f, Decay = 7f, Release = 0.03f, PitchDrop = 26f, PitchDecay = 38f,
        Noise = 0.25f, NoiseFilter = NoiseFilter.HighPass, NoiseHz = 2500f, NoiseDecay = 250f,
    };

    private static readonly Patch Snare = new()
    {
        Wave = Wave.Triangle, Gain = 0.9f, Attack = 0.001f, Decay = 22f, Release = 0.05f, PitchDrop = 7f, PitchDecay = 45f,
        Noise = 1.2f, NoiseFilter = NoiseFilter.BandPass, NoiseHz = 3200f, NoiseQ = 0.6f, NoiseDecay = 13f,
    };

    /// <summary>
    /// With Gain at 0 there is no tone, only band-passed noise. Sunny and Drive strike it on the
    /// same steps as Snare, which supplies the pitched part of the backbeat.
    /// </summary>
    private static readonly Patch Clap = new()
    {
        Gain = 0f, Attack = 0.003f, Release = 0.05f,
        Noise = 1.6f, NoiseFilter = NoiseFilter.BandPass, NoiseHz = 1600f, NoiseQ = 1.1f, NoiseDecay = 16f,
    };

    /// <summary>
    /// The same kind of high-passed noise as HatOpen but with a much shorter Release, 0.01 against
    /// 0.08. The patterns leave a gap in this part wherever HatOpen plays, so a change to one
    /// pattern needs a matching change to the other.
    /// </summary>
    private static readonly Patch HatClosed = new()
    {
        Gain = 0f, Attack = 0.0007f, Release = 0.01f,
        Noise = 0.35f, NoiseFilter = NoiseFilter.HighPass, NoiseHz = 8000f, NoiseQ = 0.8f, NoiseDecay = 55f,
    };

    private static readonly Patch HatOpen = new()
    {
        Gain = 0f, Attack = 0.001f, Release = 0.08f,
        Noise = 0.3f, NoiseFilter = NoiseFilter.HighPass, NoiseHz = 7000f, NoiseQ = 0.8f, NoiseDecay = 9f,
    };

    private static readonly Patch Crash = new()
    {
        Gain = 0f, Attack = 0.001f, Release = 0.6f,
        Noise = 0.3f, NoiseFilter = NoiseFilter.HighPass, NoiseHz = 5000f, NoiseQ = 0.6f, NoiseDecay = 2.2f,
    };

    private static readonly Patch Tom = new()
    {
        Wave = Wave.Sine, Gain = 0.9f, Attack = 0.001f, Decay = 10f, Release = 0.05f, PitchDrop = 6f, PitchDecay = 20f,
        Noise = 0.12f, NoiseFilter = NoiseFilter.LowPass, NoiseHz = 1200f, NoiseDecay = 40f,
    };

    // Pitched parts.
    private static readonly Patch BassPluck = new()
    {
        Wave = Wave.Saw, Gain = 0.7f, Attack = 0.004f, Decay = 6f, Sustain = 0.35f, Release = 0.06f,
        Cutoff = 380f, CutoffEnv = 1800f, CutoffDecay = 12f, Resonance = 1.1f, Sub = 0.3f,
    };

    private static readonly Patch BassDrive = new()
    {
        Wave = Wave.Saw, Gain = 0.75f, Attack = 0.003f, Decay = 9f, Sustain = 0.5f, Release = 0.04f,
        Cutoff = 520f, CutoffEnv = 2600f, CutoffDecay = 14f, Resonance = 1.2f, DetuneCents = 6f, Sub = 0.35f,
    };

    private static readonly Patch BassPulse = new()
    {
        Wave = Wave.Square, Gain = 0.6f, Attack = 0.003f, Decay = 16f, Sustain = 0.2f, Release = 0.05f,
        Cutoff = 300f, CutoffEnv = 1100f, CutoffDecay = 18f, Resonance = 1.3f, Sub = 0.55f,
    };

    private static readonly Patch Stab = new()
    {
        Wave = Wave.Square, Gain = 0.45f, Attack = 0.003f, Decay = 10f, Sustain = 0.1f, Release = 0.08f,
        Cutoff = 1100f, CutoffEnv = 2600f, CutoffDecay = 14f, DetuneCents = 5f,
    };

    private static readonly Patch Pluck = new()
    {
        Wave = Wave.Pulse, Gain = 0.5f, Attack = 0.002f, Decay = 11f, Release = 0.1f,
        Cutoff = 1500f, CutoffEnv = 4000f, CutoffDecay = 18f,
    };

    private static readonly Patch Bell = new()
    {
        Wave = Wave.Sine, Gain = 0.6f, Attack = 0.002f, Decay = 5f, Release = 0.3f,
        Partials = [new(2f, 0.3f, 9f), new(3f, 0.12f, 14f), new(4.01f, 0.05f, 20f)],
    };

    private static readonly Patch Lead = new()
    {
        Wave = Wave.Square, Gain = 0.5f, Attack = 0.01f, Decay = 1.5f, Sustain = 0.7f, Release = 0.12f,
        Cutoff = 2400f, CutoffEnv = 2000f, CutoffDecay = 6f, DetuneCents = 5f,
        VibratoHz = 5.5f, VibratoDepth = 0.006f, VibratoDelay = 0.18f,
    };

    private static readonly Patch LeadSaw = new()
    {
        Wave = Wave.Saw, Gain = 0.5f, Attack = 0.008f, Decay = 2f, Sustain = 0.75f, Release = 0.1f,
        Cutoff = 2600f, CutoffEnv = 2500f, CutoffDecay = 8f, Resonance = 0.9f, DetuneCents = 10f,
        VibratoHz = 6f, VibratoDepth = 0.005f, VibratoDelay = 0.2f,
    };

    private static readonly Patch Flute = new()
    {
        Wave = Wave.Triangle, Gain = 0.8f, Attack = 0.05f, Decay = 2f, Sustain = 0.85f, Release = 0.25f,
        VibratoHz = 5f, VibratoDepth = 0.008f, VibratoDelay = 0.25f,
        Noise = 0.04f, NoiseFilter = NoiseFilter.BandPass, NoiseHz = 2500f, NoiseQ = 1f, NoiseDecay = 0f,
    };

    private static readonly Patch Pad = new()
    {
        Wave = Wave.Saw, Gain = 0.4f, Attack = 0.3f, Decay = 1f, Sustain = 0.8f, Release = 0.7f,
        Cutoff = 900f, CutoffEnv = 400f, CutoffDecay = 1.5f, DetuneCents = 14f,
    };

    /// <summary>
    /// Semitone numbers on the scale where 60 is middle C. NoiseNote goes with the patches whose
    /// Gain is 0; their colour comes from NoiseHz, not from a tone.
    /// </summary>
    private const int KickNote = 33, SnareNote = 54, TomHigh = 45, TomLow = 40, NoiseNote = 60;

    /// <summary>C major at 120 BPM: bouncing bass, off-beat chords, a singing square lead, bells in the second half.</summary>
    public static Song Sunny() => new("music", 120f, 16, WriteSunny);

    private static void WriteSunny(Song s)
    {
        s.EchoSettings = (0.75, 0.3f, 0.5f, 3500f);
        // One chord per bar, indexed by bar, so the list needs at least as many names as the song
        // has bars. The closing G pulls back to the opening C when the loop restarts.
        string[] names = ["C", "G", "Am", "F", "C", "G", "F", "G", "F", "G", "Em", "Am", "F", "G", "C", "G"];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            double at = bar * 4;
            // A name missing from ChordOf throws here, while the song is being written, not when
            // Sunny() creates it. The triad is voiced close, lowest note first, so triad[0] need
            // not be the root: G gives 59, 62, 67, which starts on its third.
            var (root, triad) = ChordOf(names[bar]);
            // Semitones above the root, one per eighth note: on C (36) the bar plays 36, 36, 48,
            // 36, 43, 36, 48, 43. Each note lasts 0.4 of its 0.5 beat, which keeps the line
            // detached.
            int[] bass = [0, 0, 12, 0, 7, 0, 12, 7];
            for (int e = 0; e < 8; e++) s.Note(BassPluck, at + e * 0.5, 0.4, root + bass[e], e % 2 == 0 ? 1f : 0.8f);
            for (int b = 0; b < 4; b++) s.Chord(Stab, at + b + 0.5, 0.25, triad, 1f, spread: 0.35f, send: 0.08f);
            if (bar >= 8)
            {
                // Indices into the triad, repeated every four eighths and raised two octaves: C
                // gives 84, 88, 91, 88. Alternating pan throws successive notes to opposite sides.
                int[] arp = [0, 1, 2, 1];
                for (int e = 0; e < 8; e++) s.Note(Bell, at + e * 0.5, 0.4, triad[arp[e % 4]] + 24, 0.55f, e % 2 == 0 ? -0.5f : 0.5f, send: 0.35f);
            }

            // Sixteen characters cover the bar, one per sixteenth note, so index 4 is the second
            // beat. Odd bars add a kick at index 14 to push into the next bar.
            s.Drum(Kick, bar, bar % 2 == 1 ? "x.......x.....o." : "x.......x.......", KickNote);
            s.Drum(Clap, bar, "....x.......x...", NoiseNote, velocity: 0.9f);
            s.Drum(Snare, bar, "....x.......x...", SnareNote, velocity: 0.6f);
            // Even bars leave index 14 empty because the open hat takes that step; odd bars have
            // no open hat and fill it here.
            s.Drum(HatClosed, bar, bar % 2 == 0 ? "o.x.o.x.o.x.o..." : "o.x.o.x.o.x.o.x.", NoiseNote, pan: 0.25f);
            if (bar % 2 == 0) s.Drum(HatOpen, bar, "..............x.", NoiseNote, velocity: 0.7f, pan: 0.25f);
        }
        s.Note(Crash, 0, 1, NoiseNote, 0.6f, -0.3f);
        // Beat 32 is the start of bar 8, where the bells enter; this crash mirrors the pan of the
        // first.
        s.Note(Crash, 32, 1, NoiseNote, 0.6f, 0.3f);
        s.Drum(Snare, 15, "............oxox", SnareNote, velocity: 0.6f);

        const float leadSend = 0.25f;
        // Each entry is a note number, or r for a rest, then its length in beats. Every group adds
        // up to 4 beats and the whole to 64, the length of the song; a wrong length shifts all
        // that follows against the chords. The space ending each group separates it from the next.
        s.Melody(Lead, 0,
            "76:1.5 74:.5 72:1 76:1 " + "74:1.5 71:.5 67:1 71:1 " + "72:1.5 71:.5 69:1 72:1 " + "77:2 76:1 74:1 " +
            "76:1.5 74:.5 72:1 79:1 " + "79:1.5 77:.5 74:1 71:1 " + "72:1 74:1 77:1 81:1 " + "79:3 r:1 " +
            "81:1 r:.5 81:.5 79:1 77:1 " + "79:1.5 77:.5 74:2 " + "76:1 r:.5 76:.5 79:1 83:1 " + "84:2 83:1 81:1 " +
            "81:1 77:1 72:1 77:1 " + "79:1 74:1 71:1 74:1 " + "72:2 76:1 79:1 " + "74:2 r:1 71:.5 74:.5",
            velocity: 0.8f, send: leadSend);
    }

    /// <summary>A minor at 136 BPM: octave bass on eighths, a running arpeggio, a saw lead over the second half.</summary>
    public static Song Drive() => new("music_drive", 136f, 16, WriteDrive);

    private static void WriteDrive(Song s)
    {
        s.EchoSettings = (0.75, 0.35f, 0.45f, 3200f);
        string[] names = ["Am", "F", "C", "G", "Am", "F", "G", "E", "F", "G", "Em", "Am", "F", "G", "E", "E"];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            double at = bar * 4;
            var (root, triad) = ChordOf(names[bar]);
            // Lifts low roots so the bass stays in one register: of the chords used here only C
            // moves, from 36 to 48, and the rest lie between 40 and 45.
            int bassRoot = root + (root < 40 ? 12 : 0);
            for (int e = 0; e < 8; e++) s.Note(BassDrive, at + e * 0.5, 0.35, bassRoot + (e % 2 == 1 ? 12 : 0), e % 2 == 0 ? 1f : 0.75f);

            // Adds the lowest triad note an octave up as a fourth step, so the order below can run
            // over 0 to 3. Am becomes 60, 64, 69, 72, and sounds an octave higher still.
            int[] tones = [triad[0], triad[1], triad[2], triad[0] + 12];
            int[] order = [0, 1, 2, 3, 2, 1, 0, 1, 0, 1, 2, 3, 2, 3, 2, 1];
            for (int e = 0; e < 16; e++)
            {
                s.Note(Pluck, at + e * 0.25, 0.2, tones[order[e]] + 12, e % 4 == 0 ? 0.6f : 0.42f, e % 2 == 0 ? -0.45f : 0.45f, send: 0.28f);
            }
            // Held for 3.9 of the bar's 4 beats, so each chord is let go just before the next
            // begins.
            if (bar >= 4) s.Chord(Pad, at, 3.9, triad, 0.5f, spread: 0.6f, send: 0.15f);

            s.Drum(Kick, bar, "x...x...x...x...", KickNote);
            s.Drum(Snare, bar, "....x.......x...", SnareNote, velocity: 1f);
            s.Drum(Clap, bar, "....x.......x...", NoiseNote, velocity: 0.6f);
            // The second half opens the off-beat hats.
            s.Drum(HatClosed, bar, bar >= 8 ? "oo.ooo.ooo.ooo.o" : "ooxooox.ooxooox.", NoiseNote, pan: -0.2f);
            if (bar >= 8) s.Drum(HatOpen, bar, "..x...x...x...x.", NoiseNote, velocity: 0.6f, pan: -0.2f);
        }
        s.Note(Crash, 0, 1, NoiseNote, 0.7f, 0.3f);
        s.Note(Crash, 32, 1, NoiseNote, 0.7f, -0.3f);
        // Fills the last beat before the second half. It is laid over the regular snare, so index
        // 12 is struck twice; the fill in bar 15 covers two beats and leads back to the start.
        s.Drum(Snare, 7, "............xoxo", SnareNote, velocity: 0.6f);
        s.Drum(Snare, 15, "........oxoxxxxx", SnareNote, velocity: 0.65f);

        // Starts at beat 32 and lasts 32 beats, exactly the second half.
        s.Melody(LeadSaw, 32,
            "72:1.5 74:.5 72:1 69:1 " + "71:1.5 72:.5 74:2 " + "76:1.5 74:.5 71:1 67:1 " + "69:3 r:1 " +
            "72:1.5 74:.5 76:1 77:1 " + "79:1.5 77:.5 76:1 74:1 " + "76:1 80:1 83:1 80:1 " + "76:2 74:1 71:1",
            velocity: 0.75f, send: 0.3f);
        // A call in the first half that the lead answers later.
        for (int bar = 1; bar < 8; bar += 2)
        {
            // Two beats long, so it fills the rest of its bar. Bar 7 is an E major chord with a G
            // sharp, hence 80, 83, 88 in place of the usual figure, whose 79 is a G natural.
            s.Melody(Bell, bar * 4 + 2, bar == 7 ? "80:.5 83:.5 88:1" : "76:.5 79:.5 81:1", velocity: 0.5f, pan: 0.3f, send: 0.4f);
        }
    }

    /// <summary>D minor at 104 BPM, half time: a pulsing bass, dark pads, a breathy flute and the odd tom.</summary>
    public static Song Dusk() => new("music_dusk", 104f, 16, WriteDusk);

    private static void WriteDusk(Song s)
    {
        s.EchoSettings = (0.75, 0.45f, 0.55f, 2400f);
        string[] names = ["Dm", "Dm", "Bb", "Bb", "Gm", "Gm", "A", "A", "Dm", "Bb", "Gm", "A", "Bb", "Gm", "Eb", "A7"];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            double at = bar * 4;
            var (root, triad) = ChordOf(names[bar]);
            // The opposite of Drive's shift: roots above 40 drop an octave, so Gm goes from 43 to
            // 31 and A from 45 to 33, keeping the bass between 31 and 39.
            int bassRoot = root - (root > 40 ? 12 : 0);
            for (int e = 0; e < 16; e++)
            {
                // Three accent levels: full on the beat, 0.7 on the eighth between beats, 0.5 on
                // the remaining sixteenths.
                float vel = e % 4 == 0 ? 1f : e % 2 == 0 ? 0.7f : 0.5f;
                s.Note(BassPulse, at + e * 0.25, 0.2, bassRoot + (e == 14 ? 12 : 0), vel);
            }
            s.Chord(Pad, at, 3.9, triad, 0.6f, spread: 0.7f, send: 0.2f);
            if (bar >= 8)
            {
                int[] up = [0, 1, 2, 1, 2, 0, 1, 2];
                // The extra 0.25 places each note a sixteenth after the eighth-note grid, between
                // the stronger bass pulses.
                for (int e = 0; e < 8; e++) s.Note(Pluck, at + e * 0.5 + 0.25, 0.2, triad[up[e]] + 12, 0.6f, e % 2 == 0 ? 0.55f : -0.55f, send: 0.45f);
            }

            s.Drum(Kick, bar, bar % 4 == 3 ? "x.........x...x." : "x.........x.....", KickNote);
            // A single hit on the third beat, instead of the second and fourth, makes the
            // half-time feel.
            s.Drum(Snare, bar, "........x.......", SnareNote, velocity: 1f);
            s.Drum(HatClosed, bar, "o.o.x.o.o.o.x.o.", NoiseNote, velocity: 1f, pan: 0.3f);
        }
        s.Note(Crash, 0, 1, NoiseNote, 0.55f, -0.2f);
        s.Note(Crash, 32, 1, NoiseNote, 0.45f, 0.2f);
        foreach (int bar in new[] { 7, 15 })
        {
            // Three toms split the last beat of each half into a triplet, stepping down through
            // 45, 42 and 40 while growing louder and moving across the stereo field.
            s.Note(Tom, bar * 4 + 3, 0.3, TomHigh, 0.8f, 0.35f);
            s.Note(Tom, bar * 4 + 3.333, 0.3, TomHigh - 3, 0.85f);
            s.Note(Tom, bar * 4 + 3.667, 0.3, TomLow, 0.9f, -0.35f);
        }

        // Sixteen groups of 4 beats, one per bar, tied to the chords above: 75 and 79 in the
        // next-to-last bar belong to Eb, and 73 in the last to A7.
        s.Melody(Flute, 0,
            "74:3 76:1 " + "77:2 76:1 74:1 " + "74:2 70:2 " + "72:3 r:1 " +
            "70:3 72:1 " + "74:2 72:1 70:1 " + "69:2 73:2 " + "76:4 " +
            "81:2 77:1 74:1 " + "77:2 74:1 70:1 " + "79:2 74:1 70:1 " + "73:2 76:2 " +
            "74:1.5 77:.5 74:2 " + "79:1.5 77:.5 74:2 " + "75:2 79:2 " + "73:2 r:2",
            velocity: 0.8f, send: 0.35f, legato: 0.95);
    }

    /// <summary>Bass root (octave 2) and a close triad around middle C.</summary>
    private static (int Root, int[] Triad) ChordOf(string name) => name switch
    {
        "C" => (36, [60, 64, 67]),
        "G" => (43, [59, 62, 67]),
        "Am" => (45, [60, 64, 69]),
        "F" => (41, [60, 65, 69]),
        "Em" => (40, [59, 64, 67]),
        "E" => (40, [59, 64, 68]),
        "Dm" => (38, [62, 65, 69]),
        "Bb" => (34, [62, 65, 70]),
        "Gm" => (43, [62, 67, 70]),
        "A" => (45, [61, 64, 69]),
        "A7" => (45, [61, 64, 67]),
        "Eb" => (39, [63, 67, 70]),
        _ => throw new ArgumentException($"unknown chord '{name}'", nameof(name)),
    };
}
