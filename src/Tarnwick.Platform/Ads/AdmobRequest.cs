namespace Tarnwick.Platform;

/// <summary>What an AdMob load asks for; the game always asks with an empty request.</summary>
public sealed class AdmobRequest
{
    public static readonly AdmobRequest Empty = new();
}
