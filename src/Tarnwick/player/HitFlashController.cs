using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A tower's flash when a hit is taken: its base, top and cannon and the segments of its stack show nearly white for
/// a moment. A tower under steady fire flashes at most three times a second, so it never flickers. The flash swaps
/// meshes of the same shape (no material of its own, so no extra draws); everything goes back when it ends, when
/// the tower goes, and before the next flash.
/// </summary>
public sealed class HitFlashController : Behaviour
{
    /// <summary>Seconds one flash lasts, and the least time from one flash's start to the next.</summary>
    public const float FlashTime = 0.1f, MinInterval = 1f / 3f;

    // From the scene data: the tower's own parts and their white looks, and the segments' white look.
    internal MeshRenderer[] parts = [];
    internal Mesh[] flashMeshes = [];
    internal Mesh? segmentFlashMesh;
    internal TowerController? tower;

    // What is white now, and what each showed before (the stack changes, so it is taken at each flash).
    private readonly List<MeshRenderer> lit = new(64);
    private readonly List<Mesh?> plain = new(64);
    private float left;
    private float sinceFlash = MinInterval;

    /// <summary>Whether the tower shows white now.</summary>
    public bool IsFlashing => lit.Count > 0;

    /// <summary>Flashes, unless the last flash began less than <see cref="MinInterval"/> ago.</summary>
    public void Flash()
    {
        if (sinceFlash < MinInterval) return;
        Restore();
        sinceFlash = 0f;
        left = FlashTime;
        for (int i = 0; i < parts.Length && i < flashMeshes.Length; i++) Light(parts[i], flashMeshes[i]);
        if (tower == null || segmentFlashMesh == null) return;
        var stack = tower.listTowerBodyController;
        for (int i = 0; i < stack.Count; i++)
        {
            var segment = stack[i];
            if (segment.SceneObject.ActiveSelf && segment.Transform.Parent == Transform) Light(segment.meshRenderer, segmentFlashMesh);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        sinceFlash += dt;
        if (lit.Count == 0) return;
        left -= dt;
        if (left <= 0f) Restore();
    }

    protected override void OnDisable()
    {
        Restore();
        sinceFlash = MinInterval;
    }

    private void Light(MeshRenderer? renderer, Mesh white)
    {
        if (renderer == null || ReferenceEquals(renderer.Mesh, white)) return;
        lit.Add(renderer);
        plain.Add(renderer.Mesh);
        renderer.Mesh = white;
    }

    private void Restore()
    {
        // A segment knocked out meanwhile has its own look back too, before its pool hands it on.
        for (int i = 0; i < lit.Count; i++) lit[i].Mesh = plain[i];
        lit.Clear();
        plain.Clear();
    }
}
