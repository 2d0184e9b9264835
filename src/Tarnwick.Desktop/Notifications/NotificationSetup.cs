using Tarnwick.Platform;

namespace Tarnwick.Desktop.Notifications;

/// <summary>Plugs the desktop's notifications into an engine: the freedesktop server on the session bus, the game's icon.</summary>
internal static class NotificationSetup
{
    /// <summary>The name notifications carry.</summary>
    public const string AppName = "Tarnwick";

    /// <summary>File in the cache folder listing what is on screen, for the next launch to clear.</summary>
    public const string ShownFileName = "notifications-shown";

    /// <summary>
    /// Makes the desktop notification service the engine's: reminders on the wall clock, shown on the session bus
    /// at <paramref name="busAddress"/> (default: DBUS_SESSION_BUS_ADDRESS), the icon and the list of what is shown
    /// in <paramref name="cacheDirectory"/> (default: <see cref="CacheDirectory()"/>). Nothing here waits for the bus.
    /// </summary>
    public static DesktopNotifications Install(Engine engine, string? busAddress = null, string? cacheDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        busAddress ??= Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        cacheDirectory ??= CacheDirectory();
        string icon = Rendering.GameIcon.Ensure(cacheDirectory) ?? "";
        var display = new FreedesktopNotifications(busAddress, AppName, new ShownNotificationsFile(Path.Combine(cacheDirectory, ShownFileName)));
        var service = new DesktopNotifications(engine.Clock, display, name => name == NotificationManager.IconName ? icon : name);
        LocalNotifications.Of(engine).Service = service;
        return service;
    }

    /// <summary>Takes the desktop service out of the engine again (a headless recorder in its place) and closes it.</summary>
    public static void Uninstall(Engine engine, DesktopNotifications service)
    {
        var module = engine.FindModule<LocalNotifications>();
        if (module != null && ReferenceEquals(module.Service, service)) module.Service = new RecordingNotificationService();
        service.Dispose();
    }

    /// <summary><c>$XDG_CACHE_HOME/Tarnwick</c> when that variable holds an absolute path, else <c>~/.cache/Tarnwick</c>.</summary>
    public static string CacheDirectory() =>
        CacheDirectory(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string CacheDirectory(string? xdgCacheHome, string home) =>
        !string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome)
            ? Path.Combine(xdgCacheHome, "Tarnwick")
            : Path.Combine(home, ".cache", "Tarnwick");
}
