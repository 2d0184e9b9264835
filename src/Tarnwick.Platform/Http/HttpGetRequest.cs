using System.Buffers;
using System.Net.Sockets;
using System.Text;

namespace Tarnwick.Platform;

/// <summary>
/// One HTTP GET with a text reply, sent through the process's shared client on a worker thread. It never blocks a
/// frame and is bounded in wall-clock time: after <see cref="DefaultTimeoutSeconds"/> it is cancelled and reports a
/// connection error. Its outcome reaches the engine's thread through <see cref="Engine.Post(Action)"/>: a routine
/// that waits for <see cref="IsDone"/> resumes on the main thread with the result. Nothing here holds or reports
/// the address (it can carry a secret code); <see cref="Error"/> says what went wrong in general terms.
/// </summary>
public sealed class HttpGetRequest
{
    /// <summary>Longest a request may take, from resolving the address to the reply's last byte, seconds.</summary>
    public const double DefaultTimeoutSeconds = 5;

    /// <summary>Largest reply taken, bytes (1 MiB); a larger one fails as a data error.</summary>
    public const int DefaultMaxReplyBytes = 1 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Engine engine;

    // Written by the worker, copied to the public side by the posted Finish (the queue's lock orders the two).
    private HttpGetResult pendingResult;
    private int pendingStatus;
    private string pendingText = "", pendingError = "";

    private HttpGetRequest(Engine engine) => this.engine = engine;

    /// <summary>True once the outcome has reached the engine's thread.</summary>
    public bool IsDone { get; private set; }

    public HttpGetResult Result { get; private set; } = HttpGetResult.InProgress;

    public bool Succeeded => Result == HttpGetResult.Success;

    /// <summary>The reply's HTTP status; 0 when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply body when <see cref="Succeeded"/>, else empty.</summary>
    public string Text { get; private set; } = "";

    /// <summary>What went wrong, for a developer's log; empty on success. Never holds the address.</summary>
    public string Error { get; private set; } = "";

    /// <summary>
    /// Sends GET <paramref name="relativePath"/> below <paramref name="service"/>'s base address (already escaped).
    /// The outcome is posted to <paramref name="engine"/>: <see cref="IsDone"/> turns true at the start of a later
    /// frame, at most <paramref name="timeoutSeconds"/> after this call (plus the frame).
    /// </summary>
    public static HttpGetRequest Send(Engine engine, ServiceAddress service, string relativePath,
        double timeoutSeconds = DefaultTimeoutSeconds, int maxReplyBytes = DefaultMaxReplyBytes)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(relativePath);
        if (!(timeoutSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "timeoutSeconds must be above 0 s");
        ArgumentOutOfRangeException.ThrowIfLessThan(maxReplyBytes, 1, nameof(maxReplyBytes));
        var request = new HttpGetRequest(engine);
        var timeout = TimeSpan.FromSeconds(timeoutSeconds);
        engine.BeginWork();
        _ = Task.Run(() => request.RunAsync(service, relativePath, timeout, maxReplyBytes));
        return request;
    }

    private async Task RunAsync(ServiceAddress service, string relativePath, TimeSpan timeout, int maxReplyBytes)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            var baseAddress = await service.ResolveAsync(deadline.Token);
            if (baseAddress == null)
            {
                Fail(HttpGetResult.ConnectionError, 0, service.IsConfigured ? "the service is not running" : "no service is configured");
            }
            else
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, ServiceAddress.Combine(baseAddress, relativePath));
                using var response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
                int status = (int)response.StatusCode;
                if (status is < 200 or > 299) Fail(HttpGetResult.ProtocolError, status, $"HTTP {status}");
                else if (response.Content.Headers.ContentLength > maxReplyBytes) Fail(HttpGetResult.DataProcessingError, status, $"the reply is larger than {maxReplyBytes} bytes");
                else await ReadAsync(response, status, maxReplyBytes, deadline.Token);
            }
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            Fail(HttpGetResult.ConnectionError, pendingStatus, $"no reply within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            // The message can name the host; the kind of failure is enough and holds nothing of the path.
            Fail(HttpGetResult.ConnectionError, 0, $"connection failed ({e.HttpRequestError}{(e.InnerException is SocketException s ? ", " + s.SocketErrorCode : "")})");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Fail(HttpGetResult.ConnectionError, pendingStatus, $"connection lost ({e.GetType().Name})");
        }
        catch (Exception e)
        {
            // Whatever else goes wrong on the worker, the request ends as failed: a worker never takes the game down.
            Fail(HttpGetResult.ConnectionError, pendingStatus, $"request failed ({e.GetType().Name})");
        }
        engine.Post(static r => r.Finish(), this);
        // After the post: whoever waits for no work in flight finds the outcome queued.
        engine.EndWork();
    }

    private async Task ReadAsync(HttpResponseMessage response, int status, int maxReplyBytes, CancellationToken ct)
    {
        pendingStatus = status;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxReplyBytes + 1, 64 * 1024));
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(ct);
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxReplyBytes) break;
                    byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxReplyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int read = await body.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, maxReplyBytes + 1) - length), ct);
                if (read == 0) break;
                length += read;
                if (length > maxReplyBytes) break;
            }
            if (length > maxReplyBytes)
            {
                Fail(HttpGetResult.DataProcessingError, status, $"the reply is larger than {maxReplyBytes} bytes");
                return;
            }
            try
            {
                pendingText = StrictUtf8.GetString(buffer, 0, length);
                pendingResult = HttpGetResult.Success;
            }
            catch (DecoderFallbackException)
            {
                Fail(HttpGetResult.DataProcessingError, status, "the reply is not UTF-8 text");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Fail(HttpGetResult result, int status, string error)
    {
        pendingResult = result;
        pendingStatus = status;
        pendingText = "";
        pendingError = error;
    }

    private void Finish()
    {
        Result = pendingResult;
        StatusCode = pendingStatus;
        Text = pendingText;
        Error = pendingError;
        IsDone = true;
    }
}
