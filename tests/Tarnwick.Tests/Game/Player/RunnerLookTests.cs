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

    /// <summary>
    /// How far forward a limb is drawn now against where it stands still, in the figure's own frame: the body's
    /// pose (hop, lean, idle) taken back out, so only the swing is left.
    /// </summary>
    private static float Reach(FigureRig rig, int limb)
    {
        var part = rig.Figure!.Limbs[limb];
        var tip = part.Mesh.Bounds.Center;
        Assert.True(Matrix4x4.Invert(rig.body!.Pose, out var unposed));
        var drawn = Vector3.Transform(tip, rig.LimbRenderers[limb].Pose * Matrix4x4.CreateTranslation(part.Pivot) * unposed);
        return drawn.Z - (tip + part.Pivot).Z;
    }

    /// <summary>
    /// Every character, worn on a straight run: while it runs, each limb swings forward and back, the legs against
    /// each other, each arm with the leg of the other side, about one swing for every stride of ground covered;
    /// past the finish they come to rest and stay there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_characters_limbs_swing_in_opposition_while_it_runs_and_rest_when_it_stops(int character)
    {
        using var game = new GameSceneFixture(seed: 2);
        game.Load([GameSceneFixture.Level(total: 4, perPathMin: 4, perPathMax: 5, walls: 0, coinsMin: 0, coinsMax: 0, speed: 18)]);
        Settings.SetInt(PrefsKeys.PPK_SELECTED_CHARACTER, character);
        game.RunUntilLiving();
        game.Host.StepSeconds(0.5f);
        var rig = game.Player.figureRig!;
        var limbs = rig.Figure!.Limbs;
        Assert.Same(ServicesManager.Instance!.CharacterContainer.CharacterAt(character)!.Figure, rig.Figure);
        Assert.All(rig.LimbRenderers.ToArray(), r => Assert.True(r.IsActiveAndEnabled && r.Mesh != null && !r.BlobShadow));

        int count = limbs.Count;
        var low = new float[count];
        var high = new float[count];
        Array.Fill(low, float.MaxValue);
        Array.Fill(high, float.MinValue);
        int crossings = 0, lastSign = 0;
        float startZ = game.Player.Transform.Position.Z;
        for (int frame = 0; frame < 120; frame++)
        {
            game.Host.Step();
            var reach = new float[count];
            for (int i = 0; i < count; i++)
            {
                reach[i] = Reach(rig, i);
                low[i] = MathF.Min(low[i], reach[i]);
                high[i] = MathF.Max(high[i], reach[i]);
            }
            // Opposition, wherever the swing is well away from the middle.
            for (int i = 0; i < count; i++)
            {
                for (int j = i + 1; j < count; j++)
                {
                    if (MathF.Abs(reach[i]) < 0.03f || MathF.Abs(reach[j]) < 0.03f) continue;
                    bool together = (limbs[i].Kind == limbs[j].Kind) == (limbs[i].Side == limbs[j].Side);
                    Assert.True(together == (reach[i] * reach[j] > 0f),
                        $"frame {frame}: {limbs[i].Kind} {limbs[i].Side} at {reach[i]:F3} and {limbs[j].Kind} {limbs[j].Side} at {reach[j]:F3}");
                }
            }
            int sign = Math.Sign(reach[0]);
            if (sign != 0 && lastSign != 0 && sign != lastSign) crossings++;
            if (sign != 0) lastSign = sign;
        }
        for (int i = 0; i < count; i++)
        {
            // Most of the way its full swing takes it (short arms reach less than long legs).
            var tip = limbs[i].Mesh.Bounds.Center;
            float a = Vector3.Transform(tip, Matrix4x4.CreateRotationX(limbs[i].SwingDegrees * MathEx.Deg2Rad)).Z - tip.Z;
            float b = Vector3.Transform(tip, Matrix4x4.CreateRotationX(-limbs[i].SwingDegrees * MathEx.Deg2Rad)).Z - tip.Z;
            float forward = MathF.Max(a, b), back = MathF.Min(a, b);
            Assert.True(forward > 0.02f && back < -0.02f, $"{limbs[i].Kind} {limbs[i].Side} can swing only {back:F3}..{forward:F3}");
            Assert.True(high[i] > 0.8f * forward && low[i] < 0.8f * back,
                $"{limbs[i].Kind} {limbs[i].Side} swung only {low[i]:F3}..{high[i]:F3} of {back:F3}..{forward:F3}");
        }
        // A stride is half a swing: the swing keeps time with the ground covered (0.62 radians of stride a unit).
        float covered = game.Player.Transform.Position.Z - startZ;
        float expected = covered * 0.62f / MathF.PI;
        Assert.InRange(crossings, expected - 1.5f, expected + 1.5f);

        Assert.True(game.Host.StepUntil(() => game.Player.PlayerState == PlayerState.Player_CompletedLevel, 60 * 30), "the finish was never reached");
        game.Host.StepSeconds(1.5f);
        var rest = new float[count];
        for (int i = 0; i < count; i++) rest[i] = Reach(rig, i);
        game.Host.StepSeconds(0.5f);
        for (int i = 0; i < count; i++)
        {
            Assert.True(MathF.Abs(rest[i]) < 0.005f, $"{limbs[i].Kind} {limbs[i].Side} still {rest[i]:F3} out past the finish");
            Assert.Equal(rest[i], Reach(rig, i), 4);
        }
    }

    [Fact]
    public void A_runner_that_dies_hides_every_part_of_its_figure_and_a_revive_shows_them_all()
    {
        using var game = new GameSceneFixture(seed: 6);
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        var rig = game.Player.figureRig!;
        Assert.Equal(5, rig.Renderers.Length);
        game.Player.PlayerDied();
        game.Host.Step();
        foreach (var part in rig.Renderers) Assert.False(part.Enabled, $"{part.Name} still shows");
        game.Session.Revive();
        game.Session.SetContinueGame();
        game.Host.StepSeconds(0.2f);
        Assert.Equal(PlayerState.Player_Living, game.Player.PlayerState);
        foreach (var part in rig.Renderers) Assert.True(part.Enabled, $"{part.Name} is still hidden");
    }

    /// <summary>
    /// The same seed and steering with the runner animated and standing stiff, its limbs gone: every frame of the
    /// run is the same, deaths, revives and the finish included (the limbs are drawn only).
    /// </summary>
    [Fact]
    public void The_run_cycle_changes_nothing_a_run_does()
    {
        static List<ulong> Run(bool animated)
        {
            using var game = new GameSceneFixture(seed: 21);
            game.LoadReal(level: 13);
            Settings.SetInt(PrefsKeys.PPK_SELECTED_CHARACTER, 3);
            game.Input.ScreenSize(540, 960);
            var input = game.Input.State;
            var pilot = new Tarnwick.Autopilot();
            var hashes = new List<ulong>();
            for (int frame = 0; frame < 1500; frame++)
            {
                if (frame == 1 && !animated)
                {
                    var player = game.Player;
                    player.runnerAnimation!.Enabled = false;
                    foreach (var limb in player.figureRig!.LimbRenderers) limb.SceneObject.Destroy();
                }
                pilot.Feed(input);
                game.Host.Step();
                hashes.Add(RunStateHash.Compute());
            }
            return hashes;
        }

        var animated = Run(animated: true);
        Assert.Equal(Run(animated: false), animated);
        Assert.True(animated.Distinct().Count() > 1000, "the run stood still");
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
