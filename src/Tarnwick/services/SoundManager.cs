using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Sound effects and the looping music, with the player's two switches saved in the settings store. A switch
/// that is off mutes its source; effects are still sent to a muted source, so switching back on needs no replay.
/// The music fades between silence and <see cref="FullMusicVolume"/>; the effects volume is never touched.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Volume the music fades up to (not 1: the music sits under the effects).</summary>
    public const float FullMusicVolume = 0.3f;

    public AudioSource? soundSource;
    public AudioSource? musicSource;

    public AudioClip? button;
    public AudioClip? collectCoinItem;
    public AudioClip? enableMagnetMode;
    public AudioClip? enableShieldMode;
    public AudioClip? towerTakeDamage;
    public AudioClip? towerExplode;
    public AudioClip? wallTakeDamage;
    public AudioClip? wallExplode;
    public AudioClip? collectBooster;
    public AudioClip? playerDied;
    public AudioClip? levelCompleted;
    public AudioClip? levelFailed;
    public AudioClip? rewarded;
    public AudioClip? tick;
    public AudioClip? unlock;

    public AudioClip? Button => button;
    public AudioClip? CollectCoinItem => collectCoinItem;
    public AudioClip? EnableMagnetMode => enableMagnetMode;
    public AudioClip? EnableShieldMode => enableShieldMode;
    public AudioClip? TowerTakeDamage => towerTakeDamage;
    public AudioClip? TowerExplode => towerExplode;
    public AudioClip? WallTakeDamage => wallTakeDamage;
    public AudioClip? WallExplode => wallExplode;
    public AudioClip? CollectBooster => collectBooster;
    public AudioClip? PlayerDied => playerDied;
    public AudioClip? LevelCompleted => levelCompleted;
    public AudioClip? LevelFailed => levelFailed;
    public AudioClip? Rewarded => rewarded;
    public AudioClip? Tick => tick;
    public AudioClip? Unlock => unlock;

    private AudioSource SoundSource => soundSource ?? throw new InvalidOperationException($"{nameof(SoundManager)} on '{Name}' has no {nameof(soundSource)}");

    private AudioSource MusicSource => musicSource ?? throw new InvalidOperationException($"{nameof(SoundManager)} on '{Name}' has no {nameof(musicSource)}");

    /// <summary>Raised after either switch was flipped (by the home view, the pause panel, anyone), for what shows them.</summary>
    public event Action? SwitchesChanged;

    /// <summary>Sound effects are switched off (only a stored 0 means off).</summary>
    public bool IsSoundOff() => Settings.GetInt(PrefsKeys.PPK_SOUND, 1) == 0;

    /// <summary>Music is switched off (only a stored 0 means off).</summary>
    public bool IsMusicOff() => Settings.GetInt(PrefsKeys.PPK_MUSIC, 1) == 0;

    protected override void Start()
    {
        if (!Settings.HasKey(PrefsKeys.PPK_SOUND)) Settings.SetInt(PrefsKeys.PPK_SOUND, 1);
        if (!Settings.HasKey(PrefsKeys.PPK_MUSIC)) Settings.SetInt(PrefsKeys.PPK_MUSIC, 1);
        SoundSource.Mute = IsSoundOff();
        MusicSource.Mute = IsMusicOff();
        // Any effect may play from now on: made ahead, so each is heard from its first play (only with an output).
        var audio = Engine.GetModule<AudioSystem>();
        AudioClip?[] effects =
        [
            button, collectCoinItem, enableMagnetMode, enableShieldMode, towerTakeDamage, towerExplode, wallTakeDamage,
            wallExplode, collectBooster, playerDied, levelCompleted, levelFailed, rewarded, tick, unlock,
        ];
        foreach (var clip in effects) audio.Preload(clip);
    }

    public void ToggleSound()
    {
        bool turnOn = IsSoundOff();
        Settings.SetInt(PrefsKeys.PPK_SOUND, turnOn ? 1 : 0);
        SoundSource.Mute = !turnOn;
        SwitchesChanged?.Invoke();
    }

    /// <summary>Flips the music switch. Turning it on unmutes the source but starts no track.</summary>
    public void ToggleMusic()
    {
        bool turnOn = IsMusicOff();
        Settings.SetInt(PrefsKeys.PPK_MUSIC, turnOn ? 1 : 0);
        MusicSource.Mute = !turnOn;
        SwitchesChanged?.Invoke();
    }

    /// <summary>Plays a clip once over whatever else is playing. No switch check: a muted source stays silent.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip == null) return;
        SoundSource.PlayOneShot(clip);
    }

    /// <summary>Loops <paramref name="clip"/> as music, fading in over the given seconds; nothing at all while music is off.</summary>
    public void PlayMusic(AudioClip? clip, float increaseVolumeTime)
    {
        if (IsMusicOff()) return;
        var music = MusicSource;
        music.Clip = clip;
        music.Loop = true;
        // The fade starts from silence anyway; dropping the volume first keeps the new track from blipping in.
        music.Volume = 0f;
        music.Play();
        StartRoutine(CRIncreaseVolume(increaseVolumeTime));
    }

    /// <summary>Fades the music out over the given seconds, then stops it.</summary>
    public void StopMusic(float decreaseVolumeTime) => StartRoutine(CRDecreaseVolume(decreaseVolumeTime));

    /// <summary>Fades the music out over the given seconds, then pauses it where it is.</summary>
    public void PauseMusic(float decreaseVolumeTime) => StartRoutine(CRPauseMusic(decreaseVolumeTime));

    /// <summary>Continues a paused track and fades it up to full music volume.</summary>
    public void ResumeMusic(float increaseVolumeTime) => StartRoutine(CRResumeMusic(increaseVolumeTime));

    // Fades never stop one another: overlapping ones each set the volume every frame until they end.

    public IEnumerator CRIncreaseVolume(float increasingTime)
    {
        MusicSource.Volume = 0f;
        yield return FadeUp(increasingTime);
    }

    public IEnumerator CRDecreaseVolume(float decreasingTime) => FadeDown(decreasingTime, pause: false);

    public IEnumerator CRPauseMusic(float decreasingTime) => FadeDown(decreasingTime, pause: true);

    public IEnumerator CRResumeMusic(float increasingTime)
    {
        var music = MusicSource;
        music.UnPause();
        music.Volume = 0f;
        yield return FadeUp(increasingTime);
    }

    private IEnumerator FadeUp(float seconds)
    {
        var music = MusicSource;
        // A fade of no length jumps straight to full volume rather than leaving the music silent.
        if (!(seconds > 0f))
        {
            music.Volume = FullMusicVolume;
            yield break;
        }
        float t = 0f;
        while (t < seconds)
        {
            t += Time.DeltaTime;
            music.Volume = FullMusicVolume * Math.Clamp(t / seconds, 0f, 1f);
            yield return null;
        }
    }

    private IEnumerator FadeDown(float seconds, bool pause)
    {
        var music = MusicSource;
        float startVolume = music.Volume;
        float t = 0f;
        while (t < seconds)
        {
            t += Time.DeltaTime;
            float f = Math.Clamp(t / seconds, 0f, 1f);
            music.Volume = startVolume + (0f - startVolume) * f;
            yield return null;
        }
        if (pause)
        {
            music.Pause();
            // Back to where it was, so a later resume starts from the same track position and level.
            music.Volume = startVolume;
        }
        else
        {
            music.Stop();
        }
    }
}
