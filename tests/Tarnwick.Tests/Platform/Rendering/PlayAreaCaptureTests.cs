/*
 * Checks pictures of the play area from request to finished file, using a pattern frame whose
 * colours encode the frame number and the screen row. A request is served by the next drawn frame,
 * a worker writes the PNG, and a later host step marks the request done. Tests must therefore keep
 * stepping the host, or watch WritesInFlight, before they read the result. Failures come back as
 * an unsuccessful request with an error, not as an exception.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Rendering;

/// <summary>Pictures of the play area: cut from the drawn frame without its bars, written by a worker, done on the game's thread.</summary>
public sealed class PlayAreaCaptureTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-playarea-").FullName;

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private ScreenCapture Capture => host.Engine.GetModule<ScreenCapture>();

    /// <summary>Steps frames, giving the worker real time, until the request is done.</summary>
    private void UntilDone(ScreenCaptureRequest r)
    {
        // A limit of ten real seconds turns a lost answer into a failed assertion instead of an
        // endless loop.
        var until = Environment.TickCount64 + 10_000;
        while (!r.IsDone && Environment.TickCount64 < until)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(r.IsDone, "the picture was never done");
    }

    /// <summary>
    /// The play area is 9 wide to 16 high: a 720 high window gives 720 * 9 / 16 = 405, and 1000
    /// gives 562.5, cut to 562. A 1 by 1 window still gives one pixel.
    /// </summary>
    public static TheoryData<int, int, int, int> Windows => new()
    {
        // window, picture
        { 540, 960, 540, 960 },
        { 1280, 720, 405, 720 },
        { 800, 1000, 562, 1000 },
        { 1000, 800, 450, 800 },
        { 1, 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_picture_is_the_play_area_of_the_frame_drawn_after_the_request_and_none_of_the_bars(int width, int height, int pictureWidth, int pictureHeight)
    {
        PatternFrame.Install(host, width, height);
        host.Step(3);
        // The shots folder does not exist yet, so the capture has to create it.
        string path = Path.Combine(folder, "shots", "Screenshot.png");
        var r = Capture.RequestPlayArea(path);
        host.Step();
        long drawn = host.Engine.Time.FrameCount;
        Assert.Equal(drawn, r.Frame);
        UntilDone(r);

        Assert.True(r.Succeeded, r.Error);
        Assert.True(Png.TryRead(path, out var p, out string error), error);
        Assert.Equal((pictureWidth, pictureHeight), (p.Width, p.Height));
        Assert.Equal((pictureWidth, pictureHeight), (r.Width, r.Height));
        Assert.False(p.HasAlpha);
        var area = PlayArea.Fit(width, height, Canvas.DefaultReferenceResolution).Rect;
        // The four corners show both that no bar column got in and that the rows are the right way
        // up. Green holds the row's low byte, so row 719 reads 207.
        int top = (int)area.Y, last = pictureHeight - 1;
        Assert.Equal(PatternFrame.Expected(drawn, top), p[0, 0]);
        Assert.Equal(PatternFrame.Expected(drawn, top), p[pictureWidth - 1, 0]);
        Assert.Equal(PatternFrame.Expected(drawn, top + last), p[0, last]);
        Assert.Equal(PatternFrame.Expected(drawn, top + last), p[pictureWidth - 1, last]);
    }

    [Fact]
    public void The_request_is_done_on_the_game_s_thread_only_once_the_file_is_in_place()
    {
        PatternFrame.Install(host, 540, 960);
        string path = Path.Combine(folder, "Screenshot.png");
        var r = Capture.RequestPlayArea(path);
        int thread = Environment.CurrentManagedThreadId;
        host.Step();
        // The worker's answer waits for a frame start, like every answer from another thread.
        Assert.False(r.IsDone);
        // Waits without stepping, because a step would deliver the worker's answer and hide the
        // state under test: file in place, request still open.
        var until = Environment.TickCount64 + 10_000;
        while (Capture.WritesInFlight > 0 && Environment.TickCount64 < until) Thread.Sleep(1);
        Assert.True(File.Exists(path));
        Assert.False(r.IsDone);
        host.Step();
        Assert.True(r.IsDone && r.Succeeded, r.Error);
        Assert.Equal(thread, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void A_host_that_reads_no_pixels_and_a_place_that_cannot_take_the_file_fail_with_a_reason()
    {
        var capture = Capture;
        capture.HostDraws = true;
        // Drawing is on but FramePixels is not set, so the request fails within the frame, with no
        // worker involved.
        host.Draw = () => capture.Serve(static _ => null);
        var noPixels = capture.RequestPlayArea(Path.Combine(folder, "a.png"));
        host.Step();
        Assert.True(noPixels.IsDone);
        Assert.False(noPixels.Succeeded);
        Assert.Equal("the host reads no pixels", noPixels.Error);

        PatternFrame.Install(host, 540, 960);
        string blocked = Path.Combine(folder, "taken");
        // A directory already holds the target name, so the failure comes when the file is
        // written.
        Directory.CreateDirectory(blocked);
        var r = capture.RequestPlayArea(blocked);
        host.Step();
        UntilDone(r);
        Assert.False(r.Succeeded);
        Assert.NotNull(r.Error);
        Assert.True(Directory.Exists(blocked));
        // GetFiles leaves out directories, so an empty result means that no temporary was left
        // beside the blocked target.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void Without_a_drawing_host_a_play_area_request_fails_at_the_end_of_its_frame()
    {
        // HostDraws is not set here, so no drawn frame will serve the request; one step must end
        // it rather than leave it waiting.
        var r = Capture.RequestPlayArea(Path.Combine(folder, "a.png"));
        host.Step();
        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.False(File.Exists(Path.Combine(folder, "a.png")));
    }
}
