using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>How a fake service misbehaves.</summary>
public enum Misbehaviour
{
    /// <summary>Answers every request with the given body and status.</summary>
    Answer,

    /// <summary>Takes the request and closes the connection without a byte.</summary>
    CloseWithoutReply,

    /// <summary>Resets the connection (TCP RST) after reading the request.</summary>
    Reset,

    /// <summary>Takes the request and never answers.</summary>
    NeverAnswer,

    /// <summary>Streams 10 MB with no length given.</summary>
    Flood,
}

/// <summary>
/// A raw TCP server on loopback that speaks just enough HTTP to misbehave in one way, and records each request
/// line it gets (the address as the client put it on the wire).
/// </summary>
public sealed class FakeService : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<Socket> held = new();
    private readonly Misbehaviour mode;
    private readonly int status;
    private readonly byte[] body;

    public FakeService(Misbehaviour mode, int status = 200, byte[]? body = null)
    {
        this.mode = mode;
        this.status = status;
        this.body = body ?? [];
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public FakeService(string body, int status = 200)
        : this(Misbehaviour.Answer, status, Encoding.UTF8.GetBytes(body))
    {
    }

    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");

    public ConcurrentQueue<string> RequestLines { get; } = new();

    /// <summary>Connections of <see cref="Misbehaviour.NeverAnswer"/> the client has given up on (closed its end).</summary>
    public int Abandoned => Volatile.Read(ref abandoned);

    private int abandoned;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            try
            {
                s = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(s));
        }
    }

    private async Task Serve(Socket s)
    {
        try
        {
            string head = await ReadHead(s);
            RequestLines.Enqueue(head.Split("\r\n")[0]);
            switch (mode)
            {
                case Misbehaviour.Answer:
                    await Send(s, Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    await Send(s, body);
                    s.Shutdown(SocketShutdown.Both);
                    break;
                case Misbehaviour.CloseWithoutReply:
                    s.Shutdown(SocketShutdown.Both);
                    break;
                case Misbehaviour.Reset:
                    s.LingerState = new LingerOption(true, 0);
                    break;
                case Misbehaviour.NeverAnswer:
                    held.Enqueue(s);
                    // A read of 0 bytes means the client closed its end: it gave up, as it should.
                    var buffer = new byte[16];
                    while (await s.ReceiveAsync(buffer, SocketFlags.None, stop.Token) > 0) { }
                    Interlocked.Increment(ref abandoned);
                    return;
                case Misbehaviour.Flood:
                    await Send(s, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n"));
                    byte[] chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("flood|1|x\n", 6400)));
                    for (int sent = 0; sent < 10_000_000; sent += chunk.Length) await Send(s, chunk);
                    s.Shutdown(SocketShutdown.Both);
                    break;
            }
            s.Close();
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // The client hung up first: what several cases are about.
        }
    }

    private async Task Send(Socket s, byte[] bytes) => await s.SendAsync(bytes, SocketFlags.None, stop.Token);

    private async Task<string> ReadHead(Socket s)
    {
        var sb = new StringBuilder();
        var buffer = new byte[4096];
        while (!sb.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = await s.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
            if (n == 0) break;
            sb.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        while (held.TryDequeue(out var s)) s.Dispose();
        stop.Dispose();
    }
}
