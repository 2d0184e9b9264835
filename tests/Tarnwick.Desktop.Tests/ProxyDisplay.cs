using System.Net.Sockets;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// An X display in front of the test's real one that refuses connections the way a troubled server does: one that
/// answers its first client only (a server gone since), or one that refuses clients for a moment after its last
/// client left (an X server resetting). Clients it lets through talk to the real display. Listens on the abstract
/// socket of a free display number, which X clients try first.
/// </summary>
internal sealed class ProxyDisplay : IDisposable
{
    private const int FirstNumber = 4000, Numbers = 1000;

    private readonly Socket listener;
    private readonly string real;
    private readonly bool firstOnly;
    private readonly TimeSpan resetTime;
    private readonly List<Socket> open = new();
    private readonly object gate = new();
    private int clients;
    private long idleSince;
    private int accepted, refused;

    private ProxyDisplay(string realDisplay, bool firstOnly, TimeSpan resetTime)
    {
        real = SocketName(realDisplay);
        this.firstOnly = firstOnly;
        this.resetTime = resetTime;
        listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        for (int i = 0; ; i++)
        {
            int n = FirstNumber + (Environment.ProcessId + i) % Numbers;
            try
            {
                // Abstract: no file, and taken only while this socket lives.
                listener.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{n}"));
                Display = $":{n}";
                break;
            }
            catch (SocketException) when (i < Numbers - 1)
            {
            }
        }
        listener.Listen(16);
        _ = AcceptAll();
    }

    /// <summary>Lets the first connection through and closes every later one as it arrives.</summary>
    public static ProxyDisplay AnsweringOnce(string realDisplay) => new(realDisplay, firstOnly: true, TimeSpan.Zero);

    /// <summary>Once its last client has gone, closes every connection arriving within <paramref name="resetTime"/>.</summary>
    public static ProxyDisplay ResettingWhenIdle(string realDisplay, TimeSpan resetTime) => new(realDisplay, firstOnly: false, resetTime);

    /// <summary>The display name to give a client.</summary>
    public string Display { get; } = "";

    /// <summary>Connections let through so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>Connections closed as they arrived.</summary>
    public int Refused => Volatile.Read(ref refused);

    private static string SocketName(string display)
    {
        // ":N" or ":N.S" (or "unix:N"): the local server's abstract socket.
        int colon = display.LastIndexOf(':');
        string number = display[(colon + 1)..].Split('.')[0];
        if (colon < 0 || (colon > 0 && display[..colon] != "unix") || !int.TryParse(number, out int n))
            throw new InvalidOperationException($"DISPLAY '{display}' is not a local X display");
        return $"\0/tmp/.X11-unix/X{n}";
    }

    private bool LetThrough()
    {
        lock (gate)
        {
            bool through = firstOnly ? accepted == 0 : clients > 0 || idleSince == 0 || Environment.TickCount64 - idleSince >= resetTime.TotalMilliseconds;
            if (!through) return false;
            accepted++;
            clients++;
            return true;
        }
    }

    private void Left()
    {
        lock (gate)
        {
            if (--clients == 0) idleSince = Environment.TickCount64;
        }
    }

    private async Task AcceptAll()
    {
        while (true)
        {
            Socket client;
            try { client = await listener.AcceptAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (!LetThrough())
            {
                Interlocked.Increment(ref refused);
                client.Dispose();
                continue;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try { await server.ConnectAsync(new UnixDomainSocketEndPoint(real)); }
            catch (SocketException)
            {
                client.Dispose();
                server.Dispose();
                Left();
                continue;
            }
            lock (open) open.AddRange([client, server]);
            _ = Serve(client, server);
        }
    }

    private async Task Serve(Socket client, Socket server)
    {
        await Task.WhenAll(Pipe(client, server), Pipe(server, client));
        Left();
    }

    private static async Task Pipe(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        // One side closed: so does the other.
        try { to.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        listener.Dispose();
        lock (open)
        {
            foreach (var s in open) s.Dispose();
            open.Clear();
        }
    }
}
