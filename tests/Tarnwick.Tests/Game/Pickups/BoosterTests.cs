/*
 * Checks boosters in a PickupScene, first by reading the tag right after a booster is set up, then
 * by stepping the host with a booster beside the player. The tag tests place boosters far away so
 * that no pickup interferes, while the reach test measures from the player's current position.
 * Pickup is judged by two results that must agree: the booster's object turns inactive and one
 * "booster" event is logged.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Pickups;

/// <summary>Boosters: the amount on their tag, the pickup reach, and what they hand to the player.</summary>
public sealed class BoosterTests : IDisposable
{
    private readonly PickupScene scene = new();

    public void Dispose() => scene.Dispose();

    private static readonly Vector3 Aside = new(3000f, 0f, 3000f);

    public static TheoryData<int, string, bool> Amounts => new()
    {
        // amount, text, shown as a gain
        { 2, "+2", true },
        { 0, "+0", true },
        { -1, "-1", false },
        { 1000, "+1000", true },
        { -4321, "-4321", false },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void The_tag_shows_the_amount_with_a_plus_from_0_up_on_green_and_its_own_minus_on_red(int amount, string text, bool gain)
    {
        // The sign and colour rules must not depend on the kind of booster, so each amount is
        // tried on every one.
        foreach (var type in Enum.GetValues<BoosterType>())
        {
            var booster = scene.Booster(type, Aside, amount);
            Assert.Equal(text, booster.boostAmountText!.Content);
            Assert.Equal(gain ? Palette.Gain : Palette.Loss, booster.amountTag!.Color);
            Assert.Equal(amount, booster.BoostAmount);
            booster.SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void A_reused_booster_shows_its_new_amount()
    {
        var booster = scene.Booster(BoosterType.FIRE_POWER_BOOSTER, Aside, 3);
        // Deactivating is what frees the booster for reuse: the next request for the same type
        // gets this very object, so its old text and colour must be overwritten.
        booster.SceneObject.SetActive(false);
        var again = scene.Booster(BoosterType.FIRE_POWER_BOOSTER, Aside, -2);
        Assert.Same(booster, again);
        Assert.Equal("-2", again.boostAmountText!.Content);
        Assert.Equal(Palette.Loss, again.amountTag!.Color);
    }

    /// <summary>
    /// The limit is 1.5 units of reach plus half the body's width, 0.5, which makes 2 between
    /// centres: 1.95 is collected and 2.05 is not. Death doesn't prevent a pickup, and neither does
    /// a distance of zero.
    /// </summary>
    public static TheoryData<float, bool, bool> Reach => new()
    {
        // centre-to-centre distance across the path (the body is 1 unit wide), player dead, collected
        { 1.95f, false, true },
        { 2.05f, false, false },
        { 1.95f, true, true },
        { 0f, false, true },
    };

    [Theory]
    [MemberData(nameof(Reach))]
    public void A_booster_is_collected_when_the_players_colliders_come_within_1_5_units_of_it(float across, bool dead, bool collected)
    {
        Vector3 at = scene.Player.Transform.Position;
        // The offset below is measured from this position, so the player has to remain there while
        // the host steps.
        scene.HoldPlayer(at);
        if (dead) scene.KillPlayer();
        var booster = scene.Booster(BoosterType.BULLET_LINE_BOOSTER, at + new Vector3(across, 0f, 0f), 2);

        scene.Host.Step(3);
        Assert.Equal(!collected, booster.SceneObject.ActiveSelf);
        var events = scene.Game.Named("booster").ToList();
        if (!collected)
        {
            Assert.Empty(events);
            return;
        }
        // One event only, although the host ran three frames with the two in reach. It carries the
        // type's name first and the amount second.
        var e = Assert.Single(events);
        Assert.Equal("BULLET_LINE_BOOSTER", e.Value1.String);
        Assert.Equal(2, e.Value2.Long);
    }
}
