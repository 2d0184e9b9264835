using Tarnwick.Platform;

namespace Tarnwick.Desktop.Replays;

/// <summary>
/// A replay being watched: an engine of its own plays the recorded frames on the replay's read-only saved state, at
/// the pace of the window's time (twice as fast at 2x, not at all while paused), and stops at the last recorded frame.
/// The game that asked for it, if any, is another engine and is not touched. Makes no engine current when it returns.
/// </summary>
internal sealed class ReplayWatch : IDisposable
{
    /// <summary>Most recorded frames one window frame catches up with: a slow window falls behind instead of stalling.</summary>
    private const int MaxFramesPerTick = 8;

    /// <summary>Shortest time a recorded frame counts for in the pacing, seconds (a frame of no length still takes a turn).</summary>
    private const float MinPaceSeconds = 1f / 240f;

    private readonly FrameTape tape;
    private double budget;
    private int shownSecond = -1;
    private bool shownPaused, shownFast, shownEnded;
    private bool stopped;

    /// <summary>Builds the replay's engine and its first scene. Throws <see cref="ContentException"/> on bad content.</summary>
    public ReplayWatch(Replay replay, ITextMeasure? measure = null)
    {
        Replay = replay;
        var previous = Engine.CurrentOrNull;
        // The clock of the run's start: whatever reads the date reads the recorded run's.
        Engine = new Engine(replay.Seed, new ManualClock(replay.RecordedAtUtc.ToLocalTime()));
        try
        {
            Engine.MakeCurrent();
            GameEntry.Register(Engine, GameSetup.ReplayOptions(replay));
            // The recording's layout: the real font's text widths where it was recorded in the window.
            if (measure != null) Engine.GetModule<UISystem>().TextMeasure = measure;
            Engine.Scenes.LoadNow(GameSetup.ReplayScene);
            tape = FrameTape.Of(Engine);
            LengthSeconds = PlayedSeconds(replay);
            Banner = new ReplayBanner(measure);
            ShowState();
        }
        catch
        {
            Engine.Dispose();
            throw;
        }
        finally
        {
            if (previous is { IsDisposed: false }) previous.MakeCurrent();
        }
    }

    public Replay Replay { get; }

    /// <summary>The replay's own engine (drawn in the game's place).</summary>
    public Engine Engine { get; }

    public ReplayBanner Banner { get; }

    public bool Paused { get; set; }

    /// <summary>Playing at twice the speed.</summary>
    public bool Fast { get; set; }

    /// <summary>Every recorded frame has been played.</summary>
    public bool Ended => tape.PlayedOut || stopped;

    /// <summary>Game seconds played so far.</summary>
    public double ElapsedSeconds => Math.Max(0, Engine.Time.TimeAsDouble - Replay.Start.GameTime);

    /// <summary>Game seconds of the whole replay.</summary>
    public double LengthSeconds { get; }

    /// <summary>Frames played so far.</summary>
    public long FramesPlayed => tape.Frames;

    /// <summary>
    /// Plays the recorded frames that <paramref name="seconds"/> of the window's time cover (twice as many at 2x,
    /// none while paused or once ended), then shows the state on the banner.
    /// </summary>
    public void Advance(float seconds)
    {
        if (!Paused && !Ended && float.IsFinite(seconds) && seconds > 0)
        {
            budget += seconds * (Fast ? 2.0 : 1.0);
            var previous = Engine.CurrentOrNull;
            try
            {
                for (int n = 0; budget > 0 && n < MaxFramesPerTick; n++)
                {
                    if (!tape.TryNextFrame(out float dt)) break;
                    Engine.StepFrame(dt);
                    budget -= Math.Clamp(dt, MinPaceSeconds, TimeState.DefaultMaximumDeltaTime);
                }
                if (budget > 0) budget = 0;
                if (Ended) ReplayTape.Of(Engine).RaiseRemaining();
            }
            catch (InvalidDataException e)
            {
                // The file's checksum held, so this is the tape's own fault: the replay ends where it stands.
                Log.Error($"replay: {e.Message}; it stops here");
                Stop();
            }
            finally
            {
                if (previous is { IsDisposed: false } && previous != Engine) previous.MakeCurrent();
            }
        }
        ShowState();
    }

    /// <summary>One frame of the banner on the input fed to it; acts on the player's choice and returns it.</summary>
    public ReplayAction StepBanner(float seconds)
    {
        var chosen = Banner.Step(seconds);
        if (chosen == ReplayAction.TogglePause) Paused = !Paused;
        else if (chosen == ReplayAction.ToggleSpeed) Fast = !Fast;
        if (chosen != ReplayAction.None) ShowState();
        return chosen;
    }

    // The status line is rebuilt only when its second, the pause or the speed changed.
    private void ShowState()
    {
        int second = (int)ElapsedSeconds;
        if (second == shownSecond && Paused == shownPaused && Fast == shownFast && Ended == shownEnded) return;
        shownSecond = second;
        shownPaused = Paused;
        shownFast = Fast;
        shownEnded = Ended;
        Banner.Show(Paused || Ended, Fast, ReplayBanner.StatusLine(Replay.Level, ElapsedSeconds, LengthSeconds, Ended));
    }

    private void Stop() => stopped = true;

    /// <summary>The game seconds the replay's frames take, as its engine will count them.</summary>
    private static double PlayedSeconds(Replay replay)
    {
        var count = new FrameTape();
        count.Play(replay.FrameTape, replay.Frames);
        double total = 0;
        try
        {
            while (count.TryNextFrame(out float dt)) total += Math.Clamp(dt, 0f, TimeState.DefaultMaximumDeltaTime);
        }
        catch (InvalidDataException)
        {
        }
        return total;
    }

    public void Dispose()
    {
        Banner.Dispose();
        var previous = Engine.CurrentOrNull;
        Engine.Dispose();
        if (previous is { IsDisposed: false }) previous.MakeCurrent();
    }
}
