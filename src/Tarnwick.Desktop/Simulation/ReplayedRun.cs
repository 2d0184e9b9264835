using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Simulation;

/// <summary>
/// A replay played headless (--replay FILE --simulate): the recorded run's frames through a fresh engine on the
/// replay's own read-only saved state, with the same summary and event log a simulation writes. When it has played
/// every frame it says on stderr whether it ended in the recorded state.
/// </summary>
internal sealed class ReplayedRun : IDisposable
{
    private readonly Replay replay;
    private readonly LaunchOptions options;
    private readonly EventLog? log;
    private readonly RunSummary summary = new();
    private readonly HeadlessHost host;
    private readonly Action<GameEvent> onEvent;
    private ulong stateHash = 14695981039346656037UL;

    /// <summary>Takes over <paramref name="log"/>: it is closed with the run.</summary>
    public ReplayedRun(Replay replay, LaunchOptions options, EventLog? log)
    {
        this.replay = replay;
        this.options = options;
        this.log = log;
        host = new HeadlessHost(replay.Seed);
        onEvent = Record;
    }

    private Engine Engine => host.Engine;

    /// <param name="register">Registers the scenes (as the recorded run's did).</param>
    public int? Start(Func<Engine, GameOptions, string> register, TextWriter errors)
    {
        try
        {
            register(Engine, GameSetup.ReplayOptions(replay));
        }
        catch (Exception e) when (GameEntry.IsContentError(e))
        {
            errors.WriteLine($"tarnwick: {e.Message}");
            return ExitCodes.BadContent;
        }
        GameEvents.Raised += onEvent;
        Engine.Scenes.LoadNow(GameSetup.ReplayScene);
        return null;
    }

    /// <summary>Steps the recorded frames (up to --simulate's seconds when given); an exit code when the run had to stop.</summary>
    public int? Play(Func<bool>? stopRequested, TextWriter errors)
    {
        var tape = FrameTape.Of(Engine);
        double until = options.SimulateSeconds > 0 ? replay.Start.GameTime + options.SimulateSeconds - 1e-4 : double.MaxValue;
        try
        {
            while (Engine.Time.TimeAsDouble < until && tape.TryNextFrame(out float dt))
            {
                Engine.StepFrame(dt);
                stateHash = (stateHash ^ GameEntry.StateHash()) * 1099511628211UL;
                if (log != null && !log.TryWritePending(out string? failed))
                {
                    errors.WriteLine($"tarnwick: the event log '{options.EventsFile}' could not be written ({failed}); the replay stopped at {Engine.Time.TimeAsDouble.ToString("0.###", CultureInfo.InvariantCulture)} s");
                    return ExitCodes.Failure;
                }
                if (stopRequested != null && stopRequested()) break;
            }
        }
        catch (InvalidDataException e)
        {
            errors.WriteLine($"tarnwick: the replay '{options.ReplayFile}' is damaged: {e.Message}");
            return ExitCodes.Failure;
        }
        if (tape.PlayedOut)
        {
            ReplayTape.Of(Engine).RaiseRemaining();
            if (log != null && !log.TryWritePending(out string? lastFailed))
            {
                errors.WriteLine($"tarnwick: the event log '{options.EventsFile}' could not be written ({lastFailed})");
                return ExitCodes.Failure;
            }
            if (replay.FinalStateHash != 0 && GameEntry.StateHash() != replay.FinalStateHash)
                errors.WriteLine($"tarnwick: the replay ended in another state than the recorded run (frame {Engine.Time.FrameCount}): it did not play the same");
        }
        // The recorded run's game closed here, as a simulation's does.
        Engine.NotifyQuit();
        return null;
    }

    public string Summary()
    {
        int? level = GameEntry.PlayingLevel(Engine) ?? replay.Level;
        return summary.ToJson(level, replay.Seed, Engine.Scenes.ActiveScene, Engine.Time.TimeAsDouble, Engine.Time.FrameCount, stateHash);
    }

    private void Record(GameEvent e)
    {
        summary.Record(e);
        log?.Add(e);
    }

    public void Dispose()
    {
        host.Dispose();
        GameEvents.Raised -= onEvent;
        log?.Dispose();
    }
}
