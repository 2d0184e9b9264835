using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A booster standing in a platform slot or where a tower fell. It shows its signed amount, hands its kind and
/// amount to the player who comes within reach, and goes back to its pool once the player is well past it,
/// whatever the player's state.
/// </summary>
public sealed class BoosterController : Behaviour
{
    /// <summary>How close the player's colliders must come to the booster's position to collect it (units).</summary>
    public const float PickupRadius = 1.5f;

    // Amounts within this magnitude keep their text once made, so a booster's setup in play builds no string.
    private const int CachedAmounts = 1000;
    private static readonly string?[] amountTexts = new string?[2 * CachedAmounts + 1];

    internal BoosterType boosterType = BoosterType.FIRE_RATE_BOOSTER;
    internal int playerLaerMask;
    internal Text? boostAmountText;
    internal int boostAmount;

    // Look, from the template: the tag behind the amount, coloured by the amount's sign.
    internal Image? amountTag;
    internal Color gainColor = Color.White;
    internal Color lossColor = Color.White;

    public BoosterType BoosterType => boosterType;

    /// <summary>The signed amount this booster gives.</summary>
    public int BoostAmount => boostAmount;

    /// <summary>Called by whoever placed the booster, after placing, turning and activating it.</summary>
    public void OnSetup(int amount)
    {
        boostAmount = amount;
        if (boostAmountText != null) boostAmountText.Content = AmountText(amount);
        if (amountTag != null) amountTag.Color = amount >= 0 ? gainColor : lossColor;
    }

    /// <summary>The amount in decimal, with a plus sign for 0 and up (a negative amount carries its minus).</summary>
    public static string AmountText(int amount)
    {
        if (amount < -CachedAmounts || amount > CachedAmounts) return Format(amount);
        ref string? cached = ref amountTexts[amount + CachedAmounts];
        return cached ??= Format(amount);
    }

    private static string Format(int amount) =>
        amount >= 0 ? "+" + amount.ToString(CultureInfo.InvariantCulture) : amount.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        var player = PlayerController.Instance;
        if (player == null) return;
        if (Physics.CheckSphere(Transform.Position, PickupRadius, playerLaerMask))
        {
            if (GameEvents.HasListeners) GameEvents.Emit("booster", "type", EventValue.Name(boosterType), "amount", boostAmount);
            player.HandleCollectBooster(boosterType, boostAmount);
            SceneObject.SetActive(false);
            return;
        }
        // Whatever the player's state: a booster left behind goes even while the player is dead or finished.
        if (Recycling.IsLeftBehind(Transform.Position, Transform.Forward, player.Transform.Position, Recycling.ObjectDistance))
            SceneObject.SetActive(false);
    }
}
