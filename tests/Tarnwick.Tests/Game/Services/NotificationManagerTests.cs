/*
 * Checks which reminders are scheduled when the game goes to the background and what becomes of
 * them later. The fixture supplies a headless engine, a recording service keeps the notification
 * calls, and a manual clock lets hours pass at once. A test wakes the services with
 * game.Services(), switches the engine to the background, then reads the recorded schedule, the
 * call list and the raised events. Waits are measured from the clock's current time, so the order
 * of clock moves and background switches matters.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Services;

public sealed class NotificationManagerTests : IDisposable
{
    /// <summary>
    /// Compared literally with the ids the game registers, so the spelling here has to match theirs
    /// exactly.
    /// </summary>
    private const string General = "daily_notification_chanel_id", Reward = "reward_coins_notification_chanel_id";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so engine, clock and saved settings
    /// start fresh.
    /// </summary>
    private readonly ServicesFixture game = new();
    private readonly List<GameEvent> events = new();
    private readonly RecordingNotificationService phone;

    public NotificationManagerTests()
    {
        phone = (RecordingNotificationService)LocalNotifications.Of(game.Host.Engine).Service;
        GameEvents.Raised += events.Add;
    }

    public void Dispose() => game.Dispose();

    private Engine Engine => game.Host.Engine;

    private ManualClock Clock => (ManualClock)Engine.Clock;

    /// <summary>
    /// Fails on two pending reminders for a channel as well as on none, so it also guards against
    /// duplicates.
    /// </summary>
    private ScheduledNotification On(string channel) => Assert.Single(phone.Scheduled, n => n.ChannelId == channel);

    private double SecondsUntil(ScheduledNotification n) => (n.Notification.FireTime - Clock.Now).TotalSeconds;

    /// <summary>
    /// Leaves and returns at once: the reminders are scheduled on leaving, and the engine is in the
    /// foreground again for the frames that follow.
    /// </summary>
    private void ToBackground()
    {
        Engine.SetInBackground(true);
        Engine.SetInBackground(false);
    }

    [Fact]
    public void A_launch_clears_what_an_earlier_run_left_shown_or_pending_then_registers_the_two_channels()
    {
        // Already due by a second, so ShowDue displays this one, while the copy three hours ahead
        // stays pending; the launch must clear both kinds.
        var old = new LocalNotification("old", "shown", "icon", "icon", Clock.Now.AddSeconds(-1));
        phone.Schedule(General, old);
        phone.Schedule(Reward, old with { Text = "pending", FireTime = Clock.Now.AddHours(3) });
        phone.ShowDue(Clock.Now);
        Assert.Single(phone.Displayed);
        Assert.Single(phone.Scheduled);

        game.Services();

        Assert.Empty(phone.Displayed);
        Assert.Empty(phone.Scheduled);
        // Skips the calls made by the set-up above; the rest must come in this order, clearing
        // before registering.
        Assert.Equal(["cancel displayed", "cancel scheduled", "channel " + General, "channel " + Reward], phone.Calls.Skip(3));
        Assert.Equal(
            [
                new NotificationChannel(General, "Daily Notification Channel", "Generic Notifications", NotificationImportance.Default),
                new NotificationChannel(Reward, "Rewar Coins Notification Channel", "Generic Notifications", NotificationImportance.Default),
            ],
            phone.Channels);
        Assert.Equal(3, (int)NotificationImportance.Default);
    }

    /// <summary>
    /// The wait is 86400 s less the time since the claim, kept between 30 and 86400: 7200 s after a
    /// claim leaves 79200, 10 s left becomes 30, and a claim 3600 s in the future gives 86400, not
    /// 90000.
    /// </summary>
    public static TheoryData<string, int?, int> RewardWaits => new()
    {
        // when the last claim was, seconds before going to the background (null: never), and the reward reminder's wait
        { "a fresh install: the reward is due", null, 30 },
        { "two hours after a claim", 2 * 3600, 22 * 3600 },
        { "a minute before the reward", 86400 - 60, 60 },
        { "ten seconds before the reward", 86400 - 10, 30 },
        { "a day and more after a claim", 3 * 86400, 30 },
        { "the clock set back an hour after a claim", -3600, 86400 },
    };

    [Theory]
    [MemberData(nameof(RewardWaits))]
    public void Going_to_the_background_schedules_the_day_later_reminder_and_the_reward_reminder(string when, int? claimedSecondsAgo, int rewardSeconds)
    {
        var services = game.Services();
        if (claimedSecondsAgo is int ago)
        {
            // Claims at a shifted time and then restores the clock, so the claim lies the given
            // seconds in the past; a negative value puts it in the future.
            var now = Clock.Now;
            Clock.Now = now.AddSeconds(-ago);
            Assert.True(services.DailyRewardManager.Claim());
            Clock.Now = now;
        }

        Engine.SetInBackground(true);

        Assert.Equal(2, phone.Scheduled.Count);
        var general = On(General);
        var reward = On(Reward);
        Assert.Equal(24 * 3600, SecondsUntil(general), 3);
        Assert.True(Math.Abs(SecondsUntil(reward) - rewardSeconds) < 1e-3, $"{when}: {SecondsUntil(reward)} s");
        Assert.Equal(new LocalNotification("Hey. What's up !!!", "Come back. There are new levels !!!", "icon", "icon", general.Notification.FireTime), general.Notification);
        Assert.Equal(new LocalNotification("Hey. What's up !!!", "Your reward is ready. Claim it now !!!", "icon", "icon", reward.Notification.FireTime), reward.Notification);
        var scheduled = events.Where(e => e.Name == "notification_scheduled").Select(e => (e.Value1.String, e.Value2.Long)).ToList();
        Assert.Equal([(General, 86400L), (Reward, (long)rewardSeconds)], scheduled);
    }

    [Fact]
    public void A_reminder_whose_time_comes_while_the_game_runs_is_shown_then()
    {
        game.Services();
        ToBackground();
        // One second short of the 30 s wait of a never claimed reward; the next advance reaches it
        // exactly, while the general reminder is still almost a day away.
        Clock.Advance(TimeSpan.FromSeconds(29));
        game.Host.Step(3);
        Assert.Empty(phone.Displayed);
        Assert.DoesNotContain(events, e => e.Name == "notification_shown");

        Clock.Advance(TimeSpan.FromSeconds(1));
        game.Host.Step(2);
        var shown = Assert.Single(phone.Displayed);
        Assert.Equal(Reward, shown.ChannelId);
        Assert.Equal(Reward, Assert.Single(events, e => e.Name == "notification_shown").Value1.String);
        Assert.Equal(General, Assert.Single(phone.Scheduled).ChannelId);
    }

    [Fact]
    public void Going_to_the_background_again_cancels_and_replaces_the_first_reminders_and_coming_back_does_nothing()
    {
        game.Services();
        ToBackground();
        // Taken after the first round trip, so the later comparison can leave out the calls
        // belonging to it.
        int calls = phone.Calls.Count;
        Engine.SetInBackground(false);
        Assert.Equal(calls, phone.Calls.Count);

        // The reward reminder came and is on screen; an hour later the player leaves again.
        Clock.Advance(TimeSpan.FromSeconds(30));
        game.Host.Step();
        Assert.Single(phone.Displayed);
        Clock.Advance(TimeSpan.FromHours(1));
        Engine.SetInBackground(true);

        // The one extra call skipped was recorded when the due reward reminder was shown; after
        // it, both cancels must precede the new schedules.
        Assert.Equal(["cancel displayed", "cancel scheduled", "schedule " + General, "schedule " + Reward], phone.Calls.Skip(calls + 1));
        Assert.Empty(phone.Displayed);
        Assert.Equal(2, phone.Scheduled.Count);
        Assert.Equal(86400, SecondsUntil(On(General)), 3);
        Assert.Equal(30, SecondsUntil(On(Reward)), 3);
    }

    [Fact]
    public void The_reward_query_at_the_background_restarts_a_finished_cycle_whose_day_is_over()
    {
        var services = game.Services();
        var rewards = services.DailyRewardManager;
        // Nine daily claims finish the cycle, and the last advance lets the day after the ninth
        // pass too.
        for (int day = 1; day <= 9; day++)
        {
            Assert.True(rewards.Claim());
            Clock.Advance(TimeSpan.FromDays(1));
        }
        // Passing time alone has not reset the flag; going to the background does, as it asks for
        // the reward's wait. The default of -1 tells a missing key from a stored 0.
        Assert.Equal(1, Settings.GetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, -1));
        Engine.SetInBackground(true);
        Assert.Equal(30, SecondsUntil(On(Reward)), 3);
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_IS_CLAIMED_LAST_REWARD, -1));
        Assert.Equal(0, Settings.GetInt(PrefsKeys.PPK_SAVED_DAILY_REWARD_CONFIGURATION_INDEX, -1));
    }

    [Fact]
    public void The_texts_and_the_general_wait_are_tuning_values()
    {
        var services = game.Services();
        var manager = services.NotificationManager;
        // Set after the services have started, so this holds only while the values are read at
        // scheduling time.
        manager.fireTime = 3600;
        manager.dailyNotificationTitle = "Back so soon?";
        manager.dailyRewardNotificationText = "Coins!";
        Engine.SetInBackground(true);
        Assert.Equal(3600, SecondsUntil(On(General)), 3);
        Assert.Equal("Back so soon?", On(General).Notification.Title);
        Assert.Equal("Coins!", On(Reward).Notification.Text);
    }
}
