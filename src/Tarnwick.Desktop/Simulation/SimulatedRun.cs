using System.Globalization;
using Tarnwick.Desktop.Ads;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Simulation;

/// <summary>
/// One headless run of <see cref="Simulator"/>: its host and saved state, the frame loop with whatever plays it
/// (scripted input, the autopilot, the revives a player would take, the ads) and what it counted. Disposing it closes
/// the saved state and the event log and removes a temporary data folder.
/// </summary>
internal sealed class SimulatedRun : IDisposable
{
    /// <summary>Frames of the ad clock one full-screen ad may take before the run is given up: 10 minutes.</summary>
    private const long MaxAdFrames = 36_000;

    private readonly LaunchOptions options;
    private readonly int seed;
    private readonly InputFile? input;
    private readonly EventLog? log;
    private readonly Action<GameEvent>? watch;
    private readonly RunSummary summary = new();
    private readonly HeadlessHost host;
    private readonly Action<GameEvent> onEvent;
    private AdHold? adHold;
    private InputScript? script;
    private Action<string>? onLook;
    private Tarnwick.Autopilot? pilot;
    private InputState? pilotInput;
    private System.Numerics.Vector2? reviveClick;
    private Campaign? campaign;
    private int campaignRuns;
    // Every frame's state folded in (FNV-1a), so two runs match only if they matched frame by frame.
    private ulong stateHash = 14695981039346656037UL;

    /// <summary>Takes over <paramref name="log"/>: it is closed with the run.</summary>
    public SimulatedRun(LaunchOptions options, int seed, InputFile? input, EventLog? log, Action<GameEvent>? watch)
    {
        this.options = options;
        this.seed = seed;
        this.input = input;
        this.log = log;
        this.watch = watch;
        host = new HeadlessHost(seed);
        onEvent = Record;
    }

    private Engine Engine => host.Engine;

    /// <summary>
    /// The frame time of each frame by its number (from 0), in place of the fixed one: tests record runs at a
    /// window's uneven frame times with it. Null for the fixed frame time.
    /// </summary>
    internal Func<long, float>? FrameTimes { get; init; }

    /// <summary>Registers the game on its saved state and loads the first scene; an exit code when that fails.</summary>
    public int? Start(Func<Engine, GameOptions, string> register, TextWriter errors)
    {
        var gameOptions = options.ToGameOptions(seed);
        // Without --data-dir a fresh saved state kept in memory: the same seed is the same run everywhere, and nothing is left behind.
        if (gameOptions.DataDir == null) gameOptions = gameOptions with { UnsavedState = true };
        // Nobody is there to close an ad: the stand-ins close their own, on the simulated clock.
        AdSetup.Install(Engine, options.Ads, realTime: false, nobodyWatches: true);
        adHold = new AdHold(Engine);
        string first;
        try
        {
            first = register(Engine, gameOptions);
        }
        catch (Exception e) when (GameEntry.IsContentError(e))
        {
            errors.WriteLine($"tarnwick: {e.Message}");
            return ExitCodes.BadContent;
        }
        string scene = options.Scene ?? first;
        if (!Engine.Scenes.IsRegistered(scene))
        {
            errors.WriteLine($"tarnwick: no scene named '{scene}' (known: {string.Join(", ", Engine.Scenes.Names)})");
            return ExitCodes.BadArguments;
        }
        StartupTrace.Mark("registered");
        GameEvents.Raised += onEvent;
        if (Crash.CrashReports.Current is { } crashes)
        {
            crashes.Attach(Engine);
            crashes.MentionEarlier();
        }
        Engine.Scenes.LoadNow(scene);
        StartupTrace.Mark("scene loaded");
        if (input != null) script = InputScript.For(Engine);
        if (options.Autopilot)
        {
            pilot = new Tarnwick.Autopilot();
            pilotInput = Engine.GetModule<InputState>();
        }
        if (options.Campaign) campaign = new Campaign();
        return null;
    }

