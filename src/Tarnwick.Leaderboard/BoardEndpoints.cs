using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Tarnwick.Leaderboard;

/// <summary>
/// The service's paths. The game's protocol: <c>/lb/{writeCode}/add-pipe/{name}/{level}</c> and
/// <c>/lb/{readCode}/pipe</c>; the web page <c>/board/{readCode}</c> with its data and files; <c>/healthz</c>.
/// A code that opens no board answers exactly as an unknown path does.
/// </summary>
internal sealed class BoardEndpoints(BoardStore store, LeaderboardOptions options, TimeProvider time, ILogger<BoardEndpoints> log)
{
    private const string TextType = "text/plain; charset=utf-8";

    private const int MaxKeptBuilderChars = 1024 * 1024;
    private const int MaxSpareRowLists = 256;

    [ThreadStatic] private static StringBuilder? replyText;
    private readonly ConcurrentQueue<List<BoardEntry>> spareRows = new();
    private readonly ConcurrentDictionary<long, CachedReply> replies = new();
    private readonly ConcurrentDictionary<long, SemaphoreSlim> rebuilding = new();

    // Orders fetches and reply builds: a reply whose ticket is above a fetch's was read from the storage after it came.
    private long tickets;

    public void Map(WebApplication app)
    {
        app.MapGet("/lb/{**rest}", Protocol);
        app.MapGet("/board/assets/board.css", static (HttpContext c) => Asset(c, BoardPage.Css, "text/css; charset=utf-8"));
        app.MapGet("/board/assets/board.js", static (HttpContext c) => Asset(c, BoardPage.Script, "text/javascript; charset=utf-8"));
        app.MapGet("/board/assets/icon.svg", static (HttpContext c) => Asset(c, BoardPage.Icon, "image/svg+xml"));
        app.MapGet("/board/{readCode}", Page);
        app.MapGet("/board/{readCode}/top.json", PageData);
        app.MapGet("/healthz", Health);
    }

    // Kestrel decodes the path before routing; the name is read from the request line as the game escaped it.
    private async Task Protocol(HttpContext context)
    {
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        int query = target.IndexOf('?');
        var path = query < 0 ? target.AsSpan() : target.AsSpan(0, query);
        Span<Range> parts = stackalloc Range[8];
        int n = path.Split(parts, '/');
        // "", "lb", code, then "pipe" or "add-pipe", name, level.
        if (n == 4 && path[parts[3]].SequenceEqual("pipe")) await Fetch(context, path[parts[2]].ToString());
        else if (n == 6 && path[parts[3]].SequenceEqual("add-pipe")) await Submit(context, path[parts[2]].ToString(), path[parts[4]].ToString(), path[parts[5]].ToString());
        else NotFound(context);
    }

    private async Task Submit(HttpContext context, string writeCode, string escapedName, string levelText)
    {
        long? board = await FindBoard(context, () => store.FindByWriteCodeAsync(writeCode, context.RequestAborted));
        if (board == null) return;
        if (!PlayerName.TryDecode(escapedName, out string name, out string problem) || (problem = PlayerName.Problem(name) ?? "").Length > 0)
        {
            await Refuse(context, $"Bad name: {problem}.");
            return;
        }
        if (!TryLevel(levelText, out int level))
        {
            await Refuse(context, "Bad level: a level is a whole number from 1 to 2147483647.");
            return;
        }
        long at = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (!await Storage(context, () => store.SubmitAsync(board.Value, name, level, at, context.RequestAborted))) return;
        context.Response.ContentType = TextType;
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync("OK\n", context.RequestAborted);
    }

    private static bool TryLevel(string text, out int level)
    {
        level = 0;
        return text.Length is > 0 and <= 10 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1;
    }

