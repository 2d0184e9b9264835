/*
 * Tests how ScreenCapture requests end, both with no drawing host and with one that serves them
 * from its Draw callback. A request stays pending until a host step completes it with success or
 * an error. A routine can yield on the request and carries on in a later frame.
 */
using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Rendering;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private ScreenCapture Capture => host.Engine.GetModule<ScreenCapture>();

    [Fact]
    public void Without_a_drawing_host_a_request_fails_at_the_end_of_its_frame()
    {
        var r = Capture.Request("shot.png");
        Assert.False(r.IsDone);
        Assert.True(Path.IsPathRooted(r.Path));
        host.Step();
        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public void A_drawing_host_serves_every_pending_request_and_a_waiting_routine_resumes_after_it()
    {
        Capture.HostDraws = true;
        var written = new List<string>();
        // The writer returns null for success or an error text, which becomes the request's Error.
        host.Draw = () => Capture.Serve(path => { written.Add(path); return path.EndsWith("bad.png") ? "disk full" : null; });
        ScreenCaptureRequest? good = null;
        bool resumed = false;
        IEnumerator Share()
        {
            yield return Wait.EndOfFrame;
            // Asked after this frame was drawn: the next frame serves it.
            good = ScreenCapture.Capture("good.png");
            yield return good;
            resumed = true;
        }
        new SceneObject("Sharer").AddBehaviour<Runner>().Run(Share());
        var bad = Capture.Request("bad.png");

        // The first step serves the bad request, then lets the routine ask for the good one; the
        // second serves that, and by the end of the third the routine has resumed.
        host.Step();
        Assert.True(bad.IsDone);
        Assert.Equal("disk full", bad.Error);
        Assert.NotNull(good);
        Assert.False(good!.IsDone);
        host.Step();
        Assert.True(good.Succeeded);
        host.Step();
        Assert.True(resumed);
        Assert.Equal(2, written.Count);
        Assert.Equal(0, Capture.PendingCount);
    }

    private sealed class Runner : Behaviour
    {
        public Routine Run(IEnumerator r) => StartRoutine(r);
    }
}
