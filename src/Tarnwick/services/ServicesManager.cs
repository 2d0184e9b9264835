using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The app-wide object holding the eight services. It survives scene loads; the first one created wins and any
/// later copy (from another scene's data) destroys its own object the moment it wakes.
/// </summary>
public sealed class ServicesManager : Behaviour
{
    public SoundManager? soundManager;
    public CoinManager? coinManager;
    public ShareManager? shareManager;
    public CharacterContainer? characterContainer;
    public DailyRewardManager? dailyRewardManager;
    public LeaderboardManager? leaderboardManager;
    public NotificationManager? notificationManager;
    public AdManager? adManager;

    // Per engine: tests and tools run several engines in one process, and a disposed one takes its services along.
    private static readonly EngineLocal<ServicesManager> instance = new();

    /// <summary>
    /// The running engine's living service object. Never cleared while it lives; null before the first one wakes
    /// and once its engine is disposed or replaced.
    /// </summary>
    public static ServicesManager? Instance =>
        instance.Value is { IsDestroyed: false } i && !i.SceneObject.IsDestroyed ? i : null;

    public SoundManager SoundManager => soundManager ?? throw Missing(nameof(soundManager));

    public CoinManager CoinManager => coinManager ?? throw Missing(nameof(coinManager));

    public ShareManager ShareManager => shareManager ?? throw Missing(nameof(shareManager));

    public CharacterContainer CharacterContainer => characterContainer ?? throw Missing(nameof(characterContainer));

    public DailyRewardManager DailyRewardManager => dailyRewardManager ?? throw Missing(nameof(dailyRewardManager));

    public LeaderboardManager LeaderboardManager => leaderboardManager ?? throw Missing(nameof(leaderboardManager));

    public NotificationManager NotificationManager => notificationManager ?? throw Missing(nameof(notificationManager));

    public AdManager AdManager => adManager ?? throw Missing(nameof(adManager));

    /// <summary>
    /// Makes sure the service object exists: returns the living one, or builds it from <see cref="ServicesTemplate"/>.
    /// Every scene's builder calls this, so whichever scene starts first brings the services.
    /// </summary>
    public static ServicesManager Create()
    {
        var living = Instance;
        if (living != null) return living;
        return ServicesTemplate.Template.Clone<ServicesManager>();
    }

    protected override void Awake()
    {
        var living = Instance;
        if (living != null && living != this)
        {
            SceneObject.Destroy();
            return;
        }
        instance.Set(Engine, this);
        SceneObject.KeepAcrossScenes();
    }

    private InvalidOperationException Missing(string field) =>
        new($"the service object '{Name}' has no {field}; build it with ServicesManager.Create()");
}