    /// <summary>
    /// Steps frames until the time asked for, the run's end (and <see cref="Simulator.AfterEndSeconds"/> after it),
    /// the game's quit or a stop request; an exit code when the run had to be given up.
    /// </summary>
    public int? Play(Func<bool>? stopRequested, TextWriter errors)
    {
        // Until the game clock reads the seconds asked for (the engine's first frame has no length).
        double until = options.SimulateSeconds - 1e-4;
        long maxFrames = host.FramesFor(options.SimulateSeconds) + 2;
        long heldFrames = 0;
        bool revivePressed = false;
        while (Engine.Time.TimeAsDouble < until && Engine.Time.FrameCount < maxFrames && !Engine.QuitRequested)
        {
            if (FrameTimes != null) host.FrameTime = FrameTimes(Engine.Time.FrameCount);
            // Under a full-screen ad the game stands still, as in the window; the ad's own clock runs.
            if (adHold!.Advance(host.FrameTime))
            {
                if (++heldFrames > MaxAdFrames)
                {
                    errors.WriteLine("tarnwick: an ad stayed on screen for 10 minutes of simulated time; the run stopped");
                    return ExitCodes.Failure;
                }
                continue;
            }
            WaitForWork(Engine);
            Crash.CrashReports.Current?.AtFrame(Engine.Time.FrameCount);
            FeedInput();
            host.Step();
            if (Engine.Time.FrameCount == 1) StartupTrace.Mark("first frame stepped");
            stateHash = (stateHash ^ GameEntry.StateHash()) * 1099511628211UL;
            if (log != null && !log.TryWritePending(out string? failed))
            {
                errors.WriteLine($"tarnwick: the event log '{options.EventsFile}' could not be written ({failed}); the run stopped at {Engine.Time.TimeAsDouble.ToString("0.###", CultureInfo.InvariantCulture)} s");
                return ExitCodes.Failure;
            }
            // A script is the player for the whole time asked for: it answers the revive and plays on after the end.
            if (input != null)
            {
                if (stopRequested != null && stopRequested()) break;
                continue;
            }
            // Otherwise the player takes the revive whenever it is offered: one click on the view's button per offer,
            // through the pointer like a player's (so a replay of the run has it among its input).
            bool offering = GameEntry.OfferingRevive();
            if (!offering) revivePressed = false;
            else if (!revivePressed && GameEntry.ReviveButtonCentre(Engine) is { } at)
            {
                reviveClick = at;
                revivePressed = true;
            }
            if (campaign != null)
            {
                // A campaign plays on from one run to the next until its time is up.
                campaign.Step();
                if (campaign.Runs > campaignRuns)
                {
                    if (campaignRuns > 0) summary.BeginRun();
                    campaignRuns = campaign.Runs;
                }
                if (campaign.Stuck is string stuck)
                {
                    errors.WriteLine($"tarnwick: the campaign stopped at {Engine.Time.TimeAsDouble.ToString("0.###", CultureInfo.InvariantCulture)} s: {stuck}");
                    return ExitCodes.Failure;
                }
            }
            else if (summary.EndedAt is double end && Engine.Time.TimeAsDouble - end >= Simulator.AfterEndSeconds && !offering) break;
            if (stopRequested != null && stopRequested()) break;
        }
        // The app closes here, as the window's does: the game banks what it must (coins left unclaimed).
        Engine.NotifyQuit();
        return null;
    }

    /// <summary>The one-line JSON summary of the run so far.</summary>
    public string Summary()
    {
        int? level = GameEntry.PlayingLevel(Engine) ?? options.Level ?? summary.CompletedLevel;
        return summary.ToJson(level, seed, Engine.Scenes.ActiveScene, Engine.Time.TimeAsDouble, Engine.Time.FrameCount, stateHash, campaign);
    }

    /// <summary>
    /// Waits (in wall-clock time) for the replies the game is waiting on: the game's clock runs far faster than the
    /// network's here, and a reply that lands at whatever frame the machine allows would make every run differ.
    /// Each request bounds itself (5 s), so this ends.
    /// </summary>
    public static void WaitForWork(Engine engine)
    {
        if (engine.WorkInFlight <= 0) return;
        var spin = new SpinWait();
        while (engine.WorkInFlight > 0) spin.SpinOnce(sleep1Threshold: 20);
    }

    private void FeedInput()
    {
        // The first frame has no length: it runs at time 0.
        input?.Feed(script!, Engine.Time.FrameCount == 0 ? 0 : Engine.Time.TimeAsDouble + host.FrameTime, look: onLook ??= name => ScreenLook.Emit(Engine, name));
        pilot?.Feed(pilotInput!);
        if (reviveClick is { } at)
        {
            // Down and up within the frame: a click on what is there.
            Engine.GetModule<InputState>().FeedPointer(at, pointerHeld: false, pointerPressed: true, pointerReleased: true);
            reviveClick = null;
        }
    }

    private void Record(GameEvent e)
    {
        summary.Record(e);
        log?.Add(e);
        watch?.Invoke(e);
    }

    public void Dispose()
    {
        host.Dispose();
        GameEvents.Raised -= onEvent;
        log?.Dispose();
        GameEntry.Shutdown();
    }
}
