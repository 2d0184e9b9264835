using Tarnwick.Content.Audio;

namespace Tarnwick.Tests.Game.Services;

public sealed class SynthTests
{
    private const int Rate = Synth.SampleRate;

    /// <summary>Magnitude at <paramref name="hz"/> of a Blackman-Harris-windowed stretch (a single-bin DFT).</summary>
    private static double Magnitude(ReadOnlySpan<float> s, double hz)
    {
        double re = 0, im = 0, w = 2 * Math.PI * hz / Rate;
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            double x = 2 * Math.PI * i / (n - 1);
            double window = 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
            re += s[i] * window * Math.Cos(w * i);
            im -= s[i] * window * Math.Sin(w * i);
        }
        return Math.Sqrt(re * re + im * im);
    }

    /// <summary>Where harmonic <paramref name="h"/> of <paramref name="f0"/> lands after folding about Nyquist.</summary>
    private static double Folded(double f0, int h)
    {
        double f = h * f0 % Rate;
        return f > Rate / 2.0 ? Rate - f : f;
    }

    /// <summary>
    /// Loudest alias (a harmonic above Nyquist folded back down) relative to the fundamental, in dB; folds that
    /// land near a true harmonic are skipped, as they cannot be told apart.
    /// </summary>
    private static double WorstAliasDb(ReadOnlySpan<float> s, double f0, Func<int, bool> present)
    {
        double fundamental = Magnitude(s, f0), worst = 0;
        for (int h = 2; h < 80; h++)
        {
            if (!present(h) || h * f0 < Rate / 2.0) continue;
            double at = Folded(f0, h);
            double nearest = Math.Abs(at / f0 - Math.Round(at / f0)) * f0;
            if (nearest < 60 || at < 60) continue;
            worst = Math.Max(worst, Magnitude(s, at));
        }
        return 20 * Math.Log10(worst / fundamental);
    }

    // Wave names: the synthesiser's types are internal to the game.
    public static TheoryData<string, int> HighNotes => new()
    {
        { "Square", 96 },
        { "Square", 100 },
        { "Square", 105 },
        { "Saw", 96 },
        { "Saw", 103 },
        { "Pulse", 100 },
        { "Triangle", 105 },
    };

    [Theory]
    [MemberData(nameof(HighNotes))]
    public void High_notes_have_no_partials_folded_back_from_above_nyquist(string shape, int midi)
    {
        var wave = Enum.Parse<Wave>(shape);
        float hz = SoundBank.Hz(midi);
        var s = new Synth(0.3f);
        s.Tone(0f, 0.3f, hz, hz, wave, 0.5f, attack: 0.01f, decay: 0f);
        var steady = s.Finish().AsSpan(Rate / 20, 4096);

        Func<int, bool> present = wave is Wave.Square or Wave.Triangle ? h => h % 2 == 1 : h => true;
        double alias = WorstAliasDb(steady, hz, present);
        Assert.True(alias < -70, $"{wave} at {hz:0} Hz: strongest alias at {alias:0.0} dB");

        // The measure does see aliasing: the same note as a naive wave folds strongly.
        var naive = new float[4096];
        for (int i = 0; i < naive.Length; i++)
        {
            double phase = hz * (i + Rate / 20) / (double)Rate % 1;
            naive[i] = wave switch
            {
                Wave.Saw => (float)(2 * phase - 1),
                Wave.Triangle => (float)(4 * Math.Abs(phase - 0.5) - 1),
                Wave.Pulse => phase < 0.25 ? 1f : -1f,
                _ => phase < 0.5 ? 0.5f : -0.5f,
            };
        }
        Assert.True(WorstAliasDb(naive, hz, present) > -45, $"a naive {wave} should alias at {hz:0} Hz");
    }

    [Fact]
    public void A_note_that_runs_past_the_end_of_a_loop_rings_on_at_its_start_without_a_seam()
    {
        var patch = new Patch { Wave = Wave.Saw, Gain = 0.5f, Decay = 1f, Sustain = 0.5f, Release = 0.3f, Cutoff = 2000f };
        int frames = Rate;
        var loop = new Synth(frames, stereo: false, loop: true);
        loop.Play(patch, 0.8f, 0.3f, 220f, 220f, 1f, 0f);
        var wrapped = loop.FinishLoop();

        // 0.1 s of hold and the release sound at the start of the loop, and it carries on smoothly from the end.
        double startEnergy = 0;
        for (int i = 0; i < Rate / 10; i++) startEnergy += wrapped[i] * wrapped[i];
        Assert.True(startEnergy / (Rate / 10) > 1e-3, "the tail did not wrap round");
        Assert.True(SeamStep(wrapped, 1, 0) <= NeighbourStep(wrapped, 1, 0) * 1.5f, $"seam jumps {SeamStep(wrapped, 1, 0)}");

        // A one-shot buffer cuts nothing at its start: it fades out at its end instead.
        var once = new Synth(frames, stereo: false, loop: false);
        once.Play(patch, 0.8f, 0.3f, 220f, 220f, 1f, 0f);
        var cut = once.Finish();
        Assert.Equal(0f, cut[0]);
        Assert.True(MathF.Abs(cut[^1]) < 1e-3f);
    }

    [Fact]
    public void A_loop_started_half_way_round_is_the_same_sound_turned_so_its_seam_is_like_any_other_moment()
    {
        // The late loop has the longest tails: held pads, a long release and the strongest echo.
        var song = MusicBank.Dusk();
        var whole = song.Render();
        var turned = song.Rotated(song.Beats / 2).Render();
        int n = song.FrameCount, shift = (int)Math.Round(song.Beats / 2 * song.FramesPerBeat);
        float worst = 0f;
        for (int i = 0; i < n; i++)
        {
            int k = (i + shift) % n;
            worst = MathF.Max(worst, MathF.Abs(turned[2 * k] - whole[2 * i]));
            worst = MathF.Max(worst, MathF.Abs(turned[2 * k + 1] - whole[2 * i + 1]));
        }
        Assert.True(worst < 1e-4f, $"differs by up to {worst} from the turned loop");
    }

    /// <summary>Step across the loop point on one channel of interleaved samples.</summary>
    internal static float SeamStep(float[] s, int channels, int channel) =>
        MathF.Abs(s[channel] - s[s.Length - channels + channel]);

    /// <summary>Largest step between neighbouring frames within 1.5 ms either side of the loop point.</summary>
    internal static float NeighbourStep(float[] s, int channels, int channel)
    {
        int n = s.Length / channels, reach = Rate * 3 / 2000;
        float max = 0f;
        for (int i = 0; i < reach; i++)
        {
            max = MathF.Max(max, MathF.Abs(s[(i + 1) * channels + channel] - s[i * channels + channel]));
            max = MathF.Max(max, MathF.Abs(s[(n - 1 - i) * channels + channel] - s[(n - 2 - i) * channels + channel]));
        }
        return max;
    }

    [Fact]
    public void Synthesis_is_the_same_every_time_and_on_any_thread()
    {
        Func<float[]>[] effects = [SoundBank.Button.Render, SoundBank.TowerExplode.Render, SoundBank.WallExplode.Render, SoundBank.LevelCompleted.Render];
        foreach (var effect in effects) Assert.True(effect().AsSpan().SequenceEqual(effect()));

        // The game's copy was rendered on a worker; this one here.
        var here = MusicBank.Drive().Render();
        Assert.True(here.AsSpan().SequenceEqual(GameAudio.MusicDrive.Samples));
    }
}
