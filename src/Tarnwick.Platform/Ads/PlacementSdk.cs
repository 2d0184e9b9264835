namespace Tarnwick.Platform;

/// <summary>
/// Stand-in of the placement-based network's SDK: initialized once with a game identifier (seven digits), then ads
/// by placement name. Its placements are the ones the network's dashboard would list: "banner", "video" (a
/// skippable interstitial video) and "rewardedVideo". Every answer comes on the SDK's thread.
/// </summary>
public sealed class PlacementSdk
{
    public const string BannerPlacement = "banner", InterstitialPlacement = "video", RewardedPlacement = "rewardedVideo";

    internal const string NotInitializedMessage = "the SDK is not initialized";

    private readonly AdStandIns world;
    private readonly PlacementUnit interstitial;
    private readonly PlacementUnit rewarded;
    private volatile bool initialized;
    private int initializeCalls;

    internal PlacementSdk(AdStandIns world)
    {
        this.world = world;
        interstitial = new PlacementUnit(world, InterstitialPlacement, rewarded: false);
        rewarded = new PlacementUnit(world, RewardedPlacement, rewarded: true);
        Banner = new PlacementBanner(world, this);
    }

    public bool IsInitialized => initialized;

    public int InitializeCalls => Volatile.Read(ref initializeCalls);

    public bool TestMode { get; private set; }

    public PlacementBanner Banner { get; }

    /// <summary>Loads of one placement asked for so far (the controller's reload rules are tested by these).</summary>
    public int LoadRequests(string placementId) => Unit(placementId)?.LoadRequests ?? 0;

    /// <summary>Whether <paramref name="gameId"/> has the network's form: seven decimal digits.</summary>
    public static bool IsGameId(string? gameId)
    {
        if (gameId == null || gameId.Length != 7) return false;
        for (int i = 0; i < gameId.Length; i++)
        {
            if (!char.IsAsciiDigit(gameId[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Starts the SDK. It answers after the initialization latency; the first
    /// <see cref="AdStandInOptions.FailedPlacementInitializations"/> attempts, and any with a malformed game
    /// identifier, fail. Calling again while initialized only reports success again.
    /// </summary>
    public void Initialize(string gameId, bool testMode, IPlacementInitializationListener? listener = null)
    {
        int attempt = Interlocked.Increment(ref initializeCalls);
        TestMode = testMode;
        bool validId = IsGameId(gameId);
        bool fails = attempt <= world.Options.FailedPlacementInitializations;
        world.Scheduler.Schedule(world.InitializeLatency, () =>
        {
            if (initialized)
            {
                listener?.OnInitializationComplete();
            }
            else if (!validId)
            {
                listener?.OnInitializationFailed(PlacementInitializationError.InvalidArgument, "the game identifier is not seven digits");
            }
            else if (fails)
            {
                listener?.OnInitializationFailed(PlacementInitializationError.Internal, "initialization failed");
            }
            else
            {
                initialized = true;
                listener?.OnInitializationComplete();
            }
        });
    }

    public void Load(string placementId, IPlacementLoadListener? listener)
    {
        var unit = Unit(placementId);
        if (unit == null)
        {
            world.Scheduler.Schedule(world.LoadLatency, () =>
                listener?.OnPlacementAdFailedToLoad(placementId, PlacementLoadError.InvalidArgument, "no such full-screen placement"));
            return;
        }
        unit.Load(listener, initialized ? null : NotInitializedMessage);
    }

    public void Show(string placementId, IPlacementShowListener? listener)
    {
        var unit = Unit(placementId);
        if (unit == null || !initialized)
        {
            var error = unit == null ? PlacementShowError.InvalidArgument : PlacementShowError.NotInitialized;
            world.Scheduler.Schedule(0, () => listener?.OnPlacementAdShowFailure(placementId, error, unit == null ? "no such full-screen placement" : NotInitializedMessage));
            return;
        }
        unit.Show(listener);
    }

    // Exact, case-sensitive names, as the network compares them.
    private PlacementUnit? Unit(string? placementId) => placementId switch
    {
        InterstitialPlacement => interstitial,
        RewardedPlacement => rewarded,
        _ => null,
    };
}
