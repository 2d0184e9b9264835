using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Stand-in for the scene's effect manager until the combat work lands (it replaces this file): no scene has
/// one, so <see cref="Instance"/> is always null and the pickups' calls are skipped.
/// </summary>
public sealed class EffectManager : Behaviour
{
    public static EffectManager? Instance => null;

    public void CreateCollectCoinItemEffect(Vector3 pos) { }

    public void CreateCollectMagnetItemEffect(Vector3 pos) { }

    public void CreateCollectShieldItemEffect(Vector3 pos) { }
}
