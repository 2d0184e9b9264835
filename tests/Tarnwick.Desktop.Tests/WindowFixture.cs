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
        // Tests that draw the 3-D view choose their anti-aliasing; the rest see its pixels as drawn.
        Host = WindowHost.TryOpen(Engine, withAudio: false, antialiasing: Rendering.Antialiasing.Off) ?? throw new InvalidOperationException($"window did not open: {WindowHost.LastError}");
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

    /// <summary>
    /// Runs <paramref name="frames"/> frames, captures the last through the engine's screen capture and reads it back.
    /// With TARNWICK_TEST_SHOTS set to a folder, a capture named by <paramref name="keepAs"/> is kept there.
    /// </summary>
    internal Frame Capture(int frames = 2, string? keepAs = null)
    {
        Engine.MakeCurrent();
        if (frames > 1) Host.RunFrames(frames - 1);
        string path = Path.Combine(folder, $"capture-{++serial}.png");
        var request = Engine.GetModule<ScreenCapture>().Request(path);
        Host.RunFrames(1);
        Assert.True(request.IsDone && request.Succeeded, $"capture failed: {request.Error}");
        string? keep = Environment.GetEnvironmentVariable("TARNWICK_TEST_SHOTS");
        if (keepAs != null && !string.IsNullOrEmpty(keep) && Directory.Exists(keep)) File.Copy(path, Path.Combine(keep, keepAs + ".png"), overwrite: true);
        return Frame.Load(path);
    }

    /// <summary>
    /// Resizes the window to <paramref name="width"/> x <paramref name="height"/> for the length of a test: dispose the
    /// result to go back to the default size. Frames are drawn until raylib reports the new size.
    /// </summary>
    internal IDisposable Resized(int width, int height)
    {
        SetSize(width, height);
        return new Restore(this);
    }

    private void SetSize(int width, int height)
    {
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 30 && (Raylib_cs.Raylib.GetScreenWidth() != width || Raylib_cs.Raylib.GetScreenHeight() != height); i++) Host.RunFrames(1);
        Assert.Equal((width, height), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
    }

    private sealed class Restore(WindowFixture fixture) : IDisposable
    {
        public void Dispose() => fixture.SetSize(Window.WindowHost.DefaultWidth, Window.WindowHost.DefaultHeight);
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
