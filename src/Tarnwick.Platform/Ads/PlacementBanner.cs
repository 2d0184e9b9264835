/*
 * Keeps a banner's load state and passes it to the screen when shown. Load schedules one fill draw
 * on the scheduler, Show acts only once that draw has succeeded, and Hide takes the banner down.
 * The flags are shared between callers and the scheduler's thread under one lock.
 */
namespace Tarnwick.Platform;

/// <summary>The placement network's banner: loaded by placement name, then shown at its position until hidden.</summary>
public sealed class PlacementBanner
{
    private readonly AdStandIns world;
    private readonly PlacementSdk sdk;
    private readonly object gate = new();
    private bool loading, loaded;
    private int loadRequests;

    internal PlacementBanner(AdStandIns world, PlacementSdk sdk)
    {
        this.world = world;
        this.sdk = sdk;
    }

    public PlacementBannerPosition Position { get; private set; } = PlacementBannerPosition.BottomCenter;

    public bool IsLoaded
    {
        get { lock (gate) return loaded; }
    }

    public int LoadRequests
    {
        get { lock (gate) return loadRequests; }
    }

    public void SetPosition(PlacementBannerPosition position)
    {
        lock (gate) Position = position;
    }

    public void Load(string placementId)
    {
        lock (gate)
        {
            loadRequests++;
            if (loading || loaded) return;
            loading = true;
        }
        // Settled when the load is asked for: a request made before initialization ends unfilled,
        // even if the SDK becomes ready during the latency.
        bool fillable = sdk.IsInitialized && placementId == PlacementSdk.BannerPlacement;
        world.Scheduler.Schedule(world.LoadLatency, () =>
        {
            lock (gate)
            {
                loading = false;
                // A refused load stops at the && and uses up no fill draw.
                loaded |= fillable && world.DrawFill();
            }
        });
    }

    public void Show(string placementId)
    {
        lock (gate)
        {
            if (!loaded || placementId != PlacementSdk.BannerPlacement) return;
            world.Screen.ShowBanner(this, AdStandIns.PlacementName, Position == PlacementBannerPosition.TopCenter);
        }
    }

    public void Hide(bool destroy)
    {
        lock (gate)
        {
            world.Screen.HideBanner(this);
            // Without destroy the banner stays loaded and Show works again at once; with it, a new
            // Load must fill first.
            if (destroy) loaded = false;
        }
    }
}
