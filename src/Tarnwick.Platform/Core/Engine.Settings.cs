namespace Tarnwick.Platform;

public sealed partial class Engine
{
    private SettingsStore? settings;
    private bool closesSettings;
    private BuildSettings? buildSettings;

    /// <summary>
    /// The saved state this engine's game reads and writes (the <see cref="Platform.Settings"/> facade reaches it): an
    /// empty in-memory store until a host hands one over with <see cref="UseSettings"/>.
    /// </summary>
    public SettingsStore Settings
    {
        get
        {
            if (settings == null)
            {
                settings = SettingsStore.InMemory();
                closesSettings = true;
            }
            return settings;
        }
    }

    /// <summary>
    /// Makes <paramref name="store"/> this engine's saved state. With <paramref name="closeWithEngine"/> the engine
    /// owns it from here: it closes it when it is disposed or given another store. Otherwise the caller keeps it and
    /// closes it itself. A store the engine owned before is closed now.
    /// </summary>
    public void UseSettings(SettingsStore store, bool closeWithEngine)
    {
        ArgumentNullException.ThrowIfNull(store);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (ReferenceEquals(store, settings))
        {
            closesSettings = closeWithEngine;
            return;
        }
        var old = settings;
        bool closeOld = closesSettings;
        settings = store;
        closesSettings = closeWithEngine;
        if (closeOld) old?.Dispose();
    }

    /// <summary>
    /// Closes the store the engine owns (its log folded in, the file let go) and goes on with an empty in-memory
    /// one; a store the caller kept is only let go of.
    /// </summary>
    public void ReleaseSettings()
    {
        if (settings == null) return;
        var old = settings;
        bool close = closesSettings;
        settings = null;
        closesSettings = false;
        if (close) old.Dispose();
    }

    /// <summary>Settings of the build (ad identifiers, service addresses) this engine's game reads: the process's unless set.</summary>
    public BuildSettings BuildSettings
    {
        get => buildSettings ?? Platform.BuildSettings.Process;
        set => buildSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    private void CloseSettings()
    {
        if (closesSettings) settings?.Dispose();
        closesSettings = false;
    }
}
