using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

public sealed partial class PlayerController
{
    /// <summary>
    /// Half sizes across, up and along of the runner's contact box: what a tower, wall or obstacle must touch to
    /// kill it (units). One footprint for every character, whatever its mesh: a body a unit wide and deep and two
    /// tall, less a sixth of a unit at the sides, front, back and top so that a graze does not kill.
    /// </summary>
    public static readonly Vector3 ContactHalfSize = new(1f / 3f, 0.925f, 1f / 3f);

    /// <summary>Height of the contact box's centre above the runner's feet (its origin), units: the box stands on the floor.</summary>
    public const float ContactCentreHeight = 0.925f;

    // Reused by the contact, shield and finish tests.
    private readonly Collider[] hits = new Collider[8];

    protected override void Update()
    {
        // Sampled every frame, so a press made while the step is idle is not mistaken for a fresh one later.
        if (input != null) pointer.Sample(input, Time.DeltaTime);
        if (playerState != PlayerState.Player_Living || isStopControl) return;

        float dt = Time.DeltaTime;
        if (!isDisableTouch) ReadPointer();

        // Movement along the heading read before this frame's steering.
        Vector3 position = Transform.Position;
        Vector3 heading = Transform.Forward;
        Vector3 next = position + heading * movementSpeed * dt;

        if (!isDisableTouch) next = SteerAndClamp(heading, next, dt);
        Transform.Position = next;

        if (IsActiveShieldMode) ShieldSweep();
        else if (TouchesHazard(out string cause))
        {
            isStopControl = true;
            if (GameEvents.HasListeners) GameEvents.Emit("died", "cause", cause, "x", Round(next.X), "z", Round(next.Z));
            PlayerDied();
            IngameManager.Instance?.HandlePlayerDied();
        }

        if (!isStopControl && TouchesFinish())
        {
            isStopControl = true;
            IngameManager.Instance?.CompletedLevel();
            StartRoutine(CRHandleActionsReachedFinishLine());
        }
    }

    /// <summary>Drag steering: the press takes a reference, each held frame's movement becomes the steering.</summary>
    private void ReadPointer()
    {
        Vector3 sample = LateralSample(pointer.X);
        if (pointer.Down && !isTouchedScreen)
        {
            isTouchedScreen = true;
            firstInput = sample;
        }
        else if (pointer.Held && isTouchedScreen)
        {
            steeringDir = sample - firstInput;
            firstInput = sample;
        }

        if (pointer.Up)
        {
            isTouchedScreen = false;
            steeringDir = Vector3.Zero;
            StraightenIfSlanted();
        }
    }

    /// <summary>A pointer position (reference pixels) / 100 on the lateral axis of the path being run.</summary>
    internal Vector3 LateralSample(float referenceX)
    {
        float s = referenceX / 100f;
        return CurrentForwardDir == WorldFrame.Forward ? new Vector3(s, 0f, 0f) : new Vector3(0f, 0f, s);
    }

    private Vector3 SteerAndClamp(Vector3 heading, Vector3 next, float dt)
    {
        float gain = playerParamsConfig?.PlayerSteeringSpeed ?? 0f;
        Vector3 newHeading = MathEx.SafeNormalize(heading + steeringDir * gain * dt);
        Transform.Forward = newHeading;

        float width = IngameManager.Instance?.PlatformSize.X ?? 0f;
        float lower = currentOffset - width / 2f + playerXSize;
        float upper = currentOffset + width / 2f - playerXSize;
        bool alongForward = CurrentForwardDir == WorldFrame.Forward;
        float lateral = alongForward ? next.X : next.Z;
        if (lateral < lower) lateral = lower;
        else if (lateral > upper) lateral = upper;
        if (alongForward) next.X = lateral;
        else next.Z = lateral;

        float headingLateral = alongForward ? newHeading.X : newHeading.Z;
        bool atEdge = (lateral == upper && headingLateral > 0f) || (lateral == lower && headingLateral < 0f);
        if (atEdge && isTouchedScreen)
        {
            // The drag is over: a finger left down does not steer again until it is lifted and pressed anew.
            isTouchedScreen = false;
            steeringDir = Vector3.Zero;
            StraightenIfSlanted();
        }
        return next;
    }

    /// <summary>Restarts the straightening when the heading has left the path's direction.</summary>
    private void StraightenIfSlanted()
    {
        if (MathEx.Approximately(Transform.Forward, CurrentForwardDir)) return;
        if (cRFixRotation != null) StopRoutine(cRFixRotation);
        cRFixRotation = StartRoutine(CRFixRotation());
    }

    /// <summary>Where the contact box stands now: its centre in the world, turned like the character.</summary>
    public Vector3 ContactCentre => Transform.Position + Vector3.Transform(new Vector3(0f, ContactCentreHeight, 0f), Transform.Rotation);

    /// <summary>The body's test box: centred on the character's origin, the shared body's extents divided by <paramref name="shrink"/>, turned like the character.</summary>
    private int OverlapBody(float shrink, int mask)
    {
        Vector3 half = WorldBodyBounds.Extents / shrink;
        return Physics.OverlapBoxNonAlloc(Transform.Position, half, hits, Transform.Rotation, mask);
    }

    private bool TouchesHazard(out string cause)
    {
        int n = Physics.OverlapBoxNonAlloc(ContactCentre, ContactHalfSize, hits, Transform.Rotation, towerLayerMask | obstacleLayerMask | wallLayerMask);
        if (n == 0)
        {
            cause = "";
            return false;
        }
        int layer = hits[0].Layer;
        cause = Layers.InMask(layer, towerLayerMask) ? "tower" : Layers.InMask(layer, wallLayerMask) ? "wall" : "obstacle";
        return true;
    }

    /// <summary>The finish line is touched by the shared body's whole box, centred on the character's origin, whatever the character looks like.</summary>
    private bool TouchesFinish() => OverlapBody(1f, finishLayerMask) > 0;

    /// <summary>With the shield on, the first tower the bubble touches blows up; walls and obstacles are passed through.</summary>
    private void ShieldSweep()
    {
        if (shieldMeshRenderer == null) return;
        float radius = shieldMeshRenderer.WorldBounds.Extents.X;
        int n = Physics.OverlapSphereNonAlloc(shieldMeshRenderer.Transform.Position, radius, hits, towerLayerMask);
        if (n == 0) return;
        PoolManager.Instance?.FindTowerController(hits[0].Transform.Root)?.OnExplode();
    }

    private static double Round(float v) => Math.Round(v, 3);
}
