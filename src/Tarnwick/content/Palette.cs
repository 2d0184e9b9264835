/*
 * Names the colours that meshes, materials, particles and HUD parts share, each parsed once from a
 * hex string when the class initialises. No field is derived from another: equal values are
 * written out separately, so changing one leaves its twins as they were. For example, Gold, Coin,
 * the second Confetti entry and the last Boosters entry are all #F2C94C.
 */
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The game's colours (sRGB).</summary>
internal static class Palette
{
    public static readonly Color Platform = Color.Hex("#F2EFE9");
    public static readonly Color PlatformAlt = Color.Hex("#E6E1D8");
    public static readonly Color PlatformTrim = Color.Hex("#C9C2B6");
    /// <summary>
    /// Shared by unrelated parts: the finish banner's text, the fire-rate icon, the steering hint's
    /// finger and the loading bar all change with it.
    /// </summary>
    public static readonly Color Gold = Color.Hex("#F2C94C");
    public static readonly Color FinishLight = Color.Hex("#FFFFFF");
    public static readonly Color FinishDark = Color.Hex("#2D3436");
    public static readonly Color PlayerBody = Color.Hex("#2F80ED");
    public static readonly Color PlayerAccent = Color.Hex("#FFFFFF");
    public static readonly Color PlayerBodyDark = Color.Hex("#1B5FBF");
    public static readonly Color Brick = Color.Hex("#E07A3F");

    /// <summary>Every accent colour, for confetti.</summary>
    public static readonly Color[] Confetti =
        [Color.Hex("#EB5757"), Color.Hex("#F2C94C"), Color.Hex("#27AE60"), Color.Hex("#2F80ED"), Color.Hex("#9B51E0"), Color.Hex("#56CCF2"), Color.Hex("#F2994A")];
    public static readonly Color BrickDark = Color.Hex("#D9683A");
    public static readonly Color BrickLight = Color.Hex("#F2994A");
    public static readonly Color Mortar = Color.Hex("#C9C2B6");

    /// <summary>
    /// Opaque here; the shield bubble's material applies its own alpha of 0.35. The HUD's shield
    /// timer takes UiStyle.Cyan instead, so it doesn't follow a change made here.
    /// </summary>
    public static readonly Color Shield = Color.Hex("#56CCF2");
    public static readonly Color MuzzleFlash = Color.Hex("#FFE08A");
    /// <summary>
    /// Also tints the player's muzzle flash, which BuildPlayer creates from this colour and not
    /// from MuzzleFlash.
    /// </summary>
    public static readonly Color PlayerBullet = Color.Hex("#FFD166");
    public static readonly Color TowerBullet = Color.Hex("#FF4D4D");

    public static readonly Color TowerBase = Color.Hex("#4F4F4F");
    public static readonly Color TowerSegment = Color.Hex("#EB5757");
    public static readonly Color TowerSegmentDark = Color.Hex("#C0392B");
    public static readonly Color TowerTop = Color.Hex("#333A44");

    public static readonly Color Coin = Color.Hex("#F2C94C");
    public static readonly Color CoinRim = Color.Hex("#D4A017");
    /// <summary>
    /// Colours both the icon and the draining bar of the HUD's magnet timer.
    /// </summary>
    public static readonly Color Magnet = Color.Hex("#EB5757");
    public static readonly Color MagnetTip = Color.Hex("#BDBDBD");

    /// <summary>Booster colours by <see cref="BoosterType"/>.</summary>
    public static readonly Color[] Boosters =
        [Color.Hex("#F2994A"), Color.Hex("#9B51E0"), Color.Hex("#EB5757"), Color.Hex("#27AE60"), Color.Hex("#F2C94C")];

    /// <summary>Tags of positive and negative amounts.</summary>
    public static readonly Color Gain = Color.Hex("#27AE60");
    public static readonly Color Loss = Color.Hex("#EB5757");

    /// <summary>
    /// Same value as Loss but a separate field, so hazards can be recoloured without touching the
    /// tags of negative amounts.
    /// </summary>
    public static readonly Color Hazard = Color.Hex("#EB5757");
    public static readonly Color HazardDark = Color.Hex("#B83B3B");
    public static readonly Color Steel = Color.Hex("#B0B7C0");
    public static readonly Color Blade = Color.Hex("#D0D5DB");
    public static readonly Color BladeEdge = Color.Hex("#7B8794");
    public static readonly Color SwingerHead = Color.Hex("#2D3436");
}
