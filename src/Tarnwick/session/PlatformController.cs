using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// One path platform. When placed it fills itself from its run plan entry: items in one zone, a group of towers
/// and maybe a booster in another, maybe an obstacle in the third. It recycles itself once the running player is
/// well past it, asking for the next platform ahead.
/// </summary>
public sealed class PlatformController : Behaviour
{
    /// <summary>Zone centres lie this far ahead of and behind the platform's centre (units).</summary>
    private const float ZoneSpacing = 10f;

    /// <summary>Items and obstacles go on the centre line up to this far either side of their zone's centre (units).</summary>
    private const float ZoneHalfLength = 5f;

    /// <summary>Tower slots lie this far along and across the path from the zone's centre (units).</summary>
    private const float SlotAlong = 2.5f;
    private const float SlotAcross = 3f;

    private const int ZoneCount = 3;
    private const int SlotCount = 5;

    private static readonly ItemType[] ItemOrder = [ItemType.MAGNET, ItemType.SHIELD, ItemType.COIN];

    private PlatformParamsConfiguration? platformParams;

    // Look, from the template: the renderer and the mesh it wears on every other platform along the path.
    internal MeshRenderer? meshRenderer;
    internal Mesh? alternateMesh;
    private Mesh? mainMesh;

    // Indices drawn so far in this setup; zones and slots keep separate lists.
    private readonly List<int> takenZones = new(ZoneCount);
    private readonly List<int> takenSlots = new(SlotCount);
    private readonly Vector3[] slots = new Vector3[SlotCount];
    private ItemPlacement? placement;

    /// <summary>The run plan entry this platform was last set up with.</summary>
    public PlatformParamsConfiguration? PlatformParams => platformParams;

    /// <summary>Whether the last setup asked for a bare platform (the one under the player at the start).</summary>
    public bool IsEmptyPlatform { get; private set; }

    /// <summary>
    /// Alternates the look by the platform's place in the run plan, so a straight stretch reads as bands passing by.
    /// Called by the path builder on every placement: a reused platform may land on either parity.
    /// </summary>
    public void SetPathIndex(int index)
    {
        if (meshRenderer == null || alternateMesh == null) return;
        mainMesh ??= meshRenderer.Mesh;
        meshRenderer.Mesh = (index & 1) == 0 ? mainMesh : alternateMesh;
    }

    /// <summary>
    /// Called by the path builder right after the platform is placed, oriented and activated. The random draws
    /// come in a fixed order: item zone, magnet, shield, the first item's placement, tower zone, tower pick, each
    /// tower's slot, booster pick, booster slot and amount, obstacle pick, obstacle zone, variant, place, setup.
    /// </summary>
    public void OnSetup(PlatformParamsConfiguration platformParams, bool isEmptyPlatform)
    {
        this.platformParams = platformParams;
        IsEmptyPlatform = isEmptyPlatform;
        if (isEmptyPlatform) return;

        var session = IngameManager.Instance;
        var pools = PoolManager.Instance;
        if (session == null || pools == null) return;
        takenZones.Clear();
        takenSlots.Clear();
        Vector3 forward = Transform.Forward;

        Vector3 itemCentre = ZoneCentre(TakeFree(takenZones, ZoneCount));
        bool magnet = Rng.Range(0f, 1f) <= platformParams.MagnetItemFrequency;
        bool shield = Rng.Range(0f, 1f) <= platformParams.ShieldItemFrequency;
        Launch(CRCreateItems(itemCentre, magnet, shield, platformParams.CoinItemAmount));

        BuildSlots(ZoneCentre(TakeFree(takenZones, ZoneCount)));

        var towerConfig = session.GetTowerConfiguration();
        if (towerConfig != null)
        {
            for (int i = 0; i < towerConfig.TowerAmountPerPath; i++)
            {
                if (takenSlots.Count == SlotCount) break;
                Vector3 slot = slots[TakeFree(takenSlots, SlotCount)];
                var tower = pools.GetTowerController();
                tower.Transform.Position = slot;
                tower.Transform.Forward = forward;
                tower.SceneObject.SetActive(true);
                tower.OnSetup(towerConfig);
            }
        }

        var boosterConfig = session.GetBoosterConfiguration();
        if (boosterConfig != null && takenSlots.Count < SlotCount)
        {
            Vector3 slot = slots[TakeFree(takenSlots, SlotCount)];
            var booster = pools.GetBoosterController(boosterConfig.BoosterType);
            booster.Transform.Position = slot;
            booster.Transform.Forward = forward;
            booster.SceneObject.SetActive(true);
            booster.OnSetup(Rng.Range(boosterConfig.MinBoostUpAmount, boosterConfig.MaxBoostUpAmount));
        }

        var obstacleConfig = session.GetObstacleConfiguration();
        if (obstacleConfig != null)
        {
            Vector3 centre = ZoneCentre(TakeFree(takenZones, ZoneCount));
            var obstacle = pools.GetObstacleController(obstacleConfig.ObstacleType);
            obstacle.Transform.Position = OnCentreLine(centre, forward);
            obstacle.Transform.Forward = forward;
            obstacle.SceneObject.SetActive(true);
            obstacle.OnSetup();
        }
    }

