namespace Tarnwick.Platform;

/// <summary>A still interstitial for one ad unit; used up by its showing. Events come on the SDK's thread.</summary>
public sealed class AdmobInterstitial : AdmobFullScreenAd
{
    internal AdmobInterstitial(AdStandIns world, string adUnitId) : base(world, adUnitId, AdFormat.Interstitial)
    {
    }

    private protected override double VideoSeconds => 0;
}
