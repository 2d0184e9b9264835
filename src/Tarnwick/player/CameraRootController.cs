using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The camera rig's root: follows the running character with a critically damped lag, turns with the path at
/// each corner and shakes the camera (its child) when the character dies. The follow runs after every update
/// of the frame, so it sees where the character went this frame whichever was created first. It also gives the
/// feedback that is the camera's: a small jolt when a tower or a wall breaks and a red pulse along the screen's
/// edges when the character is hit. Both are looks only: the jolt tips the camera's aim a fraction of a degree
/// (its place, which the run's fingerprint holds, stays), with no random draws, so a seed still plays one run.
/// </summary>
public sealed class CameraRootController : Behaviour
{
    /// <summary>Seconds the rig takes to swing round at a corner.</summary>
    private const float UpdateRotationTime = 0.75f;

    /// <summary>Seconds from the death to the start of the shake.</summary>
    private const float ShakeDelay = 0.15f;

    /// <summary>Degrees the camera's aim tips at the start of a jolt, the most jolts that come together add up to, and seconds to settle.</summary>
    public const float JoltDegrees = 0.7f, MaxJoltDegrees = 1.2f, JoltTime = 0.35f;

    /// <summary>The edge pulse: its colour at full strength, seconds to rise and in all.</summary>
    private static readonly Color PulseColor = new(0.92f, 0.22f, 0.22f, 0.6f);
    public const float PulseRiseTime = 0.05f, PulseTime = 0.45f;

    // Tuning values, from the scene data.
    internal float smoothTime = 0.25f;
    internal float shakeDuration = 0.5f;
    internal float shakeAmount = 0.25f;
    internal float decreaseFactor = 1.5f;

    internal Transform? cameraTrans;
    internal Vector3 posVelocity;

    private WaitSeconds? shakeDelay;
    private Camera? camera;
    private Quaternion aimAtRest = Quaternion.Identity;
    private float jolt, joltClock;
    private float pulseAge = PulseTime;

    /// <summary>Degrees the camera's aim is tipped by jolts now (0 at rest).</summary>
    public float JoltNow => jolt;

    /// <summary>The edge pulse's strength now, 0 to 1.</summary>
    public float PulseNow => EdgePulse(pulseAge);

    public void UpdateRotation(CornerType cornerType) => StartRoutine(CRUpdateRotation(cornerType));

    public void Shake() => StartRoutine(CRShake());

    /// <summary>A tower or a wall broke: the camera's aim shakes a little and settles.</summary>
    public void Jolt() => jolt = MathF.Min(MaxJoltDegrees, jolt + JoltDegrees);

    /// <summary>The character was hit: the screen's edges pulse red.</summary>
    public void PulseEdge() => pulseAge = 0f;

    protected override void Start()
    {
        if (cameraTrans == null) return;
        camera = cameraTrans.SceneObject.GetBehaviour<Camera>();
        aimAtRest = cameraTrans.LocalRotation;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        StepFeedback(dt);
        var player = PlayerController.Instance;
        if (player == null || player.PlayerState != PlayerState.Player_Living) return;
        Transform.Position = Follow(Transform.Position, player.Transform.Position, ref posVelocity, smoothTime, dt);
    }

    private void StepFeedback(float dt)
    {
        if (pulseAge < PulseTime)
        {
            pulseAge += dt;
            if (camera != null) camera.EdgeGlow = PulseColor.WithAlpha(PulseColor.A * EdgePulse(pulseAge));
        }
        if (cameraTrans == null || jolt <= 0f) return;
        // The strength falls away over the jolt's time; three sines at unrelated rates make the wobble.
        joltClock += dt;
        jolt = MathF.Max(0f, jolt - dt * MaxJoltDegrees / JoltTime);
        if (jolt <= 0f)
        {
            joltClock = 0f;
            cameraTrans.LocalRotation = aimAtRest;
            return;
        }
        float a = jolt * jolt / MaxJoltDegrees;
        var wobble = MathEx.Euler(a * MathF.Sin(joltClock * 47f), a * MathF.Sin(joltClock * 61f + 1.7f), 0.5f * a * MathF.Sin(joltClock * 39f + 0.6f));
        cameraTrans.LocalRotation = aimAtRest * wobble;
    }

    /// <summary>The pulse's strength <paramref name="age"/> seconds after the hit: a quick rise and an easing fall.</summary>
    private static float EdgePulse(float age)
    {
        if (age >= PulseTime || age < 0f) return 0f;
        if (age < PulseRiseTime) return age / PulseRiseTime;
        float fall = 1f - (age - PulseRiseTime) / (PulseTime - PulseRiseTime);
        return fall * fall;
    }

    /// <summary>
    /// One step of the critically damped follow on the whole vector, with no speed limit. Stepping past the
    /// target stops on it. (The engine's vector smoothing works per component, and each component snaps on its
    /// own when it passes its target, which leaves a weaving character off by a tenth of a unit.)
    /// </summary>
    internal static Vector3 Follow(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float s = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / s;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 c = current - target;
        Vector3 temp = (velocity + omega * c) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        Vector3 next = target + (c + temp) * e;
        if (Vector3.Dot(target - current, next - target) > 0f)
        {
            next = target;
            velocity = Vector3.Zero;
        }
        return next;
    }

    private IEnumerator CRUpdateRotation(CornerType cornerType)
    {
        Vector3 start = Transform.Forward;
        Vector3 end = cornerType == CornerType.RIGHT_CORNER ? WorldFrame.Forward : WorldFrame.Left;
        float t = 0f;
        do
        {
            t += Time.DeltaTime;
            Transform.Forward = Vector3.Lerp(start, end, MathEx.Clamp01(t / UpdateRotationTime));
            yield return null;
        }
        while (t < UpdateRotationTime);
    }

    private IEnumerator CRShake()
    {
        yield return shakeDelay ??= new WaitSeconds(ShakeDelay);
        if (cameraTrans == null) yield break;
        Vector3 rest = cameraTrans.LocalPosition;
        float budget = shakeDuration;
        while (budget > 0f)
        {
            Vector3 r = Rng.InsideUnitSphere;
            cameraTrans.LocalPosition = rest + new Vector3(r.X * shakeAmount, r.Y * shakeAmount, 0f);
            budget -= Time.DeltaTime * decreaseFactor;
            yield return null;
        }
        cameraTrans.LocalPosition = rest;
    }
}
