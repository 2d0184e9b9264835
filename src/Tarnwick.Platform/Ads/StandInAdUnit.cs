namespace Tarnwick.Platform;

/// <summary>
/// A full-screen ad object of a stand-in SDK: loads after the latency and fills or not by the fill rate, shows on
/// the <see cref="AdScreen"/> once loaded, and is used up by its showing. One load at a time: asking again while
/// one is under way waits for the same answer, so failures that ask again at once cannot multiply. Every answer
/// comes on the scheduler's thread.
/// </summary>
public abstract class StandInAdUnit : IShownAdOwner
{
    private enum State { Idle, Loading, Loaded, Showing, Destroyed }

    private readonly object gate = new();
    private State state;
    private int loadSerial;
    private int loadRequests;

    private protected StandInAdUnit(AdStandIns world, string network, AdFormat format)
    {
        World = world;
        Network = network;
        Format = format;
    }

    private protected AdStandIns World { get; }

    public string Network { get; }

    public AdFormat Format { get; }

    /// <summary>Loaded and not shown yet.</summary>
    public bool Ready
    {
        get { lock (gate) return state == State.Loaded; }
    }

    public bool IsDestroyed
    {
        get { lock (gate) return state == State.Destroyed; }
    }

    /// <summary>Loads asked for so far, including those that joined one under way.</summary>
    public int LoadRequests
    {
        get { lock (gate) return loadRequests; }
    }

    /// <summary>Length of this unit's video (0 for a still).</summary>
    private protected abstract double VideoSeconds { get; }

    /// <summary>
    /// Starts a load. <paramref name="refusal"/> is why it will fail whatever the fill rate (a bad identifier,
    /// an SDK not initialized), or null. A unit already loaded answers that it is, as a real SDK does (an adapter
    /// that cleared its ready flag after a failed show hears it back); a showing or destroyed one ignores the request.
    /// </summary>
    private protected void BeginLoad(string? refusal)
    {
        int serial = 0;
        bool loaded;
        lock (gate)
        {
            loadRequests++;
            loaded = state == State.Loaded;
            if (!loaded)
            {
                if (state != State.Idle) return;
                state = State.Loading;
                serial = ++loadSerial;
            }
        }
        if (loaded) World.Scheduler.Schedule(World.LoadLatency, AnswerStillLoaded);
        else World.Scheduler.Schedule(World.LoadLatency, () => FinishLoad(serial, refusal));
    }

    // Shown (or destroyed) meanwhile: the showing's own answers follow instead.
    private void AnswerStillLoaded()
    {
        if (Ready) Loaded();
    }

    private void FinishLoad(int serial, string? refusal)
    {
        bool filled;
        lock (gate)
        {
            if (state != State.Loading || serial != loadSerial) return;
            filled = refusal == null && World.DrawFill();
            state = filled ? State.Loaded : State.Idle;
        }
        if (filled) Loaded();
        else FailedToLoad(refusal ?? "no fill");
    }

    /// <summary>Shows the loaded ad; a unit not loaded, or a screen already covered, fails to show (told on the SDK's thread).</summary>
    private protected void BeginShow()
    {
        ShownAd ad;
        lock (gate)
        {
            if (state != State.Loaded)
            {
                string reason = state == State.Showing ? "already showing" : "not loaded";
                if (state != State.Destroyed) World.Scheduler.Schedule(0, () => FailedToShow(reason));
                return;
            }
            state = State.Showing;
            ad = new ShownAd(this, Network, Format, VideoSeconds);
        }
        if (!World.Screen.Present(ad))
        {
            lock (gate)
            {
                if (state == State.Showing) state = State.Loaded;
            }
            World.Scheduler.Schedule(0, () => FailedToShow("another ad is on screen"));
            return;
        }
        World.Scheduler.Schedule(0, () =>
        {
            if (!IsDestroyed) Opened();
        });
    }

    /// <summary>A destroyed unit answers nothing more, not even for an ad of it still on screen.</summary>
    public void Destroy()
    {
        lock (gate) state = State.Destroyed;
    }

    void IShownAdOwner.VideoEnded(ShownAd ad)
    {
        if (!IsDestroyed) VideoEnded();
    }

    void IShownAdOwner.Closed(ShownAd ad, bool watchedToEnd)
    {
        lock (gate)
        {
            if (state == State.Destroyed) return;
            state = State.Idle;
        }
        Closed(watchedToEnd);
    }

    // The answers, all on the scheduler's thread.
    private protected abstract void Loaded();

    private protected abstract void FailedToLoad(string message);

    private protected abstract void Opened();

    private protected abstract void FailedToShow(string message);

    private protected virtual void VideoEnded() { }

    private protected abstract void Closed(bool watchedToEnd);
}
