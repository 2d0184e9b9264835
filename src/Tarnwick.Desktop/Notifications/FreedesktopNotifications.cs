using Tarnwick.Platform;
using Tmds.DBus.Protocol;

namespace Tarnwick.Desktop.Notifications;

/// <summary>
/// The freedesktop notification service (<c>org.freedesktop.Notifications</c>) on the session D-Bus: <c>Notify</c>
/// shows a notification with the app's name and icon, <c>CloseNotification</c> takes one off. With no session bus or
/// no server it says so once in the log and shows nothing, trying again at the next call (a server may start
/// later). Every call waits at most <see cref="CallTimeoutMilliseconds"/>. Not thread-safe: one worker calls it.
/// </summary>
internal sealed class FreedesktopNotifications : INotificationDisplay
{
    /// <summary>Longest one call to the bus is waited for, milliseconds.</summary>
    public const int CallTimeoutMilliseconds = 3000;

    /// <summary>Name on the bus, object and interface of the notification service.</summary>
    public const string ServiceName = "org.freedesktop.Notifications", ObjectPath = "/org/freedesktop/Notifications";

    private const string BusName = "org.freedesktop.DBus", BusPath = "/org/freedesktop/DBus";

    private readonly string? address;
    private readonly string appName;
    private readonly ShownNotificationsFile? shownFile;
    private readonly List<uint> shown = new();
    private DBusConnection? connection;
    private string busId = "";
    private bool markup;
    private bool unavailableSaid;

    // Ids an earlier run left on screen, with the bus and server that gave them.
    private (string Bus, string Server, List<uint> Ids) earlier;

    /// <param name="address">The session bus address (null: none, as with no DBUS_SESSION_BUS_ADDRESS).</param>
    /// <param name="shownFile">Where the ids on screen are kept for the next launch; null keeps none.</param>
    public FreedesktopNotifications(string? address, string appName, ShownNotificationsFile? shownFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        this.address = address;
        this.appName = appName;
        this.shownFile = shownFile;
        earlier = shownFile?.Read() ?? ("", "", new List<uint>());
    }

    /// <summary>Ids of the notifications this run has on screen (as far as it knows: the player may close them).</summary>
    public IReadOnlyList<uint> ShownIds => shown;

