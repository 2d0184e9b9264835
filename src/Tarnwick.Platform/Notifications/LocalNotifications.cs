namespace Tarnwick.Platform;

/// <summary>
/// The engine's way to the device's local-notification service. Headless, and until a host plugs in its own
/// (<see cref="Service"/>), it is a <see cref="RecordingNotificationService"/> that shows what is due at each
/// frame start by the engine's clock. Notifications shown by the service reach <see cref="Shown"/> on the
/// engine's thread, at the start of the next frame.
/// </summary>
public sealed class LocalNotifications : IEngineModule
{
    private readonly Action<ScheduledNotification> onShown;
    private INotificationService service;
    private Engine? engine;

    public LocalNotifications()
    {
        onShown = OnServiceShown;
        service = new RecordingNotificationService();
        service.Shown += onShown;
    }

    /// <summary>The service in use. A host sets its own before the game starts; the module does not dispose it.</summary>
    public INotificationService Service
    {
        get => service;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, service)) return;
            service.Shown -= onShown;
            service = value;
            service.Shown += onShown;
        }
    }

    /// <summary>A notification was shown; raised on the engine's thread.</summary>
    public event Action<ScheduledNotification>? Shown;

    /// <summary>The module of <paramref name="engine"/>, made with the recording service if the host plugged none in.</summary>
    public static LocalNotifications Of(Engine engine) => engine.GetModule<LocalNotifications>();

    public void Attach(Engine engine) => this.engine = engine;

    public void OnFrameStart()
    {
        if (service is RecordingNotificationService recording && engine != null) recording.ShowDue(engine.Clock.Now);
    }

    public void Dispose()
    {
        service.Shown -= onShown;
        engine = null;
    }

    private void OnServiceShown(ScheduledNotification shown)
    {
        var e = engine;
        if (e == null) return;
        // From the service's thread (or the frame start) to the game's frame. Rare: a closure is fine.
        e.Post(() => Shown?.Invoke(shown));
    }
}
