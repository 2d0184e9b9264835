/*
 * Exercises the scheduling and display of desktop reminders against a real dunst, against buses
 * that give no usable answer, and against an in-memory display. Time is a manual clock that the
 * tests advance, but the service notices the change by polling in real time. Something expected is
 * therefore awaited with WaitFor, and something that must not happen is checked only after a sleep
 * longer than a poll. Log lines are collected through a sink added in the constructor and removed
 * in Dispose, and several tests count them after the service has shut down. The cache folder holds
 * the record of what is on screen, which a later service instance reads.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Tarnwick.Desktop.Notifications;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The desktop's reminders against a real notification server (dunst) on a private session bus.</summary>
public sealed class NotificationBackendTests : IDisposable
{
    private const string RewardTitle = "Hey. What's up !!!", RewardText = "Your reward is ready. Claim it now !!!";

    private readonly string cache = Directory.CreateTempSubdirectory("tarnwick-notify-cache-").FullName;
    private readonly List<string> logged = new();
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added; the log is static
    /// and would otherwise go on feeding this instance during later tests.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public NotificationBackendTests()
    {
        // Messages can come from the service's worker thread while the test reads, so both sides
        // lock the list.
        sink = (_, m) => { lock (logged) logged.Add(m); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        Settings.UseInMemory();
        try { Directory.Delete(cache, recursive: true); }
        catch (IOException) { }
    }

    private List<string> Logged(string part)
    {
        // FindAll builds a new list, so callers can assert on the result after the lock is
        // released.
        lock (logged) return logged.FindAll(m => m.Contains(part, StringComparison.Ordinal));
    }

    private static LocalNotification Due(DateTime at, string title = "title", string text = "text") => new(title, text, "icon", "icon", at);

    /// <summary>
    /// Walks the installed wiring through leaving, showing, returning and leaving again. Two
    /// reminders are scheduled on leaving: one 30 s later and one a day later. With the clock
    /// starting at 18:00:00, 18:00:29 must show nothing and 18:00:30 must show the first.
    /// </summary>
    [Fact]
    public void The_game_s_reward_reminder_comes_on_the_server_when_its_time_comes_and_leaving_again_takes_it_off()
    {
        using var server = NotificationServer.Start();
        var clock = new ManualClock(new DateTime(2026, 5, 4, 18, 0, 0, DateTimeKind.Local));
        Settings.UseInMemory();
        using var host = new HeadlessHost(1, HeadlessHost.DefaultFrameTime, clock);
        var events = new List<GameEvent>();
        GameEvents.Raised += events.Add;
        var service = NotificationSetup.Install(host.Engine, server.BusAddress, cache);
        try
        {
            ServicesManager.Create();
            host.Step(2);
            host.Engine.SetInBackground(true); // a fresh install: the reward is due, its reminder comes in 30 s

            clock.Advance(TimeSpan.FromSeconds(29));
            // Two polls pass in real time, so the zero below means the service looked at 18:00:29
            // and held back, not that it had yet to look.
            Thread.Sleep(2 * DesktopNotifications.ClockPollMilliseconds);
            Assert.Equal(0, server.Displayed);
            Assert.Equal(2, service.PendingCount);

            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.True(NotificationServer.WaitFor(() => server.Displayed == 1, TimeSpan.FromSeconds(5)), "the reminder did not come");
            Assert.Equal(1, service.PendingCount); // the day-later one waits on
            // The server's history lists closed notifications only, so an empty one shows that the
            // reminder is still up and was not shown and closed at once.
            Assert.Empty(server.History());
            Assert.True(File.Exists(Path.Combine(cache, NotificationSetup.ShownFileName)), "what is on screen is remembered for the next launch");
            host.Step();
            Assert.Equal("reward_coins_notification_chanel_id", Assert.Single(events, e => e.Name == "notification_shown").Value1.String);

            // Back, and away again: what is on screen goes, and the reminders are scheduled afresh.
            host.Engine.SetInBackground(false);
            host.Engine.SetInBackground(true);
            Assert.True(NotificationServer.WaitFor(() => server.Displayed == 0, TimeSpan.FromSeconds(5)), "cancel left it on screen");
            var closed = Assert.Single(server.History());
            Assert.Equal((NotificationSetup.AppName, RewardTitle, RewardText), closed);
            // Two and not three: the day-later reminder left from the first absence was replaced,
            // not added to.
            Assert.Equal(2, service.PendingCount);
            Assert.False(File.Exists(Path.Combine(cache, NotificationSetup.ShownFileName)));
        }
        finally
        {
            NotificationSetup.Uninstall(host.Engine, service);
        }
        // Read after Uninstall, since the drop is logged at shutdown; the two are those scheduled
        // by the second leaving.
        Assert.Single(Logged("2 reminder(s) still pending dropped at quit"));
        Assert.Empty(Logged("desktop notifications are off"));
    }

    /// <summary>
    /// The two services share nothing in memory. The second can know of the first one's
    /// notification only through the record file in the cache folder, which both displays open by
    /// the same path.
    /// </summary>
    [Fact]
    public void A_later_launch_takes_off_the_screen_what_an_earlier_run_left_there()
    {
        using var server = NotificationServer.Start();
        var clock = new ManualClock(DateTime.Now);
        var first = new DesktopNotifications(clock, Display(server), Icon);
        // Due at the clock's present time, so it shows without the clock being advanced.
        first.Schedule("c", Due(clock.Now, "Hey", "from the first run"));
        Assert.True(NotificationServer.WaitFor(() => server.Displayed == 1, TimeSpan.FromSeconds(5)));
        first.Dispose(); // the game quit; its notification stays, as on any desktop

        Assert.Equal(1, server.Displayed);
        var second = new DesktopNotifications(clock, Display(server), Icon);
        try
        {
            second.CancelAllDisplayed(); // what the game does first at a launch
            Assert.True(NotificationServer.WaitFor(() => server.Displayed == 0, TimeSpan.FromSeconds(5)), "the earlier run's notification stayed");
            Assert.Equal(("Tarnwick", "Hey", "from the first run"), Assert.Single(server.History()));
        }
        finally
        {
            second.Dispose();
        }
    }

    [Fact]
    public void Text_with_markup_characters_shows_as_typed()
    {
        using var server = NotificationServer.Start();
        var clock = new ManualClock(DateTime.Now);
        var service = new DesktopNotifications(clock, Display(server), Icon);
        try
        {
            service.Schedule("c", Due(clock.Now, "Coins & more", "<b>500</b> coins & a chest"));
            Assert.True(NotificationServer.WaitFor(() => server.Displayed == 1, TimeSpan.FromSeconds(5)));
            // Closed first because the text can be read back only from the history, which does not
            // list what is still on screen.
            service.CancelAllDisplayed();
            Assert.True(NotificationServer.WaitFor(() => server.History().Count == 1, TimeSpan.FromSeconds(5)));
            // dunst reads markup in bodies: the body went escaped, so its stored form is the text's escape.
            var (_, summary, body) = server.History()[0];
            // The title comes back with its bare ampersand: only the body is escaped.
            Assert.Equal("Coins & more", summary);
            Assert.Equal(FreedesktopNotifications.Escape("<b>500</b> coins & a chest"), body);
        }
        finally
        {
            service.Dispose();
        }
    }

    /// <summary>
    /// These strings are test names and switches at once: the test compares them literally to
    /// choose its bus. One reworded here alone would match neither comparison, leave the address
    /// null and quietly repeat the "no session bus" case.
    /// </summary>
    public static TheoryData<string> Unreachable => new() { "no session bus", "a bus without a notification server", "a bus that never answers" };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Without_a_server_to_show_them_reminders_are_said_once_to_be_off_and_the_game_never_waits(string what)
    {
        using var bus = what == "a bus without a notification server" ? NotificationServer.BusOnly() : null;
        using var silent = what == "a bus that never answers" ? new SilentSocket() : null;
        string? address = bus?.BusAddress ?? silent?.Address;
        var clock = new ManualClock(DateTime.Now);
        var display = new FreedesktopNotifications(address, NotificationSetup.AppName, new ShownNotificationsFile(Path.Combine(cache, "shown")));
        var service = new DesktopNotifications(clock, display, Icon);
        int shown = 0;
        service.Shown += _ => Interlocked.Increment(ref shown);
        try
        {
            var calls = Stopwatch.StartNew();
            service.CancelAllDisplayed();
            service.Schedule("c", Due(clock.Now));
            // A second reminder gives the "said once" check its meaning: two attempts fail, yet a
            // single log line is expected.
            service.Schedule("c", Due(clock.Now.AddSeconds(1)));
            service.CancelAllDisplayed();
            // The game's calls only hand work over; the bus's time is the worker's.
            Assert.True(calls.ElapsedMilliseconds < FreedesktopNotifications.CallTimeoutMilliseconds / 3, $"the calls took {calls.ElapsedMilliseconds} ms");
            clock.Advance(TimeSpan.FromSeconds(2));
            // Allows for four bus calls that each run into their timeout; dividing by 1000.0 turns
            // milliseconds into seconds without cutting off the fraction.
            Assert.True(NotificationServer.WaitFor(() => service.PendingCount == 0, TimeSpan.FromSeconds(4 * FreedesktopNotifications.CallTimeoutMilliseconds / 1000.0)), "the reminders were never tried");
            // An empty queue does not rule out a Shown event still on its way, so a late one gets
            // time to be counted.
            Thread.Sleep(200);
        }
        finally
        {
            service.Dispose();
        }
        Assert.Equal(0, shown);
        Assert.Single(Logged("desktop notifications are off"));
    }

    /// <summary>
    /// Starting at 09:00:00, "five" is due at 09:00:05, "ten" at 09:00:10 and "later" at 07:00 the
    /// next day. At 09:00:04 nothing may show; the jump to 09:01:04 brings the first two, in order
    /// of due time although "ten" was scheduled first.
    /// </summary>
    [Fact]
    public void Reminders_wait_on_the_wall_clock_one_cancelled_never_shows_and_those_pending_at_quit_are_dropped_and_logged()
    {
        var clock = new ManualClock(new DateTime(2026, 1, 1, 9, 0, 0, DateTimeKind.Local));
        var display = new RecordingDisplay();
        var service = new DesktopNotifications(clock, display, Icon);
        var shown = new List<string>();
        service.Shown += n => { lock (shown) shown.Add(n.Notification.Title); };
        try
        {
            service.Schedule("c", Due(clock.Now.AddSeconds(10), "ten"));
            service.Schedule("c", Due(clock.Now.AddSeconds(5), "five"));
            service.Schedule("c", Due(clock.Now.AddHours(22), "later"));
            clock.Advance(TimeSpan.FromSeconds(4));
            Thread.Sleep(DesktopNotifications.ClockPollMilliseconds + 300);
            Assert.Empty(display.Shown);

            // The clock jumps (a machine woken from sleep): everything due comes, earliest first.
            clock.Advance(TimeSpan.FromSeconds(60));
            Assert.True(NotificationServer.WaitFor(() => display.Shown.Count == 2, TimeSpan.FromSeconds(3)));
            Assert.Equal(["five", "ten"], display.Shown.Select(s => s.Title));
            Assert.Equal("/cache/icon.png", display.Shown[0].Icon);
            // Awaited separately because the display records a notification inside Show, while the
            // event reaches the test by its own route.
            Assert.True(NotificationServer.WaitFor(() => { lock (shown) return shown.Count == 2; }, TimeSpan.FromSeconds(1)));

            service.CancelAllScheduled();
            service.Schedule("c", Due(clock.Now.AddSeconds(1), "soon"));
            // "soon", due at 09:01:05, is cancelled before the clock moves on to 09:01:09, so the
            // count of two must hold.
            service.CancelAllScheduled();
            clock.Advance(TimeSpan.FromSeconds(5));
            Thread.Sleep(DesktopNotifications.ClockPollMilliseconds + 300);
            Assert.Equal(2, display.Shown.Count);
            service.Schedule("c", Due(clock.Now.AddDays(1), "tomorrow"));
        }
        finally
        {
            service.Dispose();
        }
        Assert.True(display.Disposed);
        // One, because "later" was cancelled above and only "tomorrow" is left.
        Assert.Single(Logged("1 reminder(s) still pending dropped at quit"));
        Assert.Equal(2, display.Shown.Count);
    }

    /// <summary>
    /// Urgency 0 is low and 1 is normal in the freedesktop protocol. High stays at 1 and is not
    /// raised to 2, which is critical.
    /// </summary>
    [Theory]
    [InlineData(NotificationImportance.Min, 0)]
    [InlineData(NotificationImportance.Low, 0)]
    [InlineData(NotificationImportance.Default, 1)]
    [InlineData(NotificationImportance.High, 1)]
    public void A_channel_s_importance_gives_its_notifications_urgency(NotificationImportance importance, byte urgency)
    {
        Assert.Equal(urgency, DesktopNotifications.Urgency(new NotificationChannel("c", "C", "", importance)));
    }

    private static string Icon(string name) => name == "icon" ? "/cache/icon.png" : name;

    private FreedesktopNotifications Display(NotificationServer server) =>
        new(server.BusAddress, NotificationSetup.AppName, new ShownNotificationsFile(Path.Combine(cache, NotificationSetup.ShownFileName)));

    /// <summary>
    /// Stands in for the server and accepts everything. Show returns true, so the service treats
    /// each reminder as shown and raises its event; text and urgency are not kept.
    /// </summary>
    private sealed class RecordingDisplay : INotificationDisplay
    {
        private readonly List<(string Title, string Icon)> shown = new();

        public List<(string Title, string Icon)> Shown
        {
            // Hands out a copy made under the lock, so a test can enumerate it while the worker
            // adds. Each read is a new snapshot, which is why WaitFor has to read the property
            // again every time.
            get { lock (shown) return new(shown); }
        }

        public bool Disposed { get; private set; }

        public bool Show(string title, string text, string icon, byte urgency)
        {
            lock (shown) shown.Add((title, icon));
            return true;
        }

        /// <summary>
        /// Leaves the record alone, so the counts cover everything ever shown, not what is still
        /// up.
        /// </summary>
        public void CloseAll() { }

        public void Dispose() => Disposed = true;
    }

    /// <summary>A unix socket that takes connections and never says a word: a bus that hangs.</summary>
    private sealed class SilentSocket : IDisposable
    {
        private readonly string path = Path.Combine(Path.GetTempPath(), $"tarnwick-silent-{Guid.NewGuid():N}");
        private readonly Socket listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        private readonly List<Socket> accepted = new();

        public SilentSocket()
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            // Already listening when the constructor returns, so a client can connect before the
            // loop has accepted anything.
            listener.Listen(8);
            _ = AcceptLoop();
        }

        public string Address => "unix:path=" + path;

        /// <summary>
        /// Accepted sockets are held in the list until Dispose, because a closed connection would
        /// tell the client something and end the hang. The loop has no stop flag: disposing the
        /// listener makes the pending accept throw, and the catch ends it.
        /// </summary>
        private async Task AcceptLoop()
        {
            try
            {
                while (true)
                {
                    var s = await listener.AcceptAsync();
                    lock (accepted) accepted.Add(s);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            listener.Dispose();
            lock (accepted) foreach (var s in accepted) s.Dispose();
            try { File.Delete(path); }
            catch (IOException) { }
        }
    }
}
