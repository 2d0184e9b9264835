/*
 * Checks the pause in the real window that the fixture shares between tests, by frame counts,
 * captured pixels and input sent through xdotool. Some tests call BeginPause and Resume directly;
 * others send keys, clicks or focus changes and run frames until the effect shows, since sent
 * input is only noticed in a later frame. The window and its engine outlive each test, so Dispose
 * undoes whatever a test may have left: a pause, an ad, the game's objects, the window size.
 */
using Raylib_cs;
using Tarnwick.Desktop.Ads;
using Tarnwick.Desktop.Pause;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The pause in the real window: the game held still under the panel, real keys, clicks and focus.</summary>
[Collection("window")]
public sealed class PauseWindowTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// Color is written with its namespace because Raylib_cs, imported above, has a type of the
    /// same name.
    /// </summary>
    private static readonly Tarnwick.Platform.Color Green = Tarnwick.Platform.Color.Hex("#27AE60");
    private static readonly Tarnwick.Platform.Color Red = Tarnwick.Platform.Color.Hex("#EB5757");

    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-pausewin-").FullName;

    /// <summary>
    /// The pause and any ad are ended first, so that the two frames run with neither in the way.
    /// Only then are the game's objects destroyed and the game shut down, before its data folder is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        var host = window.Host;
        host.Pause.Resume();
        host.PauseOnFocusLoss = false;
        // FindModule gives null when no ads were installed on this engine, and then there is
        // nothing to close.
        window.Engine.FindModule<AdStandIns>()?.Screen.Close();
        host.RunFrames(2);
        // Both are reached through a static Instance and the engine stays for the next test, so
        // they have to be destroyed here rather than disappear with it.
        ServicesManager.Instance?.SceneObject.Destroy();
        ViewManager.Instance?.SceneObject.Destroy();
        GameEntry.Shutdown();
        if (Raylib.GetScreenWidth() != WindowHostSize.Width || Raylib.GetScreenHeight() != WindowHostSize.Height) window.Resized(WindowHostSize.Width, WindowHostSize.Height).Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    private static class WindowHostSize
    {
        public const int Width = Window.WindowHost.DefaultWidth, Height = Window.WindowHost.DefaultHeight;
    }

    private Engine Engine => window.Engine;

    private void PlayGame()
    {
        Engine.MakeCurrent();
        GameEntry.Register(Engine, new GameOptions { Level = 1, Seed = 5, DataDir = dataDir, NoAds = true });
        Engine.Scenes.LoadNow(GameEntry.RunScene);
        // A missing player counts as not living, since null differs from the state. After 120
        // frames the loop gives up and the assertion below reports the state reached.
        for (int i = 0; i < 120 && PlayerController.Instance?.PlayerState != PlayerState.Player_Living; i++) window.Host.RunFrames(1);
        Assert.Equal(PlayerState.Player_Living, PlayerController.Instance?.PlayerState);
    }

    /// <summary>Runs frames until <paramref name="seen"/> holds, giving the X server time to deliver what xdotool sent.</summary>
    private bool RunUntil(Func<bool> seen, int maxFrames = 200)
    {
        // The condition is tried before each frame and once after the last, so one that already
        // holds costs no frame. Every tenth frame sleeps 5 ms, so the default 200 frames give the
        // X server at least 100 ms.
        for (int i = 0; i < maxFrames; i++)
        {
            if (seen()) return true;
            window.Host.RunFrames(1);
            if (i % 10 == 9) Thread.Sleep(5);
        }
        return seen();
    }

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_pause_halts_the_game_s_frames_and_time_under_the_panel_and_the_game_runs_on_exactly_where_it_stood(int width, int height)
    {
        using var size = window.Resized(width, height);
        PlayGame();
        window.Host.RunFrames(20);
        // The capture itself runs a game frame, so the values below are read after it and belong
        // to the picture just taken.
        var before = window.Capture(1); // one more game frame
        long frame = Engine.Time.FrameCount;
        double time = Engine.Time.TimeAsDouble;
        ulong hash = GameEntry.StateHash();
        float timeScale = Engine.Time.TimeScale;

        window.Host.BeginPause(showFocus: false);
        // With the capture that follows, 41 frames run under the pause, and the game must count
        // none of them.
        window.Host.RunFrames(40);
        var paused = window.Capture(1);
        // The time scale is part of the comparison, so a pause made by setting it to 0 would fail.
        Assert.Equal((frame, time, hash, timeScale), (Engine.Time.FrameCount, Engine.Time.TimeAsDouble, GameEntry.StateHash(), Engine.Time.TimeScale));
        Assert.True(Engine.GetModule<AudioSystem>().OutputHeld);
        Assert.True(window.Host.PausePanel.Showing && window.Host.PausePanel.DrawnItems > 10, "the panel is drawn");

        // The panel over the frozen frame: its buttons where they take clicks, the scene beside it darkened.
        var resume = window.Host.Pause.Menu.ButtonCentre(PauseMenu.ResumeName);
        var quit = window.Host.Pause.Menu.ButtonCentre(PauseMenu.QuitName);
        // The colour is counted in a box of about 300 by 40 pixels round the button's centre. The
        // number needed grows with the window: 1000 at a width of 540, about 2370 at 1280.
        Assert.True(paused.Find(Green, 10, (int)resume.X - 150, (int)resume.Y - 20, (int)resume.X + 150, (int)resume.Y + 20).Count > 1000 * width / 540f, "the green Resume button");
        Assert.True(paused.Find(Red, 10, (int)quit.X - 150, (int)quit.Y - 20, (int)quit.X + 150, (int)quit.Y + 20).Count > 1000 * width / 540f, "the red Quit button");
        var (r0, g0, b0) = before[4, 4];
        var (r1, g1, b1) = paused[4, 4];
        // The sampled pixel is near the window's corner, outside the panel. If its channels added
        // up to 300 before, they must now come to between 120 and 180.
        Assert.InRange(r1 + g1 + b1, (r0 + g0 + b0) * 0.4f, (r0 + g0 + b0) * 0.6f); // the scrim: black at half

        window.Host.Pause.Resume();
        Assert.False(Engine.GetModule<AudioSystem>().OutputHeld);
        window.Host.RunFrames(1);
        // The first frame after the resume counts as one and adds one normal frame time, so the
        // paused frames are not caught up on.
        Assert.Equal(frame + 1, Engine.Time.FrameCount);
        Assert.Equal(time + HeadlessHost.DefaultFrameTime, Engine.Time.TimeAsDouble, 6);
        // This brings the game frames since play began to 51: 20, the captured one, the first
        // after the resume, and these 29.
        window.Host.RunFrames(29);
        ulong pausedRun = GameEntry.StateHash();

        // The same run without the pause ends in the same state.
        PlayGame();
        // The same level and seed are played again for those 51 frames without a stop, so equal
        // hashes mean that the pause left no trace in the game's state.
        window.Host.RunFrames(51);
        Assert.Equal(GameEntry.StateHash(), pausedRun);
    }

    private bool Paused => window.Host.Pause.IsPaused;

    [Fact]
    public void Frames_under_the_pause_panel_allocate_nothing()
    {
        window.Load(Demo.DemoScene.Build);
        window.Host.RunFrames(30);
        window.Host.BeginPause(showFocus: true);
        // Unmeasured frames come first, so that work done only once, such as compiling methods, is
        // over before the count starts.
        window.Host.RunFrames(120);
        // The counter covers this thread only, so allocations on other threads do not disturb the
        // result and are not caught by it either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        window.Host.RunFrames(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this, a panel that drew nothing would pass as allocating nothing.
        Assert.True(window.Host.PausePanel.DrawnItems > 10, "the panel was drawn");
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// A key pressed as a hand does, down for a few frames: a press and release that land between two frames read
    /// as no press at all. XTest input to the focused window (events sent to a window by name are marked synthetic
    /// and GLFW drops them).
    /// </summary>
    private void Key(string key)
    {
        Xdotool.Run("keydown", key);
        // The key stays down for four frames, at least 32 ms in all, and is then up for three, at
        // least 24 ms.
        for (int i = 0; i < 4; i++)
        {
            Thread.Sleep(8);
            window.Host.RunFrames(1);
        }
        Xdotool.Run("keyup", key);
        // Frames that see it up, so the next press is a press.
        for (int i = 0; i < 3; i++)
        {
            Thread.Sleep(8);
            window.Host.RunFrames(1);
        }
    }

    [Fact]
    public void Real_keys_and_clicks_pause_work_the_panel_and_resume()
    {
        PlayGame();
        // The window belongs to the test process itself, so its own process id finds it. XTest
        // keys go to whichever window has the focus, so this has to come before any key is sent.
        string id = Xdotool.FocusWindowOf(Environment.ProcessId);
        window.Host.RunFrames(5);

        // A tap quicker than a frame: down and up before the game polls again.
        Xdotool.Run("key", "Escape");
        Assert.True(RunUntil(() => Paused), "Escape did not pause");
        var menu = window.Host.Pause.Menu;
        // When no ring is visible the expression is null, so one assertion checks both that the
        // ring shows and where it is.
        Assert.Equal(PauseMenu.ResumeName, menu.UI.FocusVisible ? menu.UI.SelectedObject?.Name : null); // from a key: the ring starts on Resume

        var sound = menu.ButtonCentre(PauseMenu.SoundName);
        Xdotool.Run("mousemove", "--window", id, ((int)sound.X).ToString(), ((int)sound.Y).ToString());
        Xdotool.Run("mousedown", "1");
        // Frames run between press and release, so that the click is not lost between two polls.
        window.Host.RunFrames(3);
        Xdotool.Run("mouseup", "1");
        // A switch that was never saved reads as 1 here, so only a stored 0 ends the wait.
        Assert.True(RunUntil(() => Settings.GetInt(PrefsKeys.PPK_SOUND, 1) == 0), "the click on the sound switch did not switch it off");
        Assert.False(menu.SoundOn);
        Assert.True(ServicesManager.Instance!.SoundManager.soundSource!.Mute);

        // The click took the ring away but kept the place: Down goes on from the button clicked.
        Key("Down");
        Assert.True(RunUntil(() => menu.UI.SelectedObject?.Name == PauseMenu.MusicName), "Down did not reach the music switch");
        Key("Return");
        Assert.True(RunUntil(() => Settings.GetInt(PrefsKeys.PPK_MUSIC, 1) == 0), "Enter did not switch the music off");

        // Taken while the game is still paused, so any higher count later means that game frames
        // have run since.
        long frame = Engine.Time.FrameCount;
        Assert.True(Paused);
        Key("Escape");
        Assert.True(RunUntil(() => !Paused), "Escape did not resume");
        window.Host.RunFrames(3);
        Assert.True(Engine.Time.FrameCount > frame, "the game runs on");

        Key("p");
        Assert.True(RunUntil(() => Paused), "P did not pause");
        Key("p");
        Assert.True(RunUntil(() => !Paused), "P did not resume");
    }

    [Fact]
    public void Escape_goes_to_a_field_being_typed_into_and_to_a_view_s_cancel_button_before_it_pauses()
    {
        window.Load(Demo.DemoWidgets.Build);
        window.Host.RunFrames(3);
        string id = Xdotool.FocusWindowOf(Environment.ProcessId);
        var ui = Engine.GetModule<UISystem>();
        var close = UITest.FindButton("Close")!;
        // The demo view starts with its field focused; the first Escape below depends on that.
        Assert.NotNull(ui.FocusedField);

        // The three presses go to three takers in turn: the field gives up its focus, the cancel
        // button is clicked, and only then does the pause begin.
        Key("Escape");
        Assert.True(RunUntil(() => ui.FocusedField == null), "the field did not take Escape");
        Key("Escape");
        Assert.True(RunUntil(() => close.ClickCount == 1), "the view's cancel button did not take Escape");
        Assert.False(Paused);

        // Nothing left to take it: now Escape pauses.
        close.Interactable = false;
        window.Host.RunFrames(1);
        Key("Escape");
        Assert.True(RunUntil(() => Paused), "Escape did not pause");
        // The count is still 1, so the press that paused did not also click the button.
        Assert.Equal(1, close.ClickCount);

        // Enter resumes (the ring is on Resume) and is still down when the view runs on: it presses nothing there.
        var confirm = UITest.FindButton("Confirm")!;
        // Shows that the view would act on Enter, which gives the zero count below its meaning:
        // the key was kept from the view, not merely without a target.
        Assert.True(ui.WouldNavigate(UINavigation.Submit));
        Key("Return");
        Assert.True(RunUntil(() => !Paused), "Enter did not resume");
        // Key returns with Enter up again, and these further frames give a late click time to
        // show.
        window.Host.RunFrames(5);
        Assert.Equal(0, confirm.ClickCount);
        Key("Return");
        Assert.True(RunUntil(() => confirm.ClickCount == 1), "the view's own Enter was lost");
        Xdotool.Run("key", "Return"); // quicker than a frame
        Assert.True(RunUntil(() => confirm.ClickCount == 2), "a quick tap of Enter was lost");
    }

    [Fact]
    public void Losing_the_focus_pauses_and_getting_it_back_does_not_resume()
    {
        PlayGame();
        // The host is shared, so Dispose sets this back to false for the tests that follow.
        window.Host.PauseOnFocusLoss = true;
        string id = Xdotool.FocusWindowOf(Environment.ProcessId);
        // A focus that was never held cannot be lost, so the test waits for it first and then
        // checks that nothing has paused yet.
        Assert.True(RunUntil(() => Raylib.IsWindowFocused()), "the window never had the focus");
        window.Host.RunFrames(5);
        Assert.False(Paused);

        X11Windows.FocusNothing(VirtualDisplay.Ensure());
        Assert.True(RunUntil(() => Paused), "losing the focus did not pause");
        long frame = Engine.Time.FrameCount;

        Xdotool.Run("windowfocus", "--sync", id);
        Assert.True(RunUntil(() => Raylib.IsWindowFocused()), "the focus did not come back");
        // Twenty frames with the focus back give an unwanted resume time to happen.
        window.Host.RunFrames(20);
        Assert.True(Paused, "the game resumed on its own");
        // The count was taken under the pause, so equality shows that not one game frame ran while
        // the focus was away or after it returned.
        Assert.Equal(frame, Engine.Time.FrameCount);
    }

    [Fact]
    public void An_ad_and_a_pause_each_hold_the_game_and_its_sound_and_neither_ending_releases_the_other()
    {
        window.Load(() => TestScenes.Camera(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, Tarnwick.Platform.Color.Hex("#204060")));
        // An earlier test may have left the ads module on the shared engine. It is used again if
        // so, which is why the options are set afresh below.
        var ads = Engine.FindModule<AdStandIns>() ?? AdSetup.Install(Engine, AdsMode.Fill, realTime: false, nobodyWatches: false);
        ads.Options = AdStandInOptions.Default;
        var listener = new Listener();
        ads.Placement.Initialize("1234567", testMode: true);
        window.Host.RunFrames(30);
        var audio = Engine.GetModule<AudioSystem>();

        // The ad first, then the pause (focus lost under the ad); the ad closes, the pause holds on.
        ads.Placement.Load(PlacementSdk.InterstitialPlacement, listener);
        // These frames let the load finish. The listener ignores its callbacks, so a failed load
        // would only show up in the check that the ad is on screen.
        window.Host.RunFrames(40);
        ads.Placement.Show(PlacementSdk.InterstitialPlacement, listener);
        window.Host.RunFrames(10);
        Assert.True(ads.Screen.IsFullScreenShowing);
        // The pause starts under the ad. It holds from now on, although the panel stays hidden
        // until the ad has closed.
        window.Host.BeginPause(showFocus: false);
        window.Host.RunFrames(2);
        Assert.False(window.Host.PausePanel.Showing); // the ad is on top
        Assert.True(ads.Screen.Close());
        window.Host.RunFrames(3);
        // One of the two holders is gone and the other still holds the sound, so the hold cannot
        // be a single flag that whoever ends first clears.
        Assert.True(audio.OutputHeld && Paused && window.Host.PausePanel.Showing, "closing the ad released the pause");
        window.Host.Pause.Resume();
        window.Host.RunFrames(1);
        Assert.False(audio.OutputHeld);

        // The pause first, then an ad over it; resuming is for after the ad.
        ads.Placement.Load(PlacementSdk.InterstitialPlacement, listener);
        window.Host.RunFrames(40);
        window.Host.BeginPause(showFocus: false);
        // The other order: the ad opens over a game that is already paused, so the ad has to start
        // without game frames.
        ads.Placement.Show(PlacementSdk.InterstitialPlacement, listener);
        window.Host.RunFrames(10);
        Assert.True(ads.Screen.IsFullScreenShowing && audio.OutputHeld);
        Assert.True(ads.Screen.Close());
        window.Host.RunFrames(3);
        Assert.True(audio.OutputHeld && Paused, "closing the ad released the pause");
        window.Host.Pause.Resume();
        // Both holders are gone after the resume, so the sound has to be free again whichever of
        // them came first.
        window.Host.RunFrames(1);
        Assert.False(audio.OutputHeld);
    }

    /// <summary>
    /// Load and Show each take a listener. This one ignores what it is told, because the test reads
    /// the state of the ad screen and the host instead.
    /// </summary>
    private sealed class Listener : IPlacementLoadListener, IPlacementShowListener
    {
        public void OnPlacementAdLoaded(string placementId) { }
        public void OnPlacementAdFailedToLoad(string placementId, PlacementLoadError error, string message) { }
        public void OnPlacementAdShowFailure(string placementId, PlacementShowError error, string message) { }
        public void OnPlacementAdShowStart(string placementId) { }
        public void OnPlacementAdShowClick(string placementId) { }
        public void OnPlacementAdShowComplete(string placementId, PlacementShowCompletionState completionState) { }
    }
}
