/*
 * Checks the game's synthesised audio by measuring its samples rather than by listening. Effect
 * clips come from the sound manager of a fresh services fixture and are tested for length, clean
 * edges and matched loudness. Music loops are looked up by name and compared with the song data
 * they are rendered from, using the seam measures of SynthTests. AssertAudible is shared by both
 * kinds, while AssertClean adds edge and offset checks that only the one-shot effects go through.
 */
using Tarnwick.Content.Audio;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Services;

public sealed class SoundClipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own fixture and
    /// Dispose ends it.
    /// </summary>
    private readonly ServicesFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The slots are nullable, so a missing clip reaches the first test as null and fails there
    /// with a plain assertion.
    /// </summary>
    private static AudioClip?[] Effects(SoundManager s) =>
    [
        s.Button, s.CollectCoinItem, s.EnableMagnetMode, s.EnableShieldMode, s.TowerTakeDamage, s.TowerExplode,
        s.WallTakeDamage, s.WallExplode, s.CollectBooster, s.PlayerDied, s.LevelCompleted, s.LevelFailed,
        s.Rewarded, s.Tick, s.Unlock, s.BoosterMax, s.PlayerHit, s.GetReady,
    ];

    [Fact]
    public void Every_effect_is_a_short_clean_clip_of_its_own()
    {
        var clips = Effects(game.Services().SoundManager);
        var names = new HashSet<string>();
        foreach (var clip in clips)
        {
            Assert.NotNull(clip);
            // Add returns false for a name already in the set, so two slots sharing one clip fail
            // here.
            Assert.True(names.Add(clip.Name), $"{clip.Name} is used twice");
            Assert.InRange(clip.Length, 0.01f, 2f);
            AssertClean(clip);
        }
    }

    [Fact]
    public void No_effect_is_far_louder_or_quieter_than_the_others()
    {
        var clips = Effects(game.Services().SoundManager);
        var loudness = new double[clips.Length];
        for (int i = 0; i < clips.Length; i++) loudness[i] = LoudestTenthOfASecond(clips[i]!);
        // With 18 effects this takes index 9 of the ascending order, the upper of the two middle
        // values. A median keeps one badly levelled clip from moving the reference the others are
        // held to.
        double median = loudness.Order().ElementAt(loudness.Length / 2);
        for (int i = 0; i < clips.Length; i++)
        {
            Assert.True(Math.Abs(loudness[i] - median) <= 5.0,
                $"{clips[i]!.Name} peaks at {loudness[i]:0.0} dB over 0.1 s, the middle effect at {median:0.0} dB");
        }
    }

    [Fact]
    public void A_sound_running_past_the_end_of_its_clip_still_fades_out()
    {
        var s = new Synth(0.1f);
        // Both sounds start inside the 0.1 s buffer and last 0.3 s, so each is still sounding when
        // the buffer ends. Without a closing fade the last sample could stop at a high value and
        // click.
        s.Tone(0.05f, 0.3f, 440f, 440f, Wave.Sine, 1f, decay: 0f);
        s.Noise(0.08f, 0.3f, 5000f, 5000f, 1f, decay: 0f);
        var samples = s.Finish();
        Assert.True(MathF.Abs(samples[^1]) < 0.01f, $"cut off at {samples[^1]}");
    }

    public static TheoryData<string> Loops => new() { "music", "music_drive", "music_dusk" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Each_music_loop_is_whole_bars_long_runs_on_across_its_seam_and_sits_at_the_music_level(string name)
    {
        var song = name switch
        {
            "music" => MusicBank.Sunny(),
            "music_drive" => MusicBank.Drive(),
            _ => MusicBank.Dusk(),
        };
        var music = MusicClips.Find(name)!;
        Assert.Equal(name, music.Name);
        Assert.Same(music, MusicClips.Find(name)); // synthesised once

        Assert.InRange(song.Bars, 8, 16);
        Assert.Equal(2, music.Channels);
        Assert.Equal(song.FrameCount, music.FrameCount);
        // Frames divided by frames per bar. For example, 4 beats at 120 per minute last 2 s, which
        // is 88200 frames at a rate of 44100.
        double bars = music.FrameCount / (song.BeatsPerBar * 60.0 / song.BeatsPerMinute * music.SampleRate);
        // Turns the error in bars back into frames, so the loop may be off by less than one frame,
        // the most that rounding to whole frames can cost.
        Assert.True(Math.Abs(bars - song.Bars) * song.BeatsPerBar * 60.0 / song.BeatsPerMinute * music.SampleRate < 1, $"{bars} bars");

        var s = music.Samples.ToArray();
        AssertAudible(music, s);
        for (int channel = 0; channel < 2; channel++)
        {
            // The step over the loop point is judged against the steps close to it, since a fixed
            // limit would be wrong for both quiet and bright passages.
            float seam = SynthTests.SeamStep(s, 2, channel), around = SynthTests.NeighbourStep(s, 2, channel);
            Assert.True(seam <= 1.5f * around, $"{name} jumps {seam:0.0000} at the loop point, {around:0.0000} at most around it");
        }

        double energy = 0;
        foreach (float x in s) energy += x * x;
        // The mean runs over the interleaved samples of both channels. Ten times the log of a mean
        // square equals twenty times the log of the RMS.
        double rmsDb = 10 * Math.Log10(energy / s.Length);
        Assert.InRange(rmsDb, Synth.MusicLoudnessDb - 2.5, Synth.MusicLoudnessDb + 0.5);
    }

    [Fact]
    public void The_old_music_name_still_plays_the_main_loop_and_every_listed_name_is_its_own_loop()
    {
        Assert.Same(GameAudio.Music, MusicClips.Find("music"));
        var clips = new HashSet<AudioClip>();
        // The set compares clips by what Find returns, so two names leading to the same clip fail
        // on the second Add.
        foreach (var name in MusicClips.Names) Assert.True(clips.Add(MusicClips.Find(name)!), $"{name} is not a loop of its own");
        Assert.Null(MusicClips.Find("no such loop"));
    }

    private static void AssertClean(AudioClip clip)
    {
        var s = clip.Samples;
        AssertAudible(clip, s);
        Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.05f, $"{clip.Name} starts or ends on a click");
        double sum = 0;
        foreach (float x in s) sum += x;
        // The mean of the samples is the constant offset; a clean wave swings evenly about zero
        // and averages out.
        Assert.True(Math.Abs(sum / s.Length) < 1e-4, $"{clip.Name} has a DC offset of {sum / s.Length:0.00000}");
    }

    /// <summary>No NaN, loud enough to hear, never above the clips' ceiling.</summary>
    private static void AssertAudible(AudioClip clip, ReadOnlySpan<float> s)
    {
        float peak = 0f;
        foreach (float x in s)
        {
            Assert.False(float.IsNaN(x), $"{clip.Name} has NaN samples");
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        // The small addition allows for float rounding in a clip scaled exactly to the ceiling.
        Assert.InRange(peak, 0.3f, Synth.PeakCeiling + 1e-6f);
    }

    /// <summary>Level in dB of the loudest 0.1 s (a shorter clip counts as padded with silence, as the ear hears it).</summary>
    private static double LoudestTenthOfASecond(AudioClip clip)
    {
        var s = clip.Samples;
        int window = clip.SampleRate / 10;
        double energy = 0, loudest = 0;
        for (int i = 0; i < s.Length; i++)
        {
            energy += s[i] * s[i];
            // Keeps a running sum over the last window of samples: once the window is full, the
            // sample that leaves it is subtracted, so the clip is read only once.
            if (i >= window) energy -= s[i - window] * s[i - window];
            loudest = Math.Max(loudest, energy);
        }
        // Divides by the full window even for a shorter clip. A steady 0.05 s clip fills half of
        // it and so reads about 3 dB lower than the same sound held for 0.1 s.
        return 10 * Math.Log10(loudest / window);
    }
}
