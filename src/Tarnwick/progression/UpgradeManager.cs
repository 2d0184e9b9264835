namespace Tarnwick;

/// <summary>
/// The upgrade scene's manager: opens the upgrade view and keeps the selected character firing behind it, its
/// muzzle where the scene data put it. The view has it read the levels again after each purchase of rate or range.
/// </summary>
public sealed class UpgradeManager : MenuPreviewManager
{
    protected override ViewType FirstView => ViewType.UPGRADE_VIEW;

    protected override bool MuzzleAtFirePoint => false;

    /// <summary>Reads the fire rate and fire distance from the saved levels again; the next volley goes by them.</summary>
    public void UpdateParameters() => ReadParameters();
}
