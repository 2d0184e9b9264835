using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Pickups;

/// <summary>What lies along the path goes back to its pool once the player is more than 15 units past it; some only while the player lives.</summary>
public sealed class PickupRecyclingTests : IDisposable
{
    private readonly PickupScene scene = new();

    public void Dispose() => scene.Dispose();

    public static TheoryData<string, string, float, bool> Cases => new()
    {
        // what, the player's state, player's distance ahead of it along the path (negative: behind it), still there
        { "coin", "living", 14f, true },
        { "coin", "living", 16f, false },
        { "coin", "living", -16f, true },
        { "coin", "died", 16f, true },
        { "shield", "living", 16f, false },
        { "magnet", "completed", 16f, true },
        { "booster", "living", 14f, true },
        { "booster", "living", 16f, false },
        { "booster", "living", -16f, true },
        { "booster", "died", 16f, false },
        { "booster", "completed", 16f, false },
        { "Spike_1", "living", 14f, true },
        { "Spike_0", "living", 16f, false },
        { "Spike_0", "died", 16f, true },
        { "Saw_1", "living", 16f, false },
        { "Saw_0", "living", -16f, true },
        { "Spinner_0", "living", 16f, false },
        { "Spinner_1", "completed", 16f, true },
        { "Swinger_0", "living", 14f, true },
        { "Swinger_0", "living", 16f, false },
        { "Swinger_1", "living", 500f, false },
        { "Swinger_1", "died", 16f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_object_left_more_than_15_units_behind_goes_back_to_its_pool(string what, string state, float ahead, bool stays)
    {
        // Along world left, as after the first corner.
        Vector3 forward = WorldFrame.Left;
        Vector3 place = new(-2000f, 0f, 1500f);
        Behaviour b = what switch
        {
            "coin" => scene.Item(ItemType.COIN, place, forward),
            "shield" => scene.Item(ItemType.SHIELD, place, forward),
            "magnet" => scene.Item(ItemType.MAGNET, place, forward),
            "booster" => scene.Booster(BoosterType.FIRE_RATE_BOOSTER, place, 1, forward),
            _ => scene.Obstacle(what, place, forward),
        };
        // Its setup moved it across the path: the player comes straight along the path to where it lies.
        scene.HoldPlayer(b.Transform.Position + forward * ahead);
        if (state == "died") scene.KillPlayer();
        if (state == "completed") scene.Game.Session.CompletedLevel();
        Assert.Equal(state switch { "died" => PlayerState.Player_Died, "completed" => PlayerState.Player_CompletedLevel, _ => PlayerState.Player_Living }, scene.Player.PlayerState);

        scene.Host.Step(3);
        Assert.Equal(stays, b.SceneObject.ActiveSelf);
    }
}
