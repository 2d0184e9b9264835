/*
 * Tests ParticleEffect on a headless host, where time moves only when a test steps it and the seed
 * is fixed. A test builds an effect through Make, sets it up before calling Play, steps the host
 * if time matters, then reads the particles. The first class covers bursts, looping, limits,
 * motion, pooling, life curves and random draws; the second covers world and local simulation
 * space and the emission axis.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Rendering;

public sealed class ParticleEffectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own host,
    /// disposed afterwards.
    /// </summary>
    private readonly HeadlessHost host = new(seed: 11);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The setup runs once the behaviour is attached but before the effect is returned, and Play is
    /// left to the caller, so the first burst already sees the settings.
    /// </summary>
    private static ParticleEffect Make(Vector3 at, Action<ParticleEffect>? setup = null)
    {
        var o = new SceneObject("Effect");
        o.Transform.Position = at;
        var fx = o.AddBehaviour<ParticleEffect>();
        setup?.Invoke(fx);
        return fx;
    }

    [Fact]
    public void Play_emits_the_first_burst_at_once_at_the_objects_position_and_the_effect_ends_when_the_last_particle_dies()
    {
        var fx = Make(new Vector3(2, 1, 5), f =>
        {
            // Zero speed, radius and gravity keep the particles exactly on the object, which lets
            // the test compare positions without a tolerance.
            f.Bursts = [new ParticleBurst(0f, 10)];
            f.StartSpeed = new FloatRange(0f);
            f.Radius = 0f;
            f.GravityScale = 0f;
            f.Lifetime = new FloatRange(0.5f);
            f.Duration = 0.1f;
        });
        fx.Play();

        Assert.Equal(10, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        foreach (var p in fx.Particles) Assert.Equal(new Vector3(2, 1, 5), p.Position);
        // At 0.45 s the particles are still short of their 0.5 s life; the next step brings the
        // total to 0.55 s. Emission lasts just 0.1 s, so it is the last death that ends IsPlaying.
        host.StepSeconds(0.45f);
        Assert.Equal(10, fx.ParticleCount);
        host.StepSeconds(0.1f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Later_bursts_come_at_their_time_and_a_loop_repeats_them_every_duration()
    {
        var fx = Make(Vector3.Zero, f =>
        {
            // A 10 s life and room for 100 particles mean none die or get dropped here, so the
            // count is the running total emitted: 2 at the start, 5 after 0.6 s, and 7 after 1.1 s
            // once the loop repeats the first burst.
            f.Bursts = [new ParticleBurst(0f, 2), new ParticleBurst(0.5f, 3)];
            f.Lifetime = new FloatRange(10f);
            f.MaxParticles = 100;
            f.Duration = 1f;
            f.Loop = true;
        });
        fx.Play();
        Assert.Equal(2, fx.ParticleCount);
        host.StepSeconds(0.4f);
        Assert.Equal(2, fx.ParticleCount);
        host.StepSeconds(0.2f);
        Assert.Equal(5, fx.ParticleCount);
        host.StepSeconds(0.5f); // past 1 s: the loop starts over
        Assert.Equal(7, fx.ParticleCount);
        fx.Stop();
        // This runs on to 2.1 s, past the bursts that a live loop would give at 1.5 s and 2 s. The
        // count stays at 7 because Stop ends emission but leaves living particles alone.
        host.StepSeconds(1f);
        Assert.Equal(7, fx.ParticleCount);
        Assert.False(fx.IsEmitting);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_keep_flying_without_it()
    {
        // GravityScale is not set on this effect, so the test relies on its default giving full
        // gravity.
        var falling = Make(Vector3.Zero, f => { f.StartSpeed = new FloatRange(0f); f.Radius = 0f; f.Bursts = [new(0f, 1)]; f.Lifetime = new FloatRange(5f); });
        var floating = Make(Vector3.Zero, f => { f.StartSpeed = new FloatRange(2f); f.Radius = 0f; f.Bursts = [new(0f, 1)]; f.Lifetime = new FloatRange(5f); f.GravityScale = 0f; });
        falling.Play();
        floating.Play();
        host.StepSeconds(1f);

        // Half g t squared, within the error of stepping at 1/60 s.
        Assert.InRange(falling.Particles[0].Position.Y, -ParticleEffect.Gravity * 0.5f - 0.2f, -ParticleEffect.Gravity * 0.5f + 0.2f);
        // The direction of flight is left open, so the test checks distance from the origin: 2
        // units per second for 1 s gives 2, give or take 0.05.
        Assert.InRange(floating.Particles[0].Position.Length(), 1.95f, 2.05f);
    }

    [Fact]
    public void A_cone_sprays_within_its_angle_of_the_objects_up()
    {
        var fx = Make(Vector3.Zero, f =>
        {
            f.Shape = ParticleShape.Cone;
            f.ConeAngle = 20f;
            f.Bursts = [new(0f, 200)];
            // The limit is raised to the burst size so that all 200 directions can be checked.
            f.MaxParticles = 200;
        });
        fx.Transform.Rotation = MathEx.Euler(90f, 0f, 0f); // up now points along +z
        fx.Play();

        // Cosine falls as the angle grows, so being within 20 degrees means a dot product of at
        // least cos 20, about 0.94; the small allowance absorbs rounding.
        float cosMax = MathF.Cos(20f * MathF.PI / 180f) - 1e-4f;
        foreach (var p in fx.Particles) Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), fx.Transform.Up) >= cosMax);
    }

    [Fact]
    public void Emission_beyond_the_limit_is_dropped()
    {
        var fx = Make(Vector3.Zero, f => { f.MaxParticles = 8; f.Bursts = [new(0f, 20)]; });
        fx.Play();
        Assert.Equal(8, fx.ParticleCount);
    }

    [Fact]
    public void A_pooled_effect_comes_back_clean_and_does_not_play_while_inactive()
    {
        // No burst is set, so the check after Play relies on the default settings emitting
        // something at once.
        var fx = Make(Vector3.Zero, f => f.Lifetime = new FloatRange(10f));
        fx.Play();
        Assert.True(fx.ParticleCount > 0);
        fx.SceneObject.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        // Play on an inactive object must be ignored rather than remembered, or the effect would
        // start by itself when the object is switched on again.
        fx.Play();
        Assert.False(fx.IsPlaying);
        fx.SceneObject.SetActive(true);
        Assert.False(fx.IsPlaying);
    }

    /// <summary>
    /// Each row holds age, start size and expected size. The curve falls evenly from 1 to 0, so the
    /// last row gives 0.4 * (1 - 0.5) = 0.2.
    /// </summary>
    public static TheoryData<float, float, float> SizeCurve => new()
    {
        { 0f, 1f, 1f },
        { 0.25f, 1f, 0.75f },
        { 0.5f, 1f, 0.5f },
        { 1f, 1f, 0f },
        { 0.5f, 0.4f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(SizeCurve))]
    public void Size_and_colour_follow_their_curves_over_life(float age, float startSize, float expectedSize)
    {
        var fx = Make(Vector3.Zero, f =>
        {
            f.Bursts = [new(0f, 1)];
            f.Lifetime = new FloatRange(1f);
            f.StartSize = new FloatRange(startSize);
            f.SizeOverLife = [1f, 0f];
            f.ColorOverLife = [Color.White, Color.Red.WithAlpha(0f)];
        });
        fx.Play();
        var p = fx.Particles[0];
        // The age is set by hand to hit exact points on the curve without stepping; with a life of
        // 1 s it is also the fraction of life used up.
        p.Age = age;

        Assert.Equal(expectedSize, fx.SizeOf(p), 4);
        var c = fx.ColorOf(p);
        // White fades to red with zero alpha, so alpha and green fall together while red stays at
        // 1: at age 0.25 they are 0.75, 0.75 and 1.
        Assert.Equal(1f - age, c.A, 4);
        Assert.Equal(1f - age, c.G, 4);
        Assert.Equal(1f, c.R, 4);
    }

    [Fact]
    public void Particles_never_shift_the_games_random_draws_and_repeat_with_the_same_seed()
    {
        static (float Draw, Vector3 Velocity) Run()
        {
            using var h = new HeadlessHost(seed: 21);
            var fx = Make(Vector3.Zero, f => f.Bursts = [new(0f, 30)]);
            fx.Play();
            // The game's random value is drawn after the 30 particles are emitted, so any draw the
            // effect took from that generator would shift it.
            return (h.Engine.Random.Value, fx.Particles[29].Velocity);
        }
        var a = Run();
        var b = Run();
        float untouched;
        // This host has the same seed but plays no effect, so its first draw is the reference
        // value.
        using (var h = new HeadlessHost(seed: 21)) untouched = h.Engine.Random.Value;
        // The hosts built above were extra ones, so the fixture's engine is made current again
        // before the test ends.
        host.Engine.MakeCurrent();

        Assert.Equal(a, b);
        Assert.Equal(untouched, a.Draw);
    }
}

/// <summary>Particles kept in the effect's own frame ride with it; the emission axis turns with it.</summary>
public sealed class LocalParticleTests : IDisposable
{
    private readonly HeadlessHost host = new(seed: 12);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Zero radius and a zero cone angle send all 8 particles from one point straight along the
    /// axis at 2 units per second, so the tests can work out positions and velocities exactly.
    /// </summary>
    private static ParticleEffect Make(ParticleSpace space)
    {
        var o = new SceneObject("Effect");
        var fx = o.AddBehaviour<ParticleEffect>();
        fx.SimulationSpace = space;
        fx.Bursts = [new ParticleBurst(0f, 8)];
        fx.Radius = 0f;
        fx.Shape = ParticleShape.Cone;
        fx.ConeAngle = 0f;
        fx.EmitAxis = Vector3.UnitZ;
        fx.StartSpeed = new FloatRange(2f);
        fx.GravityScale = 0f;
        fx.Lifetime = new FloatRange(5f);
        return fx;
    }

    [Theory]
    [InlineData(ParticleSpace.World)]
    [InlineData(ParticleSpace.Local)]
    public void Local_particles_move_and_turn_with_their_object_and_world_ones_stay_behind(ParticleSpace space)
    {
        var fx = Make(space);
        fx.Play();
        host.StepSeconds(0.5f);
        Vector3 before = fx.WorldPosition(fx.Particles[0]);
        // Emitted along the axis (+z), half a second at 2 units per second (the play frame itself had no length).
        Assert.Equal(new Vector3(0f, 0f, 2f * 29f / 60f), before, new ToleranceComparer(1e-3f));

        // The object runs 10 units along x and turns a quarter round.
        fx.Transform.Position = new Vector3(10f, 0f, 0f);
        // The host is not stepped after the object moves, so any difference between the two
        // positions comes from the transform alone.
        fx.Transform.Rotation = MathEx.Euler(0f, 90f, 0f);
        Vector3 after = fx.WorldPosition(fx.Particles[0]);

        Vector3 expected = space == ParticleSpace.Local ? new Vector3(10f, 0f, 0f) + Vector3.Transform(before, fx.Transform.Rotation) : before;
        Assert.Equal(expected, after, new ToleranceComparer(1e-3f));
    }

    [Fact]
    public void Gravity_pulls_local_particles_world_down_whatever_way_the_object_is_turned()
    {
        var fx = Make(ParticleSpace.Local);
        fx.StartSpeed = new FloatRange(0f);
        fx.GravityScale = 1f;
        // The roll takes the object's own down axis off the world's, so gravity applied in the
        // local frame without conversion would show up as sideways drift.
        fx.Transform.Rotation = MathEx.Euler(0f, 0f, 90f);
        fx.Play();
        host.StepSeconds(1f);
        Vector3 p = fx.WorldPosition(fx.Particles[0]);
        Assert.True(p.Y < -3f, $"{p}");
        Assert.True(MathF.Abs(p.X) < 1e-3f && MathF.Abs(p.Z) < 1e-3f, $"{p}");
    }

    [Fact]
    public void The_cone_points_along_the_emission_axis_turned_like_the_object()
    {
        var fx = Make(ParticleSpace.World);
        fx.Transform.Rotation = MathEx.Euler(0f, 90f, 0f);
        fx.Play();
        Vector3 forward = fx.Transform.Forward;
        foreach (var p in fx.Particles) Assert.True(Vector3.Distance(forward * 2f, p.Velocity) < 1e-4f, $"{p.Velocity}");
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance must share a hash code, and hashing their coordinates
        /// could not promise that, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
