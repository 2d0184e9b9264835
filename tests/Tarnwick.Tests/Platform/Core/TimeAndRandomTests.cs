/*
 * Checks the engine clock and the random draws. The clock tests step the host and compare frame
 * count, scaled-down frame times and physics steps; the random tests draw many values and check
 * their bounds, or compare separately seeded sources.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

public sealed class TimeAndRandomTests : IDisposable
{
    private readonly HeadlessHost host = new(seed: 42);

    // Run the engine's zero-length first frame, so each step below is one frame time.
    public TimeAndRandomTests() => host.Step();

    public void Dispose() => host.Dispose();

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        /// <summary>
        /// Records the delta seen inside the physics step, which must be the fixed 0.02 s and not
        /// the 1/60 s of the frame around it.
        /// </summary>
        protected internal override void FixedUpdate() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    [Fact]
    public void Physics_steps_come_from_an_accumulator_at_fifty_per_second()
    {
        var c = new SceneObject("c").AddBehaviour<FixedCounter>();
        // One second is 60 frames but 1 / 0.02 = 50 physics steps, so some frames run none.
        host.StepSeconds(1f);
        Assert.Equal(50, c.Steps);
        Assert.Equal(0.02f, c.SeenDelta);
        Assert.Equal(61, host.Engine.Time.FrameCount); // the zero-length first frame, then 60
        Assert.Equal(1.0, host.Engine.Time.TimeAsDouble, 6);
    }

    [Fact]
    public void A_long_frame_is_clamped()
    {
        // Only the frame's delta is clamped; real time still advances by the full 5 s. A delta
        // that is not a number counts as 0.
        host.Engine.StepFrame(5f);
        Assert.Equal(TimeState.DefaultMaximumDeltaTime, host.Engine.Time.DeltaTime);
        Assert.Equal(5.0, host.Engine.Time.RealTimeSinceStartup, 6);
        host.Engine.StepFrame(float.NaN);
        Assert.Equal(0f, host.Engine.Time.DeltaTime);
    }

    [Fact]
    public void Integer_draws_are_half_open_and_give_min_when_equal()
    {
        var seen = new HashSet<int>();
        // With four possible values, 2000 draws make a missing one practically impossible, and a 2
        // would reveal an inclusive upper end.
        for (int i = 0; i < 2000; i++) seen.Add(Rng.Range(-2, 2));
        Assert.Equal([-2, -1, 0, 1], seen.Order());
        Assert.Equal(6, Rng.Range(6, 6));
        Assert.Equal(6, Rng.Range(6, 3));
    }

    [Fact]
    public void Float_draws_stay_inside_both_ends_and_points_inside_the_sphere()
    {
        for (int i = 0; i < 5000; i++)
        {
            float f = Rng.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
            Assert.InRange(Rng.Value, 0f, 1f);
            Assert.True(Rng.InsideUnitSphere.LengthSquared() <= 1f);
        }
        Assert.Equal(1f, Rng.Range(1f, 1f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        var c = new RandomSource(8);
        int diff = 0;
        for (int i = 0; i < 100; i++)
        {
            int x = a.Range(0, 1000);
            Assert.Equal(x, b.Range(0, 1000));
            if (x != c.Range(0, 1000)) diff++;
        }
        // Two differently seeded sources agree on about one draw in 1000 by chance, so up to nine
        // matches in 100 are tolerated.
        Assert.True(diff > 90);
    }
}
