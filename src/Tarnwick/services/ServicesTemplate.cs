/*
 * Assembles the app-wide service object in code. ServicesManager.Create clones the template when
 * no living service object exists; Build attaches the locator, audio and services to one root and
 * stores each service in the locator's fields, and BuildAds adds the ad manager with its two
 * network adapters. Other code then reaches the services through ServicesManager.Instance.
 */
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

        // Two sources are needed because SoundManager mutes them separately and its music fades
        // change only the music source's volume. Its accessors throw if either is left null.
        var soundSource = root.AddBehaviour<AudioSource>();
        var musicSource = root.AddBehaviour<AudioSource>();
        var sound = root.AddBehaviour<SoundManager>();
        sound.soundSource = soundSource;
        sound.musicSource = musicSource;
        // A clip left null raises no error: PlaySound returns at once, so that effect is just
        // silent.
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
        sound.boosterMax = GameAudio.BoosterMax;
        sound.playerHit = GameAudio.PlayerHit;
        sound.getReady = GameAudio.GetReady;

        // The locator's capitalised properties throw while their field is null, so a new service
        // must be assigned here as well as attached.
        services.soundManager = sound;
        services.coinManager = root.AddBehaviour<CoinManager>();
        services.shareManager = root.AddBehaviour<ShareManager>();
        // The character list is set in the initializer, so it is already filled when the behaviour
        // is attached; the daily rewards below work likewise.
        services.characterContainer = root.AddBehaviour(new CharacterContainer { characterInforControllers = CharacterTemplates.All() });
        services.dailyRewardManager = root.AddBehaviour(new DailyRewardManager { dailyRewardConfigurations = DailyRewardListLoader.LoadShipped() });
        services.leaderboardManager = root.AddBehaviour<LeaderboardManager>();
        services.notificationManager = root.AddBehaviour<NotificationManager>();
        services.adManager = BuildAds(root);
        return root;
    }

    /// <summary>
    /// The desktop build's ad set-up: rewarded videos from the placement network first, then AdMob; an interstitial
    /// on every third completed level, AdMob first; no banner.
    /// </summary>
    private static AdManager BuildAds(SceneObject root)
    {
        var ads = root.AddBehaviour<AdManager>();
        ads.bannerAdType = BannerAdType.NONE;
        ads.listRewardedAdType.Add(RewardedAdType.PLACEMENT);
        ads.listRewardedAdType.Add(RewardedAdType.ADMOB);
        ads.listInterstitialAdConfiguration.Add(new InterstitialAdConfiguration(
            IngameState.Ingame_CompleteLevel, 3, 2f, InterstitialAdType.ADMOB, InterstitialAdType.PLACEMENT));
        // The links run both ways: the manager holds its adapters here, while the placement
        // adapter looks the manager up in Awake, through the locator or else on this object, and
        // takes no SDK if NetworksOff is set.
        ads.admobController = root.AddBehaviour<AdmobController>();
        ads.placementAdController = root.AddBehaviour<PlacementAdController>();
        return ads;
    }
}
