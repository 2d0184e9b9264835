using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The runner's motion: while it stands, the worn character's idle; while it runs, a hop with every stride (and
/// the character's waddle), a lean forward into the run and a lean to the side it steers to. Only the picture moves
/// (the renderer's pose): the player's bounds, colliders and everything the game reads stay where the run put them.
/// </summary>
public sealed class RunnerAnimationController : Behaviour
{
    /// <summary>Radians of stride phase per unit run: about three strides a second at 15 units a second.</summary>
    private const float StridePerUnit = 0.62f;

    /// <summary>Forward lean while running and the most sideways lean (degrees).</summary>
    private const float RunPitch = 7f, MaxLean = 14f;

    /// <summary>Sideways speed (units per second) that leans fully.</summary>
    private const float FullLeanSpeed = 16f;

    /// <summary>How fast the lean and the pitch follow their targets (per second).</summary>
    private const float Follow = 10f;

    /// <summary>The little jump of joy at the finish: its height (units), length (seconds) and the tuck at its top (degrees).</summary>
    private const float FinishJumpHeight = 0.9f, FinishJumpTime = 0.6f, FinishJumpTuck = -10f;

    internal MeshRenderer? body;
    internal PlayerController? player;

    /// <summary>The worn character's motion; the player sets it when it dresses.</summary>
    internal CharacterMotion motion = CharacterMotion.Default;

    private Vector3 lastPosition;
    private float phase;
    private float lean;
    private float pitch;
    private float bob;
    private float roll;
    private float idleTime;
    private float idleWeight = 1f;
    /// <summary>Seconds into the finish jump; below 0 before the finish.</summary>
    private float jumpTime = -1f;

    /// <summary>The sideways lean now (degrees, positive to the right).</summary>
    public float Lean => lean;

    /// <summary>The hop now (units above the feet), the finish jump's included.</summary>
    public float Bob => bob;

    protected override void Start() => lastPosition = Transform.Position;

    protected override void LateUpdate()
    {
        if (body == null || player == null) return;
        float dt = Time.DeltaTime;
        Vector3 position = Transform.Position;
        Vector3 moved = position - lastPosition;
        lastPosition = position;

        bool running = player.PlayerState == PlayerState.Player_Living && player.movementSpeed > 0.01f;
        float targetLean = 0f, targetPitch = 0f;
        if (running && dt > 0f)
        {
            // Across the path, not across the runner: it runs along its slanted heading while it steers.
            Vector3 along = player.CurrentForwardDir;
            var across = new Vector3(along.Z, 0f, -along.X);
            phase = (phase + Vector3.Dot(moved, along) * StridePerUnit) % MathF.Tau;
            float sideways = Vector3.Dot(moved, across) / dt;
            targetLean = Math.Clamp(sideways / FullLeanSpeed, -1f, 1f) * MaxLean;
            targetPitch = RunPitch * MathF.Min(1f, player.movementSpeed / FullLeanSpeed);
        }
        float k = MathF.Min(1f, dt * Follow);
        lean += (targetLean - lean) * k;
        pitch += (targetPitch - pitch) * k;
        // Each half turn of the phase is a stride: the hop peaks between footfalls, the waddle rocks to each foot.
        float targetBob = running ? motion.StrideBob * MathF.Abs(MathF.Sin(phase)) : 0f;
        float targetRoll = running ? motion.StrideRoll * MathF.Sin(phase) : 0f;
        float fast = MathF.Min(1f, dt * Follow * 3f);
        bob += (targetBob - bob) * fast;
        roll += (targetRoll - roll) * fast;
        // One jump as the finish is crossed, on top of whatever the body was doing.
        if (player.PlayerState == PlayerState.Player_CompletedLevel) { if (jumpTime < 0f) jumpTime = 0f; }
        else jumpTime = -1f;
        float jump = 0f;
        if (jumpTime >= 0f && jumpTime < FinishJumpTime)
        {
            float u = jumpTime / FinishJumpTime;
            jump = 4f * u * (1f - u);
            jumpTime += dt;
        }
        bob = MathF.Max(bob, jump * FinishJumpHeight);
        if (jump > 0f) pitch = FinishJumpTuck * jump;
        // The idle fades out as the run starts and back in when it stops.
        idleWeight += ((running ? 0f : 1f) - idleWeight) * k;
        idleTime += dt;

        // A lean to the right tips the head towards +x; a positive pitch tips it towards +z.
        body.Pose = motion.IdlePose(idleTime, idleWeight)
            * Matrix4x4.CreateRotationX(pitch * MathEx.Deg2Rad) * Matrix4x4.CreateRotationZ(-(lean + roll) * MathEx.Deg2Rad)
            * Matrix4x4.CreateTranslation(0f, bob, 0f);
    }
}
