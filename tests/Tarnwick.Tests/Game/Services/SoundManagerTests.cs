/*
 * Exercises SoundManager's on/off switches and its music fades on a headless engine. Tests that
 * need a stored switch write it before calling Services(), then drive the play, pause, resume,
 * stop and toggle calls and step frames to move the fades. Results are read from the two audio
 * sources, from the settings and from the AudioSystem history, which also records starts nobody
 * can hear. Fade timing follows the engine's frames, not the wall clock, so volumes can be
 * predicted exactly.
 */
using Tarnwick.Content.Audio;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Services;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Must equal the frame time the fixture runs at, since the expected fade volumes are computed
    /// from it; the fixture below takes the same default.
    /// </summary>
    private const float Frame = HeadlessHost.DefaultFrameTime;

    private readonly ServicesFixture game = new();

    public void Dispose() => game.Dispose();

    private AudioSource MusicSource(SoundManager sound) => sound.musicSource!;

    private AudioSource EffectsSource(SoundManager sound) => sound.soundSource!;

    [Fact]
    public void First_launch_stores_both_switches_on_and_mutes_nothing()
    {
        var sound = game.Services().SoundManager;
        // Reopening makes the reads come from disk, and the fallback of -1 tells a missing key
        // from a stored 1.
        game.ReopenSettings();
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_SOUND, -1));
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_MUSIC, -1));
        Assert.False(EffectsSource(sound).Mute);
        Assert.False(MusicSource(sound).Mute);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)] // only 0 means off
    [InlineData(-1, false)]
    public void Stored_switches_are_obeyed_at_start(int stored, bool off)
    {
        // Written before Services() because the switches are read when the service starts.
        Settings.SetInt(PrefsKeys.PPK_SOUND, stored);
        Settings.SetInt(PrefsKeys.PPK_MUSIC, stored);
        var sound = game.Services().SoundManager;
        Assert.Equal(off, sound.IsSoundOff());
        Assert.Equal(off, sound.IsMusicOff());
        Assert.Equal(off, EffectsSource(sound).Mute);
        Assert.Equal(off, MusicSource(sound).Mute);
        // The fallback of -9 matches none of the rows, so a deleted key cannot pass as an
        // untouched one.
        Assert.Equal(stored, Settings.GetInt(PrefsKeys.PPK_SOUND, -9)); // a present value is left as it is
    }

    [Fact]
    public void With_music_off_the_level_music_never_starts_and_switching_on_starts_no_track()
    {
        Settings.SetInt(PrefsKeys.PPK_MUSIC, 0);
        var sound = game.Services().SoundManager;
        sound.PlayMusic(GameAudio.Music, 0.5f);
        game.Host.StepSeconds(1f);
        Assert.False(MusicSource(sound).IsPlaying);
        // The request is dropped, not played muted: no clip is set and no start is recorded. That
        // is why switching music on later finds nothing to play.
        Assert.Null(MusicSource(sound).Clip);
        Assert.Empty(AudioSystem.Current.History);

        sound.ToggleMusic();
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_MUSIC, -1));
        Assert.False(MusicSource(sound).Mute);
        game.Host.Step();
        Assert.False(MusicSource(sound).IsPlaying);

        sound.ToggleMusic();
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_MUSIC, -1));
        Assert.True(MusicSource(sound).Mute);
    }

    [Fact]
    public void With_sound_off_effects_go_to_the_muted_source_and_switching_on_makes_the_next_one_heard()
    {
        Settings.SetInt(PrefsKeys.PPK_SOUND, 0);
        var sound = game.Services().SoundManager;
        sound.PlaySound(sound.Button);
        // Unlike music, an effect is still sent to its source while sound is off, so the history
        // holds an entry marked as not audible.
        var silent = Assert.Single(AudioSystem.Current.History);
        Assert.Equal((GameAudio.Button.Name, true, false), (silent.ClipName, silent.OneShot, silent.Audible));

        sound.ToggleSound();
        game.ReopenSettings();
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_SOUND, -1));
        sound.PlaySound(sound.Tick);
        Assert.True(AudioSystem.Current.History[^1].Audible);
        Assert.Equal(1f, EffectsSource(sound).Volume); // effects are never faded

        sound.ToggleSound();
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_SOUND, -1));
        Assert.True(EffectsSource(sound).Mute);
    }

    [Fact]
    public void Music_fades_in_along_a_straight_line_to_exactly_three_tenths()
    {
        var sound = game.Services().SoundManager;
        var music = MusicSource(sound);
        sound.PlayMusic(GameAudio.Music, 0.5f);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Same(GameAudio.Music, music.Clip);

        // The first step runs inside the call: after k more frames the fade has seen k + 1 frame times.
        for (int k = 0; k < 40; k++)
        {
            // The minimum keeps the expected line flat once the 0.5 s are used up; the 40 frames
            // have to outlast the fade for the check after the loop.
            float expected = SoundManager.FullMusicVolume * MathF.Min(1f, (k + 1) * Frame / 0.5f);
            Assert.Equal(expected, music.Volume, 1e-4f);
            game.Host.Step();
        }
        // Compared without tolerance, so the fade must land on its target itself and not on a sum
        // of rounded steps.
        Assert.Equal(0.3f, music.Volume);
    }

    [Fact]
    public void Stop_fades_out_from_the_current_volume_then_stops_the_track()
    {
        var sound = game.Services().SoundManager;
        var music = MusicSource(sound);
        sound.PlayMusic(GameAudio.Music, 0.5f);
        // Lets the 0.5 s fade-in finish, so the fade-out starts from 0.3 as the formula below
        // assumes.
        game.Host.StepSeconds(1f);
        sound.StopMusic(0.5f);
        game.Host.Step(15);
        Assert.Equal(0.3f * (1f - 16 * Frame / 0.5f), music.Volume, 1e-4f); // the call's own step plus 15 frames
        Assert.True(music.IsPlaying);
        game.Host.StepSeconds(0.25f);
        game.Host.Step();
        Assert.False(music.IsPlaying);
        Assert.False(music.IsPaused);
        Assert.Equal(0f, music.Volume);
    }

    [Fact]
    public void Pause_keeps_the_track_position_and_resume_continues_it_fading_back_up()
    {
        var sound = game.Services().SoundManager;
        var music = MusicSource(sound);
        sound.PlayMusic(GameAudio.Music, 0.5f);
        game.Host.StepSeconds(1f);

        sound.PauseMusic(0.5f);
        game.Host.StepSeconds(0.25f);
        // Halfway through the fade the volume should be near 0.15.
        Assert.InRange(music.Volume, 0.1f, 0.2f);
        game.Host.StepSeconds(0.3f);
        Assert.True(music.IsPaused);
        Assert.Equal(0.3f, music.Volume); // back to the level it paused from
        float heldAt = music.Time;
        // The track goes on playing while it fades, so it is held beyond the 1 s played before the
        // pause.
        Assert.True(heldAt > 1f);
        game.Host.StepSeconds(2f);
        Assert.Equal(heldAt, music.Time);

        sound.ResumeMusic(0.5f);
        Assert.True(music.IsPlaying);
        // The bound leaves room for a first fade step taken inside the call, as PlayMusic does.
        Assert.True(music.Volume < 0.02f); // climbs again from silence
        game.Host.StepSeconds(0.25f);
        Assert.InRange(music.Volume, 0.13f, 0.17f);
        Assert.InRange(music.Time, heldAt + 0.2f, heldAt + 0.3f); // continues, does not restart
        game.Host.StepSeconds(0.3f);
        Assert.Equal(0.3f, music.Volume);
        Assert.Single(AudioSystem.Current.History); // one track start in all of this
    }

    [Fact]
    public void Resume_after_a_pause_during_the_fade_in_still_climbs_to_full_volume()
    {
        var sound = game.Services().SoundManager;
        var music = MusicSource(sound);
        sound.PlayMusic(GameAudio.Music, 2f);
        game.Host.StepSeconds(0.5f);          // about a quarter of the way up
        // The pause interrupts the climb at about 0.075. Were that level kept as the target for
        // resuming, the music would stay that quiet and the check for 0.3 would fail.
        sound.PauseMusic(0.2f);
        game.Host.StepSeconds(2f);             // both fades have ended
        Assert.True(music.IsPaused);
        sound.ResumeMusic(0.5f);
        game.Host.StepSeconds(0.6f);
        Assert.Equal(0.3f, music.Volume);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// No frame is stepped between the calls, so each has to finish its whole change before
    /// returning. NaN has its own row because a test such as seconds &lt;= 0 is false for it and
    /// would let it through into the fade arithmetic.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_fade_of_no_length_is_immediate(float seconds)
    {
        var sound = game.Services().SoundManager;
        var music = MusicSource(sound);
        sound.PlayMusic(GameAudio.Music, seconds);
        Assert.Equal(0.3f, music.Volume);
        sound.PauseMusic(seconds);
        Assert.True(music.IsPaused);
        sound.ResumeMusic(seconds);
        Assert.Equal((true, 0.3f), (music.IsPlaying, music.Volume));
        sound.StopMusic(seconds);
        Assert.False(music.IsPlaying);
    }
}
