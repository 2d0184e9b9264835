using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>A coin, magnet or shield item. Only its kind so far (the pools select by it); pickup comes later.</summary>
public sealed class ItemController : Behaviour
{
    internal ItemType itemType = ItemType.COIN;

    public ItemType ItemType => itemType;
}
