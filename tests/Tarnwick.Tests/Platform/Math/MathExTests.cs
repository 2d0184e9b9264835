/*
 * Pins the numeric contracts of MathEx: the cut-offs of safe normalising and approximate equality,
 * and the behaviour of the smoothing and stepping functions at and near their targets. Rows in
 * static TheoryData properties feed the theories, while the smoothing tests simulate frames by
 * calling SmoothDamp repeatedly with one velocity variable. Vector overloads are checked against
 * the scalar ones, so a change to one has to be matched in the other.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Maths;

public sealed class MathExTests
{
    /// <summary>
    /// Each row is an input and its expected result. (3, 0, 4) has length 5, giving (0.6, 0, 0.8);
    /// (5e-6, 5e-6, 0) has length about 7.07e-6, under the limit, giving zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Normalised => new()
    {
        { new Vector3(3, 0, 4), new Vector3(0.6f, 0, 0.8f) },
        { new Vector3(0, -2e-5f, 0), new Vector3(0, -1, 0) },
        { new Vector3(1e-5f, 0, 0), Vector3.Zero }, // at the limit: zero, not a unit vector
        { new Vector3(5e-6f, 5e-6f, 0), Vector3.Zero },
        { new Vector3(1e-30f, 0, 0), Vector3.Zero }, // plain normalising gives NaN or noise here
        { Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Normalised))]
    public void Safe_normalise_gives_a_unit_vector_or_zero_for_vectors_of_1e_5_and_shorter(Vector3 v, Vector3 expected)
    {
        Vector3 n = MathEx.SafeNormalize(v);
        Assert.True(Vector3.Distance(expected, n) < 1e-6f, $"{v} gave {n}");
    }

    /// <summary>
    /// The last row sits just past the limit: floats near 5 are about 4.77e-7 apart, so 5.00001 is
    /// stored about 1.0014e-5 above 5, and the square is about 1.003e-10.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Pairs => new()
    {
        { new Vector3(0, 0, 1), new Vector3(0, 0, 1), true },
        { new Vector3(0, 0, 1), new Vector3(9e-6f, 0, 1), true },    // 8.1e-11 apart, squared
        { new Vector3(0, 0, 1), new Vector3(1.1e-5f, 0, 1), false }, // 1.21e-10
        { new Vector3(-1, 0, 0), new Vector3(0, 0, 1), false },
        { new Vector3(5, 5, 5), new Vector3(5, 5, 5.00001f), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Vectors_are_approximately_equal_when_their_squared_distance_is_below_1e_10(Vector3 a, Vector3 b, bool equal)
    {
        Assert.Equal(equal, MathEx.Approximately(a, b));
        Assert.Equal(equal, MathEx.Approximately(b, a));
    }

    [Fact]
    public void Smooth_damp_from_rest_covers_59_percent_in_one_smoothing_time_and_settles_on_the_target()
    {
        // v carries the spring's velocity from one call to the next, so the same variable has to
        // be passed throughout.
        float v = 0f, x = 0f;
        const float dt = 1f / 60f;
        // 30 steps of 1/60 s make 0.5 s, exactly one smoothing time; x should then be near 10 × (1
        // - 0.406) = 5.94.
        for (int i = 0; i < 30; i++)
        {
            x = MathEx.SmoothDamp(x, 10f, ref v, 0.5f, dt);
            Assert.InRange(x, 0f, 10f);
        }
        // A critically damped spring from rest: 1 - 3 e^-2 of the way after one smoothing time.
        Assert.Equal(10f * (1f - 3f * MathF.Exp(-2f)), x, 1);
        for (int i = 0; i < 300; i++) x = MathEx.SmoothDamp(x, 10f, ref v, 0.5f, dt);
        Assert.Equal(10f, x, 3);
        Assert.Equal(0f, v, 3);
    }

    [Fact]
    public void Smooth_damp_stops_on_the_target_instead_of_passing_it_and_obeys_a_speed_limit()
    {
        // At 500 units a second one step would cover about 8.3 units, far past the 0.1 left, so
        // the result must be clamped and the velocity cleared.
        float v = 500f;
        Assert.Equal(10f, MathEx.SmoothDamp(9.9f, 10f, ref v, 0.25f, 1f / 60f));
        Assert.Equal(0f, v);

        float slow = 0f;
        float x = MathEx.SmoothDamp(0f, 100f, ref slow, 0.25f, 1f / 60f, maxSpeed: 2f);
        // 2 units a second for 1/60 s is about 0.033; the factor 1.01 leaves one percent for
        // rounding.
        Assert.InRange(x, 0f, 2f / 60f * 1.01f);
    }

    [Fact]
    public void Vector_smooth_damp_smooths_each_component_on_its_own()
    {
        Vector3 current = new(1, -2, 3), target = new(-4, 5, 0.5f), v = new(2, 0, -1);
        // Copied before the vector call, which overwrites v through the ref.
        float vx = v.X, vy = v.Y, vz = v.Z;
        Vector3 r = MathEx.SmoothDamp(current, target, ref v, 0.3f, 0.02f);
        Assert.Equal(MathEx.SmoothDamp(current.X, target.X, ref vx, 0.3f, 0.02f), r.X);
        Assert.Equal(MathEx.SmoothDamp(current.Y, target.Y, ref vy, 0.3f, 0.02f), r.Y);
        Assert.Equal(MathEx.SmoothDamp(current.Z, target.Z, ref vz, 0.3f, 0.02f), r.Z);
        Assert.Equal(new Vector3(vx, vy, vz), v);
    }

    public static TheoryData<float, float, float, float> Scalars => new()
    {
        // current, target, max step, expected
        { 0f, 10f, 3f, 3f },
        { 0f, -10f, 3f, -3f },
        { 9f, 10f, 3f, 10f },
        { 5f, 5f, 1f, 5f },
        { 2f, 7f, 0f, 2f },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Move_towards_steps_at_most_the_given_distance_and_never_overshoots(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, MathEx.MoveTowards(current, target, step));
        // Y and Z agree at both ends, so the distance is just the difference in X and the vector
        // result must match the scalar one.
        Vector3 v = MathEx.MoveTowards(new Vector3(current, 1, 1), new Vector3(target, 1, 1), step);
        Assert.Equal(expected, v.X, 5);
        Assert.Equal(1f, v.Y);
    }

    [Fact]
    public void Vector_move_towards_follows_the_straight_line()
    {
        // The target is 5 away, so a step of 2.5 lands half way.
        Vector3 r = MathEx.MoveTowards(Vector3.Zero, new Vector3(3, 0, 4), 2.5f);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0, 2), r) < 1e-6f);
        // A gap of about 1e-6 is closed even with a step of zero.
        Assert.Equal(new Vector3(3, 0, 4), MathEx.MoveTowards(new Vector3(3, 0, 4.000001f), new Vector3(3, 0, 4), 0f));
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(89f, 89f)]
    [InlineData(90f, 90f)]
    [InlineData(500f, 90f)]
    [InlineData(0f, 0f)]
    public void Rotate_towards_turns_by_at_most_the_given_degrees(float step, float turned)
    {
        Quaternion from = Quaternion.Identity, to = MathEx.Euler(0f, 90f, 0f);
        Quaternion r = MathEx.RotateTowards(from, to, step);
        Assert.Equal(turned, MathEx.Angle(from, r), 2);
        // The angle turned and the angle left must add up to 90, which rules out a turn that
        // strays from the direct arc.
        Assert.Equal(90f - turned, MathEx.Angle(r, to), 2);
        // About the same axis: the forward stays level.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitZ, r).Y, 5);
    }
}
