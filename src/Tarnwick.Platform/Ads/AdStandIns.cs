namespace Tarnwick.Platform;

/// <summary>
/// The two ad networks' SDKs as they behave on a phone, for a desktop that has neither: one AdMob-style SDK, one
/// placement network, the screen they draw on and the clock and thread they answer on. The host plugs it in with
/// the scheduler it wants; made on first use, it runs on a manual clock moved by the engine's frames (real frame
/// time), which suits headless tests.
/// </summary>
public sealed class AdStandIns : IEngineModule
{
    /// <summary>Network names as the overlay shows them.</summary>
    public const string AdmobName = "AdMob", PlacementName = "Placement network";

    private readonly object fillGate = new();
    private readonly RandomSource fills;
    private readonly bool ownsScheduler;
    private volatile AdStandInOptions options;
    private Engine? engine;

    /// <summary>Defaults, on a manual clock the engine's frames move.</summary>
    public AdStandIns() : this(new ManualAdScheduler(), AdStandInOptions.Default, ownsScheduler: true)
    {
        AdvancesWithFrames = true;
    }

    /// <param name="ownsScheduler">Dispose the scheduler (a worker thread) with the module.</param>
    public AdStandIns(IAdScheduler scheduler, AdStandInOptions? options = null, bool ownsScheduler = false)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        Scheduler = scheduler;
        this.options = options ?? AdStandInOptions.Default;
        this.ownsScheduler = ownsScheduler;
        fills = new RandomSource(this.options.Seed);
        Screen = new AdScreen(scheduler, () => this.options);
        Admob = new AdmobSdk(this);
        Placement = new PlacementSdk(this);
    }

    public IAdScheduler Scheduler { get; }

    public AdStandInOptions Options
    {
        get => options;
        set => options = value ?? throw new ArgumentNullException(nameof(value));
    }

    public AdScreen Screen { get; }

    public AdmobSdk Admob { get; }

    public PlacementSdk Placement { get; }

    /// <summary>
    /// A <see cref="ManualAdScheduler"/> moves on by each frame's unscaled time at the frame's start. Hosts that
    /// move the clock themselves (so that it runs while they hold the game under an ad) turn this off.
    /// </summary>
    public bool AdvancesWithFrames { get; set; }

    /// <summary>The stand-ins of <paramref name="engine"/>, made with the defaults if the host plugged none in.</summary>
    public static AdStandIns Of(Engine engine) => engine.GetModule<AdStandIns>();

    internal double LoadLatency => Math.Max(AdStandInOptions.MinLatencySeconds, options.LoadLatencySeconds);

    internal double InitializeLatency => Math.Max(AdStandInOptions.MinLatencySeconds, options.InitializeLatencySeconds);

    /// <summary>One fill draw: whether a load that reached the network gets an ad.</summary>
    internal bool DrawFill()
    {
        double rate = options.FillRate;
        if (rate >= 1) return true;
        if (!(rate > 0)) return false;
        lock (fillGate) return fills.Value < rate;
    }

    public void Attach(Engine engine) => this.engine = engine;

    public void OnFrameStart()
    {
        if (AdvancesWithFrames && Scheduler is ManualAdScheduler manual && engine != null) manual.Advance(engine.Time.UnscaledDeltaTime);
    }

    public void Dispose()
    {
        if (ownsScheduler && Scheduler is IDisposable d) d.Dispose();
    }
}
