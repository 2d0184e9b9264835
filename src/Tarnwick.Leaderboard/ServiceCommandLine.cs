/*
 * Turns the arguments and environment variables into a LeaderboardOptions record plus two
 * switches, help and create-board, without opening any storage or address. TryParse walks the
 * arguments once, applying number options as it meets them and holding the address and storage
 * strings back, since these may still come from the environment. After the loop it refuses flags
 * that conflict, fills the gaps from the environment, checks the addresses and only then builds
 * the result. The first problem ends the parse with one message, which Program.RunAsync prints
 * above the usage text before returning BadArguments.
 */
using System.Globalization;

namespace Tarnwick.Leaderboard;

/// <summary>The executable's command line: serve (the default) or <c>create-board</c>, and the storage flags.</summary>
internal static class ServiceCommandLine
{
    /// <summary>Environment variables read when the matching flag is not given.</summary>
    public const string UrlsVariable = "TARNWICK_LEADERBOARD_URLS", DbVariable = "TARNWICK_LEADERBOARD_DB",
        PostgresVariable = "TARNWICK_LEADERBOARD_POSTGRES";

    /// <summary>
    /// Built at run time because the defaults it inserts include ints, which a constant
    /// interpolated string cannot hold. The ranges are typed by hand, so they must be kept in step
    /// with the calls to Whole.
    /// </summary>
    public static readonly string Usage = $"""
        Usage: Tarnwick.Leaderboard [create-board] [options]

        Serves the game's leaderboards over HTTP; with create-board, makes a new board, prints its two codes
        (a line "write CODE" and a line "read CODE") and exits.

          --urls URLS          addresses to listen on, separated by ';' (default {LeaderboardOptions.DefaultUrl};
                               a port of 0 takes a free one; https needs Kestrel's certificate settings)
          --db FILE            the SQLite file of the boards (default {LeaderboardOptions.DefaultDatabaseFile} in the working folder)
          --postgres CONN      keep the boards in PostgreSQL instead (a connection string), so that several
                               instances share them; prefer the environment variable: a command line is public
          --max-rows N         most rows a fetch returns (1 to 100000, default {LeaderboardOptions.DefaultMaxRows})
          --rate-limit N       requests a second one address may make, bursts of twice that (0 turns the limit
                               off; default {LeaderboardOptions.DefaultRateLimitPerSecond})
          --page-refresh S     seconds between refreshes of the web page (1 to 3600, default {LeaderboardOptions.DefaultPageRefreshSeconds})
          --help               show this text

        Environment: {UrlsVariable}, {DbVariable} and {PostgresVariable} stand for the flags not given.
        Exit codes: 0 done, 1 failure (storage or address unusable), 2 bad arguments.
        """;

    public sealed record Parsed(bool Help, bool CreateBoard, LeaderboardOptions Options);

    /// <summary>
    /// On false, error holds the reason and parsed holds plain defaults, not what was read so far.
    /// Help does not cut the parse short: "--help --bogus" is still an error.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, Func<string, string?> environment, out Parsed parsed, out string error)
    {
        parsed = new Parsed(false, false, new LeaderboardOptions());
        error = "";
        var o = new LeaderboardOptions();
        bool create = false, help = false;
        string? urls = null, db = null, postgres = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // A second create-board fails this test and is then refused below as an unexpected
            // argument.
            if (a == "create-board" && !create)
            {
                create = true;
                continue;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal) && a != "-h")
            {
                error = $"unexpected argument '{a}'";
                return false;
            }
            if (!seen.Add(a))
            {
                error = $"option {a} given twice";
                return false;
            }
            // Takes the argument after the option and moves the loop's own i onto it, so the loop
            // does not read the value as an option. Call it once per option. An empty value counts
            // as missing.
            bool Value(out string v, out string err)
            {
                v = "";
                err = "";
                if (i + 1 >= args.Count || args[i + 1].Length == 0)
                {
                    err = $"option {a} needs a value";
                    return false;
                }
                v = args[++i];
                return true;
            }
            switch (a)
            {
                case "--help" or "-h": help = true; break;
                case "--urls": if (!Value(out urls, out error)) return false; break;
                case "--db": if (!Value(out db, out error)) return false; break;
                case "--postgres": if (!Value(out postgres, out error)) return false; break;
                case "--max-rows":
                    // The order matters: when the value is missing, Whole is not run, so the
                    // "needs a value" message survives.
                    if (!Value(out string rows, out error) || !Whole(a, rows, 1, 100_000, out int maxRows, out error)) return false;
                    o = o with { MaxRows = maxRows };
                    break;
                case "--rate-limit":
                    // Zero is allowed because the server then leaves the limiter out. The upper
                    // bound keeps the doubled burst, at most 2,000,000, well inside an int.
                    if (!Value(out string rate, out error) || !Whole(a, rate, 0, 1_000_000, out int perSecond, out error)) return false;
                    o = o with { RateLimitPerSecond = perSecond };
                    break;
                case "--page-refresh":
                    if (!Value(out string refresh, out error) || !Whole(a, refresh, 1, 3600, out int seconds, out error)) return false;
                    o = o with { PageRefreshSeconds = seconds };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        if (db != null && postgres != null)
        {
            error = "--db and --postgres exclude each other";
            return false;
        }
        if (create && urls != null)
        {
            error = "create-board serves nothing: --urls does not go with it";
            return false;
        }
        // A flag wins over the environment; a flag for one storage also sets the other's variable aside.
        if (db == null && postgres == null)
        {
            // An empty variable counts as unset. With both variables set PostgreSQL wins quietly,
            // whereas giving both flags is an error.
            postgres = environment(PostgresVariable) is { Length: > 0 } p ? p : null;
            db = postgres == null && environment(DbVariable) is { Length: > 0 } d ? d : null;
        }
        urls ??= environment(UrlsVariable) is { Length: > 0 } u ? u : null;
        if (urls != null)
        {
            var list = new List<string>();
            foreach (string url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Kestrel's "every address" hosts (* and +) are not hosts to Uri: check the rest with a stand-in.
                string checkable = url.Replace("://*:", "://0.0.0.0:", StringComparison.Ordinal).Replace("://+:", "://0.0.0.0:", StringComparison.Ordinal);
                if (!Uri.TryCreate(checkable, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.AbsolutePath != "/" || uri.Query.Length > 0)
                {
                    error = $"--urls needs addresses such as http://127.0.0.1:5080, not '{url}'";
                    return false;
                }
                // The address is kept as written, since the server needs the * or + that the check
                // replaced.
                list.Add(url);
            }
            // Reached by a value such as ";", which is not empty but splits into nothing.
            if (list.Count == 0)
            {
                error = "--urls needs at least one address";
                return false;
            }
            o = o with { Urls = list };
        }
        // With neither set, the default SQLite file stays.
        if (postgres != null) o = o with { PostgresConnection = postgres };
        else if (db != null) o = o with { DatabaseFile = db };
        parsed = new Parsed(help, create, o);
        return true;
    }

    private static bool Whole(string option, string value, int min, int max, out int result, out string error)
    {
        error = "";
        // NumberStyles.None takes digits only, so "-5", "+5", " 5" and "1,000" fail. A number too
        // large for an int, such as 99999999999, fails too and gets the same range message.
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out result) && result >= min && result <= max) return true;
        error = $"{option} needs a whole number from {min} to {max}, not '{value}'";
        return false;
    }
}
