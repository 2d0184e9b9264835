using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The one window of the test run, with its engine; tests load small scenes into it.</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-window-").FullName;
    private int serial;

    public WindowFixture()
    {
        VirtualDisplay.Ensure();
        Engine = new Engine(seed: 7);
        Engine.MakeCurrent();
        Host = WindowHost.TryOpen(Engine, withAudio: false) ?? throw new InvalidOperationException($"window did not open: {WindowHost.LastError}");
    }

    public Engine Engine { get; }

    internal WindowHost Host { get; }

    /// <summary>Builds <paramref name="build"/> as a fresh scene and makes it the running one.</summary>
    public void Load(Action build)
    {
        Engine.MakeCurrent();
        string name = $"Test{++serial}";
        Engine.Scenes.Register(name, build);
        Engine.Scenes.LoadNow(name);
    }

    /// <summary>Runs <paramref name="frames"/> frames, captures the last through the engine's screen capture and reads it back.</summary>
    internal Frame Capture(int frames = 2)
    {
        Engine.MakeCurrent();
        if (frames > 1) Host.RunFrames(frames - 1);
        string path = Path.Combine(folder, $"capture-{++serial}.png");
        var request = Engine.GetModule<ScreenCapture>().Request(path);
        Host.RunFrames(1);
        Assert.True(request.IsDone && request.Succeeded, $"capture failed: {request.Error}");
        return Frame.Load(path);
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
