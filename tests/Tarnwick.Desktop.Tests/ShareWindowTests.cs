/*
 * Drives the share sheet through the shared window fixture, where a test moves things on by
 * pumping frames with RunFrames or RunUntil. Each test registers the game on the fixture's engine,
 * loads the run scene, focuses the window and waits for a living player before it shares. Input
 * goes in through ClickAt and window.Key; results come back from the sheet's status, captured
 * frames, the clipboard and a recording launcher. The window outlives each test, so Dispose has to
 * put its state back.
 */
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Desktop.Share;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// Sharing in the real window with real X clicks and keys (xdotool): the picture a death leaves is the play area of
/// the frame drawn at that moment; the end-game view's share button opens the sheet with that picture over the
/// held game; "Copy text" puts the text and link on the X clipboard (read back with xclip); Escape closes it and the
/// game runs on. With TARNWICK_TEST_SHOTS set to a folder, the captures are kept there.
/// </summary>
[Collection("window")]
public sealed class ShareWindowTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each starts with an empty folder. The save, the
    /// cache and the captures lie under it.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-sharewin-").FullName;

    /// <summary>
    /// The pause and the sheet go first, and two frames run so that both take effect before the
    /// game is ended. The null checks let this work after a test that stopped before the modules
    /// existed.
    /// </summary>
    public void Dispose()
    {
        window.Host.Pause.Resume();
        window.Engine.FindModule<ShareSheet>()?.Close();
        window.Host.RunFrames(2);
        var handler = window.Engine.FindModule<DefaultHandler>();
        // Drops the recorder, so that a later test in the same window doesn't launch into this
        // one's list.
        if (handler != null) handler.Launcher = null;
        window.EndGame(dataDir);
    }

    private string Cache => Path.Combine(dataDir, "cache");

    private InputState Input => window.Engine.GetModule<InputState>();

    private ShareHold Share => window.Host.Share;

    /// <summary>
    /// Takes the place of the system's opener: a click on the open button starts no viewer, and the
    /// test can read which target was asked for.
    /// </summary>
    private sealed class Launches : IDefaultHandlerLauncher
    {
        public List<string> Seen { get; } = new();

        public void Launch(string target, bool isFile) => Seen.Add(target);
    }

    /// <summary>A real click at a screen point: move there, press, release.</summary>
    private void ClickAt(Vector2 at, Func<bool> done, string what)
    {
        // xdotool takes whole pixels, counted here from the window's corner.
        int x = (int)MathF.Round(at.X), y = (int)MathF.Round(at.Y);
        Xdotool.Run("mousemove", "--window", window.WindowId!, x.ToString(), y.ToString());
        // The X events come from another process and arrive in their own time. Frames on both
        // sides of a short sleep let the window see the new position before the press, and below
        // the press before the release; sent at once, they could fall into one frame.
        window.Host.RunFrames(3);
        Thread.Sleep(30);
        window.Host.RunFrames(2);
        Xdotool.Run("mousedown", "1");
        window.Host.RunFrames(3);
        Thread.Sleep(30);
        window.Host.RunFrames(2);
        Xdotool.Run("mouseup", "1");
        Assert.True(window.RunUntil(done, 120), $"{what} did not happen");
    }

    /// <summary>
    /// The window's size is part of the name, so the captures of the two sizes don't overwrite each
    /// other in one folder.
    /// </summary>
    private Frame Look(string what) =>
        window.CaptureTo(Path.Combine(dataDir, $"{what}-{Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}.png"));

    /// <summary>The X clipboard as another program reads it; xclip waits for the window, so frames run meanwhile.</summary>
    private string ReadClipboard()
    {
        Process p;
        try
        {
            // Without -selection clipboard, xclip would read the primary selection, which is the
            // marked text and not what a copy sets.
            p = Process.Start(new ProcessStartInfo("xclip", ["-o", "-selection", "clipboard"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xclip is missing: install it (bash .ci/run does)");
            // Assert.Fail has already thrown; this line only shows the compiler that p is assigned
            // wherever the code goes on.
            throw;
        }
        using (p)
        {
            // The read starts before the wait, so xclip can't block on a full pipe. Once it has
            // exited the stream ends and Result is there at once.
            var output = p.StandardOutput.ReadToEndAsync();
            Assert.True(window.RunUntil(() => p.HasExited, 300), "xclip never got the clipboard");
            return output.Result;
        }
    }

    /// <summary>Mean difference per channel between the picture and what the sheet shows of it, sampled on a grid.</summary>
    private static double Difference(Frame shown, UIRect on, Frame picture)
    {
        // The grid has 11 columns and 19 rows of inner points, 209 in all and 627 channel values.
        // Column 6 of a picture 540 wide reads x = 270 and is compared with the middle of the
        // drawn rectangle. The edges are left out, where scaling mixes in what lies around.
        double sum = 0;
        int n = 0;
        for (int gy = 1; gy < 20; gy++)
        {
            for (int gx = 1; gx < 12; gx++)
            {
                int px = picture.Width * gx / 12, py = picture.Height * gy / 20;
                int sx = (int)(on.X + on.Width * gx / 12f), sy = (int)(on.Y + on.Height * gy / 20f);
                var (r0, g0, b0) = picture[px, py];
                var (r1, g1, b1) = shown[sx, sy];
                sum += Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1);
                n += 3;
            }
        }
        return sum / n;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void The_end_game_share_opens_the_sheet_with_the_picture_of_that_run_and_copy_text_reaches_the_clipboard(int width, int height)
    {
        using var size = window.Resized(width, height);
        var engine = window.Engine;
        engine.MakeCurrent();
        var launches = new Launches();
        engine.GetModule<DefaultHandler>().Launcher = launches;
        // A fixed level and seed make the run repeatable. The cache lies in the test's own folder,
        // so the first share finds no picture to attach.
        GameEntry.Register(engine, new GameOptions { Level = 1, Seed = 1, DataDir = dataDir, CacheDir = Cache, NoAds = true });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        window.FocusWindow();
        Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60), "play did not begin");
        var share = ServicesManager.Instance!.ShareManager;
        var sheet = engine.GetModule<ShareSheet>();

        // A fresh install: the sheet opens with subject and text only.
        share.NativeShare();
        Assert.True(window.RunUntil(() => window.Host.SharePanel.Showing, 5), "the sheet did not open");
        Assert.Null(sheet.Current!.AttachmentPath);
        Assert.Null(Share.Menu.Picture);
        // With no picture there is no path to copy, so the button has to be off.
        Assert.False(UiButton(ShareSheetMenu.CopyPathName).Interactable);
        Look("share-fresh");
        window.Key("Escape");
        Assert.True(window.RunUntil(() => !sheet.IsOpen && !Share.IsHeld, 30), "Escape did not close the sheet");
        Assert.False(window.Host.Pause.IsPaused, "the Escape that closed the sheet paused the game");

        // A damaged picture in the cache: the sheet says it cannot show it and still works.
        Directory.CreateDirectory(Cache);
        // File.WriteAllText makes no folders, hence the CreateDirectory before it.
        File.WriteAllText(share.ScreenshotFilePath, "not a picture");
        share.NativeShare();
        Assert.True(window.RunUntil(() => Share.Menu.Status == ShareHold.PictureUnreadable, 60), "a damaged picture was not reported");
        Assert.Null(Share.Menu.Picture);
        // Enter is pressed with no click or arrow key before it, so copying the text has to be
        // what the sheet does by default.
        window.Key("Return");
        Assert.True(window.RunUntil(() => Share.Menu.Status == ShareHold.TextCopied, 30), "Enter did not copy the text");
        window.Key("Escape");
        Assert.True(window.RunUntil(() => !Share.IsHeld, 30), "Escape did not close the sheet");

        window.Host.RunFrames(40);
        // The death, and a picture of the whole window taken from the same drawn frame as the share's.
        var player = PlayerController.Instance!;
        // The death is staged by hand between two frames, so the test knows which drawn frame both
        // pictures must come from.
        player.isStopControl = true;
        player.PlayerDied();
        IngameManager.Instance!.HandlePlayerDied();
        string whole = Path.Combine(dataDir, "whole.png");
        // No frame may run between the death and this request, or the two captures would show
        // different moments.
        var wholeRequest = engine.GetModule<ScreenCapture>().Request(whole);
        // It replaces the damaged one.
        Assert.True(window.RunUntil(() => wholeRequest.IsDone && Png.TryRead(share.ScreenshotFilePath, out _, out _), 120), "no picture after the death");
        WindowFixture.KeepShot(share.ScreenshotFilePath);

        var picture = Frame.Load(share.ScreenshotFilePath);
        var area = PlayArea.Fit(width, height, Canvas.DefaultReferenceResolution).Rect;
        Assert.Equal(((int)MathF.Round(area.Width), (int)MathF.Round(area.Height)), (picture.Width, picture.Height));
        // A PNG starts with an 8-byte signature, then the header chunk's length and type (4 bytes
        // each), width and height (4 each): 24 bytes. Byte 24 is therefore the bit depth and byte
        // 25 the colour type, where 2 is RGB.
        byte[] file = File.ReadAllBytes(share.ScreenshotFilePath);
        Assert.Equal((8, 2), (file[24], file[25])); // 24-bit RGB, no alpha
        var frame = Frame.Load(whole);
        // Compares every third pixel both ways, with the picture's corner laid on the play area's
        // corner in the window. Both come from one frame, so no difference is allowed.
        int mismatched = 0;
        for (int y = 0; y < picture.Height; y += 3)
        {
            for (int x = 0; x < picture.Width; x += 3)
            {
                if (picture[x, y] != frame[(int)area.X + x, (int)area.Y + y]) mismatched++;
            }
        }
        Assert.Equal(0, mismatched);

        var views = ViewManager.Instance!;
        Assert.True(window.RunUntil(() => views.ActiveViewType == ViewType.ENDGAME_VIEW, 120), "no end-game view");
        window.Host.RunFrames(90);
        // The button's place is read once, after the frames above; one that still moved later
        // would be missed by the click.
        var button = UITest.FindButton(EndGameViewLayout.ShareButtonName)!;
        ClickAt(button.SceneObject.GetBehaviour<RectTransform>()!.ScreenRect.Center, () => Share.IsHeld, "the share button's sheet");
        Assert.Equal(share.ScreenshotFilePath, sheet.Current!.AttachmentPath);
        Assert.True(window.RunUntil(() => Share.Menu.Picture != null, 120), "the picture never showed");

        // The game stands still under the sheet.
        long frames = engine.Time.FrameCount;
        window.Host.RunFrames(10);
        Assert.Equal(frames, engine.Time.FrameCount);
        Assert.True(engine.GetModule<AudioSystem>().OutputHeld);
        var shown = Look("share-sheet");
        Assert.True(window.Host.SharePanel.DrawnItems > 15, "the sheet is drawn");
        var on = Share.Menu.PictureScreenRect();
        var raw = Share.Menu.Picture!;
        // The picture keeps its shape and is centred in its box. A 540x960 picture in a 300x400
        // box gets the smaller scale, 0.417, and is drawn 225x400 with 37.5 free on each side.
        float fit = MathF.Min(on.Width / raw.Width, on.Height / raw.Height);
        var drawn = new UIRect(on.X + (on.Width - raw.Width * fit) * 0.5f, on.Y + (on.Height - raw.Height * fit) * 0.5f, raw.Width * fit, raw.Height * fit);
        double difference = Difference(shown, drawn, picture);
        // The sheet shows the picture scaled, so its pixels can't match exactly; 12 of 255 is the
        // mean allowed.
        Assert.True(difference < 12, $"the sheet's picture differs from the run's by {difference:0.0} a channel");

        ClickAt(Share.Menu.Centre(ShareSheetMenu.CopyTextName), () => Share.Menu.Status == ShareHold.TextCopied, "copy text");
        Assert.Equal("Can you beat my score!!! " + share.AppUrl, ReadClipboard());
        // Comes after the text was copied, so the path has to replace what the clipboard held.
        ClickAt(Share.Menu.Centre(ShareSheetMenu.CopyPathName), () => Share.Menu.Status == ShareHold.PathCopied, "copy path");
        Assert.Equal(share.ScreenshotFilePath, ReadClipboard());
        ClickAt(Share.Menu.Centre(ShareSheetMenu.OpenPictureName), () => launches.Seen.Count == 1, "open picture");
        Assert.Equal(share.ScreenshotFilePath, launches.Seen[0]);

        window.Key("Escape");
        Assert.True(window.RunUntil(() => !Share.IsHeld, 30), "Escape did not close the sheet");
        Assert.False(window.Host.Pause.IsPaused);
        window.Host.RunFrames(5);
        Assert.True(engine.Time.FrameCount > frames, "the game did not run on");
        Assert.False(engine.GetModule<AudioSystem>().OutputHeld);
        Assert.Equal(ViewType.ENDGAME_VIEW, views.ActiveViewType);
    }

    [Fact]
    public void A_pause_that_comes_while_the_sheet_is_up_waits_under_it_and_shows_once_the_sheet_is_closed()
    {
        var engine = window.Engine;
        engine.MakeCurrent();
        GameEntry.Register(engine, new GameOptions { Level = 1, Seed = 1, DataDir = dataDir, CacheDir = Cache, NoAds = true });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        window.FocusWindow();
        Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60), "play did not begin");
        ServicesManager.Instance!.ShareManager.NativeShare();
        Assert.True(window.RunUntil(() => window.Host.SharePanel.Showing, 5), "the sheet did not open");

        // As the window losing its focus does (the picture opened in a viewer, say).
        window.Host.BeginPause(showFocus: false);
        window.Host.RunFrames(5);
        Assert.True(window.Host.SharePanel.Showing);
        Assert.False(window.Host.PausePanel.Showing, "the pause panel covered the sheet");

        ClickAt(Share.Menu.Centre(ShareSheetMenu.CloseName), () => !Share.IsHeld, "close");
        Assert.True(window.RunUntil(() => window.Host.PausePanel.Showing, 10), "the pause did not show once the sheet closed");
        // The sheet's hold has ended but the pause is still in force, so the game must not move
        // until Resume.
        long frames = engine.Time.FrameCount;
        window.Host.RunFrames(5);
        Assert.Equal(frames, engine.Time.FrameCount);
        window.Host.Pause.Resume();
        window.Host.RunFrames(5);
        Assert.True(engine.Time.FrameCount > frames, "the game did not run on after the resume");
    }

    /// <summary>
    /// Looks through the objects of the menu's engine, not window.Engine. An object of that name
    /// without a Button is passed over, and a missing button throws, so the caller never gets null.
    /// </summary>
    private Button UiButton(string name)
    {
        var objects = Share.Menu.Engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Name == name && objects[i].GetBehaviour<Button>() is { } b) return b;
        }
        throw new InvalidOperationException($"no button {name} on the sheet");
    }
}
