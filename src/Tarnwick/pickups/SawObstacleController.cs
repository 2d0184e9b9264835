using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A saw blade sliding from side to side along a track across the path, spinning as it rolls. Placed so that
/// the whole track stays on the platform.
/// </summary>
public sealed class SawObstacleController : ObstacleController
{
    // Tuning values, from the scene data.
    /// <summary>Bounds of the blade's speed value (units per second on the default track).</summary>
    internal float minSawMovementSpeed = 3f;
    internal float maxSawMovementSpeed = 15f;

    /// <summary>The blade's spin (degrees per second).</summary>
    internal float sawRotatingSpeed = 200f;

    /// <summary>Half the width of the blade's track plus one: the blade runs between local x = 1 - this and this - 1 (units).</summary>
    internal int horizontalLength = 5;

    internal Transform? sawObjectTrans;
    internal Transform? redLineTrans;

    /// <summary>The speed value drawn for the current run of legs.</summary>
    public float Speed { get; private set; }

    public override void OnSetup()
    {
        redLineTrans?.LocalScale = new Vector3(horizontalLength / 5f, 1f, 1f);
        PlaceAcross(HalfPlatformWidth - horizontalLength);
        StartRoutine(CRMoveAndRotate());
    }

    /// <summary>
    /// A first leg of 4 / speed seconds from where the blade stands to a random end, then legs of 8 / speed
    /// seconds from end to end for as long as the saw is active. Each leg ends after the frame in which its time
    /// is reached; the blade rolls the way it goes.
    /// </summary>
    public IEnumerator CRMoveAndRotate()
    {
        yield return null;
        var blade = sawObjectTrans;
        if (blade == null) yield break;
        Speed = Rng.Range(minSawMovementSpeed, maxSawMovementSpeed);
        var left = new Vector3(1 - horizontalLength, 0f, 0f);
        var right = new Vector3(horizontalLength - 1, 0f, 0f);
        bool towardLeft = Rng.Range(0f, 1f) <= 0.5f;
        Vector3 from = blade.LocalPosition;
        float duration = 4f / Speed;

        // One leg per pass of the outer loop, kept in locals: a nested iterator would allocate on every leg.
        while (SceneObject.ActiveSelf)
        {
            Vector3 to = towardLeft ? left : right;
            float spin = towardLeft ? sawRotatingSpeed : -sawRotatingSpeed;
            float t = 0f;
            while (true)
            {
                float dt = Time.DeltaTime;
                t += dt;
                blade.LocalPosition = MathEx.Lerp(from, to, t / duration);
                // Turning about its own forward axis after its rotation is adding to its roll angle.
                blade.LocalRotation *= MathEx.AngleAxis(spin * dt, Vector3.UnitZ);
                yield return null;
                if (t >= duration) break;
            }
            from = to;
            towardLeft = !towardLeft;
            duration = 8f / Speed;
        }
    }
}
