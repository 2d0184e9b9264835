using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// One path platform. It recycles itself once the player is well past it, asking for the next platform ahead.
/// Filling it with items, towers, boosters and obstacles comes with the population work; for now setup only
/// keeps its run plan entry.
/// </summary>
public sealed class PlatformController : Behaviour
{
    private PlatformParamsConfiguration? platformParams;

    // Look, from the template: the renderer and the mesh it wears on every other platform along the path.
    internal MeshRenderer? meshRenderer;
    internal Mesh? alternateMesh;
    private Mesh? mainMesh;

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

    /// <summary>Called by the path builder right after the platform is placed, oriented and activated.</summary>
    public void OnSetup(PlatformParamsConfiguration platformParams, bool isEmptyPlatform)
    {
        this.platformParams = platformParams;
        IsEmptyPlatform = isEmptyPlatform;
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
