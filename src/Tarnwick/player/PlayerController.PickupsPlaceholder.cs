namespace Tarnwick;

public sealed partial class PlayerController
{
    /// <summary>
    /// Stand-in until the combat work lands (it replaces this file with the real one): applying the booster's
    /// amount, its sound and its label belong there.
    /// </summary>
    public void HandleCollectBooster(BoosterType boosterType, int amount) { }
}
