using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// What reaches a run from outside its own reckoning besides the frames (which the engine's <see cref="FrameTape"/>
/// keeps): an ad network's answers as the game read them, the frame each of its signals was seen, and the game events
/// such answers cause (an ad loaded, a leaderboard reply, the shared picture written). Recording notes them; playing
/// gives the recorded ones back at the same frames, in the same place among the run's own events, and swallows live
/// ones, which in a replay have no outside to come from. Lives on the engine; one run at a time.
/// </summary>
public sealed class ReplayTape : IEngineModule
{
    private static readonly EngineLocal<ReplayTape> installed = new();

    private readonly List<(long Frame, ReplayChannel Channel)> happenings = new();
    private readonly List<int> answers = new();
    private readonly List<OutsideEvent> outside = new();
    private Engine? engine;
    private ReplayTapeMode mode;
    private int nextHappening, nextAnswer, nextOutside;
    private long positionFrame = -1;
    private int position;
    private bool desyncReported;

    public ReplayTapeMode Mode => mode;

    public bool IsPlaying => mode == ReplayTapeMode.Playing;

    public bool IsRecording => mode == ReplayTapeMode.Recording;

    /// <summary>The signals recorded (or played): frame and channel.</summary>
    public IReadOnlyList<(long Frame, ReplayChannel Channel)> Happenings => happenings;

    /// <summary>The answers recorded (or played), in the order the game asked.</summary>
    public IReadOnlyList<int> Answers => answers;

    /// <summary>The outside events recorded (or played).</summary>
    public IReadOnlyList<OutsideEvent> OutsideEvents => outside;

    /// <summary>
    /// Whether the game's events are being counted or replayed: while a tape runs, events are emitted even with
    /// nobody listening, so a recording made without a log and its replay with one count them alike.
    /// </summary>
    internal bool CountsEvents => mode != ReplayTapeMode.Off;

    /// <summary>The tape of the running engine, when one is recording or playing; null otherwise (the usual case).</summary>
    public static ReplayTape? Running
    {
        get
        {
            var t = installed.Value;
            return t is { mode: not ReplayTapeMode.Off } ? t : null;
        }
    }

    /// <summary>The tape of <paramref name="engine"/>, made (off) on first use.</summary>
    public static ReplayTape Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return installed.Get(engine) ?? engine.GetModule<ReplayTape>();
    }

    public void Attach(Engine engine)
    {
        this.engine = engine;
        installed.Set(engine, this);
    }

    /// <summary>Starts noting a new run's answers (what an earlier run noted is dropped).</summary>
    public void Record()
    {
        Clear();
        mode = ReplayTapeMode.Recording;
    }

    /// <summary>Stops noting; what was noted stays readable.</summary>
    public void Stop() => mode = ReplayTapeMode.Off;

    /// <summary>Plays a recorded run's answers from now on.</summary>
    public void Play(IEnumerable<(long Frame, ReplayChannel Channel)> recordedHappenings, IEnumerable<int> recordedAnswers, IEnumerable<OutsideEvent> recordedOutside)
    {
        Clear();
        happenings.AddRange(recordedHappenings);
        answers.AddRange(recordedAnswers);
        outside.AddRange(recordedOutside);
        mode = ReplayTapeMode.Playing;
    }

    private void Clear()
    {
        happenings.Clear();
        answers.Clear();
        outside.Clear();
        nextHappening = nextAnswer = nextOutside = 0;
        positionFrame = -1;
        position = 0;
        desyncReported = false;
    }

    /// <summary>
    /// A signal from outside, read once a frame: recording notes the frames it is <paramref name="live"/> in; playing
    /// says whether the recorded run saw it in this frame (the live value never comes there).
    /// </summary>
    public bool Happened(ReplayChannel channel, bool live)
    {
        long frame = engine!.Time.FrameCount;
        if (mode == ReplayTapeMode.Recording)
        {
            if (live) happenings.Add((frame, channel));
            return live;
        }
        if (mode != ReplayTapeMode.Playing) return live;
        // Signals are read in the same order as they were recorded: the next one is this frame's or a later one's.
        while (nextHappening < happenings.Count && happenings[nextHappening].Frame < frame)
        {
            ReportDesync($"a {happenings[nextHappening].Channel} signal of frame {happenings[nextHappening].Frame} was never asked for");
            nextHappening++;
        }
        if (nextHappening < happenings.Count && happenings[nextHappening].Frame == frame && happenings[nextHappening].Channel == channel)
        {
            nextHappening++;
            return true;
        }
        return false;
    }

    /// <summary>
    /// An answer from outside (an ad network's "ready?"): recording notes <paramref name="live"/>; playing gives the
    /// recorded one instead. Ask <see cref="IsPlaying"/> first when working out the live answer has effects of its own.
    /// </summary>
    public int Answer(int live)
    {
        if (mode == ReplayTapeMode.Recording) answers.Add(live);
        if (mode != ReplayTapeMode.Playing) return live;
        if (nextAnswer < answers.Count) return answers[nextAnswer++];
        ReportDesync("the game asked for more answers than the recorded run did");
        return 0;
    }

    /// <summary>
    /// Called for every game event before it is raised. Returns false for an event the replay must not raise (a live
    /// outside event, which the recorded one replaces); raises the recorded outside events due before it.
    /// </summary>
    internal bool Pass(in GameEvent e)
    {
        long frame = engine!.Time.FrameCount;
        if (frame != positionFrame)
        {
            positionFrame = frame;
            position = 0;
            if (mode == ReplayTapeMode.Playing) RaiseRecorded(frame, int.MinValue);
        }
        if (IsOutside(e.Name))
        {
            if (mode == ReplayTapeMode.Recording) outside.Add(new OutsideEvent(frame, position, e));
            return mode != ReplayTapeMode.Playing;
        }
        if (mode == ReplayTapeMode.Playing) RaiseRecorded(frame, position);
        position++;
        return true;
    }

    /// <summary>The recorded outside events of frames before this one come out before the frame does anything.</summary>
    public void OnFrameStart()
    {
        if (mode == ReplayTapeMode.Playing) RaiseRecorded(engine!.Time.FrameCount, int.MinValue);
    }

    /// <summary>Raises the recorded outside events of frames before <paramref name="frame"/>, and those of it up to <paramref name="before"/>.</summary>
    private void RaiseRecorded(long frame, int before)
    {
        while (nextOutside < outside.Count)
        {
            var o = outside[nextOutside];
            if (o.Frame > frame || (o.Frame == frame && o.Position > before)) return;
            nextOutside++;
            GameEvents.RaiseRecorded(o.Event);
        }
    }

    /// <summary>At the end of a replay: the recorded outside events still to come.</summary>
    public void RaiseRemaining() => RaiseRecorded(long.MaxValue, int.MaxValue);

    /// <summary>Events that come from outside the run: their timing and fields are the world's, not the game's.</summary>
    public static bool IsOutside(string name) => name switch
    {
        "ad" or "leaderboard" or "screenshot" or "share" or "open_url" or "notification_scheduled" or "notification_shown" or "reward_claimed" => true,
        _ => false,
    };

    private void ReportDesync(string what)
    {
        if (desyncReported) return;
        desyncReported = true;
        Log.Warn($"replay: the run went its own way at frame {engine!.Time.FrameCount}: {what}");
    }

    public void Dispose()
    {
        if (engine != null) installed.Release(engine, this);
    }
}
