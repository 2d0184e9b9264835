/*
 * Checks the default runner's mesh bounds, and that the lean and stride bob live only in the
 * renderer's Pose. The steering test runs a scene to full speed, holds an arrow key, and compares
 * the posed body with the bounds the rest of the game reads.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Player;

/// <summary>The default runner's size and its drawn bob and lean.</summary>
public sealed class RunnerLookTests
{
    [Fact]
    public void The_runner_keeps_the_bodys_size_a_unit_wide_and_deep_and_2_02_tall_standing_on_its_origin()
    {
        var bounds = IngameMeshes.Player.Bounds;
        Assert.Equal(new Vector3(-0.5f, 0f, -0.5f), bounds.Min, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(0.5f, 2.02f, 0.5f), bounds.Max, new Vec3Tolerance(1e-4f));
    }

    [Theory]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.Left, -1f)]
    public void Steering_leans_the_drawn_runner_into_the_turn_and_leaves_its_bounds_where_the_run_put_them(Key key, float side)
    {
        using var game = new GameSceneFixture(seed: 6);
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        // One second brings the runner to full speed with the lean still at zero, to one decimal.
        game.Host.StepSeconds(1f);
        var look = game.Host.Engine.FindBehaviour<RunnerAnimationController>()!;
        var body = game.Player.meshRenderer!;
        Assert.Equal(0f, look.Lean, 1);

        game.Input.PressKey(key);
        float bobMin = float.MaxValue, bobMax = 0f;
        for (int i = 0; i < 20; i++)
        {
            game.Host.Step();
            bobMin = MathF.Min(bobMin, look.Bob);
            bobMax = MathF.Max(bobMax, look.Bob);
        }
        Assert.True(look.Lean * side > 3f, $"leans {look.Lean} degrees");
        Assert.False(body.Pose.IsIdentity);
        // Its head tips the way it steers (x is right on the screen).
        Assert.True(Vector3.Transform(new Vector3(0f, 2f, 0f), body.Pose).X * side > 0.1f);
        Assert.True(bobMax - bobMin > 0.02f, "no stride bob");
        // What the game reads of the body ignores the pose.
        var expected = body.Mesh!.Bounds.Transformed(body.Transform.LocalToWorld);
        // The expected box is built from the mesh and the transform alone. If the pose leaked into
        // WorldBounds, leaning would change the contact box, which is sized from it.
        Assert.Equal(expected.Center, body.WorldBounds.Center);
        Assert.Equal(expected.Extents, body.WorldBounds.Extents);

        game.Input.ReleaseKey(key);
        game.Host.StepSeconds(1.5f);
        Assert.Equal(0f, look.Lean, 1);
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
