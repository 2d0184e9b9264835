using Tarnwick.Content.Audio;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The service object as scene data: the locator, its eight services, two audio sources and the clips.</summary>
public static class ServicesTemplate
{
    public static readonly Template Template = new("Services", Build);

    private static SceneObject Build()
    {
        var root = new SceneObject("Services");
        // The locator comes first: a late duplicate destroys itself before any of its services wake.
        var services = root.AddBehaviour<ServicesManager>();

        var soundSource = root.AddBehaviour<AudioSource>();
        var musicSource = root.AddBehaviour<AudioSource>();
        var sound = root.AddBehaviour<SoundManager>();
        sound.soundSource = soundSource;
        sound.musicSource = musicSource;
        sound.button = GameAudio.Button;
        sound.collectCoinItem = GameAudio.CollectCoinItem;
        sound.enableMagnetMode = GameAudio.EnableMagnetMode;
        sound.enableShieldMode = GameAudio.EnableShieldMode;
        sound.towerTakeDamage = GameAudio.TowerTakeDamage;
        sound.towerExplode = GameAudio.TowerExplode;
        sound.wallTakeDamage = GameAudio.WallTakeDamage;
        sound.wallExplode = GameAudio.WallExplode;
        sound.collectBooster = GameAudio.CollectBooster;
        sound.playerDied = GameAudio.PlayerDied;
        sound.levelCompleted = GameAudio.LevelCompleted;
        sound.levelFailed = GameAudio.LevelFailed;
        sound.rewarded = GameAudio.Rewarded;
        sound.tick = GameAudio.Tick;
        sound.unlock = GameAudio.Unlock;

        services.soundManager = sound;
        services.coinManager = root.AddBehaviour<CoinManager>();
        services.shareManager = root.AddBehaviour<ShareManager>();
        services.characterContainer = root.AddBehaviour(new CharacterContainer { characterInforControllers = CharacterTemplates.All() });
        services.dailyRewardManager = root.AddBehaviour<DailyRewardManager>();
        services.leaderboardManager = root.AddBehaviour<LeaderboardManager>();
        services.notificationManager = root.AddBehaviour<NotificationManager>();
        services.adManager = root.AddBehaviour<AdManager>();
        return root;
    }
}
