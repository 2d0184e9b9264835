using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// A burst-style particle system simulated on game time, so it runs the same with or without a window.
/// <see cref="Play"/> starts the bursts (and the optional steady rate) from the object's position; the particles
/// then live in world space (or, with <see cref="SimulationSpace"/> local, ride with the object), fly with their
/// start speed, fall with gravity, slow with drag, and change colour and size over their life. Hosts draw them as
/// camera-facing dots or as copies of <see cref="Mesh"/>, placed by <see cref="WorldPosition"/> and
/// <see cref="WorldRotation"/>.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    /// <summary>Downward acceleration at a gravity scale of 1, in units per second squared.</summary>
    public const float Gravity = 9.81f;

    private Particle[] particles = [];
    private int count;
    private bool emitting;
    private float playTime;
    private int nextBurst;
    private float rateCarry;
    private RandomSource? random;

    /// <summary>Most particles alive at once; emissions beyond it are dropped.</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>Bursts in order of their time after <see cref="Play"/>, in seconds.</summary>
    public ParticleBurst[] Bursts { get; set; } = [new(0f, 16)];

    /// <summary>Particles per second emitted steadily while playing, on top of the bursts.</summary>
    public float RatePerSecond { get; set; }

    /// <summary>Seconds of emission per play; with <see cref="Loop"/> the bursts repeat every period.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Starts playing whenever the object becomes active.</summary>
    public bool PlayOnEnable { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    /// <summary>Radius of the emitting ball, in units.</summary>
    public float Radius { get; set; } = 0.1f;

    /// <summary>Half-angle of the cone shape, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Axis of the cone and hemisphere shapes in the object's own frame: its up by default, +z (its forward) for a muzzle.</summary>
    public Vector3 EmitAxis { get; set; } = Vector3.UnitY;

    /// <summary>The frame live particles are kept in; world by default.</summary>
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>Units per second.</summary>
    public FloatRange StartSpeed { get; set; } = new(2f, 5f);

    /// <summary>Units across.</summary>
    public FloatRange StartSize { get; set; } = new(0.15f, 0.3f);

    /// <summary>Seconds.</summary>
    public FloatRange Lifetime { get; set; } = new(0.5f, 1f);

    /// <summary>Tumble speed of each particle, degrees per second (mesh particles show it).</summary>
    public FloatRange StartSpin { get; set; } = new(0f);

    /// <summary>Each particle picks one of these at birth (the confetti case); null means white.</summary>
    public Color[]? StartColors { get; set; }

    /// <summary>Colour keys spread evenly over a particle's life, multiplied with its start colour.</summary>
    public Color[] ColorOverLife { get; set; } = [Color.White, Color.White.WithAlpha(0f)];

    /// <summary>Size multipliers spread evenly over a particle's life.</summary>
    public float[] SizeOverLife { get; set; } = [1f, 0.3f];

    /// <summary>Multiplier of <see cref="Gravity"/>; 0 floats, negative rises.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Fraction of speed lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>The shape of each particle in <see cref="ParticleRenderMode.Mesh"/> mode.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Surface of mesh particles (light, rim, colour multiplied); billboards only read <see cref="Material.Unlit"/>.</summary>
    public Material? Material { get; set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => emitting || count > 0;

    public bool IsEmitting => emitting;

    public int ParticleCount => count;

    /// <summary>The live particles, valid until the next simulation step; in the effect's frame with local space (see <see cref="WorldPosition"/>).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float PlayTime => playTime;

    /// <summary>Starts emitting from the start: the bursts due at time 0 come out at once. Live particles stay.</summary>
    public void Play()
    {
        if (IsDestroyed || SceneObjectOrNull == null || !SceneObject.ActiveInHierarchy) return;
        EnsureBuffer();
        emitting = true;
        playTime = 0f;
        nextBurst = 0;
        rateCarry = 0f;
        EmitDueBursts();
    }

    /// <summary>Stops emitting; live particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        Vector3 axis = MathEx.SafeNormalize(EmitAxis);
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        Vector3 origin;
        if (SimulationSpace == ParticleSpace.Local) origin = Vector3.Zero;
        else
        {
            origin = Transform.Position;
            axis = Transform.TransformDirection(axis);
        }
        for (int i = 0; i < n && count < particles.Length; i++) Spawn(origin, axis);
    }

    /// <summary>Where the particle is in the world now.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSpace.Local ? Transform.Position + Vector3.Transform(p.Position, Transform.Rotation) : p.Position;

    /// <summary>How the particle is turned in the world now.</summary>
    public Quaternion WorldRotation(in Particle p) =>
        SimulationSpace == ParticleSpace.Local ? Transform.Rotation * p.Rotation : p.Rotation;

    /// <summary>The particle's colour now: its start colour times the colour-over-life curve.</summary>
    public Color ColorOf(in Particle p) => p.Tint * EvaluateColor(ColorOverLife, p.NormalizedAge);

    /// <summary>The particle's size now, in units.</summary>
    public float SizeOf(in Particle p) => p.StartSize * Evaluate(SizeOverLife, p.NormalizedAge);

    // The buffer and the generator are made with the effect, so the first play of a pooled one mid-run costs nothing.
    protected internal override void Awake()
    {
        EnsureBuffer();
        _ = Random;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        // A pooled effect comes back clean.
        emitting = false;
        count = 0;
    }

    protected internal override void Update() => Simulate(Engine.Time.DeltaTime);

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (emitting)
        {
            playTime += dt;
            EmitDueBursts();
            if (RatePerSecond > 0f)
            {
                rateCarry += RatePerSecond * dt;
                int n = (int)rateCarry;
                rateCarry -= n;
                if (n > 0) Emit(n);
            }
            if (playTime >= Duration)
            {
                if (Loop && Duration > 0f)
                {
                    playTime -= Duration;
                    nextBurst = 0;
                    EmitDueBursts();
                }
                else emitting = false;
            }
        }

        Vector3 fall = new(0f, -Gravity * GravityScale * dt, 0f);
        // Local particles are kept in the object's frame, where world down may point anywhere.
        if (SimulationSpace == ParticleSpace.Local && fall != Vector3.Zero) fall = Transform.InverseTransformDirection(fall);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int i = 0;
        while (i < count)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter: fill the gap with the last one.
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + fall) * keep;
            p.Position += p.Velocity * dt;
            float spin = p.AngularVelocity.Length();
            if (spin > 0f)
            {
                p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(p.AngularVelocity / spin, spin * dt) * p.Rotation);
            }
            i++;
        }
    }

    private void EmitDueBursts()
    {
        var bursts = Bursts;
        while (nextBurst < bursts.Length && bursts[nextBurst].Time <= playTime)
        {
            Emit(bursts[nextBurst].Count);
            nextBurst++;
        }
    }

    private void EnsureBuffer()
    {
        int max = Math.Max(1, MaxParticles);
        if (particles.Length == max) return;
        var grown = new Particle[max];
        count = Math.Min(count, max);
        Array.Copy(particles, grown, count);
        particles = grown;
    }

    private RandomSource Random
    {
        get
        {
            // Its own generator, so how many particles a designer asks for never shifts the game's draws.
            random ??= new RandomSource(unchecked((int)(Serial * 2654435761L) ^ (SceneObject.IsSpecimen ? 0 : Engine.Random.Seed)));
            return random;
        }
    }

    private void Spawn(Vector3 origin, Vector3 axis)
    {
        var rng = Random;
        Vector3 dir = Shape switch
        {
            ParticleShape.Cone => InCone(rng, axis, ConeAngle),
            ParticleShape.Hemisphere => UpperHalf(rng, axis),
            _ => OnSphere(rng),
        };
        ref Particle p = ref particles[count++];
        p.Position = origin + dir * (Radius * rng.Value);
        p.Velocity = dir * Pick(rng, StartSpeed);
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, Pick(rng, Lifetime));
        p.StartSize = Pick(rng, StartSize);
        var colors = StartColors;
        p.Tint = colors == null || colors.Length == 0 ? Color.White : colors[rng.Range(0, colors.Length)];
        float spinDeg = Pick(rng, StartSpin);
        if (spinDeg != 0f)
        {
            p.Rotation = Quaternion.CreateFromAxisAngle(OnSphere(rng), rng.Range(0f, MathF.Tau));
            p.AngularVelocity = OnSphere(rng) * (spinDeg * MathF.PI / 180f);
        }
        else
        {
            p.Rotation = Quaternion.Identity;
            p.AngularVelocity = Vector3.Zero;
        }
    }

    private static float Pick(RandomSource rng, FloatRange r) => r.Min == r.Max ? r.Min : rng.Range(r.Min, r.Max);

    private static Vector3 OnSphere(RandomSource rng)
    {
        while (true)
        {
            var v = rng.InsideUnitSphere;
            float l = v.LengthSquared();
            if (l > 1e-4f) return v / MathF.Sqrt(l);
        }
    }

    private static Vector3 UpperHalf(RandomSource rng, Vector3 axis)
    {
        var v = OnSphere(rng);
        return Vector3.Dot(v, axis) < 0f ? v - 2f * Vector3.Dot(v, axis) * axis : v;
    }

    private static Vector3 InCone(RandomSource rng, Vector3 axis, float halfAngleDeg)
    {
        // Uniform over the spherical cap around the axis.
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDeg, 0f, 180f) * MathF.PI / 180f);
        float z = rng.Range(cosMax, 1f);
        float phi = rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        Vector3 helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(helper, axis));
        Vector3 w = Vector3.Cross(axis, u);
        return axis * z + u * (r * MathF.Cos(phi)) + w * (r * MathF.Sin(phi));
    }

    /// <summary>Piecewise-linear curve through keys spread evenly over [0, 1].</summary>
    public static float Evaluate(float[] keys, float t)
    {
        if (keys.Length == 0) return 1f;
        if (keys.Length == 1) return keys[0];
        float x = MathEx.Clamp01(t) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    public static Color EvaluateColor(Color[] keys, float t)
    {
        if (keys.Length == 0) return Color.White;
        if (keys.Length == 1) return keys[0];
        float x = MathEx.Clamp01(t) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }
}
