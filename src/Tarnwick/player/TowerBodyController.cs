using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// One body segment of a tower's stack, from the body pool. Knocked out from the bottom by damage; the segments
/// above it drop to close the gap.
/// </summary>
public sealed class TowerBodyController : Behaviour
{
    /// <summary>Height of one segment in the stack (units).</summary>
    public const float Spacing = 0.5f;

    /// <summary>Seconds a drop takes.</summary>
    private const float MoveTime = 0.1f;

    // From the scene data: what a tower's hit flash turns white.
    internal MeshRenderer? meshRenderer;

    private Drop? drop;

    // Made with the segment, so its first drop mid-run costs nothing.
    protected override void Awake() => drop = new Drop(Transform, MoveTime);

    /// <summary>Bursts, then goes back to its pool.</summary>
    public void OnExplode()
    {
        EffectManager.Instance?.CreateTowerBodyExplodeEffect(Transform.Position);
        Deactivate();
    }

    /// <summary>Leaves its tower and goes back to its pool.</summary>
    public void Deactivate()
    {
        Transform.SetParent(null, keepWorld: true);
        SceneObject.SetActive(false);
    }

    /// <summary>Drops by <paramref name="destroyerBody"/> segments' height over 0.1 s.</summary>
    public void MoveDown(int destroyerBody) => Launch(CRMoveDown(destroyerBody));

    public IEnumerator CRMoveDown(int destroyedBody) => (drop ??= new Drop(Transform, MoveTime)).Restart(destroyedBody);

    /// <summary>
    /// A drop of some segments' height in the parent's frame, over a fixed time. Reused: a tower starts the next drop
    /// only after the last has ended (it ignores hits meanwhile), and a deactivated object's drop has stopped.
    /// </summary>
    internal sealed class Drop(Transform target, float time) : IEnumerator
    {
        private Vector3 start;
        private Vector3 end;
        private float t;

        public object? Current => null;

        public IEnumerator Restart(int segments)
        {
            start = target.LocalPosition;
            end = start + new Vector3(0f, -Spacing * segments, 0f);
            t = 0f;
            return this;
        }

        public void Reset() => t = 0f;

        public bool MoveNext()
        {
            if (!(t < time)) return false;
            t += Time.DeltaTime;
            target.LocalPosition = Vector3.Lerp(start, end, MathEx.Clamp01(t / time));
            return true;
        }
    }
}
