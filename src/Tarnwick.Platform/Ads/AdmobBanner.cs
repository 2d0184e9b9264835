/*
 * Loads through the scheduler and puts the banner on the shared AdScreen once it is both loaded
 * and not hidden, whether the load's answer or Show comes last. The flags are guarded by gate, and
 * AdScreen takes its own lock inside it. Destroy is final, since nothing resets destroyed.
 */
namespace Tarnwick.Platform;

/// <summary>A banner of one ad unit: shown at its position as soon as it has loaded, until hidden or destroyed.</summary>
public sealed class AdmobBanner
{
    private readonly AdStandIns world;
    private readonly string adUnitId;
    private readonly object gate = new();
    private bool loading, loaded, hidden, destroyed;

    internal AdmobBanner(AdStandIns world, string adUnitId, AdmobAdSize size, AdmobAdPosition position)
    {
        this.world = world;
        this.adUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
    }

    public AdmobAdSize Size { get; }

    public AdmobAdPosition Position { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdmobErrorEventArgs>? OnAdFailedToLoad;

    public bool IsLoaded
    {
        get { lock (gate) return loaded; }
    }

    public void LoadAd(AdmobRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (gate)
        {
            // A call during a pending load is dropped without an event of its own; the pending
            // answer serves both.
            if (destroyed || loading) return;
            loading = true;
        }
        string? refusal = AdmobSdk.Refusal(adUnitId);
        world.Scheduler.Schedule(world.LoadLatency, () =>
        {
            bool filled;
            lock (gate)
            {
                loading = false;
                // Destroyed while the answer was pending: nothing is shown and neither event is
                // raised.
                if (destroyed) return;
                filled = refusal == null && world.DrawFill();
                // A failed reload keeps an earlier fill: true |= false stays true.
                loaded |= filled;
                if (filled && !hidden) world.Screen.ShowBanner(this, AdStandIns.AdmobName, Position == AdmobAdPosition.Top);
            }
            // Raised outside the lock with loading already cleared, so a handler can call LoadAd
            // again at once.
            if (filled) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdmobErrorEventArgs(refusal ?? "no fill"));
        });
    }

    public void Show()
    {
        lock (gate)
        {
            hidden = false;
            if (loaded && !destroyed) world.Screen.ShowBanner(this, AdStandIns.AdmobName, Position == AdmobAdPosition.Top);
        }
    }

    public void Hide()
    {
        lock (gate)
        {
            hidden = true;
            world.Screen.HideBanner(this);
        }
    }

    public void Destroy()
    {
        lock (gate)
        {
            destroyed = true;
            loaded = false;
            world.Screen.HideBanner(this);
        }
    }
}
