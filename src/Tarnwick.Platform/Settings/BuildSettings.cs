using System.Text;
using System.Text.Json;

namespace Tarnwick.Platform;

/// <summary>
/// Settings of the build for outside services (ad identifiers, service addresses): a JSON object of values in
/// <see cref="FileName"/> next to the executable (or the file <see cref="FileVariable"/> names), each overridable
/// by an environment variable (<see cref="VariableFor"/>). Values may be secrets, so nothing here ever logs one: a
/// bad file or entry is reported by its place and key only.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build-settings.json";

    /// <summary>Environment variable naming another settings file.</summary>
    public const string FileVariable = "TARNWICK_BUILD_SETTINGS";

    private static BuildSettings? process;
    private static readonly object ProcessGate = new();

    private readonly Dictionary<string, string> values;
    private readonly Func<string, string?> environment;

    private BuildSettings(Dictionary<string, string> values, Func<string, string?> environment)
    {
        this.values = values;
        this.environment = environment;
    }

    /// <summary>The running engine's settings (<see cref="Engine.BuildSettings"/>); the process's with no engine on the thread.</summary>
    public static BuildSettings Current => Engine.CurrentOrNull?.BuildSettings ?? Process;

    /// <summary>The process's settings, read from the file and the environment on first use; every engine's unless it is given others.</summary>
    public static BuildSettings Process
    {
        get
        {
            lock (ProcessGate) return process ??= Load();
        }
    }

    /// <summary>
    /// Gives the running engine these settings (tests). With no engine on the thread it throws: the process's
    /// settings are every other engine's too, and a test that set them would reach tests running beside it.
    /// </summary>
    public static void Use(BuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var engine = Engine.CurrentOrNull ?? throw new InvalidOperationException(
            "no engine on this thread to give the build settings to; make one current first (the process's settings are not changed)");
        engine.BuildSettings = settings;
    }

    /// <summary>Only the values given and no environment: what a test wants.</summary>
    public static BuildSettings FromValues(IReadOnlyDictionary<string, string>? values = null) =>
        new(values == null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal), static _ => null);

    /// <summary>
    /// Reads <paramref name="path"/> (default: <see cref="FileVariable"/>, else <see cref="FileName"/> beside the
    /// executable). A missing file means no values; an unreadable or malformed one is reported and ignored.
    /// </summary>
    public static BuildSettings Load(string? path = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        path ??= environment(FileVariable) is { Length: > 0 } named ? named : Path.Combine(AppContext.BaseDirectory, FileName);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path)) Read(path, values);
        else if (environment(FileVariable) is { Length: > 0 }) Log.Warn($"build settings: no file '{path}' ({FileVariable}); using the built-in test values");
        return new BuildSettings(values, environment);
    }

    private static void Read(string path, Dictionary<string, string> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"build settings: '{path}' is not a JSON object; using the built-in test values");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: into[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.True: into[p.Name] = "true"; break;
                    case JsonValueKind.False: into[p.Name] = "false"; break;
                    case JsonValueKind.Number: into[p.Name] = p.Value.GetRawText(); break;
                    default: Log.Warn($"build settings: '{p.Name}' in '{path}' is not a string, number or true/false; it is ignored"); break;
                }
            }
        }
        catch (JsonException e)
        {
            // The parser's own message can quote the file; the place is enough and leaks nothing.
            Log.Warn($"build settings: '{path}' is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}); using the built-in test values");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"build settings: '{path}' could not be read ({e.GetType().Name}); using the built-in test values");
        }
    }

    /// <summary>The value of <paramref name="key"/>: its environment variable if set, else the file's, else <paramref name="fallback"/>.</summary>
    public string Get(string key, string fallback)
    {
        if (environment(VariableFor(key)) is { Length: > 0 } fromEnvironment) return fromEnvironment;
        return values.TryGetValue(key, out var v) ? v : fallback;
    }

    /// <summary>A true/false setting; anything but "true", "false", "1" or "0" reads as <paramref name="fallback"/>, with a warning naming the key.</summary>
    public bool GetBool(string key, bool fallback)
    {
        string v = Get(key, "");
        if (v.Length == 0) return fallback;
        if (v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1") return true;
        if (v.Equals("false", StringComparison.OrdinalIgnoreCase) || v == "0") return false;
        Log.Warn($"build settings: '{key}' is not true or false; using {(fallback ? "true" : "false")}");
        return fallback;
    }

    /// <summary>
    /// Whether <paramref name="key"/> names a secret: a key ending in Code, Secret, Token, Password or Key (such as
    /// leaderboardWriteCode). Secrets are never logged, shown or written to a crash report.
    /// </summary>
    public static bool IsSecretKey(string key)
    {
        foreach (string end in SecretEndings)
        {
            if (key.EndsWith(end, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    private static readonly string[] SecretEndings = ["Code", "Secret", "Token", "Password", "Key"];

    /// <summary>
    /// The values of every secret setting of the file and of <paramref name="alsoKeys"/> (settings that may come from
    /// the environment alone), each as its environment variable or the file has it: for scrubbing text that could
    /// carry one. Empty values are left out.
    /// </summary>
    public IReadOnlyList<string> SecretValues(params string[] alsoKeys)
    {
        var found = new List<string>();
        void Add(string key)
        {
            string v = Get(key, "");
            if (v.Length > 0 && !found.Contains(v)) found.Add(v);
        }
        foreach (string key in values.Keys)
        {
            if (IsSecretKey(key)) Add(key);
        }
        foreach (string key in alsoKeys) Add(key);
        return found;
    }

    /// <summary>The environment variable of a key: "admobBannerId" is TARNWICK_ADMOB_BANNER_ID.</summary>
    public static string VariableFor(string key)
    {
        var sb = new StringBuilder("TARNWICK_", 9 + key.Length + 4);
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsAsciiLetterUpper(c) && i > 0 && !char.IsAsciiLetterUpper(key[i - 1])) sb.Append('_');
            sb.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }
        return sb.ToString();
    }
}
