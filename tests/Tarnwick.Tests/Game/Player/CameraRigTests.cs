/*
 * Runs the game on a straight level at fixed frame lengths and compares the camera rig's transform
 * with the player's, with its own earlier state, or with a step of CameraRootController.Follow
 * worked out beside it. Following needs a loaded level and a living player, so those tests call
 * Load and then RunUntilLiving before they measure. The tests of single follow steps use
 * hand-picked numbers and no level, and the rotator's test has a bare host of its own.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Player;

/// <summary>The rig's follow, its turn at corners, the shake, and the turning prop.</summary>
public sealed class CameraRigTests : IDisposable
{
    /// <summary>
    /// The step length handed to Follow when a test repeats the rig's own step; it has to equal the
    /// host's frame time for the two to agree.
    /// </summary>
    private const float Dt = HeadlessHost.DefaultFrameTime;

    private readonly GameSceneFixture game = new(seed: 4);

    public void Dispose() => game.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_rig_stands_still_until_play_then_trails_the_runner_by_a_quarter_second_without_passing_it()
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.Host.Step();
        Vector3 rest = game.Rig.Transform.Position;
        // Moves the player 3 units before play starts: a rig that already followed would be drawn
        // along, so staying put shows that it waits.
        game.Player.Transform.Position = new Vector3(0f, 0f, 3f);
        game.Host.Step(3);
        Assert.Equal(rest, game.Rig.Transform.Position);

        game.Player.Transform.Position = Vector3.Zero;
        game.RunUntilLiving();
        for (int i = 0; i < 240; i++)
        {
            game.Host.Step();
            Assert.True(game.Rig.Transform.Position.Z <= game.Player.Transform.Position.Z + 1e-4f, "the rig passed the runner");
        }
        // A critically damped follow of a steady run lags by about speed x smoothing time (a little less: the
        // step's exponential is approximated).
        float lag = game.Player.Transform.Position.Z - game.Rig.Transform.Position.Z;
        // At speed 20 and a smoothing time of 0.25 the lag must lie between 4.75 and 5 units.
        Assert.InRange(lag, 0.95f * 20f * game.Rig.smoothTime, 20f * game.Rig.smoothTime);
    }

    [Fact]
    public void The_rig_built_before_the_player_follows_where_the_player_went_this_frame()
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        game.Host.Step(30);
        var rig = game.Rig;
        Vector3 from = rig.Transform.Position, velocity = rig.posVelocity;

        game.Host.Step();
        // Stepped towards the player's position after its move of this frame, not the one before.
        Vector3 expected = CameraRootController.Follow(from, game.Player.Transform.Position, ref velocity, rig.smoothTime, Dt);
        Near(expected, rig.Transform.Position, 1e-6f);
        Near(velocity, rig.posVelocity, 1e-5f);
    }

    [Fact]
    public void After_a_death_the_rig_stays_where_it_was_in_that_frame()
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        var wall = game.Pools.GetWallController();
        wall.Transform.Position = new Vector3(0f, 0f, 30f);
        wall.SceneObject.SetActive(true);
        Assert.True(game.Host.StepUntil(() => game.Player.PlayerState == PlayerState.Player_Died, 300));
        Vector3 at = game.Rig.Transform.Position;
        // Without a gap left at death, a rig that kept following would also stand still and the
        // last check would prove nothing.
        Assert.True(game.Player.Transform.Position.Z - at.Z > 1f, "the rig had caught up before the death");

        game.Host.StepSeconds(2f);
        Assert.Equal(at, game.Rig.Transform.Position);
    }

    [Fact]
    public void The_whole_vector_step_keeps_a_sideways_swing_that_per_component_smoothing_would_snap()
    {
        // The runner just crossed the rig's line sideways, far ahead along the path.
        Vector3 current = new(-0.1f, 0f, 0f), target = new(0f, 0f, 10f), v = new(20f, 0f, 8f);
        // X moves at 20 units a second, about 0.33 in a frame, with only 0.1 left, so it passes
        // its target while Z still has about 10 to go. Follow judges overshoot on the vector as a
        // whole and lets X swing on; SmoothDamp per component stops X on the target with zero
        // velocity.
        Vector3 wholeVelocity = v, componentVelocity = v;
        Vector3 whole = CameraRootController.Follow(current, target, ref wholeVelocity, 0.25f, Dt);
        Vector3 perComponent = MathEx.SmoothDamp(current, target, ref componentVelocity, 0.25f, Dt);

        Assert.True(whole.X > 0f && wholeVelocity.X > 0f, $"the swing stopped: {whole}, {wholeVelocity}");
        Assert.Equal(0f, perComponent.X);
        Assert.Equal(0f, componentVelocity.X);
        Assert.Equal(perComponent.Z, whole.Z, 5);
    }

    [Fact]
    public void A_step_that_would_pass_the_target_stops_on_it()
    {
        // 400 units a second is about 6.7 a frame with 0.1 left, so the step must be cut to the
        // target. The velocity is cleared as well, or the next step would carry on past it.
        Vector3 velocity = new(0f, 0f, 400f);
        Vector3 next = CameraRootController.Follow(new Vector3(0f, 0f, 9.9f), new Vector3(0f, 0f, 10f), ref velocity, 0.25f, Dt);
        Assert.Equal(new Vector3(0f, 0f, 10f), next);
        Assert.Equal(Vector3.Zero, velocity);
    }

    [Fact]
    public void A_left_corner_turns_the_rig_in_three_quarters_of_a_second_half_way_pointing_between()
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.Host.FrameTime = 0.025f; // half of 0.75 s is a whole number of frames
        game.Host.Step(2);
        var rig = game.Rig;
        Vector3 cameraLocal = rig.cameraTrans!.LocalPosition;

        rig.UpdateRotation(CornerType.LEFT_CORNER); // the first blend step runs now
        // One step at the call and 14 here make 15 of the turn's 30 steps (0.75 / 0.025), so the
        // rig points 45 degrees between the two headings; 15 more finish it.
        game.Host.Step(14);
        Near(Vector3.Normalize(new Vector3(-0.5f, 0f, 0.5f)), rig.Transform.Forward);
        game.Host.Step(15);
        Near(WorldFrame.Left, rig.Transform.Forward);
        game.Host.Step(5);
        Near(WorldFrame.Left, rig.Transform.Forward);
        // The camera swings with the rig and keeps its place on it.
        Assert.Equal(cameraLocal, rig.cameraTrans.LocalPosition);
        Near(rig.Transform.Position + Vector3.Transform(cameraLocal, MathEx.LookRotation(WorldFrame.Left)), rig.cameraTrans.Position, 1e-4f);
    }

    [Fact]
    public void A_shake_moves_only_the_cameras_local_x_and_y_and_ends_exactly_where_it_began()
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.Host.Step();
        var rig = game.Rig;
        var camera = rig.cameraTrans!;
        Vector3 rest = camera.LocalPosition;
        Quaternion turn = camera.LocalRotation;

        rig.Shake();
        game.Host.Step(8); // 0.133 s: still waiting
        Assert.Equal(rest, camera.LocalPosition);

        bool moved = false;
        // Waiting and shaking take about 0.48 s, or 29 frames; with the 8 already run these 30
        // reach frame 38, well after the end.
        for (int i = 0; i < 30; i++)
        {
            game.Host.Step();
            Vector3 d = camera.LocalPosition - rest;
            Assert.Equal(0f, d.Z);
            Assert.InRange(MathF.Abs(d.X), 0f, rig.shakeAmount);
            Assert.InRange(MathF.Abs(d.Y), 0f, rig.shakeAmount);
            moved |= d != Vector3.Zero;
        }
        Assert.True(moved, "the camera never shook");
        // 0.15 s of waiting, then a third of a second of shaking.
        Assert.Equal(rest, camera.LocalPosition);
        Assert.Equal(turn, camera.LocalRotation);
    }

    [Fact]
    public void The_rotator_turns_its_object_10_degrees_a_second_with_the_yaw_decreasing()
    {
        using var host = new HeadlessHost();
        var prop = new SceneObject("Prop");
        prop.AddBehaviour<CameraRotator>();
        host.Step(61); // the first frame has no length
        // 60 frames of 1/60 s turn the yaw from 0 to -10, which the Euler angles give as 350.
        Assert.Equal(350f, prop.Transform.EulerAngles.Y, 1);
        Assert.Equal(0f, prop.Transform.EulerAngles.X, 3);
    }
}
