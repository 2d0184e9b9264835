using Raylib_cs;
using Tarnwick.Desktop.Audio;
using Tarnwick.Desktop.Input;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Rendering.Ui;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Window;

/// <summary>
/// The real window: raylib opens it, the engine runs one frame per window frame, the renderer draws it.
/// One window per process (raylib's rule).
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Smallest window we let the user drag it to, in pixels.</summary>
    private const int MinWidth = 90, MinHeight = 160;

    /// <summary>Frame rate while the game has asked for none.</summary>
    private const int DefaultFrameRate = 60;

    private readonly Engine engine;
    private readonly ScreenCapture capture;
    private readonly Action drawFrame;
    private readonly Func<string, string?> writePng;
    private readonly RaylibInput input = new();
    private readonly InputState inputState;
    private RaylibAudio? audio;
    private int appliedFrameRate = int.MinValue;
    private bool everFocused;
    private string? screenshotPath;
    private long framesLeft = -1;
    private bool fixedStep;

    private WindowHost(Engine engine, SceneRenderer renderer, FontSet fonts)
    {
        this.engine = engine;
        Renderer = renderer;
        Fonts = fonts;
        Ui = new UiRenderer(fonts);
        renderer.AddPass(Ui);
        inputState = engine.GetModule<InputState>();
        RaylibInput.ConnectClipboard(inputState);
        engine.GetModule<UISystem>().TextMeasure = Ui.Measure;
        capture = engine.GetModule<ScreenCapture>();
        capture.HostDraws = true;
        drawFrame = DrawFrame;
        writePng = WritePng;
    }

    public SceneRenderer Renderer { get; }

    public FontSet Fonts { get; }

    public UiRenderer Ui { get; }

    /// <summary>True when a sound device was found and the game is audible.</summary>
    public bool HasAudio => audio != null;

    /// <summary>Why the last <see cref="TryOpen"/> failed.</summary>
    public static string LastError { get; private set; } = "";

    /// <summary>Opens the window, or returns null with <see cref="LastError"/> set (no display, no GL).</summary>
    public static WindowHost? TryOpen(Engine engine, int width = DefaultWidth, int height = DefaultHeight, bool hidden = false, bool withAudio = true)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            LastError = "no display (DISPLAY is not set); run under xvfb-run or use --simulate";
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Tarnwick");
        if (!Raylib.IsWindowReady())
        {
            LastError = "the window could not be opened (no X server or no OpenGL 3.3)";
            return null;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape belongs to the game (back), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            var host = new WindowHost(engine, new SceneRenderer(), FontSet.Load());
            if (withAudio) host.OpenAudio();
            return host;
        }
        catch (Exception e)
        {
            Raylib.CloseWindow();
            LastError = $"the renderer could not start: {e.Message}";
            return null;
        }
    }

    private void OpenAudio()
    {
        audio = RaylibAudio.TryOpen();
        if (audio == null)
        {
            Log.Info("no sound device: the game runs silently");
            return;
        }
        engine.GetModule<AudioSystem>().Backend = audio;
    }

    /// <summary>Plays until the window is closed or the game quits.</summary>
    public void Run()
    {
        framesLeft = -1;
        fixedStep = false;
        Loop();
    }

    /// <summary>
    /// Draws <paramref name="frames"/> frames at the fixed frame time (so the picture does not depend on how fast
    /// this machine draws) and writes the last to <paramref name="path"/>. Returns null or the reason it failed.
    /// </summary>
    public string? RunForScreenshot(int frames, string path)
    {
        framesLeft = Math.Max(1, frames);
        fixedStep = true;
        screenshotPath = Path.GetFullPath(path);
        ScreenCaptureRequest? request = null;
        Loop(onLastFrame: () => request = capture.Request(screenshotPath));
        if (request == null) return "the window closed before the last frame";
        return request.Succeeded ? null : request.Error;
    }

    /// <summary>Runs <paramref name="frames"/> frames at the fixed frame time, unthrottled (benchmarks, tests).</summary>
    public void RunFrames(int frames)
    {
        framesLeft = Math.Max(1, frames);
        fixedStep = true;
        Loop();
    }

    private Action? lastFrameHook;

    private void Loop(Action? onLastFrame = null)
    {
        lastFrameHook = onLastFrame;
        if (fixedStep) Raylib.SetTargetFPS(0);
        bool first = true;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            if (framesLeft == 0) break;
            HandleWindowKeys();
            bool focused = TrackBackground();
            input.Feed(inputState, focused || !everFocused);
            if (!fixedStep) ApplyFrameRate();
            float dt = fixedStep ? HeadlessHost.DefaultFrameTime : first ? 0f : Raylib.GetFrameTime();
            first = false;
            if (framesLeft == 1) lastFrameHook?.Invoke();
            engine.StepFrame(dt, drawFrame);
            if (framesLeft > 0) framesLeft--;
        }
        lastFrameHook = null;
    }

    private void DrawFrame()
    {
        Raylib.BeginDrawing();
        try
        {
            Renderer.Render(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        catch (Exception e)
        {
            // Said once in full, then counted: a fault that repeats every frame must not flood the log.
            if (drawFailures++ == 0) Log.Error($"drawing failed: {e}");
            else if (drawFailures % 600 == 0) Log.Error($"drawing failed {drawFailures} times");
        }
        finally
        {
            if (capture.PendingCount > 0)
            {
                // Capture what was drawn, before the buffers swap.
                Rlgl.DrawRenderBatchActive();
                capture.Serve(writePng);
            }
            Raylib.EndDrawing();
        }
    }

    private int drawFailures;

    private static string? WritePng(string path)
    {
        if (Raylib.GetScreenWidth() <= 0 || Raylib.GetScreenHeight() <= 0) return "the window has no area";
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path) ? null : "raylib could not write the PNG";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void HandleWindowKeys()
    {
        // Borderless fills the monitor without changing its video mode.
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
    }

    private bool TrackBackground()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) everFocused = true;
        // A window that never had focus (a bare X server without a window manager) is not in the background.
        bool background = Raylib.IsWindowMinimized() || (everFocused && !focused);
        engine.SetInBackground(background);
        return focused;
    }

    private void ApplyFrameRate()
    {
        int wanted = engine.Time.TargetFrameRate;
        if (wanted <= 0) wanted = DefaultFrameRate;
        if (wanted == appliedFrameRate) return;
        appliedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    public void Dispose()
    {
        capture.HostDraws = false;
        RaylibInput.DisconnectClipboard(inputState);
        var ui = engine.FindModule<UISystem>();
        if (ui != null && ReferenceEquals(ui.TextMeasure, Ui.Measure)) ui.TextMeasure = ApproximateTextMeasure.Instance;
        if (audio != null)
        {
            var system = engine.FindModule<AudioSystem>();
            if (system != null && system.Backend == audio) system.Backend = null;
            audio.Dispose();
        }
        Ui.Dispose();
        Fonts.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
