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

    public static TheoryData<int> Characters() => new(Enumerable.Range(0, 8));

    /// <summary>
    /// Every character, worn in a short straight run to the finish: its drawn body strides (bobs and rocks) while it
    /// runs, and at the finish jumps once, well clear of the path, and comes back down onto its feet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_character_strides_while_running_and_jumps_once_at_the_finish(int character)
    {
        using var game = new GameSceneFixture(seed: 2);
        game.Load([GameSceneFixture.Level(total: 4, perPathMin: 4, perPathMax: 5, walls: 0, coinsMin: 0, coinsMax: 0, speed: 18)]);
        Settings.SetInt(PrefsKeys.PPK_SELECTED_CHARACTER, character);
        game.RunUntilLiving();
        Assert.Same(ServicesManager.Instance!.CharacterContainer.CharacterAt(character), game.Player.WornCharacter);
        var look = game.Host.Engine.FindBehaviour<RunnerAnimationController>()!;
        var body = game.Player.meshRenderer!;

        // The head's drawn place: a hop moves it up and down, a waddle from side to side.
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        var poses = new HashSet<Matrix4x4>();
        for (int i = 0; i < 60; i++)
        {
            game.Host.Step();
            var head = Vector3.Transform(new Vector3(0f, 2f, 0f), body.Pose);
            low = Vector3.Min(low, head);
            high = Vector3.Max(high, head);
            poses.Add(body.Pose);
        }
        var swing = high - low;
        Assert.True(MathF.Max(swing.X, swing.Y) > 0.02f, $"no stride: the head kept within {low}..{high}");
        Assert.True(poses.Count > 30, $"the body took only {poses.Count} poses in a second of running");

        Assert.True(game.Host.StepUntil(() => game.Player.PlayerState == PlayerState.Player_CompletedLevel, 60 * 30), "the finish was never reached");
        float peak = 0f;
        int rises = 0;
        float last = look.Bob;
        for (int i = 0; i < 90; i++)
        {
            game.Host.Step();
            if (look.Bob > 0.3f && last <= 0.3f) rises++;
            peak = MathF.Max(peak, look.Bob);
            last = look.Bob;
        }
        Assert.True(peak > 0.7f, $"the finish jump rose only {peak} units");
        Assert.Equal(1, rises);
        Assert.True(look.Bob < 0.05f, $"still {look.Bob} units up a second and a half after the finish");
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
