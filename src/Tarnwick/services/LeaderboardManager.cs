using System.Collections;
using System.Globalization;
using System.Text;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Client of the online leaderboard: submits the player's name and saved level, fetches the board as pipe text and
/// parses it, checks whether a name is taken and whether the service answers. Requests go through the process's
/// shared HTTP client off the main thread, each bounded to <see cref="HttpGetRequest.DefaultTimeoutSeconds"/> of
/// wall-clock time; every callback runs on the main thread inside the routine, after the request has finished.
/// The write code travels only in the submit's address: it is never logged, emitted or shown.
/// </summary>
public sealed class LeaderboardManager : Behaviour
{
    /// <summary>Build settings: the service's base address and the board's two codes.</summary>
    public const string AddressSetting = "leaderboardAddress", WriteCodeSetting = "leaderboardWriteCode", ReadCodeSetting = "leaderboardReadCode";

    /// <summary>Forms of the two codes: 44 letters and digits; 24 lower-case hexadecimal digits.</summary>
    public const int WriteCodeLength = 44, ReadCodeLength = 24;

    /// <summary>Most rows handed to the caller; -1 or any value below 1 means all rows.</summary>
    public int maxUserAmount = 100;

    /// <summary>The board's write code (a secret of the build).</summary>
    public string leaderboardPrivateCode = BuildSettings.Current.Get(WriteCodeSetting, "");

    /// <summary>The board's read code.</summary>
    public string leaderboardPublicCode = BuildSettings.Current.Get(ReadCodeSetting, "");

    /// <summary>Where the service answers; null takes the host's choice (<see cref="GameOptions.Leaderboard"/>), else the build setting.</summary>
    public ServiceAddress? leaderboardAddress;

    // Bytes of the name sent as "%xx" besides those below 32 and above 126.
    private const string EscapedCharacters = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private const string HexDigits = "0123456789abcdef";

    private Engine? engine;
    private bool codesUsable;

    private string SetLeaderboardDataUrl => "lb/" + leaderboardPrivateCode;

    private string GetLeaderboardDataUrl => "lb/" + leaderboardPublicCode;

    /// <summary>The address the build settings configure: null when none is set, <see cref="ServiceAddress.None"/> when it is malformed.</summary>
    public static ServiceAddress? ConfiguredAddress(BuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string text = settings.Get(AddressSetting, "").Trim();
        if (text.Length == 0) return null;
        if (ServiceAddress.TryParse(text, out var address, out string problem)) return address;
        Log.Warn($"build setting {AddressSetting}: {problem}; the leaderboard is off");
        return ServiceAddress.None;
    }

    protected override void Awake()
    {
        engine = Engine;
        leaderboardAddress ??= GameSetup.Options?.Leaderboard ?? ConfiguredAddress(BuildSettings.Current) ?? ServiceAddress.None;
        codesUsable = IsWriteCode(leaderboardPrivateCode) && IsReadCode(leaderboardPublicCode);
        // A code is a secret, and can be typed wrong: the settings are named, the values never.
        if (leaderboardAddress.IsConfigured && !codesUsable)
            Log.Warn($"the leaderboard codes (build settings {WriteCodeSetting}: {WriteCodeLength} letters and digits, " +
                     $"{ReadCodeSetting}: {ReadCodeLength} lower-case hex digits) are missing or malformed; the leaderboard is off");
        else if (leaderboardAddress.IsUnencryptedRemote)
            Log.Warn($"the leaderboard at {leaderboardAddress} is plain http: its write code can be read on the way there; use https for a shared board");
    }

    /// <summary>True when a leaderboard name is saved.</summary>
    public bool IsSetUsername() => Settings.GetString(PrefsKeys.PPK_SAVED_USER_NAME, "").Length > 0;

    /// <summary>
    /// Submits the saved name with the saved level; nothing waits for the reply. An absent saved level counts as 1,
    /// as it does where a run starts: the service takes levels from 1 up. Without a saved name nothing is sent.
    /// </summary>
    public void SetPlayerLeaderboardData() => SetPlayerLeaderboardData(null);

    /// <summary>
    /// The submit, with <paramref name="submitted"/> called on the main thread once it has finished (true when the
    /// service took it), or a frame later when nothing could be sent: a fetch made after it sees the new row.
    /// </summary>
    public void SetPlayerLeaderboardData(Action<bool>? submitted)
    {
        string name = Settings.GetString(PrefsKeys.PPK_SAVED_USER_NAME, "");
        int level = Settings.GetInt(PrefsKeys.PPK_SAVED_LEVEL, 1);
        var request = name.Length == 0 || level < 1
            ? null
            : Send(SetLeaderboardDataUrl + "/add-pipe/" + EscapeName(name) + "/" + level.ToString(CultureInfo.InvariantCulture));
        if (request != null || submitted != null) StartRoutine(CRNoteSubmit(request, submitted));
    }

    /// <summary>Calls <paramref name="callback"/> with true exactly when a fetch of the board succeeds.</summary>
    public void CheckConnectedToLeaderboardServices(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(CRConnectLeaderboardServices(callback));
    }

    /// <summary>Calls <paramref name="callback"/> with the board's rows, highest level first, at most <see cref="maxUserAmount"/>; empty when the fetch failed.</summary>
    public void GetPlayerLeaderboardData(Action<List<LeaderboardData>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(CRGetPlayerLeaderboardData((ok, text) => callback(ToRows(text, maxUserAmount))));
    }

