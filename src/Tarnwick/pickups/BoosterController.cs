using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>A booster. Only its kind so far (the pools select by it); its amount and pickup come later.</summary>
public sealed class BoosterController : Behaviour
{
    internal BoosterType boosterType = BoosterType.FIRE_RATE_BOOSTER;

    public BoosterType BoosterType => boosterType;
}
