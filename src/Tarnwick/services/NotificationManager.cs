using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Local reminders: every launch clears what an earlier run left, shown or pending, and registers the two
/// channels; every time the app goes to the background the reminders are scheduled afresh, a general one a day
/// later and one for the moment the next daily reward can be claimed (never sooner than 30 seconds). Coming back
/// does nothing: what is scheduled stays until the next launch or the next time the app goes to the background.
/// </summary>
public sealed class NotificationManager : Behaviour
{
    /// <summary>Latest the reward reminder comes, seconds after the app went to the background.</summary>
    public const int MaxRewardReminderSeconds = 86400;

    /// <summary>Soonest the reward reminder comes: a reward already due is announced this many seconds later.</summary>
    public const int MinRewardReminderSeconds = 30;

    /// <summary>The app's icon resource, small and large.</summary>
    public const string IconName = "icon";

    public const string DailyChannelName = "Daily Notification Channel";
    public const string RewardChannelName = "Rewar Coins Notification Channel";
    public const string ChannelDescription = "Generic Notifications";

    // Tuning values, from the scene data.
    public string dailyNotificationTitle = "Hey. What's up !!!";
    public string dailyNotificationText = "Come back. There are new levels !!!";

    /// <summary>Seconds after the app goes to the background that the general reminder comes.</summary>
    public int fireTime = 86400;

    public string dailyRewardNotificationTitle = "Hey. What's up !!!";
    public string dailyRewardNotificationText = "Your reward is ready. Claim it now !!!";
    public string dailyNotificationChanelID = "daily_notification_chanel_id";
    public string dailyRewardNotificationChanelID = "reward_coins_notification_chanel_id";

    private Action<ScheduledNotification>? onShown;
    private LocalNotifications? notifications;

    protected override void Awake()
    {
        onShown = OnShown;
        notifications = LocalNotifications.Of(Engine);
    }

    protected override void OnEnable() => notifications!.Shown += onShown;

    protected override void OnDisable() => notifications!.Shown -= onShown;

    protected override void Start()
    {
        var service = notifications!.Service;
        service.CancelAllDisplayed();
        service.CancelAllScheduled();
        service.RegisterChannel(new NotificationChannel(dailyNotificationChanelID, DailyChannelName, ChannelDescription, NotificationImportance.Default));
        service.RegisterChannel(new NotificationChannel(dailyRewardNotificationChanelID, RewardChannelName, ChannelDescription, NotificationImportance.Default));
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ScheduleReminders();
    }

    private void ScheduleReminders()
    {
        var service = notifications!.Service;
        service.CancelAllDisplayed();
        service.CancelAllScheduled();
        var now = Engine.Clock.Now;
        Send(service, dailyNotificationChanelID, dailyNotificationTitle, dailyNotificationText, now, Math.Max(0, fireTime));

        var rewards = ServicesManager.Instance?.dailyRewardManager ?? SceneObject.GetBehaviour<DailyRewardManager>();
        if (rewards == null) return;
        // The query may also close a finished reward cycle.
        int r = Math.Clamp(rewards.TimeRemainsTillNextReward(), MinRewardReminderSeconds, MaxRewardReminderSeconds);
        Send(service, dailyRewardNotificationChanelID, dailyRewardNotificationTitle, dailyRewardNotificationText, now, r);
    }

    private static void Send(INotificationService service, string channel, string title, string text, DateTime now, int seconds)
    {
        service.Schedule(channel, new LocalNotification(title, text, IconName, IconName, now.AddSeconds(seconds)));
        GameEvents.Emit("notification_scheduled", "channel", channel, "seconds", seconds);
    }

    private void OnShown(ScheduledNotification shown) => GameEvents.Emit("notification_shown", "channel", shown.ChannelId);
}
