using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A coin, magnet or shield item lying on a platform. The platform puts it on its zone's centre line; its setup
/// moves it to a random place across the platform and sets it spinning. Touching it collects it: a coin counts
/// towards the run's coins, a magnet or shield switches on the player's mode. While the magnet is on, coins in
/// reach fly to the player, and a coin once flying keeps flying. An item the running player has passed goes
/// back to its pool.
/// </summary>
public sealed class ItemController : Behaviour
{
    /// <summary>Half size of the cube in which another item counts as overlapping (units).</summary>
    private static readonly Vector3 OverlapHalfExtents = new(0.35f, 0.35f, 0.35f);

    /// <summary>How far from the player, ignoring height, a coin starts flying to a magnet (units).</summary>
    public const float MagnetReach = 50f;

    /// <summary>Speed of a coin flying to the player (units per second).</summary>
    public const float FlightSpeed = 100f;

    // Tuning values, from the scene data: spin speed bounds, degrees per second.
    internal float minRotatingSpeed = 150f;
    internal float maxRotatingSpeed = 350f;

    internal MeshRenderer? meshRenderer;
    internal Collider? meshCollider;
    internal ItemType itemType = ItemType.COIN;
    internal int playerLayerMask;
    internal int itemLayerMask;
    internal Vector3 forwardDir = WorldFrame.Forward;
    internal float rotatingSpeed;

    public ItemType ItemType => itemType;

    /// <summary>The collider the platform switches off while the item looks for a free place.</summary>
    public Collider? MeshCollider => meshCollider;

    /// <summary>Whether the coin's attraction routine has it flying to the player.</summary>
    public bool IsFlying { get; private set; }

    /// <summary>
    /// Set up on its platform, from <see cref="OnSetup"/> until it goes back to its pool. An item taken out of the
    /// pool waits, active, for a free place first: until then it is neither collected nor recycled (its direction
    /// is still the last platform's), or the placement would set up an item already back in its pool.
    /// </summary>
    public bool IsPlaced { get; private set; }

    /// <summary>Whether any item's collider reaches into the small cube around this item's position.</summary>
    public bool IsOverlapOtherItem() => Physics.CheckBox(Transform.Position, OverlapHalfExtents, Quaternion.Identity, itemLayerMask);

    /// <summary>Called once the item has its place on the centre line, its direction and its collider back on.</summary>
    public void OnSetup()
    {
        float width = IngameManager.Instance?.PlatformSize.X ?? 0f;
        float halfExtent = meshRenderer != null ? meshRenderer.WorldBounds.Extents.X : 0f;
        float half = width / 2f - halfExtent;
        float t = MathEx.Clamp01(Rng.Range(0f, 1f));
        Vector3 right = Transform.Right;
        Transform.Position = Transform.Position - half * right + t * (2f * half * right);
        forwardDir = Transform.Forward;
        rotatingSpeed = Rng.Range(minRotatingSpeed, maxRotatingSpeed);
        IsPlaced = true;
        if (itemType == ItemType.COIN) StartRoutine(CRMoveToPlayer());
    }

    // A reused item waits, active, for a free place before its next setup: it must not spin meanwhile, or its
    // sideways move at setup would follow a turned right direction off the platform.
    protected override void OnDisable()
    {
        rotatingSpeed = 0f;
        IsFlying = false;
        IsPlaced = false;
    }

    protected override void Update()
    {
        if (!IsPlaced) return;
        Transform.Rotate(Vector3.UnitY, rotatingSpeed * Time.DeltaTime, worldSpace: true);

        var player = PlayerController.Instance;
        if (player == null) return;
        // Collected whatever the player's state: a coin flying in after a death still lands.
        if (TouchesPlayer(out Vector3 centre))
        {
            Collect(player, centre);
            return;
        }

        if (player.PlayerState != PlayerState.Player_Living) return;
        if (Recycling.IsLeftBehind(Transform.Position, forwardDir, player.Transform.Position, Recycling.ObjectDistance))
            SceneObject.SetActive(false);
    }

    /// <summary>The collection box: the renderer's world bounds, turned like the item.</summary>
    private bool TouchesPlayer(out Vector3 centre)
    {
        if (meshRenderer == null)
        {
            centre = Transform.Position;
            return false;
        }
        var bounds = meshRenderer.WorldBounds;
        centre = bounds.Center;
        return Physics.CheckBox(centre, bounds.Extents, Transform.Rotation, playerLayerMask);
    }

    private void Collect(PlayerController player, Vector3 centre)
    {
        var services = ServicesManager.Instance;
        var sound = services?.soundManager;
        var effects = EffectManager.Instance;
        switch (itemType)
        {
            case ItemType.SHIELD:
                sound?.PlaySound(sound.EnableShieldMode);
                effects?.CreateCollectShieldItemEffect(centre);
                player.ActiveShieldMode();
                EmitItem(centre);
                break;
            case ItemType.MAGNET:
                sound?.PlaySound(sound.EnableMagnetMode);
                effects?.CreateCollectMagnetItemEffect(centre);
                player.ActiveMagnetMode();
                EmitItem(centre);
                break;
            default:
                sound?.PlaySound(sound.CollectCoinItem);
                var coins = services?.coinManager;
                coins?.AddCollectedCoins(1);
                effects?.CreateCollectCoinItemEffect(centre);
                if (GameEvents.HasListeners) GameEvents.Emit("coin", "total", coins?.CollectedCoins ?? 0, "x", Round(centre.X), "z", Round(centre.Z));
                break;
        }
        Transform.SetParent(null, keepWorld: true);
        SceneObject.SetActive(false);
    }

    private void EmitItem(Vector3 centre)
    {
        if (GameEvents.HasListeners) GameEvents.Emit("item", "type", EventValue.Name(itemType), "x", Round(centre.X), "z", Round(centre.Z));
    }

    /// <summary>
    /// A coin waits until the magnet is on and the player is within reach (height ignored, and not straight
    /// above or below it), then flies to the player until collected or play stops, even after the magnet ends.
    /// </summary>
    public IEnumerator CRMoveToPlayer()
    {
        yield return null;
        while (SceneObject.ActiveSelf && !IsWithinMagnetReach()) yield return null;

        IsFlying = true;
        while (true)
        {
            var session = IngameManager.Instance;
            var player = PlayerController.Instance;
            if (session == null || session.IngameState != IngameState.Ingame_Playing || !SceneObject.ActiveSelf || player == null) break;
            Vector3 direction = MathEx.SafeNormalize(player.Transform.Position - Transform.Position);
            Transform.Position += direction * FlightSpeed * Time.DeltaTime;
            yield return null;
        }
        IsFlying = false;
    }

    private bool IsWithinMagnetReach()
    {
        var player = PlayerController.Instance;
        if (player == null || !player.IsActiveMagnetMode) return false;
        Vector3 p = Transform.Position;
        Vector3 level = player.Transform.Position;
        level.Y = p.Y;
        float d = Vector3.Distance(p, level);
        return d > 0f && d <= MagnetReach;
    }

    private static double Round(float v) => Math.Round(v, 3);
}