    public bool Show(string title, string text, string icon, byte urgency)
    {
        if (!Connect()) return false;
        try
        {
            var c = connection!;
            MessageBuffer message;
            using (var writer = c.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "Notify", signature: "susssasa{sv}i");
                writer.WriteString(appName);
                writer.WriteUInt32(0); // replaces nothing
                writer.WriteString(icon);
                writer.WriteString(title);
                writer.WriteString(markup ? Escape(text) : text);
                writer.WriteArray(Array.Empty<string>()); // no actions
                var hints = writer.WriteDictionaryStart();
                writer.WriteDictionaryEntryStart();
                writer.WriteString("urgency");
                writer.WriteVariantByte(urgency);
                writer.WriteDictionaryEnd(hints);
                writer.WriteInt32(-1); // the server's own timeout
                message = writer.CreateMessage();
            }
            uint id = Wait(c.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32()), "Notify");
            shown.Add(id);
            SaveShown();
            unavailableSaid = false;
            return true;
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Unavailable(e);
            return false;
        }
    }

    public void CloseAll()
    {
        if (shown.Count == 0 && earlier.Ids.Count == 0) return;
        if (!Connect()) return;
        try
        {
            string server = ServerOwner();
            // An earlier run's ids name notifications only if the same server on the same bus gave them.
            if (earlier.Ids.Count > 0 && earlier.Bus == busId && earlier.Server == server && server != "")
            {
                foreach (uint id in earlier.Ids) Close(id);
            }
            earlier.Ids.Clear();
            foreach (uint id in shown) Close(id);
            shown.Clear();
            SaveShown();
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Unavailable(e);
        }
    }

    public void Dispose()
    {
        connection?.Dispose();
        connection = null;
    }

    private void Close(uint id)
    {
        try
        {
            var c = connection!;
            MessageBuffer message;
            using (var writer = c.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "CloseNotification", signature: "u");
                writer.WriteUInt32(id);
                message = writer.CreateMessage();
            }
            Wait(c.CallMethodAsync(message), "CloseNotification");
        }
        catch (DBusErrorReplyException)
        {
            // Gone already (the player closed it, or it timed out): nothing to take off.
        }
    }

    private bool Connect()
    {
        if (connection != null) return true;
        if (string.IsNullOrEmpty(address))
        {
            Unavailable(null, "there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
            return false;
        }
        var c = new DBusConnection(address);
        try
        {
            Wait(c.ConnectAsync().AsTask(), "connect");
            connection = c;
            busId = Call(BusName, BusPath, BusName, "GetId", null, static (Message m, object? _) => m.GetBodyReader().ReadString());
            markup = Array.IndexOf(Capabilities(), "body-markup") >= 0;
            return true;
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            connection = null;
            c.Dispose();
            Unavailable(e);
            return false;
        }
    }

    private string[] Capabilities()
    {
        try
        {
            return Call(ServiceName, ObjectPath, ServiceName, "GetCapabilities", null, static (Message m, object? _) => m.GetBodyReader().ReadArrayOfString());
        }
        catch (DBusErrorReplyException)
        {
            // No server yet (one may be started by the first Notify): plain text is shown right everywhere.
            return [];
        }
    }

    /// <summary>The unique name of the server now, or "" when none runs.</summary>
    private string ServerOwner()
    {
        try
        {
            return Call(BusName, BusPath, BusName, "GetNameOwner", ServiceName, static (Message m, object? _) => m.GetBodyReader().ReadString());
        }
        catch (DBusErrorReplyException)
        {
            return "";
        }
    }

    private T Call<T>(string destination, string path, string @interface, string member, string? argument, MessageValueReader<T> read)
    {
        var c = connection!;
        MessageBuffer message;
        using (var writer = c.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: destination, path: path, @interface: @interface, member: member, signature: argument == null ? null : "s");
            if (argument != null) writer.WriteString(argument);
            message = writer.CreateMessage();
        }
        return Wait(c.CallMethodAsync(message, read), member);
    }

    private void SaveShown()
    {
        if (shownFile == null) return;
        var ids = new List<uint>(shown);
        shownFile.Write(busId, ids.Count == 0 ? "" : ServerOwner(), ids);
    }

    private static T Wait<T>(Task<T> task, string what)
    {
        if (!task.Wait(CallTimeoutMilliseconds)) throw new TimeoutException($"{what} got no answer within {CallTimeoutMilliseconds} ms");
        return task.Result;
    }

    private static void Wait(Task task, string what)
    {
        if (!task.Wait(CallTimeoutMilliseconds)) throw new TimeoutException($"{what} got no answer within {CallTimeoutMilliseconds} ms");
    }

    private static bool IsBusFailure(Exception e) =>
        e is AggregateException { InnerException: { } inner } ? IsBusFailure(inner) : e is DBusExceptionBase or TimeoutException or IOException or System.Net.Sockets.SocketException or ObjectDisposedException;

    private void Unavailable(Exception? e, string? why = null)
    {
        // A connection that failed is not used again; the next call connects afresh.
        if (connection != null && e is not null and not DBusErrorReplyException)
        {
            connection.Dispose();
            connection = null;
        }
        if (unavailableSaid) return;
        unavailableSaid = true;
        var inner = e is AggregateException { InnerException: { } i } ? i : e;
        why ??= inner is DBusErrorReplyException reply && reply.ErrorName == "org.freedesktop.DBus.Error.ServiceUnknown"
            ? "no notification server runs on the session bus"
            : $"the session bus failed: {inner?.Message}";
        Log.Info($"notifications: desktop notifications are off for now: {why}; the game goes on without them");
    }

    /// <summary>The body as text in servers that read markup: &amp;, &lt; and &gt; stand for themselves.</summary>
    internal static string Escape(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
}