    /// <summary>
    /// Places the items one after another on the centre line around <paramref name="position"/>: each searches,
    /// a new place per frame, until it overlaps no earlier item, and only then is the next one taken.
    /// </summary>
    public IEnumerator CRCreateItems(Vector3 position, bool isCreateMagnet, bool isCreateShield, int coinItemAmount)
    {
        // One placement per platform, reused: a platform places again only once the last has ended or stopped
        // with its deactivation; a new one only if it is still busy.
        if (placement == null || placement.Busy) placement = new ItemPlacement(this);
        return placement.Restart(position, isCreateMagnet, isCreateShield, coinItemAmount);
    }

    protected override void OnDisable()
    {
        // Deactivation stopped the placement's routine; the item it held waiting for a place goes back to its pool,
        // or it would stand there, never set up, for the rest of the run.
        placement?.Abandon();
    }

    /// <summary>The steps of <see cref="CRCreateItems"/> as a reusable routine (a fresh iterator per platform built allocates).</summary>
    private sealed class ItemPlacement(PlatformController platform) : IEnumerator
    {
        private PoolManager? pools;
        private Vector3 position, forward;
        private bool magnet, shield, started;
        private int coins, kind, made;
        private ItemController? waiting;

        /// <summary>Between <see cref="Restart"/> and its end (or the platform's deactivation).</summary>
        public bool Busy { get; set; }

        public object? Current => null;

        public ItemPlacement Restart(Vector3 at, bool isCreateMagnet, bool isCreateShield, int coinItemAmount)
        {
            position = at;
            magnet = isCreateMagnet;
            shield = isCreateShield;
            coins = coinItemAmount;
            kind = 0;
            made = 0;
            waiting = null;
            started = false;
            Busy = true;
            return this;
        }

        public void Reset() => throw new NotSupportedException();

        /// <summary>The platform went while this was under way (its routine stopped with it).</summary>
        public void Abandon()
        {
            if (waiting != null && !waiting.IsPlaced) waiting.SceneObject.SetActive(false);
            End();
        }

        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                pools = PoolManager.Instance;
                if (pools == null) return End();
                forward = platform.Transform.Forward;
            }
            if (waiting != null)
            {
                // A frame later: still overlapping, another place and another frame.
                if (waiting.IsOverlapOtherItem())
                {
                    waiting.Transform.Position = OnCentreLine(position, forward);
                    return true;
                }
                Settle(waiting);
                waiting = null;
                made++;
            }
            for (; kind < ItemOrder.Length; kind++, made = 0)
            {
                var type = ItemOrder[kind];
                int count = type == ItemType.MAGNET ? (magnet ? 1 : 0)
                    : type == ItemType.SHIELD ? (shield ? 1 : 0)
                    : coins;
                for (; made < count; made++)
                {
                    var item = pools!.GetItemController(type);
                    item.Transform.Position = OnCentreLine(position, forward);
                    item.Transform.Forward = forward;
                    item.SceneObject.SetActive(true);
                    var collider = item.MeshCollider;
                    if (collider != null) collider.Enabled = false;
                    if (item.IsOverlapOtherItem())
                    {
                        item.Transform.Position = OnCentreLine(position, forward);
                        waiting = item;
                        return true;
                    }
                    Settle(item);
                }
            }
            return End();
        }

        private static void Settle(ItemController item)
        {
            var collider = item.MeshCollider;
            if (collider != null) collider.Enabled = true;
            item.OnSetup();
        }

        private bool End()
        {
            waiting = null;
            Busy = false;
            return false;
        }
    }

    /// <summary>A random point of the centre line within <see cref="ZoneHalfLength"/> of <paramref name="centre"/>.</summary>
    private static Vector3 OnCentreLine(Vector3 centre, Vector3 forward)
    {
        float t = MathEx.Clamp01(Rng.Range(0f, 1f));
        return centre - ZoneHalfLength * forward + t * (2f * ZoneHalfLength * forward);
    }

    /// <summary>Zone 0 at the centre, zone 1 ahead of it, zone 2 behind.</summary>
    private Vector3 ZoneCentre(int zone)
    {
        Vector3 p = Transform.Position;
        Vector3 f = Transform.Forward;
        return zone switch
        {
            1 => p + ZoneSpacing * f,
            2 => p - ZoneSpacing * f,
            _ => p,
        };
    }

    private void BuildSlots(Vector3 c)
    {
        Vector3 f = Transform.Forward;
        Vector3 r = Transform.Right;
        slots[0] = c;
        slots[1] = c + SlotAlong * f + SlotAcross * r;
        slots[2] = c + SlotAlong * f - SlotAcross * r;
        slots[3] = c - SlotAlong * f + SlotAcross * r;
        slots[4] = c - SlotAlong * f - SlotAcross * r;
    }

    /// <summary>Draws indices in [0, <paramref name="count"/>) until one not yet taken comes up, and takes it.</summary>
    private static int TakeFree(List<int> taken, int count)
    {
        int i;
        do i = Rng.Range(0, count);
        while (taken.Contains(i));
        taken.Add(i);
        return i;
    }

    protected override void Update()
    {
        // Recycling pauses while the player is not running (revive offer, game over, finish).
        var player = PlayerController.Instance;
        if (player == null || player.PlayerState != PlayerState.Player_Living) return;
        if (!Recycling.IsLeftBehind(Transform.Position, Transform.Forward, player.Transform.Position, Recycling.PlatformDistance)) return;
        IngameManager.Instance?.CreateNextPlatform(false);
        SceneObject.SetActive(false);
    }
}
