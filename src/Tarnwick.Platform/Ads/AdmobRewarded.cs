namespace Tarnwick.Platform;

/// <summary>
/// The rewarded video of one ad unit, reused for every load. The reward is earned when the video reaches its end
/// on screen; closing it before then earns nothing. Events come on the SDK's thread.
/// </summary>
public sealed class AdmobRewarded : AdmobFullScreenAd
{
    internal AdmobRewarded(AdStandIns world, string adUnitId) : base(world, adUnitId, AdFormat.RewardedVideo)
    {
    }

    public event EventHandler<AdmobReward>? OnUserEarnedReward;

    private protected override double VideoSeconds => World.Options.RewardedVideoSeconds;

    private protected override void VideoEnded() => OnUserEarnedReward?.Invoke(this, new AdmobReward("coins", 1));
}
