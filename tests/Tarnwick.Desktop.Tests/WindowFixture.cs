using System.Numerics;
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

    /// <summary>The X window xdotool aims at, as <see cref="FocusWindow"/> last found it.</summary>
    internal string? WindowId { get; private set; }

    private InputState Input => Engine.GetModule<InputState>();

    /// <summary>Focuses this process's window so real X input reaches it, and keeps its id for the input sent after.</summary>
    internal void FocusWindow() => WindowId = Xdotool.FocusWindowOf(Environment.ProcessId);

    /// <summary>Runs frames until <paramref name="seen"/> holds, giving the X server time to deliver what xdotool sent.</summary>
    internal bool RunUntil(Func<bool> seen, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (seen()) return true;
            Host.RunFrames(1);
            if (i % 10 == 9) Thread.Sleep(5);
        }
        return seen();
    }

    /// <summary>Moves the pointer onto the button named <paramref name="name"/> and waits until the game has it there.</summary>
    internal Button PointAt(string name)
    {
        var button = UITest.FindButton(name);
        Assert.True(button != null, $"no active button {name}");
        var c = button!.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect.Center;
        int x = (int)MathF.Round(c.X), y = (int)MathF.Round(c.Y);
        Xdotool.Run("mousemove", "--window", WindowId!, x.ToString(), y.ToString());
        Assert.True(RunUntil(() => Vector2.Distance(Input.PointerPosition, new Vector2(x, y)) < 1.5f), $"the pointer never reached {name}");
        return button;
    }

    /// <summary>A real click at the centre of the button named <paramref name="name"/>: move, press, release.</summary>
    internal void Click(string name)
    {
        var button = PointAt(name);
        int clicks = button.ClickCount;
        Xdotool.Run("mousedown", "1");
        Assert.True(RunUntil(() => Input.PointerHeld), "the press never arrived");
        Xdotool.Run("mouseup", "1");
        Assert.True(RunUntil(() => button.ClickCount > clicks), $"{name} did not click");
    }

    /// <summary>A real key press: down for a few frames, then up.</summary>
    internal void Key(string key)
    {
        Xdotool.Run("keydown", key);
        Host.RunFrames(4);
        Thread.Sleep(20);
        Host.RunFrames(2);
        Xdotool.Run("keyup", key);
        Host.RunFrames(4);
    }

    /// <summary>
    /// Captures the next frame to <paramref name="path"/> and reads it back. With TARNWICK_TEST_SHOTS set to a folder,
    /// a copy under the same file name is kept there.
    /// </summary>
    internal Frame CaptureTo(string path)
    {
        var request = Engine.GetModule<ScreenCapture>().Request(path);
        Host.RunFrames(1);
        Assert.True(request.IsDone && request.Succeeded, $"capture failed: {request.Error}");
        KeepShot(path);
        return Frame.Load(path);
    }

    /// <summary>Copies <paramref name="path"/> into the TARNWICK_TEST_SHOTS folder, when one is set.</summary>
    internal static void KeepShot(string path)
    {
        string? keep = Environment.GetEnvironmentVariable("TARNWICK_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep) && Directory.Exists(keep)) File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
    }

    /// <summary>
    /// Takes down a game registered in this window and deletes its <paramref name="dataDir"/>: the app-wide objects it
    /// brought would stay in the shared engine. With <paramref name="resetAds"/>, an open ad is closed and the stand-ins'
    /// options go back to the defaults.
    /// </summary>
    internal void EndGame(string dataDir, bool resetAds = false)
    {
        ServicesManager.Instance?.SceneObject.Destroy();
        ViewManager.Instance?.SceneObject.Destroy();
        var ads = resetAds ? Engine.FindModule<AdStandIns>() : null;
        if (ads != null)
        {
            // An ad left open would hold the shared window's game still for the next test.
            ads.Screen.Close();
            ads.Options = AdStandInOptions.Default;
        }
        GameEntry.Shutdown();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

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
