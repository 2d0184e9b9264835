namespace Tarnwick.Platform;

/// <summary>
/// The settings store the game reads and writes. The host opens the real file at boot and hands it over with
/// <see cref="Use"/>; until then (headless code, tools, tests) an in-memory store stands in, so nothing crashes.
/// </summary>
public static class Settings
{
    private static SettingsStore current = SettingsStore.InMemory();

    public static SettingsStore Current => current;

    /// <summary>Makes <paramref name="store"/> the one the game uses. The caller keeps ownership (and disposes it at exit).</summary>
    public static void Use(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        current = store;
    }

    /// <summary>Switches to a fresh, empty in-memory store (tests call this between cases).</summary>
    public static SettingsStore UseInMemory()
    {
        current = SettingsStore.InMemory();
        return current;
    }

    public static int GetInt(string key, int defaultValue = 0) => current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => current.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") => current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => current.SetString(key, value);

    public static bool HasKey(string key) => current.HasKey(key);

    public static void DeleteKey(string key) => current.DeleteKey(key);

    public static void DeleteAll() => current.DeleteAll();

    public static void Flush() => current.Flush();
}
