using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Services;

/// <summary>A headless engine with the settings store in a fresh temporary folder.</summary>
public sealed class ServicesFixture : IDisposable
{
    public ServicesFixture(float frameTime = HeadlessHost.DefaultFrameTime, int seed = 1)
    {
        Host = new HeadlessHost(seed, frameTime);
        Directory.CreateDirectory(DataDir);
        ReopenSettings();
    }

    private SettingsStore? store;

    public HeadlessHost Host { get; }

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "tarnwick-tests", Guid.NewGuid().ToString("N"));

    public SettingsStore Store => store ?? throw new InvalidOperationException("settings are closed");

    /// <summary>Closes and reopens the store, so what follows reads what was written to disk.</summary>
    public void ReopenSettings()
    {
        store?.Dispose();
        store = new SettingsStore(DataDir);
        Assert.False(store.IsInMemory, $"settings in {DataDir} did not open as a file");
        Settings.Use(store);
    }

    /// <summary>
    /// Builds the service object as the scenes do and runs two frames: starts run in the first, which has no
    /// length, so what a test does next happens in a frame of ordinary length.
    /// </summary>
    public ServicesManager Services()
    {
        var services = ServicesManager.Create();
        Host.Step(2);
        return services;
    }

    public void Dispose()
    {
        Host.Dispose();
        Settings.UseInMemory();
        store?.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
