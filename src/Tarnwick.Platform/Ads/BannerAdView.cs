namespace Tarnwick.Platform;

/// <summary>A banner on screen: which network shows it and at which edge.</summary>
public readonly record struct BannerAdView(string Network, bool AtTop);
