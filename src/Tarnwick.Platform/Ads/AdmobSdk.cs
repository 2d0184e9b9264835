namespace Tarnwick.Platform;

/// <summary>
/// Stand-in of the AdMob SDK: ads per ad unit identifier, loaded with a request, answered on the SDK's thread.
/// Ad unit identifiers must be in AdMob's standard form ("ca-app-pub-" 16 digits "/" 10 digits); others never load.
/// </summary>
public sealed class AdmobSdk
{
    private readonly AdStandIns world;
    private volatile bool initialized;
    private int initializeCalls;
    private int interstitialsCreated;

    internal AdmobSdk(AdStandIns world) => this.world = world;

    /// <summary>The option to pause the app while a full-screen ad is open (it matters only on iOS).</summary>
    public bool PausesAppWhileAdOpen { get; private set; }

    public bool IsInitialized => initialized;

    public int InitializeCalls => Volatile.Read(ref initializeCalls);

    /// <summary>Interstitial objects made so far (each request of the game makes a new one).</summary>
    public int InterstitialsCreated => Volatile.Read(ref interstitialsCreated);

    public void SetAppPausedWhileAdOpen(bool pause) => PausesAppWhileAdOpen = pause;

    /// <summary>Starts the SDK; <paramref name="onComplete"/> is called on the SDK's thread when it is ready.</summary>
    public void Initialize(Action<AdmobInitStatus>? onComplete)
    {
        Interlocked.Increment(ref initializeCalls);
        world.Scheduler.Schedule(world.InitializeLatency, () =>
        {
            initialized = true;
            onComplete?.Invoke(new AdmobInitStatus(true));
        });
    }

    public AdmobBanner CreateBanner(string adUnitId, AdmobAdSize size, AdmobAdPosition position) => new(world, adUnitId, size, position);

    public AdmobInterstitial CreateInterstitial(string adUnitId)
    {
        Interlocked.Increment(ref interstitialsCreated);
        return new(world, adUnitId);
    }

    public AdmobRewarded CreateRewarded(string adUnitId) => new(world, adUnitId);

    /// <summary>Whether <paramref name="id"/> is in the standard form of an ad unit identifier (38 characters).</summary>
    public static bool IsAdUnitId(string? id)
    {
        const string Prefix = "ca-app-pub-";
        if (id == null || id.Length != 38 || !id.StartsWith(Prefix, StringComparison.Ordinal) || id[27] != '/') return false;
        for (int i = Prefix.Length; i < id.Length; i++)
        {
            if (i != 27 && !char.IsAsciiDigit(id[i])) return false;
        }
        return true;
    }

    internal static string? Refusal(string adUnitId) => IsAdUnitId(adUnitId) ? null : "invalid ad unit id";
}
