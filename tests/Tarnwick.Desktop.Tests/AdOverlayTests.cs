using System.Numerics;
using Raylib_cs;
using Tarnwick.Desktop.Ads;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The stand-in ads in the real window: the overlay over the game, the game held still under it.</summary>
[Collection("window")]
public sealed class AdOverlayTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// The tests recognise parts of the overlay by these colours alone, so a colour changed in the
    /// overlay has to change here too. Sky is the test camera's background, not part of an ad.
    /// </summary>
    private static readonly Tarnwick.Platform.Color Badge = Tarnwick.Platform.Color.Hex("#F2C94C");
    private static readonly Tarnwick.Platform.Color CloseRed = Tarnwick.Platform.Color.Hex("#EB5757");
    private static readonly Tarnwick.Platform.Color BannerFill = Tarnwick.Platform.Color.Hex("#FFF3C4");
    private static readonly Tarnwick.Platform.Color Sky = Tarnwick.Platform.Color.Hex("#204060");

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder for
    /// captures.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-ads-").FullName;

    public void Dispose()
    {
        // The window and its engine outlive this object: an ad left open would go on holding the
        // game still in the next test.
        var ads = StandIns;
        ads.Screen.Close();
        ads.Placement.Banner.Hide(destroy: true);
        window.Host.RunFrames(2);
        ResizeTo(WindowHostDefault.Width, WindowHostDefault.Height);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private static class WindowHostDefault
    {
        public const int Width = Window.WindowHost.DefaultWidth, Height = Window.WindowHost.DefaultHeight;
    }

    // The window's engine has no stand-ins of its own; these run on the manual clock the window moves by its frame time.
    private AdStandIns StandIns =>
        window.Engine.FindModule<AdStandIns>() ?? AdSetup.Install(window.Engine, AdsMode.Fill, realTime: false, nobodyWatches: false);

    /// <summary>
    /// A new size may reach the window only some frames after the request, so up to 30 frames run
    /// until Raylib reports it. No failure is raised if it never does; the tests measure by the
    /// captured frame's own width and height.
    /// </summary>
    private void ResizeTo(int width, int height)
    {
        if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return;
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 30 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++) window.Host.RunFrames(1);
    }

    /// <summary>
    /// Nothing but a camera that clears to Sky, so a Sky pixel in a capture is the game showing
    /// through.
    /// </summary>
    private void Scene() => window.Load(() => TestScenes.Camera(Vector3.Zero, Quaternion.Identity, Sky));

    /// <summary>Puts a placement ad of the stand-ins on screen and lets <paramref name="seconds"/> of it pass.</summary>
    private void ShowPlacement(string placement, float seconds)
    {
        var ads = StandIns;
        // StandIns may return a module that an earlier test installed, so the options are set
        // again here.
        ads.Options = AdStandInOptions.Default;
        var listener = new Listener();
        ads.Placement.Initialize("1234567", testMode: true);
        window.Host.RunFrames(30);
        ads.Placement.Load(placement, listener);
        window.Host.RunFrames(40);
        ads.Placement.Show(placement, listener);
        // Counts a frame as 1/60 s: 2.5 s becomes 150 frames and 0.5 s becomes 30. At least one
        // frame runs, even for zero seconds.
        window.Host.RunFrames(Math.Max(1, (int)MathF.Round(seconds * 60f)));
        Assert.True(ads.Screen.IsFullScreenShowing, $"the {placement} placement is on screen");
    }

    /// <summary>
    /// The request is fulfilled by drawing, so a frame must run before its result is read. That
    /// frame also adds to the playing time of an ad on screen.
    /// </summary>
    private Frame Capture(string name)
    {
        string path = Path.Combine(folder, name + ".png");
        var request = window.Engine.GetModule<ScreenCapture>().Request(path);
        window.Host.RunFrames(1);
        Assert.True(request.Succeeded, request.Error);
        return Frame.Load(path);
    }

    /// <summary>
    /// Ignores the callbacks, since these tests judge by the screen's state and its pixels.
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

    /// <summary>
    /// One portrait and one landscape size, so the layout is checked in both shapes.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_rewarded_video_covers_the_game_with_its_label_close_button_and_a_bar_that_has_run_part_way(int width, int height)
    {
        ResizeTo(width, height);
        Scene();
        ShowPlacement(PlacementSdk.RewardedPlacement, 2.5f);
        var f = Capture($"rewarded-{width}x{height}");
        var l = AdOverlayLayout.For(f.Width, f.Height);

        Assert.Equal(0, f.Find(Sky, tolerance: 6).Count); // nothing of the game shows through
        // The progress bar shares the badge's colour, so the search keeps to the top left. The
        // area needed grows with the square of the layout scale: at scale 2 it is 400 * 4 = 1600
        // pixels.
        var badge = f.Find(Badge, tolerance: 10, x1: f.Width / 2, y1: (int)(l.Margin + 60 * l.Scale));
        Assert.True(badge.Count > 400 * l.Scale * l.Scale, $"{badge.Count} badge pixels top left");
        var close = f.Find(CloseRed, tolerance: 10, x0: f.Width / 2, y1: (int)(l.CloseCenter.Y + l.CloseRadius + 4));
        // Half the disc is enough, which leaves room for what is drawn on it: a radius of 20 has
        // about 1257 pixels and needs more than 628.
        Assert.True(close.Count > 0.5f * MathF.PI * l.CloseRadius * l.CloseRadius, $"{close.Count} close-button pixels");
        Assert.Equal(l.CloseCenter.X, close.X, 3f);
        Assert.Equal(l.CloseCenter.Y, close.Y, 3f);
        // The bar: played share in the badge colour from its left end, about 2.5 s of 6.
        var bar = l.Progress;
        // A single row through the middle of the bar, so the pixel count is the played width. 2.5
        // s of 6 is about 0.42; the accepted range of 0.33 to 0.5 stands for roughly 2 to 3 s.
        int y = (int)(bar.Y + bar.Height / 2);
        var played = f.Find(Badge, tolerance: 10, x0: (int)bar.X, y0: y, x1: (int)(bar.X + bar.Width), y1: y + 1);
        Assert.InRange(played.Count / bar.Width, 0.33f, 0.5f);
    }

    [Fact]
    public void The_game_stands_still_under_a_full_screen_ad_and_runs_on_once_it_is_closed()
    {
        Scene();
        ShowPlacement(PlacementSdk.InterstitialPlacement, 0.5f);
        // Read before the capture, so the comparison below spans 21 window frames (one in Capture,
        // then 20) in which the engine's frame count and time must not move.
        long frames = window.Engine.Time.FrameCount;
        double time = window.Engine.Time.TimeAsDouble;
        var f = Capture("interstitial");
        Assert.True(f.Find(Badge, tolerance: 10, y1: f.Height / 3).Count > 400, "labelled a test ad");
        window.Host.RunFrames(20);
        Assert.Equal(frames, window.Engine.Time.FrameCount);
        Assert.Equal(time, window.Engine.Time.TimeAsDouble);
        Assert.True(window.Engine.GetModule<AudioSystem>().OutputHeld);

        Assert.True(StandIns.Screen.Close());
        window.Host.RunFrames(5);
        // An exact count: the game resumes with the first frame after closing and does not catch
        // up on the frames it was held for.
        Assert.Equal(frames + 5, window.Engine.Time.FrameCount);
        Assert.False(window.Engine.GetModule<AudioSystem>().OutputHeld);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_banner_is_a_strip_along_the_bottom_over_the_game(int width, int height)
    {
        ResizeTo(width, height);
        Scene();
        var ads = StandIns;
        ads.Options = AdStandInOptions.Default;
        ads.Placement.Initialize("1234567", testMode: true);
        window.Host.RunFrames(30);
        ads.Placement.Banner.Load(PlacementSdk.BannerPlacement);
        window.Host.RunFrames(40);
        ads.Placement.Banner.Show(PlacementSdk.BannerPlacement);
        // No frames run after Show except the one inside Capture, so the strip has to be drawn in
        // the very next frame.
        var f = Capture($"banner-{width}x{height}");
        var strip = AdOverlayLayout.For(f.Width, f.Height).Banner;

        Assert.True(f.Near(5, f.Height - 3, BannerFill) && f.Near(f.Width - 5, f.Height - 3, BannerFill), "the strip spans the bottom");
        Assert.True(f.Near(f.Width / 2, (int)strip.Y - 3, Sky), "the game shows above it");
        // Writing takes pixels from the fill. A strip of 540 by 80, for example, has 43200 pixels,
        // and fewer than 41040 of them may still have the plain colour.
        Assert.True(f.Find(BannerFill, x0: 0, y0: (int)strip.Y, y1: f.Height).Count < strip.Width * strip.Height * 0.95f, "its label is written on it");
    }
}
