using Tarnwick.Platform;

namespace Tarnwick.Content.Audio;

/// <summary>
/// The game's clips, synthesised on first use and then shared for the life of the process. Effects are made on
/// the spot (a few milliseconds); each music loop renders on a worker thread from the moment it is first asked
/// for, so loading the level list never waits on it.
/// </summary>
public static class GameAudio
{
    private static readonly Lazy<AudioClip> button = Make("button", SoundBank.Button);
    private static readonly Lazy<AudioClip> collectCoinItem = Make("collectCoinItem", SoundBank.CollectCoinItem);
    private static readonly Lazy<AudioClip> enableMagnetMode = Make("enableMagnetMode", SoundBank.EnableMagnetMode);
    private static readonly Lazy<AudioClip> enableShieldMode = Make("enableShieldMode", SoundBank.EnableShieldMode);
    private static readonly Lazy<AudioClip> towerTakeDamage = Make("towerTakeDamage", SoundBank.TowerTakeDamage);
    private static readonly Lazy<AudioClip> towerExplode = Make("towerExplode", SoundBank.TowerExplode);
    private static readonly Lazy<AudioClip> wallTakeDamage = Make("wallTakeDamage", SoundBank.WallTakeDamage);
    private static readonly Lazy<AudioClip> wallExplode = Make("wallExplode", SoundBank.WallExplode);
    private static readonly Lazy<AudioClip> collectBooster = Make("collectBooster", SoundBank.CollectBooster);
    private static readonly Lazy<AudioClip> playerDied = Make("playerDied", SoundBank.PlayerDied);
    private static readonly Lazy<AudioClip> levelCompleted = Make("levelCompleted", SoundBank.LevelCompleted);
    private static readonly Lazy<AudioClip> levelFailed = Make("levelFailed", SoundBank.LevelFailed);
    private static readonly Lazy<AudioClip> rewarded = Make("rewarded", SoundBank.Rewarded);
    private static readonly Lazy<AudioClip> tick = Make("tick", SoundBank.Tick);
    private static readonly Lazy<AudioClip> unlock = Make("unlock", SoundBank.Unlock);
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

    /// <summary>The main level music: the bright loop of the first levels.</summary>
    public static AudioClip Music => musicSunny.Value;

    /// <summary>The quicker, driving loop of the middle levels.</summary>
    public static AudioClip MusicDrive => musicDrive.Value;

    /// <summary>The tense minor loop of the late levels.</summary>
    public static AudioClip MusicDusk => musicDusk.Value;

    private static Lazy<AudioClip> Make(string name, Func<float[]> samples) =>
        new(() => AudioClip.FromSamples(name, samples(), Synth.SampleRate), LazyThreadSafetyMode.ExecutionAndPublication);

    private static Lazy<AudioClip> MakeLoop(Func<Song> write) =>
        new(() =>
        {
            var song = write();
            return AudioClip.Rendered(song.Name, song.FrameCount, Synth.SampleRate, 2, song.Render);
        }, LazyThreadSafetyMode.ExecutionAndPublication);
}