    /// <summary>
    /// Calls <paramref name="callback"/> with true when a row of the board carries exactly <paramref name="username"/>
    /// (case-sensitive), or when the board could not be fetched (the name then counts as taken). A board fetched
    /// and empty has no names: every name is free there.
    /// </summary>
    public void CheckUsernameExists(string username, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(username);
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(CRGetPlayerLeaderboardData((ok, text) => callback(!ok || HasName(text, username))));
    }

    private IEnumerator CRConnectLeaderboardServices(Action<bool> callback) =>
        CRGetPlayerLeaderboardData((ok, _) => callback(ok));

    /// <summary>Fetches the board; calls <paramref name="done"/> with whether it succeeded and its text ("" on failure).</summary>
    private IEnumerator CRGetPlayerLeaderboardData(Action<bool, string> done)
    {
        var request = Send(GetLeaderboardDataUrl + "/pipe");
        // Even with nothing to ask, the answer comes a frame later, as a real one would.
        if (request == null) yield return null;
        while (request is { IsDone: false }) yield return null;
        // A reply that is not a board at all (a web page, noise) is a failure like any other.
        bool ok = request is { Succeeded: true } && IsBoardText(request.Text);
        Note("fetch", ok, request);
        done(ok, ok ? request!.Text : "");
    }

    private IEnumerator CRNoteSubmit(HttpGetRequest? request, Action<bool>? submitted)
    {
        if (request == null) yield return null;
        while (request is { IsDone: false }) yield return null;
        if (request != null) Note("submit", request.Succeeded, request);
        submitted?.Invoke(request is { Succeeded: true });
    }

    /// <summary>Null when nothing can be sent (no service, unusable codes): the routine then reports a failure a frame later.</summary>
    private HttpGetRequest? Send(string relativePath)
    {
        if (engine == null || leaderboardAddress is not { IsConfigured: true } || !codesUsable) return null;
        return HttpGetRequest.Send(engine, leaderboardAddress, relativePath);
    }

    private static void Note(string what, bool ok, HttpGetRequest? request)
    {
        if (!ok && request != null) Log.Info($"leaderboard {what} failed: {(request.Succeeded ? "the reply is not a board" : request.Error)}");
        if (GameEvents.HasListeners)
            GameEvents.Emit("leaderboard", "request", what, "outcome", ok ? "ok" : "failed", "status", request?.StatusCode ?? 0);
    }

    /// <summary>
    /// The name as the submit address carries it: UTF-8, a space as "+", bytes below 32 or above 126 and the
    /// reserved characters as "%" and two lower-case hex digits, every other byte as it is.
    /// </summary>
    public static string EscapeName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        byte[] utf8 = Encoding.UTF8.GetBytes(name);
        var sb = new StringBuilder(utf8.Length * 3);
        foreach (byte b in utf8)
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || EscapedCharacters.Contains((char)b, StringComparison.Ordinal))
                sb.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 15]);
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Parses the board text: one row per non-empty line, fields split at "|", the name first and the level in
    /// decimal second. A line without a decimal second field is skipped. Rows come out highest level first, rows
    /// of equal level in the board's own order, then cut to <paramref name="maxUsers"/> (below 1: all).
    /// </summary>
    public static List<LeaderboardData> ToRows(string text, int maxUsers)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = new List<LeaderboardData>();
        if (text.Length == 0) return rows;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            if (!TryParseLine(text.AsSpan()[range], out var name, out int level)) continue;
            var row = new LeaderboardData();
            row.SetUsername(name.ToString());
            row.SetLevel(level);
            rows.Add(row);
        }
        StableSort(rows);
        if (maxUsers >= 1 && rows.Count > maxUsers) rows.RemoveRange(maxUsers, rows.Count - maxUsers);
        return rows;
    }

    // The service sends equal levels earliest first; a stable sort keeps that order.
    private static void StableSort(List<LeaderboardData> rows)
    {
        var keyed = new (LeaderboardData Row, int Index)[rows.Count];
        for (int i = 0; i < keyed.Length; i++) keyed[i] = (rows[i], i);
        Array.Sort(keyed, static (a, b) =>
        {
            int c = LeaderboardDataComparer.Instance.Compare(a.Row, b.Row);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        for (int i = 0; i < keyed.Length; i++) rows[i] = keyed[i].Row;
    }

    /// <summary>One line of the board: field 0 the name, field 1 the level in decimal; false for a line that is not a row.</summary>
    public static bool TryParseLine(ReadOnlySpan<char> line, out ReadOnlySpan<char> name, out int level)
    {
        name = default;
        level = 0;
        if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
        if (line.Length == 0) return false;
        int bar = line.IndexOf('|');
        if (bar < 0) return false;
        var rest = line[(bar + 1)..];
        int next = rest.IndexOf('|');
        var field = next < 0 ? rest : rest[..next];
        if (!int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out level)) return false;
        name = line[..bar];
        return true;
    }

    /// <summary>True for an empty board or text with at least one row; false for text in which no line is a row.</summary>
    public static bool IsBoardText(string text)
    {
        bool anyLine = false;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            var line = text.AsSpan()[range];
            if (line.IsEmpty || line is "\r") continue;
            if (TryParseLine(line, out _, out _)) return true;
            anyLine = true;
        }
        return !anyLine;
    }

    private static bool HasName(string text, string username)
    {
        foreach (var range in text.AsSpan().Split('\n'))
        {
            if (!TryParseLine(text.AsSpan()[range], out var name, out _)) continue;
            Log.Info($"{name} {username}");
            if (name.SequenceEqual(username)) return true;
        }
        return false;
    }

    private static bool IsWriteCode(string code)
    {
        if (code.Length != WriteCodeLength) return false;
        foreach (char c in code)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    private static bool IsReadCode(string code)
    {
        if (code.Length != ReadCodeLength) return false;
        foreach (char c in code)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }
}
