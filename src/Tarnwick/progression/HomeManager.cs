using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The home scene's manager: opens the home view and keeps the selected character firing behind it, its muzzle at
/// the character's own fire point. It also gives a fresh install its first saved level.
/// </summary>
public sealed class HomeManager : MenuPreviewManager
{
    protected override ViewType FirstView => ViewType.HOME_VIEW;

    protected override bool MuzzleAtFirePoint => true;

    protected override void Awake()
    {
        // Before any start: what reads the level when the scene starts finds it saved.
        if (!Settings.HasKey(PrefsKeys.PPK_SAVED_LEVEL)) Settings.SetInt(PrefsKeys.PPK_SAVED_LEVEL, 1);
    }
}
