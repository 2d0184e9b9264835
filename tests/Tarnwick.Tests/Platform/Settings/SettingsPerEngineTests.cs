/*
 * Checks that saved settings and build settings belong to the engine that is current on the
 * calling thread. Making a HeadlessHost makes its engine current, MakeCurrent switches back to an
 * earlier one, and the static Settings facade reaches whichever is current or throws when there is
 * none. Other tests cover who closes a store given to UseSettings, and read-only stores, which
 * answer reads but refuse writes with a warning. RunOnOtherThread supplies a thread without an
 * engine, and a log sink collects messages for the tests that count warnings.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Settings;

/// <summary>The saved state belongs to its engine, as physics and time do; a read-only store serves runs that must not save.</summary>
public sealed class SettingsPerEngineTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tarnwick-engine-settings-").FullName;
    /// <summary>
    /// Read and written only under a lock on the list itself, since tests here run engines on
    /// several threads that may log at the same time.
    /// </summary>
    private readonly List<(LogLevel level, string message)> log = new();
    private readonly Action<LogLevel, string> sink;

    public SettingsPerEngineTests()
    {
        sink = (l, m) => { lock (log) log.Add((l, m)); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        // A folder that cannot be deleted is left behind and does not fail the test that used it.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Builds a new list under the lock, so a caller can go through it while messages still arrive.
    /// Only the exact level Warning counts; errors are left out.
    /// </summary>
    private List<string> Warnings
    {
        get { lock (log) return log.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToList(); }
    }

    [Fact]
    public void Each_engine_has_a_store_of_its_own_that_the_facade_reaches_and_none_without_an_engine()
    {
        // A block and not a using declaration, because the last assertion needs both engines gone:
        // second is disposed at the closing brace, just before first.
        using (var first = new HeadlessHost())
        {
            // The full name is needed because plain Settings would mean this test's own namespace.
            Tarnwick.Platform.Settings.SetInt("TARNWICK_TOTAL_COINS", 5);
            Assert.Equal(5, first.Engine.Settings.GetInt("TARNWICK_TOTAL_COINS"));
            using var second = new HeadlessHost();
            Assert.False(Tarnwick.Platform.Settings.HasKey("TARNWICK_TOTAL_COINS")); // a new engine starts empty
            // The second engine became current when it was made; switching back shows that the
            // first one's 5 was kept and not replaced.
            first.Engine.MakeCurrent();
            Assert.Equal(5, Tarnwick.Platform.Settings.GetInt("TARNWICK_TOTAL_COINS"));
            // Another thread has no engine: nothing falls back to a store of the process.
            var elsewhere = Assert.Throws<InvalidOperationException>(() => RunOnOtherThread(() => Tarnwick.Platform.Settings.GetInt("TARNWICK_TOTAL_COINS")));
            Assert.Contains("no engine", elsewhere.Message);
        }
        Assert.Throws<InvalidOperationException>(() => Tarnwick.Platform.Settings.SetInt("TARNWICK_TOTAL_COINS", 1));
    }

    [Fact]
    public void Engines_side_by_side_on_two_threads_never_see_each_others_writes()
    {
        int[] seen = new int[2];
        var threads = new Thread[2];
        // Neither thread reads until both have written. Without this wait one could write and read
        // before the other began, and a store shared by both would go unnoticed.
        using var bothWrote = new Barrier(2);
        for (int t = 0; t < 2; t++)
        {
            // A copy for each thread: the lambdas would otherwise share the loop variable, which
            // may have moved on before they run.
            int mine = t;
            threads[t] = new Thread(() =>
            {
                // Made on the thread that uses it, since the current engine is a matter of the
                // thread.
                using var host = new HeadlessHost(seed: mine);
                Tarnwick.Platform.Settings.SetInt("TARNWICK_SAVED_LEVEL", 10 + mine);
                bothWrote.SignalAndWait();
                host.Step(3);
                seen[mine] = Tarnwick.Platform.Settings.GetInt("TARNWICK_SAVED_LEVEL");
            });
            threads[t].Start();
        }
        // The results are read only after both threads have ended. Each writes its own slot, so
        // the array needs no lock.
        foreach (var t in threads) t.Join();
        Assert.Equal([10, 11], seen);
    }

    [Fact]
    public void An_engine_closes_the_store_it_owns_when_disposed_and_leaves_one_its_caller_kept_open()
    {
        string owned = Path.Combine(dir, "owned"), kept = Path.Combine(dir, "kept");
        var keptStore = new SettingsStore(kept);
        using (var host = new HeadlessHost())
        {
            // The flag decides who disposes the store: true hands it to the engine, which closes
            // it when another store takes its place or the engine ends; false leaves that to the
            // caller.
            host.Engine.UseSettings(new SettingsStore(owned), closeWithEngine: true);
            Tarnwick.Platform.Settings.SetInt("TARNWICK_TOTAL_COINS", 12);
            host.Engine.UseSettings(keptStore, closeWithEngine: false); // the owned one is closed here
            Tarnwick.Platform.Settings.SetInt("TARNWICK_TOTAL_COINS", 34);
        }
        // Closed: its log folded in and its folder free for the next game.
        Assert.False(File.Exists(Path.Combine(owned, SettingsStore.FileName + "-wal")));
        // Opening the folder again also shows that its lock was released, as a held folder throws
        // DataFolderInUseException. The value is 12 because 34 went to the other store.
        using (var reopened = new SettingsStore(owned)) Assert.Equal(12, reopened.GetInt("TARNWICK_TOTAL_COINS"));
        // Still open and still the caller's: writing goes on, and the folder stays taken.
        keptStore.SetInt("TARNWICK_SAVED_LEVEL", 2);
        Assert.Throws<DataFolderInUseException>(() => new SettingsStore(kept));
        // Has to come before the folder is opened again, since the assertion above has just shown
        // that it is still held.
        keptStore.Dispose();
        using (var reopened = new SettingsStore(kept)) Assert.Equal((34, 2), (reopened.GetInt("TARNWICK_TOTAL_COINS"), reopened.GetInt("TARNWICK_SAVED_LEVEL")));
    }

    [Fact]
    public void A_read_only_store_reads_its_values_and_refuses_every_write_once_per_key_aloud_and_without_throwing()
    {
        var store = SettingsStore.ReadOnlyWith(
            new Dictionary<string, int> { [PrefsKeys.PPK_FIRE_RATE_LEVEL] = 12, [PrefsKeys.PPK_SELECTED_CHARACTER] = 3 },
            new Dictionary<string, string> { [PrefsKeys.PPK_SAVED_USER_NAME] = "Ann" });
        using var host = new HeadlessHost();
        host.Engine.UseSettings(store, closeWithEngine: true);

        Assert.True(store.IsReadOnly);
        Assert.Equal(12, DataManager.FireRateLevel);
        Assert.Equal("Ann", Tarnwick.Platform.Settings.GetString(PrefsKeys.PPK_SAVED_USER_NAME));
        // A replayed run still banks its coins and its level: refused, and nothing changes, not even in memory.
        for (int i = 0; i < 3; i++) Tarnwick.Platform.Settings.SetInt(PrefsKeys.PPK_TOTAL_COINS, 100 + i);
        DataManager.UpgradeFireRateLevel();
        Tarnwick.Platform.Settings.SetString(PrefsKeys.PPK_SAVED_USER_NAME, "Bo");
        Tarnwick.Platform.Settings.DeleteKey(PrefsKeys.PPK_SELECTED_CHARACTER);
        Tarnwick.Platform.Settings.DeleteAll();
        Tarnwick.Platform.Settings.Flush();

        // Three coin writes, one fire rate upgrade, one name, one deleted key and one DeleteAll
        // make 7. Flush does not count as a write.
        Assert.Equal(7, store.RefusedWrites);
        Assert.False(Tarnwick.Platform.Settings.HasKey(PrefsKeys.PPK_TOTAL_COINS));
        Assert.Equal(12, DataManager.FireRateLevel);
        Assert.Equal("Ann", Tarnwick.Platform.Settings.GetString(PrefsKeys.PPK_SAVED_USER_NAME));
        Assert.Equal(3, Tarnwick.Platform.Settings.GetInt(PrefsKeys.PPK_SELECTED_CHARACTER));
        var refused = Warnings.Where(w => w.Contains("read-only")).ToList();
        Assert.Equal(5, refused.Count); // coins, fire rate, name, character, everything
        // Three coin writes were refused, yet only one warning names that key; this is why there
        // are 5 warnings for 7 refusals.
        Assert.Single(refused, w => w.Contains($"'{PrefsKeys.PPK_TOTAL_COINS}'"));
    }

    [Fact]
    public void A_read_only_store_from_a_save_holds_it_as_it_is_with_given_values_laid_over_and_changes_nothing_on_disk()
    {
        // The block closes the store before the file times are taken, so its own closing work
        // cannot be mistaken for a change made by the read-only copy.
        using (var s = new SettingsStore(dir))
        {
            s.SetInt(PrefsKeys.PPK_TOTAL_COINS, 250);
            s.SetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, 4);
            s.SetString(PrefsKeys.PPK_SAVED_USER_NAME, "Ann");
        }
        // Keyed by path, so the later comparison notices a file that was added or removed as well
        // as one that was rewritten.
        var before = Directory.GetFiles(dir).ToDictionary(f => f, f => File.GetLastWriteTimeUtc(f));

        var replay = SettingsStore.ReadOnlyFrom(dir, new Dictionary<string, int> { [PrefsKeys.PPK_FIRE_POWER_LEVEL] = 9 });
        Assert.True(replay.IsReadOnly);
        Assert.True(replay.IsInMemory);
        Assert.Equal(250, replay.GetInt(PrefsKeys.PPK_TOTAL_COINS));
        Assert.Equal(9, replay.GetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL)); // the recorded level, not the saved one
        Assert.Equal("Ann", replay.GetString(PrefsKeys.PPK_SAVED_USER_NAME));
        // A refused write followed by Dispose: neither may reach the disk, which the file times
        // and the reopened store then confirm.
        replay.SetInt(PrefsKeys.PPK_TOTAL_COINS, 999);
        replay.Dispose();

        Assert.Equal(before, Directory.GetFiles(dir).ToDictionary(f => f, f => File.GetLastWriteTimeUtc(f)));
        using var s2 = new SettingsStore(dir);
        Assert.Equal((250, 4), (s2.GetInt(PrefsKeys.PPK_TOTAL_COINS), s2.GetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL)));

        // No save at all: just the values given.
        var fresh = SettingsStore.ReadOnlyFrom(Path.Combine(dir, "none"), new Dictionary<string, int> { ["k"] = 1 });
        // A folder that does not exist counts as an empty save, so the one given value is all
        // there is, and asking must not create the folder.
        Assert.Equal((1, 1), (fresh.Count, fresh.GetInt("k")));
        Assert.False(Directory.Exists(Path.Combine(dir, "none")));
    }

    [Fact]
    public void Build_settings_given_to_one_engine_are_not_another_engines()
    {
        using var first = new HeadlessHost();
        // Attaches the values to the engine current on this thread, which is first.
        BuildSettings.Use(BuildSettings.FromValues(new Dictionary<string, string> { ["admobBannerId"] = "first" }));
        Assert.Equal("first", BuildSettings.Current.Get("admobBannerId", "none"));
        // Compares against "first" and not "none", so the test still holds if this key has a value
        // from elsewhere.
        using (var second = new HeadlessHost()) Assert.NotEqual("first", BuildSettings.Current.Get("admobBannerId", "none"));
        first.Engine.MakeCurrent();
        Assert.Equal("first", BuildSettings.Current.Get("admobBannerId", "none"));
    }

    [Fact]
    public void Build_settings_given_on_a_thread_with_no_engine_are_refused_and_the_process_keeps_its_own()
    {
        var before = BuildSettings.Process;
        // Record.Exception catches the refusal on the other thread and returns it as the result,
        // so the helper has nothing to rethrow and the type can be checked here.
        var refused = RunOnOtherThread(() => Record.Exception(() => BuildSettings.Use(BuildSettings.FromValues(new Dictionary<string, string> { ["admobBannerId"] = "leaked" }))));

        Assert.Contains("no engine", Assert.IsType<InvalidOperationException>(refused).Message);
        Assert.Same(before, BuildSettings.Process);
    }

    /// <summary>
    /// Runs the work on a new thread, where no engine is current, and waits for it. An exception
    /// left uncaught there would end the process, so it is caught and thrown again on the calling
    /// thread, where Assert.Throws can see it.
    /// </summary>
    private static T RunOnOtherThread<T>(Func<T> work)
    {
        // The placeholder is never returned: either the work sets a result or the exception is
        // thrown first.
        T result = default!;
        Exception? failed = null;
        var t = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failed = e; }
        });
        t.Start();
        t.Join();
        if (failed != null) throw failed;
        return result;
    }
}
