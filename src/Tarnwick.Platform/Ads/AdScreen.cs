namespace Tarnwick.Platform;

/// <summary>
/// What the ad stand-ins put over the game: at most one full-screen ad (interstitial or rewarded video) and a
/// banner. The desktop renderer draws it and lets the player close the full-screen ad; the window holds the game
/// still while one is open. Safe from any thread.
/// </summary>
public sealed class AdScreen
{
    private readonly object gate = new();
    private readonly IAdScheduler scheduler;
    private readonly Func<AdStandInOptions> options;
    private readonly List<(object Owner, BannerAdView View)> banners = new();
    private ShownAd? fullScreen;
    private int shownCount;

    internal AdScreen(IAdScheduler scheduler, Func<AdStandInOptions> options)
    {
        this.scheduler = scheduler;
        this.options = options;
    }

    public bool IsFullScreenShowing
    {
        get { lock (gate) return fullScreen != null; }
    }

    /// <summary>Full-screen ads opened so far.</summary>
    public int ShownCount
    {
        get { lock (gate) return shownCount; }
    }

    /// <summary>The full-screen ad on screen now, if there is one.</summary>
    public bool TryGetFullScreen(out FullScreenAdView view)
    {
        lock (gate)
        {
            var ad = fullScreen;
            if (ad == null)
            {
                view = default;
                return false;
            }
            view = new FullScreenAdView(ad.Network, ad.Format, ad.VideoSeconds, Math.Max(0, scheduler.Now - ad.StartedAt));
            return true;
        }
    }

    /// <summary>The banner shown last and not hidden since, if there is one.</summary>
    public bool TryGetBanner(out BannerAdView view)
    {
        lock (gate)
        {
            if (banners.Count == 0)
            {
                view = default;
                return false;
            }
            view = banners[^1].View;
            return true;
        }
    }

    /// <summary>
    /// The player closes the full-screen ad (its close button, or Esc). A video closed before its end was skipped.
    /// Returns false when none is open.
    /// </summary>
    public bool Close()
    {
        ShownAd? ad;
        lock (gate) ad = fullScreen;
        return ad != null && Close(ad);
    }

    /// <summary>Puts <paramref name="ad"/> on screen; false when another full-screen ad is already there.</summary>
    internal bool Present(ShownAd ad)
    {
        var o = options();
        lock (gate)
        {
            if (fullScreen != null) return false;
            fullScreen = ad;
            shownCount++;
            ad.StartedAt = scheduler.Now;
        }
        if (ad.VideoSeconds > 0)
        {
            scheduler.Schedule(ad.VideoSeconds, () =>
            {
                if (IsOnScreen(ad) && ad.TakeVideoEnd()) ad.Owner.VideoEnded(ad);
            });
        }
        double closeAfter = o.Viewer switch
        {
            AdViewer.WatchToEnd => ad.VideoSeconds > 0 ? ad.VideoSeconds : o.InterstitialSeconds,
            AdViewer.CloseEarly => ad.VideoSeconds > 0 ? Math.Min(o.CloseEarlySeconds, ad.VideoSeconds * 0.5) : Math.Min(o.CloseEarlySeconds, o.InterstitialSeconds),
            _ => -1,
        };
        if (closeAfter >= 0) scheduler.Schedule(closeAfter, () => Close(ad));
        return true;
    }

    internal bool Close(ShownAd ad)
    {
        bool finished;
        lock (gate)
        {
            if (fullScreen != ad) return false;
            fullScreen = null;
            finished = scheduler.Now - ad.StartedAt >= ad.VideoSeconds - ShownAd.EndTolerance;
        }
        // Told on the SDK's thread, as a real one would, whoever pressed close.
        scheduler.Schedule(0, () =>
        {
            if (finished && ad.VideoSeconds > 0 && ad.TakeVideoEnd()) ad.Owner.VideoEnded(ad);
            ad.Owner.Closed(ad, finished);
        });
        return true;
    }

    private bool IsOnScreen(ShownAd ad)
    {
        lock (gate) return fullScreen == ad;
    }

    internal void ShowBanner(object owner, string network, bool atTop)
    {
        lock (gate)
        {
            RemoveBanner(owner);
            banners.Add((owner, new BannerAdView(network, atTop)));
        }
    }

    internal void HideBanner(object owner)
    {
        lock (gate) RemoveBanner(owner);
    }

    private void RemoveBanner(object owner)
    {
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(banners[i].Owner, owner)) banners.RemoveAt(i);
        }
    }
}
