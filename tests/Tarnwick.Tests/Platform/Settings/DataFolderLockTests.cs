using System.Diagnostics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Settings;

/// <summary>One store owns a data folder: a second one is refused before it reads, writes or repairs anything there.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tarnwick-lock-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_second_store_on_a_held_folder_is_refused_and_finds_everything_as_it_was()
    {
        using (var s = new SettingsStore(dir)) s.SetInt("TARNWICK_TOTAL_COINS", 8);
        var first = new SettingsStore(dir);
        try
        {
            first.SetInt("TARNWICK_TOTAL_COINS", 29); // in the log, not yet folded in
            var before = Snapshot();

            var refused = Assert.Throws<DataFolderInUseException>(() => new SettingsStore(dir));
            Assert.Equal(dir, refused.Directory);
            Assert.Contains(dir, refused.Message);
            Assert.Equal(before, Snapshot());
            // Reading a copy takes nothing and touches nothing, so a tool (or a replay) may look while the game runs.
            var look = SettingsStore.ReadOnlyFrom(dir);
            Assert.Equal(29, look.GetInt("TARNWICK_TOTAL_COINS"));
            Assert.Equal(before, Snapshot());

            first.SetInt("TARNWICK_TOTAL_COINS", 32);
        }
        finally
        {
            first.Dispose();
        }
        using var next = new SettingsStore(dir);
        Assert.Equal(32, next.GetInt("TARNWICK_TOTAL_COINS"));
    }

    [Fact]
    public async Task A_game_killed_outright_leaves_no_lock_behind()
    {
        using var child = StartChild(dir, "TARNWICK_TOTAL_COINS", "1234", "TARNWICK_SAVED_USERNAME", "Killed Kate");
        string? line;
        try
        {
            // The timeout guards against a hung child; it is not a speed check.
            line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(line == "written", $"child said '{line}'");
            var before = Snapshot();
            Assert.Throws<DataFolderInUseException>(() => new SettingsStore(dir));
            Assert.Equal(before, Snapshot());
        }
        finally
        {
            child.Kill(entireProcessTree: true); // SIGKILL: the lock is never let go by the child itself
            await child.WaitForExitAsync();
        }
        Assert.Equal(128 + 9, child.ExitCode);
        Assert.True(File.Exists(Path.Combine(dir, "tarnwick.lock")), "the lock file stays, to be reused");

        using var s = new SettingsStore(dir);
        Assert.False(s.IsInMemory);
        Assert.Equal(1234, s.GetInt("TARNWICK_TOTAL_COINS"));
        Assert.Equal("Killed Kate", s.GetString("TARNWICK_SAVED_USERNAME"));
    }

    /// <summary>Every file of the folder with its bytes (the lock file, which .NET will not open while it is held, by its length).</summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f),
            f => Path.GetFileName(f) == "tarnwick.lock" ? $"{new FileInfo(f).Length} bytes" : Convert.ToHexString(File.ReadAllBytes(f)));

    private static Process StartChild(params string[] args)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Tarnwick.Tests.KillChild.dll");
        Assert.True(File.Exists(child), $"child program missing at {child}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(child);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
