using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// One character: its look, where its bullets leave it, its price and whether the player owns it. The player
/// and the menu previews read the template's values without cloning it; the character scene clones every
/// character into its row, where each clone shows in its unlocked or its locked colour and can be bought.
/// </summary>
public sealed class CharacterInforController : Behaviour
{
    /// <summary>Seconds the bought character's price waits before the coin display starts to fall.</summary>
    public const float UnlockCoinsDelay = 0.15f;

    // Scene data.
    internal string characterName = "";
    internal string displayName = "";
    internal int characterPrice;
    internal Color lockedColor = new(0f, 0f, 0f, 1f);
    internal Color unlockedColor = new(1f, 1f, 1f, 1f);
    internal MeshRenderer? meshRenderer;
    internal Transform? firePointTrans;
    internal CharacterMotion motion = CharacterMotion.Default;

    /// <summary>The lock and price shown over a locked clone (the character scene puts it there); hidden once it is owned.</summary>
    internal SceneObject? lockedTag;

    // The clone's own copy of the material, so that its colour is its own; null on a template.
    private Material? ownMaterial;
    private float lightAmount = 1f;

    /// <summary>Unique name; also the settings key of the character's unlock state.</summary>
    public string CharacterName => characterName;

    /// <summary>The name players see; the unlock key's name when none is given.</summary>
    public string DisplayName => displayName.Length > 0 ? displayName : characterName;

    /// <summary>Coins to unlock; 0 means free.</summary>
    public int CharacterPrice => characterPrice;

    public Color LockedColor => lockedColor;

    public Color UnlockedColor => unlockedColor;

    public Mesh? Mesh => meshRenderer?.Mesh;

    /// <summary>The renderer's material: the shared one on a template, the clone's own in the character scene.</summary>
    public Material? Material => meshRenderer?.Material;

    /// <summary>Where bullets leave the character, relative to it (units).</summary>
    public Vector3 LocalFirePosition => firePointTrans?.LocalPosition ?? Vector3.Zero;

    /// <summary>How it moves on its own, standing and running.</summary>
    public CharacterMotion Motion => motion;

    /// <summary>Index of the character in the container's list, set when the character scene clones it.</summary>
    public int SequenceNumber { get; set; }

    /// <summary>Owned: the settings store holds exactly 1 under <see cref="CharacterName"/>.</summary>
    public bool IsUnlocked => Settings.GetInt(characterName, 0) == 1;

    protected override void Awake()
    {
        // A free character is the player's the first time one of its objects is made.
        if (characterPrice == 0 && !IsUnlocked)
        {
            Settings.SetInt(characterName, 1);
            Settings.Flush();
        }
        if (meshRenderer?.Material is { } shared)
        {
            ownMaterial = shared.CloneMaterial(shared.Name + "-" + characterName);
            meshRenderer.Material = ownMaterial;
        }
        RefreshLook();
    }

    /// <summary>
    /// Buys the character: the unlock key is written and flushed first, then its price leaves the coin total (the
    /// display falls after <see cref="UnlockCoinsDelay"/>), with the unlock sound. It shows its unlocked colour at
    /// once. Returns false, and changes nothing, when it is owned already or the total does not cover the price.
    /// </summary>
    public bool Unlock()
    {
        if (IsUnlocked) return false;
        var services = ServicesManager.Instance;
        var coins = services?.coinManager;
        if (coins != null && coins.TotalCoins < characterPrice) return false;

        // This order matters: a crash between the two leaves the player the character and the coins, never neither.
        Settings.SetInt(characterName, 1);
        Settings.Flush();
        var sound = services?.soundManager;
        sound?.PlaySound(sound.Unlock);
        coins?.RemoveTotalCoins(characterPrice, UnlockCoinsDelay);
        GameEvents.Emit("character", "action", "unlocked", "name", characterName, "price", characterPrice);
        RefreshLook();
        return true;
    }

    /// <summary>Adds <paramref name="v"/> to the character's world position.</summary>
    public void MoveByVector(Vector3 v) => Transform.Position += v;

    public void SetSequenceNumber(int n) => SequenceNumber = n;

    /// <summary>
    /// How much of the show light falls on the clone, 0 to 1: its colour is the unlocked or locked one times
    /// <paramref name="amount"/>. Only a clone has a colour of its own; a template is left as it is.
    /// </summary>
    public void SetLight(float amount)
    {
        float a = MathEx.Clamp01(amount);
        if (a == lightAmount) return;
        lightAmount = a;
        RefreshLook();
    }

    /// <summary>Puts the clone's colour (and its lock tag) right for its unlock state and the light on it.</summary>
    public void RefreshLook()
    {
        bool unlocked = IsUnlocked;
        if (lockedTag != null && lockedTag.ActiveSelf == unlocked) lockedTag.SetActive(!unlocked);
        if (ownMaterial == null) return;
        var c = unlocked ? unlockedColor : lockedColor;
        ownMaterial.Color = new Color(c.R * lightAmount, c.G * lightAmount, c.B * lightAmount, c.A);
    }
}
