using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>One interstitial rule: every so many entries into a session state, try the networks in order.</summary>
public sealed class InterstitialAdConfiguration
{
    private readonly IngameState ingameStateWhenShowingAd = IngameState.Ingame_CompleteLevel;
    private readonly int ingameStateNumberWhenShowingAd = 3;
    private readonly float delayTimeWhenShowingAd = 2f;
    private readonly List<InterstitialAdType> listInterstitialAdType = new();

    public InterstitialAdConfiguration() { }

    /// <param name="delayTimeWhenShowingAd">Seconds of game time from the decision to the show.</param>
    public InterstitialAdConfiguration(IngameState ingameStateWhenShowingAd, int ingameStateNumberWhenShowingAd, float delayTimeWhenShowingAd,
        params IEnumerable<InterstitialAdType> listInterstitialAdType)
    {
        this.ingameStateWhenShowingAd = ingameStateWhenShowingAd;
        this.ingameStateNumberWhenShowingAd = ingameStateNumberWhenShowingAd;
        this.delayTimeWhenShowingAd = delayTimeWhenShowingAd;
        this.listInterstitialAdType.AddRange(listInterstitialAdType);
    }

    /// <summary>The session state whose entries are counted.</summary>
    public IngameState IngameStateWhenShowingAd => ingameStateWhenShowingAd;

    /// <summary>Every this many entries an interstitial is tried; 0 or less never.</summary>
    public int IngameStateNumberWhenShowingAd => ingameStateNumberWhenShowingAd;

    /// <summary>Seconds of game time between the decision and the show.</summary>
    public float DelayTimeWhenShowingAd => delayTimeWhenShowingAd;

    /// <summary>Networks to try, in order.</summary>
    public IReadOnlyList<InterstitialAdType> ListInterstitialAdType => listInterstitialAdType;
}