    private async Task Fetch(HttpContext context, string readCode)
    {
        long? board = await FindBoard(context, () => store.FindByReadCodeAsync(readCode, context.RequestAborted));
        if (board == null) return;
        // A board changes far less often than it is read: the reply is made again only after a commit, by one
        // request at a time. Those that wait meanwhile take the reply made after they came (it holds every commit
        // that came before them) instead of each making the same text again.
        long arrived = Interlocked.Increment(ref tickets);
        long? stamp = null;
        if (!await Storage(context, async () => stamp = await store.ChangeStampAsync(context.RequestAborted))) return;
        if (stamp == null)
        {
            if (await MakePipe(context, board.Value) is { } fresh) await WriteText(context, fresh);
            return;
        }
        if (replies.TryGetValue(board.Value, out var cached) && cached.Stamp == stamp && !cached.Old)
        {
            await WriteText(context, cached.Bytes);
            return;
        }
        var gate = rebuilding.GetOrAdd(board.Value, static _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(context.RequestAborted);
        byte[]? bytes;
        try
        {
            if (replies.TryGetValue(board.Value, out cached) && cached.Ticket > arrived) bytes = cached.Bytes;
            else
            {
                long ticket = Interlocked.Increment(ref tickets);
                if (!await Storage(context, async () => stamp = await store.ChangeStampAsync(context.RequestAborted))) return;
                if ((bytes = await MakePipe(context, board.Value)) != null) replies[board.Value] = new CachedReply(stamp!.Value, ticket, bytes);
            }
        }
        finally
        {
            gate.Release();
        }
        if (bytes != null) await WriteText(context, bytes);
    }

    /// <summary>The board's reply from the storage; null when the storage failed and a 503 has been written.</summary>
    private async Task<byte[]?> MakePipe(HttpContext context, long board)
    {
        var list = RentRows();
        try
        {
            if (!await Storage(context, () => store.TopAsync(board, options.MaxRows, list, context.RequestAborted))) return null;
            return PipeText(list);
        }
        finally
        {
            ReturnRows(list);
        }
    }

    private sealed record CachedReply(long Stamp, long Ticket, byte[] Bytes)
    {
        /// <summary>Replies are made again after this long whatever the stamp says (a change made by hand, a writer that died).</summary>
        public const long MaxAgeMs = 2000;

        private readonly long madeAt = Environment.TickCount64;

        public bool Old => Environment.TickCount64 - madeAt > MaxAgeMs;
    }

    private static byte[] PipeText(List<BoardEntry> list)
    {
        var sb = replyText ??= new StringBuilder(64 * 1024);
        sb.Clear();
        for (int i = 0; i < list.Count; i++) PipeLine(sb, list[i]);
        int count = 0;
        foreach (var chunk in sb.GetChunks()) count += Encoding.UTF8.GetByteCount(chunk.Span);
        var bytes = new byte[count];
        int length = 0;
        foreach (var chunk in sb.GetChunks()) length += Encoding.UTF8.GetBytes(chunk.Span, bytes.AsSpan(length));
        if (sb.Capacity > MaxKeptBuilderChars) replyText = null;
        return bytes;
    }

    private static Task WriteText(HttpContext context, byte[] bytes)
    {
        context.Response.ContentType = TextType;
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    private List<BoardEntry> RentRows() => spareRows.TryDequeue(out var list) ? list : new List<BoardEntry>(options.MaxRows);

    private void ReturnRows(List<BoardEntry> list)
    {
        list.Clear();
        if (spareRows.Count < MaxSpareRowLists) spareRows.Enqueue(list);
    }

    /// <summary>One row of the pipe reply: name, level, the UTC time the level was reached.</summary>
    internal static void PipeLine(StringBuilder sb, in BoardEntry e)
    {
        sb.Append(e.Name).Append('|').Append(e.Level.ToString(CultureInfo.InvariantCulture)).Append('|');
        var at = DateTimeOffset.FromUnixTimeMilliseconds(e.ReachedAtUnixMs).UtcDateTime;
        sb.Append(at.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)).Append('\n');
    }

    private async Task Page(HttpContext context, string readCode)
    {
        var top = await PageRows(context, readCode);
        if (top == null) return;
        BoardPage.SecurityHeaders(context.Response);
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(BoardPage.Html(readCode, top, options.PageRefreshSeconds), context.RequestAborted);
    }

    private async Task PageData(HttpContext context, string readCode)
    {
        var top = await PageRows(context, readCode);
        if (top == null) return;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.Body.WriteAsync(BoardPage.Json(top), context.RequestAborted);
    }

    private async Task<List<BoardEntry>?> PageRows(HttpContext context, string readCode)
    {
        long? board = await FindBoard(context, () => store.FindByReadCodeAsync(readCode, context.RequestAborted));
        if (board == null) return null;
        var top = new List<BoardEntry>(LeaderboardOptions.PageRows);
        int limit = Math.Min(LeaderboardOptions.PageRows, options.MaxRows);
        return await Storage(context, () => store.TopAsync(board.Value, limit, top, context.RequestAborted)) ? top : null;
    }

    private async Task Health(HttpContext context)
    {
        bool ok = await store.IsHealthyAsync(context.RequestAborted);
        context.Response.StatusCode = ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = TextType;
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(ok ? $"ok {store.Kind}\n" : $"storage unavailable ({store.Kind})\n", context.RequestAborted);
    }

    private static Task Asset(HttpContext context, string body, string type)
    {
        context.Response.ContentType = type;
        context.Response.Headers.CacheControl = "public, max-age=3600";
        return context.Response.WriteAsync(body, context.RequestAborted);
    }

    /// <summary>Looks a board up; null when the reply has been written (unknown board, storage down).</summary>
    private async Task<long?> FindBoard(HttpContext context, Func<Task<long?>> find)
    {
        long? board = null;
        if (!await Storage(context, async () => board = await find())) return null;
        if (board == null) NotFound(context);
        return board;
    }

    /// <summary>Runs a storage call; false when it failed and a 503 has been written.</summary>
    private async Task<bool> Storage(HttpContext context, Func<Task> call)
    {
        try
        {
            await call();
            return true;
        }
        catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException && !context.RequestAborted.IsCancellationRequested)
        {
            log.StorageFailed(e.GetType().Name, e.Message);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.ContentType = TextType;
            await context.Response.WriteAsync("The leaderboard's storage is unavailable; try again later.\n", context.RequestAborted);
            return false;
        }
    }

    // The same as a path nobody maps: status alone, no body, no type.
    private static void NotFound(HttpContext context) => context.Response.StatusCode = StatusCodes.Status404NotFound;

    private static async Task Refuse(HttpContext context, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = TextType;
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(message + "\n", context.RequestAborted);
    }
}
