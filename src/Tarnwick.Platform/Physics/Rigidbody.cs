using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Tarnwick.Platform;

/// <summary>
/// Makes its object a simulated body. The colliders on the object and below it (down to the next rigid body)
/// are its shape. A dynamic body moves under gravity, contacts and forces at the physics rate and drives its
/// transform; a kinematic one jumps to wherever its transform is at each step and query, and dynamic bodies it
/// lands in are pushed out of it.
/// </summary>
public sealed class Rigidbody : Behaviour, ITransformWatcher
{
    private bool isKinematic;
    private float mass = 1f;
    private bool useGravity = true;
    private float maxAngularVelocity = DefaultMaxAngularVelocity;

    /// <summary>Spin cap of a new body, radians/s (as physics engines set it by default).</summary>
    public const float DefaultMaxAngularVelocity = 50f;

    // Bookkeeping owned by PhysicsWorld.
    internal PhysicsWorld? World;             // set while registered
    internal PhysicsWorld? Home;              // the world that holds Body, kept across disable for reuse
    internal int Index = -1;
    internal JRigidBody? Body;
    internal readonly List<Collider> Attached = new();
    internal int SyncedVersion;               // transform version the body was last placed at
    internal bool Queued;                     // waiting in the world's moved list

    /// <summary>Held in place by its transform rather than simulated.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            World?.ApplyMotionType(this);
        }
    }

    /// <summary>Mass in kilograms (must be positive); the inertia follows the colliders' shape.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be a positive number of kilograms");
            mass = value;
            World?.RefreshMass(this);
        }
    }

    /// <summary>Whether gravity (9.81 units/s² down) pulls a dynamic body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Fastest spin of a dynamic body, radians/s (positive): faster spins are cut to it, keeping their axis, when set,
    /// when an explosion pushes the body, and before every substep and after every step (hard contacts).
    /// </summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            if (!(value > 0f) || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the spin cap must be a positive number of radians per second");
            maxAngularVelocity = value;
        }
    }

    /// <summary>World velocity in units/s. Kinematic and disabled bodies read zero and ignore writes.</summary>
    public Vector3 Velocity
    {
        get => IsSimulated ? Body!.Velocity.ToV() : Vector3.Zero;
        set
        {
            if (!IsSimulated || !JitterConvert.IsFinite(value)) return;
            Body!.Velocity = value.ToJ();
            Body.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians/s, at most <see cref="MaxAngularVelocity"/>. Kinematic and disabled bodies read zero and ignore writes.</summary>
    public Vector3 AngularVelocity
    {
        get => IsSimulated ? Body!.AngularVelocity.ToV() : Vector3.Zero;
        set
        {
            if (!IsSimulated || !JitterConvert.IsFinite(value)) return;
            Body!.AngularVelocity = value.ToJ();
            PhysicsWorld.CapSpin(this);
            Body.SetActivationState(true);
        }
    }

    /// <summary>True when the body is dynamic and has gone to sleep (it wakes when touched or pushed).</summary>
    public bool IsSleeping => IsSimulated && !Body!.IsActive;

    /// <summary>Registered, dynamic: forces and velocities apply.</summary>
    private bool IsSimulated => World != null && Body != null && !isKinematic;

    /// <summary>
    /// Pushes the body through its centre of mass. Forces and accelerations act over one physics step, impulses
    /// and velocity changes at once; accelerations and velocity changes ignore the mass. Kinematic and disabled
    /// bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsSimulated) return;
        if (!JitterConvert.IsFinite(force))
        {
            Log.Warn($"force {force} on '{Name}' is not finite; ignored");
            return;
        }
        Body!.ApplyImpulse(ToImpulse(force, mode).ToJ(), true);
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="explosionPosition"/>. The push is
    /// <paramref name="explosionForce"/> at the centre and falls off linearly to zero at
    /// <paramref name="explosionRadius"/> (units), measured to the nearest point of the body's colliders; it acts
    /// at that point, so the body also spins. <paramref name="upwardsModifier"/> (units) lowers the apparent
    /// centre for the direction only, which throws things upwards. A radius of 0 pushes at full strength
    /// everywhere. Kinematic and disabled bodies ignore it.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!IsSimulated) return;
        if (!float.IsFinite(explosionForce) || !JitterConvert.IsFinite(explosionPosition) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier))
        {
            Log.Warn($"explosion on '{Name}' has a non-finite argument; ignored");
            return;
        }
        World!.ApplyExplosion(this, explosionForce, explosionPosition, explosionRadius, upwardsModifier, mode);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp()
    {
        if (IsSimulated) Body!.SetActivationState(true);
    }

    /// <summary>The impulse (newton-seconds) a push in <paramref name="mode"/> amounts to.</summary>
    internal Vector3 ToImpulse(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * Engine.Time.FixedDeltaTime,
        ForceMode.Acceleration => v * (Engine.Time.FixedDeltaTime * mass),
        ForceMode.VelocityChange => v * mass,
        _ => v,
    };

    void ITransformWatcher.OnTransformChanged() => World?.NoteMoved(this);

    protected internal override void OnEnable() => Engine.GetModule<PhysicsWorld>().RegisterBody(this);

    protected internal override void OnDisable() => World?.UnregisterBody(this);

    protected internal override void OnDestroy() => Home?.ReleaseBody(this);
}
