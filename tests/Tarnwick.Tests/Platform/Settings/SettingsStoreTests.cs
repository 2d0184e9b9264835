using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel level, string message)> log = new();
    private readonly Action<LogLevel, string> sink;

    public SettingsStoreTests()
    {
        sink = (l, m) => { lock (log) log.Add((l, m)); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        Tarnwick.Platform.Settings.UseInMemory();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string DbPath => Path.Combine(dir, SettingsStore.FileName);

    private List<string> Errors
    {
        get { lock (log) return log.Where(e => e.level == LogLevel.Error).Select(e => e.message).ToList(); }
    }

    [Fact]
    public void Values_survive_reopening_and_absent_keys_give_the_default_without_writing()
    {
        using (var s = new SettingsStore(dir))
        {
            Assert.False(s.IsInMemory);
            s.SetInt("TARNWICK_SAVED_LEVEL", 7);
            s.SetInt("neg", int.MinValue);
            s.SetString("TARNWICK_SAVED_USERNAME", "Al Ice ★");
            s.SetString("empty", "");
            Assert.Equal(5, s.GetInt("absent", 5));
            Assert.Equal("dflt", s.GetString("absent2", "dflt"));
            Assert.False(s.HasKey("absent"));
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
            Assert.Equal(int.MinValue, s.GetInt("neg", 3));
            Assert.Equal("Al Ice ★", s.GetString("TARNWICK_SAVED_USERNAME"));
            Assert.True(s.HasKey("empty"));
            Assert.Equal("", s.GetString("empty", "x"));
            Assert.False(s.HasKey("absent"));
            Assert.Equal(4, s.Count);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_key_read_as_the_other_type_gives_the_default_and_a_rewrite_changes_its_type()
    {
        using (var s = new SettingsStore(dir))
        {
            s.SetInt("n", 3);
            s.SetString("t", "12");
            Assert.Equal("fallback", s.GetString("n", "fallback"));
            Assert.Equal(-1, s.GetInt("t", -1)); // a string of digits is still a string
            s.SetString("n", "now text");
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.Equal(9, s.GetInt("n", 9));
            Assert.Equal("now text", s.GetString("n"));
        }
    }

    [Fact]
    public void Deleting_one_key_or_all_is_durable()
    {
        using (var s = new SettingsStore(dir))
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.SetString("c", "3");
            s.DeleteKey("a");
            s.DeleteKey("never there");
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.False(s.HasKey("a"));
            Assert.Equal(2, s.GetInt("b"));
            s.DeleteAll();
            Assert.False(s.HasKey("b"));
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.Equal(0, s.Count);
            s.SetInt("after", 1); // the table still works after a delete-all
        }
        using (var s = new SettingsStore(dir)) Assert.Equal(1, s.GetInt("after"));
    }

    public static TheoryData<string> OddKeys => new()
    {
        "'; DROP TABLE settings; --",
        "key with \"quotes\" and 'apostrophes'",
        "$key",
        "semi;colon;",
        "ключ ★ 😀",
        "nul\0inside",
        "half \ud83d of a pair",
    };

    // Enumerated at run time: serialising the cases for discovery would mend the half pair before the test sees it.
    [Theory]
    [MemberData(nameof(OddKeys), DisableDiscoveryEnumeration = true)]
    public void Any_key_and_text_reads_back_after_reopening_as_it_read_before(string key)
    {
        string seen;
        using (var s = new SettingsStore(dir))
        {
            s.SetInt(key, 11);
            s.SetString(key + "/text", key);
            s.SetInt("other", 22);
            seen = s.GetString(key + "/text");
        }
        using (var s = new SettingsStore(dir))
        {
            Assert.Equal(11, s.GetInt(key));
            Assert.Equal(seen, s.GetString(key + "/text"));
            s.DeleteKey(key);
            Assert.Equal(22, s.GetInt("other"));
        }
        using (var s = new SettingsStore(dir)) Assert.False(s.HasKey(key));
    }

    [Fact]
    public async Task A_value_written_just_before_a_hard_kill_is_there_on_reopening()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Tarnwick.Tests.KillChild.dll");
        Assert.True(File.Exists(child), $"child program missing at {child}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["exec", child, dir, "TARNWICK_TOTAL_COINS", "1234", "TARNWICK_SAVED_USERNAME", "Killed Kate"]) psi.ArgumentList.Add(a);

        using var proc = Process.Start(psi)!;
        string? line;
        try
        {
            // The timeout guards against a hung child; it is not a speed check.
            line = await proc.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            proc.Kill(entireProcessTree: true); // SIGKILL: no finalizers, no disposal, no flush
            proc.WaitForExit();
        }
        Assert.True(line == "written", $"child said '{line}'; its errors: {proc.StandardError.ReadToEnd()}");
        Assert.Equal(128 + 9, proc.ExitCode);

        using var s = new SettingsStore(dir);
        Assert.Equal(1234, s.GetInt("TARNWICK_TOTAL_COINS"));
        Assert.Equal("Killed Kate", s.GetString("TARNWICK_SAVED_USERNAME"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("foreign schema")]
    [InlineData("newer version")]
    public void A_bad_file_is_moved_aside_with_a_clear_error_and_the_store_starts_empty(string kind)
    {
        Directory.CreateDirectory(dir);
        byte[]? original = null;
        switch (kind)
        {
            case "garbage":
                original = new byte[3000];
                new Random(5).NextBytes(original);
                File.WriteAllBytes(DbPath, original);
                break;
            case "foreign schema":
                MakeDatabase("CREATE TABLE scores (who TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);");
                break;
            case "newer version":
                MakeDatabase("CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT); PRAGMA user_version = 2;");
                break;
        }

        var clock = new ManualClock(new DateTime(2026, 3, 7, 9, 5, 2));
        using (var s = new SettingsStore(dir, clock))
        {
            Assert.False(s.IsInMemory);
            Assert.Equal(0, s.Count);
            Assert.Equal(Path.Combine(dir, "settings.db.corrupt-20260307-090502"), s.MovedAsidePath);
            s.SetInt("fresh", 1);
        }
        string aside = Path.Combine(dir, "settings.db.corrupt-20260307-090502");
        Assert.True(File.Exists(aside));
        if (original != null) Assert.Equal(original, File.ReadAllBytes(aside)); // kept untouched for inspection
        var err = Assert.Single(Errors);
        Assert.Contains("moved it to", err);
        Assert.Contains(aside, err);
        using (var s = new SettingsStore(dir, clock)) Assert.Equal(1, s.GetInt("fresh"));
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_gets_its_own_name()
    {
        Directory.CreateDirectory(dir);
        var clock = new ManualClock(new DateTime(2026, 3, 7, 9, 5, 2));
        File.WriteAllText(DbPath, new string('x', 2000));
        new SettingsStore(dir, clock).Dispose();
        File.WriteAllText(DbPath, new string('y', 2000));
        using var s = new SettingsStore(dir, clock);
        Assert.NotNull(s.MovedAsidePath);
        Assert.NotEqual(Path.Combine(dir, "settings.db.corrupt-20260307-090502"), s.MovedAsidePath);
        Assert.StartsWith("x", File.ReadAllText(Path.Combine(dir, "settings.db.corrupt-20260307-090502")));
        Assert.StartsWith("y", File.ReadAllText(s.MovedAsidePath!));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_runs_in_memory_with_an_error()
    {
        // Beneath a plain file no folder can exist, whoever runs the test (root ignores permission bits).
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "not a folder");
        using var s = new SettingsStore(Path.Combine(blocker, "Tarnwick"));
        Assert.True(s.IsInMemory);
        s.SetInt("k", 4);
        s.SetString("t", "v");
        Assert.Equal(4, s.GetInt("k"));
        Assert.Equal("v", s.GetString("t"));
        s.Flush();
        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        Assert.Contains(Errors, e => e.Contains("will not be saved"));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData("-wal")]
    [InlineData("-journal")]
    public void A_file_that_cannot_be_opened_for_writing_still_shows_its_values_and_is_left_as_it_was(string blocked)
    {
        // A folder where SQLite must write beside the file stands in for a read-only data folder (root ignores modes).
        using (var s = new SettingsStore(dir))
        {
            s.SetInt("TARNWICK_SAVED_LEVEL", 7);
            s.SetString("TARNWICK_SAVED_USERNAME", "Ann");
        }
        Directory.CreateDirectory(DbPath + blocked);
        using (var s = new SettingsStore(dir))
        {
            Assert.True(s.IsInMemory);
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
            Assert.Equal("Ann", s.GetString("TARNWICK_SAVED_USERNAME"));
            s.SetInt("TARNWICK_SAVED_LEVEL", 8); // this run only
            Assert.Equal(8, s.GetInt("TARNWICK_SAVED_LEVEL"));
        }
        Assert.Contains(Errors, e => e.Contains("will not be saved"));
        Directory.Delete(DbPath + blocked);
        using (var s = new SettingsStore(dir)) Assert.Equal(7, s.GetInt("TARNWICK_SAVED_LEVEL"));
    }

    [Fact]
    public void A_database_file_that_is_a_folder_is_left_alone_and_the_store_runs_in_memory()
    {
        // Cannot be opened, but is not a damaged file either: nothing may be moved or lost.
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "keep.txt"), "mine");
        using var s = new SettingsStore(dir);
        Assert.True(s.IsInMemory);
        Assert.Null(s.MovedAsidePath);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DbPath, "keep.txt")));
        Assert.NotEmpty(Errors);
    }

    [Theory]
    [InlineData("/data/x", "/home/u", "/data/x/Tarnwick")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/Tarnwick")]
    [InlineData("", "/home/u", "/home/u/.local/share/Tarnwick")]
    [InlineData(null, "/home/u", "/home/u/.local/share/Tarnwick")]
    public void The_default_folder_follows_the_xdg_rules(string? xdg, string home, string expected) =>
        Assert.Equal(expected, SettingsStore.DefaultDirectory(xdg, home));

    [Fact]
    public void The_facade_works_before_boot_and_follows_the_store_handed_over()
    {
        var boot = Tarnwick.Platform.Settings.UseInMemory();
        Tarnwick.Platform.Settings.SetInt("k", 1);
        Assert.Equal(1, boot.GetInt("k"));
        using var real = new SettingsStore(dir);
        Tarnwick.Platform.Settings.Use(real);
        Assert.False(Tarnwick.Platform.Settings.HasKey("k"));
        Tarnwick.Platform.Settings.SetString("name", "Bo");
        Assert.Equal("Bo", real.GetString("name"));
    }

    private void MakeDatabase(string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
