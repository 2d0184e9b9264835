using Tarnwick.Platform;

namespace Tarnwick.Content.Audio;

/// <summary>
/// The game's clips, shared for the life of the process. A clip's length is known at once; its samples are
/// synthesised only when something is to be heard (an output starts or preloads it, or its samples are read), on
/// a worker, once. So building the services or loading the level list never waits on synthesis, a run without
/// sound makes none, and of the music only the loop that plays is made.
/// </summary>
public static class GameAudio
{
    private static readonly Lazy<AudioClip> button = Make(SoundBank.Button);
    private static readonly Lazy<AudioClip> collectCoinItem = Make(SoundBank.CollectCoinItem);
    private static readonly Lazy<AudioClip> enableMagnetMode = Make(SoundBank.EnableMagnetMode);
    private static readonly Lazy<AudioClip> enableShieldMode = Make(SoundBank.EnableShieldMode);
    private static readonly Lazy<AudioClip> towerTakeDamage = Make(SoundBank.TowerTakeDamage);
    private static readonly Lazy<AudioClip> towerExplode = Make(SoundBank.TowerExplode);
    private static readonly Lazy<AudioClip> wallTakeDamage = Make(SoundBank.WallTakeDamage);
    private static readonly Lazy<AudioClip> wallExplode = Make(SoundBank.WallExplode);
    private static readonly Lazy<AudioClip> collectBooster = Make(SoundBank.CollectBooster);
    private static readonly Lazy<AudioClip> playerDied = Make(SoundBank.PlayerDied);
    private static readonly Lazy<AudioClip> levelCompleted = Make(SoundBank.LevelCompleted);
    private static readonly Lazy<AudioClip> levelFailed = Make(SoundBank.LevelFailed);
    private static readonly Lazy<AudioClip> rewarded = Make(SoundBank.Rewarded);
    private static readonly Lazy<AudioClip> tick = Make(SoundBank.Tick);
    private static readonly Lazy<AudioClip> unlock = Make(SoundBank.Unlock);
    private static readonly Lazy<AudioClip> boosterMax = Make(SoundBank.BoosterMax);
    private static readonly Lazy<AudioClip> playerHit = Make(SoundBank.PlayerHit);
    private static readonly Lazy<AudioClip> getReady = Make(SoundBank.GetReady);
    private static readonly Lazy<AudioClip> musicSunny = MakeLoop(MusicBank.Sunny);
    private static readonly Lazy<AudioClip> musicDrive = MakeLoop(MusicBank.Drive);
    private static readonly Lazy<AudioClip> musicDusk = MakeLoop(MusicBank.Dusk);

    public static AudioClip Button => button.Value;
    public static AudioClip CollectCoinItem => collectCoinItem.Value;
    public static AudioClip EnableMagnetMode => enableMagnetMode.Value;
    public static AudioClip EnableShieldMode => enableShieldMode.Value;
    public static AudioClip TowerTakeDamage => towerTakeDamage.Value;
    public static AudioClip TowerExplode => towerExplode.Value;
    public static AudioClip WallTakeDamage => wallTakeDamage.Value;
    public static AudioClip WallExplode => wallExplode.Value;
    public static AudioClip CollectBooster => collectBooster.Value;
    public static AudioClip PlayerDied => playerDied.Value;
    public static AudioClip LevelCompleted => levelCompleted.Value;
    public static AudioClip LevelFailed => levelFailed.Value;
    public static AudioClip Rewarded => rewarded.Value;
    public static AudioClip Tick => tick.Value;
    public static AudioClip Unlock => unlock.Value;
    public static AudioClip BoosterMax => boosterMax.Value;
    public static AudioClip PlayerHit => playerHit.Value;
    public static AudioClip GetReady => getReady.Value;

    /// <summary>The main level music: the bright loop of the first levels.</summary>
    public static AudioClip Music => musicSunny.Value;

    /// <summary>The quicker, driving loop of the middle levels.</summary>
    public static AudioClip MusicDrive => musicDrive.Value;

    /// <summary>The tense minor loop of the late levels.</summary>
    public static AudioClip MusicDusk => musicDusk.Value;

    private static Lazy<AudioClip> Make(Effect effect) =>
        new(() => AudioClip.Rendered(effect.Name, effect.FrameCount, Synth.SampleRate, 1, effect.Render), LazyThreadSafetyMode.ExecutionAndPublication);

    // The song is not written until it renders: its name and length come from its tempo and bars alone.
    private static Lazy<AudioClip> MakeLoop(Func<Song> song) =>
        new(() =>
        {
            var s = song();
            return AudioClip.Rendered(s.Name, s.FrameCount, Synth.SampleRate, 2, s.Render);
        }, LazyThreadSafetyMode.ExecutionAndPublication);
}
