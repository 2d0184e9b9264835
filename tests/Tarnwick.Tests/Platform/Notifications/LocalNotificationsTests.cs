/*
 * Checks the path of a notification from a service to the game: the service raises Shown, the
 * module passes it on during a frame, and the handler runs on the thread that steps the host. The
 * first test uses the recording service that a headless engine has by default, with time moved by
 * hand. The second plugs in a service that reports from a foreign thread, then replaces it.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Notifications;

public sealed class LocalNotificationsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static LocalNotification At(DateTime t, string title = "t") => new(title, "text", "icon", "icon", t);

    [Fact]
    public void Headless_the_recorder_shows_what_is_due_by_the_engine_s_clock_earliest_first_and_the_game_hears_of_it_on_its_thread()
    {
        var module = LocalNotifications.Of(host.Engine);
        var phone = Assert.IsType<RecordingNotificationService>(module.Service);
        var clock = (ManualClock)host.Engine.Clock;
        var heard = new List<(string Title, int Thread)>();
        module.Shown += n => heard.Add((n.Notification.Title, Environment.CurrentManagedThreadId));

        // Scheduled ahead of the earlier one, so the order asserted below must come from the due
        // times and not from the order of the calls.
        phone.Schedule("b", At(clock.Now.AddSeconds(20), "second"));
        phone.Schedule("a", At(clock.Now.AddSeconds(10), "first"));
        phone.Schedule("c", At(clock.Now.AddHours(1), "later"));
        host.Step(2);
        Assert.Empty(phone.Displayed);

        // One jump passes both due times before a frame runs, so both are shown in the same step,
        // while the one an hour away stays scheduled.
        clock.Advance(TimeSpan.FromSeconds(20));
        host.Step(); // shown at the frame's start, heard in the same frame before the updates
        Assert.Equal(["first", "second"], phone.Displayed.Select(n => n.Notification.Title));
        Assert.Equal([("first", Environment.CurrentManagedThreadId), ("second", Environment.CurrentManagedThreadId)], heard);
        Assert.Equal("later", Assert.Single(phone.Scheduled).Notification.Title);
    }

    [Fact]
    public void A_host_s_service_reports_from_its_own_thread_and_the_game_hears_it_at_the_next_frame()
    {
        var module = LocalNotifications.Of(host.Engine);
        var desk = new ThreadedService();
        module.Service = desk;
        int heard = 0, thread = -1;
        module.Shown += _ => { heard++; thread = Environment.CurrentManagedThreadId; };

        var worker = new Thread(() => desk.Fire(new ScheduledNotification(7, "a", At(default))));
        worker.Start();
        // Joining first means the report has certainly been made, so a count of 0 shows that it is
        // held for the next frame and not merely late.
        worker.Join();
        Assert.Equal(0, heard);
        host.Step();
        Assert.Equal((1, Environment.CurrentManagedThreadId), (heard, thread));

        // Replaced: the old service's reports no longer reach the game.
        var recorder = new RecordingNotificationService();
        module.Service = recorder;
        // Fired after the swap, with two frames to arrive in: the count stays at 1 only if setting
        // Service cuts the module off from the old one.
        desk.Fire(new ScheduledNotification(8, "a", At(default)));
        host.Step(2);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Shows nothing on its own; a report exists only when a test calls Fire, and the remaining
    /// interface methods are empty because no test depends on them.
    /// </summary>
    private sealed class ThreadedService : INotificationService
    {
        public event Action<ScheduledNotification>? Shown;

        /// <summary>
        /// Handlers run on the calling thread, which lets the test choose where a report comes
        /// from. The null check covers having no subscriber, as can be the case once the service is
        /// replaced.
        /// </summary>
        public void Fire(ScheduledNotification n) => Shown?.Invoke(n);

        public void RegisterChannel(NotificationChannel channel) { }

        public void CancelAllDisplayed() { }

        public void CancelAllScheduled() { }

        public void Schedule(string channelId, LocalNotification notification) { }
    }
}
