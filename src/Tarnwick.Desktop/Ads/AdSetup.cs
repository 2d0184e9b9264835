using Tarnwick.Platform;

namespace Tarnwick.Desktop.Ads;

/// <summary>Plugs the ad stand-ins into an engine the way each host needs them.</summary>
internal static class AdSetup
{
    /// <summary>How the stand-ins behave for <paramref name="mode"/>; <paramref name="nobodyWatches"/> when no player can close an ad.</summary>
    public static AdStandInOptions OptionsFor(AdsMode? mode, bool nobodyWatches)
    {
        var o = AdStandInOptions.Default;
        return mode switch
        {
            AdsMode.Fail => o with { FillRate = 0, Viewer = nobodyWatches ? AdViewer.WatchToEnd : AdViewer.Player },
            AdsMode.Skip => o with { Viewer = AdViewer.CloseEarly },
            AdsMode.Complete => o with { Viewer = AdViewer.WatchToEnd },
            _ => o with { Viewer = nobodyWatches ? AdViewer.WatchToEnd : AdViewer.Player },
        };
    }

    /// <summary>
    /// The window at play: the stand-ins answer in real time on a worker thread. A screenshot or a simulation:
    /// on a manual clock the host moves by its fixed frame time, so the picture or the run is the same every time.
    /// </summary>
    public static AdStandIns Install(Engine engine, AdsMode? mode, bool realTime, bool nobodyWatches)
    {
        IAdScheduler scheduler = realTime ? new RealTimeAdScheduler() : new ManualAdScheduler();
        var ads = new AdStandIns(scheduler, OptionsFor(mode, nobodyWatches), ownsScheduler: true) { AdvancesWithFrames = false };
        engine.AddModule(ads);
        return ads;
    }
}
