using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A coin, magnet or shield item lying on a platform. The platform puts it on its zone's centre line; its setup
/// moves it to a random place across the platform and sets it spinning; it goes back to its pool once the
/// running player is well past it. Collecting it comes with the items' own work.
/// </summary>
public sealed class ItemController : Behaviour
{
    /// <summary>Half size of the cube in which another item counts as overlapping (units).</summary>
    private static readonly Vector3 OverlapHalfExtents = new(0.35f, 0.35f, 0.35f);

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
    }

    // A reused item waits, active, for a free place before its next setup: it must not spin meanwhile, or its
    // sideways move at setup would follow a turned right direction off the platform.
    protected override void OnDisable() => rotatingSpeed = 0f;

    protected override void Update()
    {
        Transform.Rotate(Vector3.UnitY, rotatingSpeed * Time.DeltaTime, worldSpace: true);

        var player = PlayerController.Instance;
        if (player == null || player.PlayerState != PlayerState.Player_Living) return;
        if (Recycling.IsLeftBehind(Transform.Position, forwardDir, player.Transform.Position, Recycling.ObjectDistance))
        {
            Transform.SetParent(null, keepWorld: true);
            SceneObject.SetActive(false);
        }
    }
}
