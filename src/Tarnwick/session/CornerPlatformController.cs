using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A corner platform. Its object sits on the corner's entry edge facing along the incoming path; it tells the
/// player once when the player reaches the slab just inside that edge, tells the path builder where the path
/// goes on, and recycles itself once the player is well past it.
/// </summary>
public sealed class CornerPlatformController : Behaviour
{
    /// <summary>Half extents of the entry slab: across, up, along (units).</summary>
    private static readonly Vector3 EntryHalfExtents = new(5f, 5f, 0.5f);

    /// <summary>How far past the entry edge the slab's centre lies, and how high (units).</summary>
    private const float EntryForwardOffset = 1f;
    private const float EntryUpOffset = 5f;

    internal CornerType cornerType;
    internal int playerLayerMask;
    internal MeshRenderer? meshRenderer;
    internal Transform? nextPlatformPoint;
    internal bool isPlayerPassed;

    public CornerType CornerType => cornerType;

    /// <summary>World centre of the corner's square; the player takes its lateral coordinate after the turn.</summary>
    public Vector3 CenterPosition => meshRenderer != null ? meshRenderer.Transform.Position : Transform.Position;

    /// <summary>Whether the player has entered since the corner was placed.</summary>
    public bool IsPlayerPassed => isPlayerPassed;

    /// <summary>Centre of the first platform after the corner.</summary>
    public Vector3 NextPlatformPosition(float platformHalfSize)
    {
        var point = ExitPoint;
        return point.Position + point.Forward * platformHalfSize;
    }

    /// <summary>The direction the path takes after the corner.</summary>
    public Vector3 GetForwardDirection() => ExitPoint.Forward;

    private Transform ExitPoint => nextPlatformPoint ?? throw new ContentException($"corner '{Name}' has no next platform point");

    protected override void Update()
    {
        if (!isPlayerPassed)
        {
            Vector3 center = Transform.Position + Transform.Forward * EntryForwardOffset + Transform.Up * EntryUpOffset;
            if (Physics.CheckBox(center, EntryHalfExtents, Transform.Rotation, playerLayerMask))
            {
                isPlayerPassed = true;
                PlayerController.Instance?.OnCollideCornerPlatform(this);
            }
        }

        var player = PlayerController.Instance;
        if (player != null && Recycling.IsLeftBehind(Transform.Position, Transform.Forward, player.Transform.Position, Recycling.PlatformDistance))
        {
            isPlayerPassed = false;
            Transform.SetParent(null, keepWorld: true);
            SceneObject.SetActive(false);
        }
    }
}
