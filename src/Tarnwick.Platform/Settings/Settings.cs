namespace Tarnwick.Platform;

/// <summary>
/// The saved state as the game reaches it: the running engine's store (<see cref="Engine.Settings"/>), as
/// <see cref="Rng"/> and <see cref="Physics"/> reach its generator and world. With no engine on the thread every call
/// throws <see cref="InvalidOperationException"/>; nothing falls back to a store of the process.
/// </summary>
public static class Settings
{
    /// <summary>The running engine's store.</summary>
    public static SettingsStore Current => Engine.Current.Settings;

    /// <summary>Makes <paramref name="store"/> the running engine's store. The caller keeps ownership (and closes it).</summary>
    public static void Use(SettingsStore store) => Engine.Current.UseSettings(store, closeWithEngine: false);

    /// <summary>
    /// Gives the running engine a fresh, empty in-memory store (it closes the one it owned) and returns it. With no
    /// engine on the thread there is nothing to reset: the store comes back unused.
    /// </summary>
    public static SettingsStore UseInMemory()
    {
        var store = SettingsStore.InMemory();
        Engine.CurrentOrNull?.UseSettings(store, closeWithEngine: true);
        return store;
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    public static void Flush() => Current.Flush();
}
