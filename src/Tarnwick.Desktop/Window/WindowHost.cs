using System.Diagnostics;
using Raylib_cs;
using Tarnwick.Desktop.Ads;
using Tarnwick.Desktop.Audio;
using Tarnwick.Desktop.Input;
using Tarnwick.Desktop.Notifications;
using Tarnwick.Desktop.Pause;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Rendering.Ui;
using Tarnwick.Desktop.Replays;
using Tarnwick.Desktop.Share;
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

    /// <summary>How often a minimised window looks for its events, milliseconds.</summary>
    private const int MinimisedPollMilliseconds = 50;

    /// <summary>Frame rate while the game has asked for none.</summary>
    private const int DefaultFrameRate = 60;

    private readonly Engine engine;
    private readonly ScreenCapture capture;
    private readonly Action drawFrame;
    private readonly Func<string, string?> writePng;
    private readonly Action<string> sceneLoaded;
    private readonly RaylibInput input = new();
    private readonly InputState inputState;
    private RaylibAudio? audio;
    private int appliedFrameRate = int.MinValue;
    private bool everFocused;
    private string? screenshotPath;
    private long framesLeft = -1;
    private bool fixedStep;
    private readonly AdHold adHold;
    private readonly ShareHold share;
    private bool inputHeldBack;
    private MsaaTarget? msaa;
    private PostAntialiasing? post;
    private Action? resolvePost;
    private readonly PauseHold pause;
    private readonly RaylibInput panelInput = new();
    private readonly RaylibKeyPresses keyPresses = new();
    private readonly RaylibMouseClicks mouseClicks = new();
    private bool pacedUnderAd;
    private bool quitChosen;
    private long lastFrameStamp;

    private WindowHost(Engine engine, SceneRenderer renderer, FontSet fonts, UiRenderer ui, AdOverlay adOverlay)
    {
        this.engine = engine;
        Renderer = renderer;
        Fonts = fonts;
        Ui = ui;
        renderer.AddPass(Ui);
        share = new ShareHold(engine, Ui.Measure);
        SharePanel = new ShareSheetPanel(share, fonts);
        renderer.AddPass(SharePanel);
        AdOverlay = adOverlay;
        renderer.AddPass(AdOverlay);
        adHold = new AdHold(engine);
        pause = new PauseHold(engine, Ui.Measure);
        PausePanel = new PausePanel(pause, fonts);
        renderer.AddPass(PausePanel);
        Replays = new ReplayHold(engine, Ui.Measure);
        ReplayPanel = new ReplayBannerPanel(Replays, fonts);
        renderer.AddPass(ReplayPanel);
        Toast = new Toast(fonts);
        renderer.AddPass(Toast);
        inputState = engine.GetModule<InputState>();
        RaylibInput.ConnectClipboard(inputState);
        engine.GetModule<UISystem>().TextMeasure = Ui.Measure;
        capture = engine.GetModule<ScreenCapture>();
        capture.HostDraws = true;
        capture.FramePixels = FramePixelReader.TryCreate();
        drawFrame = DrawFrame;
        writePng = WritePng;
        sceneLoaded = OnSceneLoaded;
        engine.Scenes.SceneLoaded += sceneLoaded;
        if (!mouseClicks.Hook(out string noHook)) Log.Warn($"clicks shorter than a frame may be missed: {noHook}");
        Notifications = NotificationSetup.Install(engine);
    }

    private void OnSceneLoaded(string name) => Renderer.OnSceneChanged();

    public SceneRenderer Renderer { get; }

    public FontSet Fonts { get; }

    public UiRenderer Ui { get; }

    /// <summary>The game's reminders: on the wall clock, shown by the desktop's notification server.</summary>
    public DesktopNotifications Notifications { get; }

    /// <summary>The stand-in ads, drawn over the UI.</summary>
    public AdOverlay AdOverlay { get; }

    /// <summary>The game's share sheet, drawn over its UI while the game stands still under it.</summary>
    public ShareSheetPanel SharePanel { get; }

    /// <summary>The share sheet's hold and widgets.</summary>
    public ShareHold Share => share;

    /// <summary>The anti-aliasing asked for (saved, from the command line or the renderer's default).</summary>
    public Antialiasing Antialiasing { get; private set; } = Antialiasing.Off;

    /// <summary>Samples per pixel the last frame was drawn with (1 without multisampling, or where it is not to be had).</summary>
    public int DrawnSamples { get; private set; } = 1;

    /// <summary>Whether the last frame's 3-D view went through the post-process filter.</summary>
    public bool DrawnPost { get; private set; }

    /// <summary>The line the window shows for a moment (which anti-aliasing F9 picked).</summary>
    public Toast Toast { get; }

    /// <summary>Most samples per pixel this GL renderer offers (1 without multisampling).</summary>
    public int MaxSamples => msaa?.MaxSamples ?? 1;

    /// <summary>GL_RENDERER of the window's context.</summary>
    public string GlRenderer { get; private set; } = "";

    /// <summary>The pause: the game held still under the pause panel.</summary>
    public PauseHold Pause => pause;

    /// <summary>Draws the pause panel over the frozen frame.</summary>
    public PausePanel PausePanel { get; }

    /// <summary>Replays watched in the game's place (from the end-game view, or --replay).</summary>
    public ReplayHold Replays { get; }

    /// <summary>Draws a watched replay's banner.</summary>
    public ReplayBannerPanel ReplayPanel { get; }

    /// <summary>Losing the window's focus (or minimising it) pauses the game. Off unless the player's run asks for it.</summary>
    public bool PauseOnFocusLoss
    {
        get => pause.PauseOnFocusLoss;
        set => pause.PauseOnFocusLoss = value;
    }

    /// <summary>
    /// Scripted input (--input with a window): it plays instead of the mouse, the keys and the pad, at the game
    /// times it names; the window's own size is the screen size. Null for a player's hands.
    /// </summary>
    public Simulation.InputFile? Script { get; set; }

    private InputScript? scripted;
    private Action<string>? onLook;

    /// <summary>Where a script's <c>look NAME</c> saves the frame (as NAME.png); null saves none.</summary>
    public string? LookFolder { get; set; }

    private void Look(string name)
    {
        Simulation.ScreenLook.Emit(engine, name);
        if (LookFolder != null) capture.Request(Path.Combine(LookFolder, name + ".png"));
    }

    /// <summary>Pauses once the game's time reaches this many seconds (--pause-at); null for never.</summary>
    public double? PauseAt { get; set; }

    /// <summary>The player chose "Quit to desktop" on the pause panel: the loop ended as if the window had closed.</summary>
    public bool QuitChosen => quitChosen;

    /// <summary>Measures the frame rate of the run (--fps): fed every frame, summed up when the run ends.</summary>
    public FrameRateMeter? FrameRate { get; set; }

    /// <summary>When set, the autopilot's finger drives the pointer while it is down (a demo run).</summary>
    public Tarnwick.Autopilot? Autopilot { get; set; }

    /// <summary>When set, presses on from one run to the next after every frame the game runs (--campaign).</summary>
    public Tarnwick.Campaign? Campaign { get; set; }

    /// <summary>True when a sound device was found and the game is audible.</summary>
    public bool HasAudio => audio != null;

    /// <summary>Why the last <see cref="TryOpen"/> failed.</summary>
    public static string LastError { get; private set; } = "";

    /// <summary>Quit signals; once one has arrived the loop ends at the end of the frame, as when the window closes.</summary>
    public QuitSignals? Signals { get; set; }

    /// <summary>
    /// Opens the window, or returns null with <see cref="LastError"/> set (no display, no GL). raylib's log lines
    /// go through the game's log; its information lines only when <paramref name="verbose"/>. Anti-aliasing is
    /// <paramref name="antialiasing"/> for this run when given, else the saved choice, else the GL renderer's default.
    /// When <paramref name="gameReady"/> is given, another thread is setting the engine up meanwhile: the host
    /// touches the engine only once it has completed.
    /// </summary>
    public static WindowHost? TryOpen(Engine engine, int width = DefaultWidth, int height = DefaultHeight, bool hidden = false, bool withAudio = true, bool verbose = false, Antialiasing? antialiasing = null, Task? gameReady = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            LastError = "no display (DISPLAY is not set); run under xvfb-run or use --simulate";
            return null;
        }
        // Found in raylib's symbol table while the display is asked.
        var glfw = Task.Run(static () => (Start: GlfwStart.Find(out string problem), Problem: problem));
        nint heldDisplay = 0;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x11 && X11Display.Problem(x11, out heldDisplay) is string noDisplay)
        {
            LastError = noDisplay;
            return null;
        }
        RaylibLog.Install(verbose);
        StartupTrace.Mark("display asked");
        // raylib would otherwise stop the loop while the window is minimised, and the game would not hear it went
        // to the background until it came back; the loop idles itself there instead.
        // raylib's window takes most of the first 200 ms of a start: the fonts are found, rasterised and turned into
        // distances on workers meanwhile, and only their uploads wait for the window.
        var fontFile = Task.Run(static () => FontSet.FindFontFile(FontSet.FontPattern));
        var uiFont = fontFile.ContinueWith(static f => FontSet.Prepare(f.Result), TaskScheduler.Default);
        var adFont = fontFile.ContinueWith(static f => AdOverlay.FontData.Prepare(f.Result), TaskScheduler.Default);
        var icon = Task.Run(static () => GameIcon.Render(GameIcon.WindowSizePixels));
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        string? noWindowLibrary;
        // GLFW connects while the display's first answer still holds the server (see X11Display).
        try { noWindowLibrary = StartGlfw(glfw.Result.Start, glfw.Result.Problem); }
        finally { X11Display.Release(heldDisplay); }
        if (noWindowLibrary != null)
        {
            LastError = noWindowLibrary;
            return null;
        }
        Raylib.InitWindow(width, height, "Tarnwick");
        StartupTrace.Mark("raylib window");
        if (!Raylib.IsWindowReady())
        {
            LastError = "the window could not be opened (no X server or no OpenGL 3.3)";
            return null;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        GameIcon.SetOnWindow(icon.Result);
        // Escape belongs to the game (back), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            var renderer = new SceneRenderer();
            var fonts = uiFont.Result.Upload();
            var ui = new UiRenderer(fonts);
            var adOverlay = new AdOverlay(adFont.Result);
            StartupTrace.Mark("renderer and fonts made");
            gameReady?.Wait();
            var host = new WindowHost(engine, renderer, fonts, ui, adOverlay);
            host.StartAntialiasing(antialiasing);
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

    /// <summary>Starts GLFW before raylib would (which crashes when it cannot); null when it runs or raylib is left to start it.</summary>
    private static string? StartGlfw(GlfwStart? start, string notFound)
    {
        if (start != null) return start.Run();
        Log.Info($"GLFW's start is not to be found ({notFound}): raylib starts it");
        return null;
    }

    private void StartAntialiasing(Antialiasing? commandLine)
    {
        var gl = GlCalls.TryLoad(out string problem);
        GlRenderer = gl?.RendererName() ?? "";
        msaa = MsaaTarget.TryCreate(gl, out string noMsaa);
        try
        {
            post = new PostAntialiasing();
            resolvePost = post.Resolve;
            Renderer.WorldDrawn = resolvePost;
        }
        catch (InvalidOperationException e)
        {
            Log.Warn($"post anti-aliasing is not to be had: {e.Message}");
        }
        Antialiasing = AntialiasingSetting.Choose(commandLine, AntialiasingSetting.Load(Settings.Current), GlRenderer);
        if (Unavailable(Antialiasing)) Log.Warn($"anti-aliasing {AntialiasingSetting.Format(Antialiasing)} is not to be had: {(gl == null ? problem : noMsaa)}");
    }

    /// <summary>Whether this window cannot give <paramref name="value"/> (its frames then have none).</summary>
    private bool Unavailable(Antialiasing value) =>
        value == Antialiasing.Post ? post == null : AntialiasingSetting.Samples(value) > 1 && msaa == null;

    /// <summary>Changes the anti-aliasing from the next frame on; <paramref name="save"/> keeps it for later runs.</summary>
    public void SetAntialiasing(Antialiasing value, bool save = true)
    {
        if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "anti-aliasing is Off, Post, X2 or X4");
        Antialiasing = value;
        if (save) AntialiasingSetting.Save(Settings.Current, value);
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
        FrameRate?.Finish();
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
        FrameRate?.Finish();
        if (request == null) return Signals?.Requested == true ? "stopped by a signal before the last frame" : "the window closed before the last frame";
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
        pacedUnderAd = false;
        bool first = true;
        lastFrameStamp = 0;
        quitChosen = false;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !quitChosen && Signals?.Requested != true)
        {
            // Another thread's crash, handed over, ends the run here as one of this thread's would.
            Crash.CrashReports.Current?.AtFrame(engine.Time.FrameCount);
            if (framesLeft == 0) break;
            MeasureFrame();
            Toast.Advance(fixedStep ? HeadlessHost.DefaultFrameTime : Raylib.GetFrameTime());
            keyPresses.Poll();
            mouseClicks.Poll();
            HandleWindowKeys();
            bool focused = TrackBackground();
            if (Raylib.IsWindowMinimized())
            {
                // Nothing shows: no frame is run or drawn, only the window's events are read, so the restore is seen.
                Raylib.PollInputEvents();
                Thread.Sleep(MinimisedPollMilliseconds);
                continue;
            }
            // On the fixed step a frame is game time only: the replies the game waits on land at the same frame every run.
            if (fixedStep) Simulation.SimulatedRun.WaitForWork(engine);
            // To the microsecond, as a replay keeps it.
            float dt = fixedStep ? HeadlessHost.DefaultFrameTime : first ? 0f : FrameTape.WholeMicroseconds(Raylib.GetFrameTime());
            first = false;
            if (Replays.Watching != null)
            {
                StepReplay(dt, focused || !everFocused);
                if (framesLeft == 1) lastFrameHook?.Invoke();
                drawFrame();
                if (!firstFrameShown) ShowedFirstFrame();
                if (framesLeft > 0) framesLeft--;
                continue;
            }
            bool covered = HoldForAds(dt) || HoldForShare(dt, focused || !everFocused);
            if (fixedStep) PaceUnderAd(covered);
            bool handedOver = !covered && HoldForPause(dt, focused || !everFocused);
            bool paused = pause.IsPaused;
            // Presses of a frame that handed input over (the key that resumed) are not the game's.
            if (!covered && !paused && Script != null) FeedScript(dt);
            else if (!covered && !paused && !inputHeldBack) input.Feed(inputState, focused || !everFocused, handedOver ? null : keyPresses, handedOver ? null : mouseClicks);
            // Clicks the game did not take were the ad's, the other side's at a hand-over, or nobody's: none waits for later.
            if (covered || handedOver || (!paused && (inputHeldBack || Script != null))) mouseClicks.DropPending();
            if (!covered && !paused) Autopilot?.Feed(inputState);
            if (!fixedStep) ApplyFrameRate();
            if (framesLeft == 1) lastFrameHook?.Invoke();
            // Under a full-screen ad or the pause panel the game stands still, as a phone app does: the frame is only drawn.
            if (covered || paused) drawFrame();
            else
            {
                engine.StepFrame(dt, drawFrame);
                // Between frames, where the run's state is whole: the replay the end-game view asked for.
                if (GameEntry.TakeWatchRequest(engine) is { } asked) Watch(asked, quitOnClose: false);
                Campaign?.Step();
            }
            if (!firstFrameShown) ShowedFirstFrame();
            if (framesLeft > 0) framesLeft--;
        }
        lastFrameHook = null;
    }

    /// <summary>Shows <paramref name="replay"/> in the game's place until the player closes it; null, or why it cannot be shown.</summary>
    public string? Watch(Replay replay, bool quitOnClose)
    {
        string? refused = Replays.Watch(replay, quitOnClose);
        if (refused != null) Log.Warn($"the replay is not shown: {refused}");
        return refused;
    }

    private void StepReplay(float dt, bool focused)
    {
        bool closed = Replays.Step(dt, focused, keyPresses, mouseClicks);
        mouseClicks.DropPending();
        if (!closed) return;
        // The Escape or click that closed it is not the game's; the replay's meshes go at the next frame.
        input.HoldBackHeld();
        Renderer.OnSceneChanged();
        if (Replays.QuitOnClose) quitChosen = true;
    }

    private bool firstFrameShown;

    private void ShowedFirstFrame()
    {
        firstFrameShown = true;
        StartupTrace.Mark("first frame shown");
        FrameRate?.FirstFrameShown();
        // The first frame carries the start (the scene's first updates, first draws); the frames counted start after it.
        lastFrameStamp = 0;
    }

    private void FeedScript(float dt)
    {
        inputState.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The first frame has no length: it runs at time 0.
        double at = engine.Time.FrameCount == 0 ? 0 : engine.Time.TimeAsDouble + dt;
        Script!.Feed(scripted ??= InputScript.For(engine), at, screenLines: false, look: onLook ??= Look);
    }

    private void MeasureFrame()
    {
        if (FrameRate == null) return;
        long now = Stopwatch.GetTimestamp();
        if (lastFrameStamp != 0) FrameRate.Frame(Stopwatch.GetElapsedTime(lastFrameStamp, now).TotalSeconds);
        lastFrameStamp = now;
    }

    /// <summary>
    /// Halts the game under the pause panel, as Esc does (<paramref name="showFocus"/>: the focus ring starts on Resume).
    /// What the player holds now presses nothing on the panel.
    /// </summary>
    public void BeginPause(bool showFocus)
    {
        if (pause.IsPaused) return;
        pause.Pause(showFocus);
        panelInput.HoldBackHeld();
    }

    /// <summary>
    /// Between frames, when no full-screen ad covers the game: Esc (unless the game's UI takes it), P, Pause or a
    /// gamepad's Start pause, and so does the --pause-at time; while paused, the panel runs one frame on its own input.
    /// Returns true when input changed hands this frame (a pause began or ended).
    /// </summary>
    private bool HoldForPause(float dt, bool focused)
    {
        bool opened = false;
        if (!pause.IsPaused)
        {
            // Right after an ad closed its keys are still down: the Esc that closed it is not a pause.
            bool asked = !inputHeldBack &&
                         ((keyPresses.WasPressed(KeyboardKey.Escape) && pause.EscapePauses()) || RaylibInput.PausePressed(keyPresses, pause.LetterPauses()));
            bool due = PauseAt is double at && engine.Time.TimeAsDouble >= at - 1e-9;
            if (!asked && !due) return false;
            if (due) PauseAt = null;
            BeginPause(showFocus: asked);
            opened = true;
        }
        // The press that paused is not the panel's.
        panelInput.Feed(pause.Menu.Input, focused, opened ? null : keyPresses, opened ? null : mouseClicks);
        var chosen = pause.Step(dt);
        if (chosen != PauseAction.None) Log.Info($"pause panel: {chosen}");
        switch (chosen)
        {
            case PauseAction.Resume:
                // The key or click that resumed is not the game's.
                input.HoldBackHeld();
                return true;
            case PauseAction.Quit:
                // The same way out as closing the window.
                quitChosen = true;
                break;
        }
        return opened;
    }

    /// <summary>Moves the ads on and lets the player close one; true while a full-screen ad covers the game.</summary>
    private bool HoldForAds(float dt)
    {
        bool wasHeld = adHold.IsHeld;
        bool covered = adHold.Advance(dt);
        bool closed = covered && AdOverlay.HandleInput(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), keyPresses, mouseClicks);
        if (closed) covered = adHold.Update();
        // Nothing pressed before the ad stays held under it; the press that closed it is not the game's, even a
        // click already let go.
        if (covered && !wasHeld) inputState.ReleaseAll();
        if (covered || closed) inputHeldBack = true;
        else if (inputHeldBack && !Raylib.IsMouseButtonDown(MouseButton.Left) && !Raylib.IsKeyDown(KeyboardKey.Escape) && Raylib.GetTouchPointCount() == 0) inputHeldBack = false;
        return covered;
    }

    /// <summary>
    /// While the game's share sheet is open the game stands still under it, as under an ad; what the player pressed
    /// on it (the Escape or click that closed it) is not the game's, nor a pause.
    /// </summary>
    private bool HoldForShare(float dt, bool focused)
    {
        bool covered = share.Step(dt, focused, keyPresses, mouseClicks);
        if (covered) inputHeldBack = true;
        return covered;
    }

    private void DrawFrame()
    {
        Raylib.BeginDrawing();
        try
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            DrawnSamples = msaa?.Begin(AntialiasingSetting.Samples(Antialiasing), w, h) ?? 1;
            // The renderer hands the finished 3-D view to the filter before it draws the UI (WorldDrawn).
            DrawnPost = Antialiasing == Antialiasing.Post && post != null && post.Begin(w, h);
            Renderer.Render(Replays.Watching?.Engine ?? engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        catch (Exception e)
        {
            // Said once in full, then counted: a fault that repeats every frame must not flood the log.
            if (drawFailures++ == 0) Log.Error($"drawing failed: {e}");
            else if (drawFailures % 600 == 0) Log.Error($"drawing failed {drawFailures} times");
        }
        finally
        {
            FinishDrawing();
        }
    }

    // Out of the finally: a native call inside a handler is not inlined, and its stub, made on first use, allocates.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void FinishDrawing()
    {
        // Into the window before it is captured or shown (a frame that failed part way still gets there).
        post?.Resolve();
        msaa?.End();
        if (capture.PendingCount > 0)
        {
            // Capture what was drawn, before the buffers swap.
            Rlgl.DrawRenderBatchActive();
            capture.Serve(writePng);
        }
        Raylib.EndDrawing();
    }

    private int drawFailures;

    /// <summary>Writes the drawn frame to <paramref name="path"/> (before the buffers swap); null or why it could not.</summary>
    internal static unsafe string? WritePng(string path)
    {
        if (Raylib.GetScreenWidth() <= 0 || Raylib.GetScreenHeight() <= 0) return "the window has no area";
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Encoded here and written by us: raylib's own file writing does not notice a full disk.
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) return "raylib could not encode the PNG";
            try
            {
                return ScreenCapture.WriteWholeFile(path, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void HandleWindowKeys()
    {
        // Borderless fills the monitor without changing its video mode.
        if (keyPresses.WasPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (keyPresses.WasPressed(KeyboardKey.F9)) CycleAntialiasing();
    }

    /// <summary>F9: the next anti-aliasing (off, post, 2x, 4x), saved, and said on screen for a moment.</summary>
    public void CycleAntialiasing()
    {
        var next = AntialiasingSetting.Next(Antialiasing);
        SetAntialiasing(next);
        bool missing = Unavailable(next);
        Toast.Show(AntialiasingSetting.ToastText(next, missing));
        Log.Info($"anti-aliasing {AntialiasingSetting.Format(next)} (saved){(missing ? ", not to be had here" : "")}");
    }

    private bool TrackBackground()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) everFocused = true;
        // A window that never had focus (a bare X server without a window manager) is not in the background.
        bool background = Raylib.IsWindowMinimized() || (everFocused && !focused);
        // A game sent to the background may never come back: what it saved goes to the disk now.
        if (background && !engine.IsInBackground)
        {
            Settings.Flush();
            // Nobody is watching: the game waits for the player to come back and resume it.
            if (PauseOnFocusLoss) BeginPause(showFocus: false);
        }
        engine.SetInBackground(background);
        return focused;
    }

    /// <summary>
    /// A fixed-step run (a screenshot, a test) draws as fast as it can, and under a full-screen ad only the overlay is
    /// drawn, hundreds of frames a second. The ad's clock moves by the fixed frame time each frame, so there the
    /// frames keep to that time: the ad counts down in real time, and the same frames still show the same picture.
    /// </summary>
    private void PaceUnderAd(bool covered)
    {
        if (covered == pacedUnderAd) return;
        pacedUnderAd = covered;
        Raylib.SetTargetFPS(covered ? (int)MathF.Round(1f / HeadlessHost.DefaultFrameTime) : 0);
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
        engine.Scenes.SceneLoaded -= sceneLoaded;
        capture.HostDraws = false;
        capture.FramePixels = null;
        RaylibInput.DisconnectClipboard(inputState);
        var ui = engine.FindModule<UISystem>();
        if (ui != null && ReferenceEquals(ui.TextMeasure, Ui.Measure)) ui.TextMeasure = ApproximateTextMeasure.Instance;
        if (audio != null)
        {
            var system = engine.FindModule<AudioSystem>();
            if (system != null && system.Backend == audio) system.Backend = null;
            audio.Dispose();
        }
        adHold.Release();
        share.Dispose();
        SharePanel.Dispose();
        // At quit: reminders still pending are dropped (and logged); a closed game shows none.
        NotificationSetup.Uninstall(engine, Notifications);
        pause.Dispose();
        PausePanel.Dispose();
        Replays.Dispose();
        ReplayPanel.Dispose();
        Toast.Dispose();
        AdOverlay.Dispose();
        Ui.Dispose();
        Fonts.Dispose();
        Renderer.Dispose();
        post?.Dispose();
        msaa?.Dispose();
        mouseClicks.Unhook();
        Raylib.CloseWindow();
    }
}
