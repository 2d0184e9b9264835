/*
 * Checks where BuildSettings finds a value: the environment first, then a JSON file, then the
 * built-in value the caller passes. It also checks that trouble is logged as a warning naming the
 * file or the key but not the value. The tests pass the environment in as a lookup function, so
 * the process's real variables stay out of it, and File writes the JSON into a temporary folder.
 * The constructor adds a log sink that fills warnings, and Dispose removes it; xUnit makes a new
 * instance for each test, so the list starts empty.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Settings;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-build-settings-").FullName;
    private readonly List<string> warnings = new();
    /// <summary>
    /// Held in a field because RemoveSink must be given the same delegate that AddSink was.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public BuildSettingsTests()
    {
        sink = (level, message) => { if (level >= LogLevel.Warning) warnings.Add(message); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Inside this class the name File means this method, so the framework's class is written out
    /// in full below. A second call in one test overwrites the first file.
    /// </summary>
    private string File(string text)
    {
        string path = Path.Combine(folder, BuildSettings.FileName);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A capital inside the key starts a new word and a dot becomes an underscore: leaderboard.url
    /// gives LEADERBOARD_URL after the prefix.
    /// </summary>
    [Theory]
    [InlineData("admobBannerId", "TARNWICK_ADMOB_BANNER_ID")]
    [InlineData("placementGameId", "TARNWICK_PLACEMENT_GAME_ID")]
    [InlineData("leaderboard.url", "TARNWICK_LEADERBOARD_URL")]
    public void Each_key_has_an_environment_variable(string key, string variable) => Assert.Equal(variable, BuildSettings.VariableFor(key));

    [Fact]
    public void The_environment_beats_the_file_and_the_file_beats_the_built_in_value()
    {
        // The lookup returns null for any other name, which lets the file's value through.
        var env = new Dictionary<string, string> { ["TARNWICK_ADMOB_BANNER_ID"] = "from environment" };
        var settings = BuildSettings.Load(File("""{ "admobBannerId": "from file", "placementGameId": "7654321", "placementTestMode": true }"""), k => env.GetValueOrDefault(k));

        Assert.Equal("from environment", settings.Get("admobBannerId", "built in"));
        Assert.Equal("7654321", settings.Get("placementGameId", "built in"));
        Assert.Equal("built in", settings.Get("admobRewardedId", "built in"));
        Assert.True(settings.GetBool("placementTestMode", false));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Secret_values_come_from_secret_keys_and_the_environment_wins()
    {
        var env = new Dictionary<string, string> { ["TARNWICK_LEADERBOARD_WRITE_CODE"] = "write-from-env", ["TARNWICK_EXTRA_TOKEN"] = "token-from-env" };
        var settings = BuildSettings.Load(File("""
            { "leaderboardWriteCode": "write-from-file", "leaderboardReadCode": "read-from-file", "appUrl": "https://x.example/", "emptyCode": "" }
            """), k => env.GetValueOrDefault(k));

        var secrets = settings.SecretValues("extraToken", "leaderboardWriteCode");

        // The file's keys come first, then the named key that only the environment has.
        // leaderboardReadCode is found without being named, leaderboardWriteCode appears once
        // although it is both named and in the file, and appUrl and the empty code are left out.
        Assert.Equal(["write-from-env", "read-from-file", "token-from-env"], secrets);
    }

    /// <summary>
    /// An unclosed object, an array, an object in place of a string, and bare text. Each contains
    /// "secret", so the test can tell when a warning repeats file content.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        """{ "admobBannerId": "ca-app-pub-9999999999999999/secret-unit" """,
        """[ "ca-app-pub-9999999999999999/secret-unit" ]""",
        """{ "admobBannerId": { "nested": "ca-app-pub-9999999999999999/secret-unit" } }""",
        """secret-unit""",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_malformed_file_is_reported_without_its_values_and_the_built_in_values_hold(string text)
    {
        string path = File(text);
        var settings = BuildSettings.Load(path, _ => null);

        Assert.Equal("built in", settings.Get("admobBannerId", "built in"));
        var warning = Assert.Single(warnings);
        Assert.Contains(path, warning);
        Assert.DoesNotContain("secret", warning);
    }

    [Fact]
    public void A_settings_file_named_in_the_environment_that_is_missing_is_reported_and_a_missing_default_file_is_not()
    {
        string missing = Path.Combine(folder, "nowhere.json");
        var named = BuildSettings.Load(environment: k => k == BuildSettings.FileVariable ? missing : null);
        Assert.Equal("x", named.Get("admobBannerId", "x"));
        Assert.Contains(missing, Assert.Single(warnings));

        // Removes the warning of the first half, or the Assert.Empty below would fail on it.
        warnings.Clear();
        BuildSettings.Load(Path.Combine(folder, "absent", BuildSettings.FileName), _ => null);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_true_false_setting_that_is_neither_keeps_its_default_and_says_so_by_key()
    {
        var env = new Dictionary<string, string> { ["TARNWICK_PLACEMENT_TEST_MODE"] = "perhaps" };
        // The absent file causes no warning of its own, so the single one expected is about the
        // value. The default is true, so reading "perhaps" as false would show.
        var settings = BuildSettings.Load(Path.Combine(folder, "none.json"), k => env.GetValueOrDefault(k));
        Assert.True(settings.GetBool("placementTestMode", true));
        Assert.Contains("placementTestMode", Assert.Single(warnings));
        Assert.DoesNotContain("perhaps", warnings[0]);
    }
}
