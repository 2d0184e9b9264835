/*
 * Checks how the runner's speed, heading and position follow from frame time and pointer input, on
 * a straight path and after a left corner. The tests load a level, usually wait until the player
 * is living, then alternate input calls with host steps, because input takes effect in the next
 * frame. A press, its drag and its release therefore sit in separate frames. The two level
 * configurations are also used by the other player tests, so a change to them reaches beyond this
 * class.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Player;

/// <summary>Running, the speed ramp and drag steering on a straight path and after a left corner.</summary>
public sealed class PlayerMovementTests : IDisposable
{
    /// <summary>
    /// Speed and Steering feed both the level configurations and the computed expectations, so
    /// those move together. Fixed limits further down, such as a slant of 0.2, still assume roughly
    /// these values.
    /// </summary>
    private const int Speed = 20;
    private const int Steering = 16;
    private const float Dt = HeadlessHost.DefaultFrameTime;

    private readonly GameSceneFixture game = new(seed: 4);

    public void Dispose() => game.Dispose();

    /// <summary>One straight path, nothing on it that kills.</summary>
    internal static LevelConfiguration Straight() =>
        GameSceneFixture.Level(total: 60, perPathMin: 60, perPathMax: 61, walls: 0, coinsMin: 0, coinsMax: 0, speed: Speed, steering: Steering);

    /// <summary>Paths of two platforms: a left corner 15 units ahead of the start, then a right one.</summary>
    internal static LevelConfiguration QuickCorners() =>
        GameSceneFixture.Level(total: 60, perPathMin: 2, perPathMax: 3, walls: 0, coinsMin: 0, coinsMax: 0, speed: Speed, steering: Steering);

    private PlayerController Player => game.Player;

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers the vector as a whole and
    /// not each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Runs into the first (left) corner and on until the turn's blend is over.</summary>
    private void RunThroughLeftCorner()
    {
        // Needs a level with corners and a living player. Touch is disabled from the corner's
        // entry until the blend ends, so the flag clearing marks the end of the turn; waiting for
        // the entry first matters, because the flag is also clear before the corner.
        Assert.True(game.Host.StepUntil(() => Player.CornerEntries == 1, 600), "the corner was never reached");
        Assert.True(game.Host.StepUntil(() => !Player.isDisableTouch, 60), "the turn did not end");
        Assert.Equal(WorldFrame.Left, Player.CurrentForwardDir);
    }

    [Fact]
    public void Nothing_moves_before_play_begins_whatever_the_input()
    {
        game.Load([Straight()]);
        // RunUntilLiving is not called, so this one frame leaves the player in Player_Prepare, and
        // the values read next are its resting ones.
        game.Host.Step();
        Vector3 start = Player.Transform.Position, heading = Player.Transform.Forward, rig = game.Rig.Transform.Position;

        game.Input.ScreenSize(1080, 1920).PressAt(540, 1200);
        game.Host.Step();
        game.Input.DragTo(900, 1200).PressKey(Key.Right);
        game.Host.Step(4);

        Assert.Equal(PlayerState.Player_Prepare, Player.PlayerState);
        Assert.Equal(start, Player.Transform.Position);
        Assert.Equal(heading, Player.Transform.Forward);
        Assert.Equal(rig, game.Rig.Transform.Position);
        Assert.Equal(0f, Player.movementSpeed);
    }

    [Fact]
    public void Speed_rises_linearly_from_0_to_full_in_1_second_and_each_frame_moves_by_the_speed_before_it()
    {
        game.Load([Straight()]);
        game.RunUntilLiving();
        // The ramp's first step ran in the frame play began.
        Assert.Equal(Speed / 60f, Player.movementSpeed, 4);

        float z = Player.Transform.Position.Z;
        // Starts at 2 because step 1 is already done: 20 / 60 = 0.333. At k = 30 the speed is 10,
        // from k = 60 it is capped at 20, and the last ten rounds show that it stays there.
        for (int k = 2; k <= 70; k++)
        {
            // Read before the step, since a frame moves by the old speed and then raises it. At k
            // = 2 the runner moves 0.333 / 60 = 0.0056 units, although the speed ends the frame at
            // 0.667.
            float before = Player.movementSpeed;
            game.Host.Step();
            Assert.Equal(Speed * MathF.Min(1f, k / 60f), Player.movementSpeed, 3);
            float nz = Player.Transform.Position.Z;
            Assert.Equal(before * Dt, nz - z, 4);
            z = nz;
        }
        Assert.Equal(Speed, Player.movementSpeed);
    }

    [Fact]
    public void A_press_and_a_finger_held_still_leave_the_heading_alone()
    {
        game.Load([Straight()]);
        game.RunUntilLiving();
        game.Host.Step(10);
        Vector3 heading = Player.Transform.Forward;

        game.Input.ScreenSize(1080, 1920).PressAt(300, 1500);
        game.Host.Step();
        Assert.True(Player.isTouchedScreen);
        Assert.Equal(Vector3.Zero, Player.steeringDir);
        Assert.Equal(heading, Player.Transform.Forward);

        game.Host.Step(20);
        // Steering comes from the finger's movement, not from its place on the screen: the press
        // is left of centre, yet nothing builds up over 20 frames.
        Assert.Equal(Vector3.Zero, Player.steeringDir);
        Assert.Equal(heading, Player.Transform.Forward);

        // Released with the heading straight: nothing to straighten.
        game.Input.Release();
        game.Host.Step();
        Assert.False(Player.isTouchedScreen);
        Assert.Null(Player.cRFixRotation);
    }

    /// <summary>
    /// Each row is the same share of the play area's width: 50 / 1080 = 25 / 540 = 100 / 2160 =
    /// 28.125 / 607.5 = 0.0463. That is why they all expect the same half unit.
    /// </summary>
    public static TheoryData<bool, int, int, float> FiftyPixelDrags => new()
    {
        // along world forward?, window width and height, pixels moved right
        { true, 1080, 1920, 50f },
        { true, 540, 960, 25f }, // the same share of a smaller window steers the same
        { false, 1080, 1920, 50f },
        { false, 2160, 3840, 100f },
        { true, 1920, 1080, 28.125f }, // landscape: the 9:16 play area is 607.5 pixels wide
    };

    [Theory]
    [MemberData(nameof(FiftyPixelDrags))]
    public void A_drag_of_50_reference_pixels_adds_half_a_unit_on_the_lateral_axis_and_turns_the_heading_right(bool alongForward, int width, int height, float pixels)
    {
        game.Load([alongForward ? Straight() : QuickCorners()]);
        game.RunUntilLiving();
        if (!alongForward) RunThroughLeftCorner();
        game.Host.Step(5);

        game.Input.ScreenSize(width, height).PressAt(width / 2f, height / 2f);
        game.Host.Step();
        // Taken after the press frame and before the drag, so the later difference is due to the
        // drag alone. The right vector lets one check serve both running directions.
        Vector3 heading = Player.Transform.Forward, right = Player.Transform.Right;
        game.Input.DragTo(width / 2f + pixels, height / 2f);
        game.Host.Step();

        // Running along world forward, the runner's right is +X; after the left corner it is +Z.
        Vector3 lateral = alongForward ? new Vector3(0.5f, 0f, 0f) : new Vector3(0f, 0f, 0.5f);
        Near(lateral, Player.steeringDir);
        // The lateral part is scaled by steering and frame time before it is added: 0.5 * 16 / 60
        // = 0.133, which after normalizing gives a sideways share of about 0.132.
        Near(Vector3.Normalize(heading + lateral * Steering * Dt), Player.Transform.Forward);
        Assert.True(Vector3.Dot(Player.Transform.Forward - heading, right) > 0f, "the heading turned to the character's left");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_slanted_run_stays_in_the_corridor_and_the_edge_ends_the_drag(float side)
    {
        game.Load([Straight()]);
        game.RunUntilLiving();
        game.Host.Step(60);
        // The limit of 4.5 used below is for the runner's centre; with this half width of 0.5 the
        // body's side then reaches 5.
        Assert.Equal(0.5f, Player.playerXSize, 4);

        // A quick swipe, then the finger stays down where it is: the slanted heading carries the runner sideways.
        game.Input.ScreenSize(1080, 1920).PressAt(540, 1000);
        game.Host.Step();
        game.Input.DragTo(540 + side * 60, 1000);
        game.Host.Step();
        // A 60-pixel move is 0.6 units of steering and adds 0.6 * 16 / 60 = 0.16 to the heading's
        // X, so it takes this second move to pass 0.2.
        game.Input.DragTo(540 + side * 120, 1000);
        game.Host.Step();
        Assert.True(Player.Transform.Forward.X * side > 0.2f, "the drag did not slant the heading");

        float edge = side * 4.5f;
        int frames = 0;
        while (Player.isTouchedScreen && frames++ < 300)
        {
            game.Host.Step();
            Assert.InRange(Player.Transform.Position.X, -4.5f, 4.5f);
        }
        // The frame the edge was reached ended the drag and started straightening.
        Assert.Equal(edge, Player.Transform.Position.X);
        Assert.Equal(Vector3.Zero, Player.steeringDir);
        Assert.NotNull(Player.cRFixRotation);

        // Straight again after a quarter second; the finger still down and moving does nothing.
        for (int i = 0; i < 15; i++)
        {
            // The finger moves ever further towards the opposite side. Were the ended drag still
            // live, this would bend the heading and spoil the straightening.
            game.Input.DragTo(540 - side * 10 * i, 1000);
            game.Host.Step();
            Assert.InRange(Player.Transform.Position.X, -4.5f, 4.5f);
        }
        Near(WorldFrame.Forward, Player.Transform.Forward);
        Assert.Null(Player.cRFixRotation);
        game.Host.Step(10);
        Near(WorldFrame.Forward, Player.Transform.Forward);
        Assert.Equal(edge, Player.Transform.Position.X, 4);

        // Lifted and pressed anew, a drag steers again.
        game.Input.Release();
        // The release needs its own frame; the next press then starts a new drag, which the edge
        // no longer blocks.
        game.Host.Step();
        game.Input.PressAt(540, 1000);
        game.Host.Step();
        game.Input.DragTo(540 - side * 60, 1000);
        game.Host.Step();
        Assert.True(Player.Transform.Forward.X * side < -0.1f, "a new drag did not steer");
    }

    [Fact]
    public void Releasing_a_slanted_heading_straightens_it_in_a_quarter_second()
    {
        game.Load([Straight()]);
        game.RunUntilLiving();
        game.Host.Step(30);
        game.Input.ScreenSize(1080, 1920).PressAt(540, 1000);
        game.Host.Step();
        // 40 pixels add 0.4 * 16 / 60 = 0.107 to the heading's X, safely over the 0.05 asked for
        // below.
        game.Input.DragTo(580, 1000);
        game.Host.Step();
        Vector3 slanted = Player.Transform.Forward;
        Assert.True(slanted.X > 0.05f);

        game.Input.Release();
        game.Host.Step();
        Assert.NotNull(Player.cRFixRotation);
        // The first blend step ran in the release frame: a sixtieth of a quarter second's way back.
        Near(Vector3.Normalize(Vector3.Lerp(slanted, WorldFrame.Forward, 4f / 60f * 1f)), Player.Transform.Forward, 1e-4f);
        // The blend takes 15 frames, and one already ran with the release, so these 15 leave a
        // frame for the routine to finish and clear its field.
        game.Host.Step(15);
        Near(WorldFrame.Forward, Player.Transform.Forward);
        Assert.Null(Player.cRFixRotation);
    }

    [Fact]
    public void The_newest_player_replaces_the_one_before_and_state_changes_are_announced_once_each()
    {
        var seen = new List<PlayerState>();
        Action<PlayerState> onChange = seen.Add;
        // The event is static, so the handler is removed in the finally block; left in place it
        // would hear players of later tests. Subscribing before Load makes sure no change is
        // missed.
        PlayerController.PlayerStateChanged += onChange;
        try
        {
            game.Load([Straight()]);
            game.RunUntilLiving();
            game.Host.Step(5);
            Assert.Equal([PlayerState.Player_Living], seen);
            Assert.Equal("Player_Living", game.Named("player").Single().Value1);

            var first = Player;
            var second = new SceneObject("Second").AddBehaviour<PlayerController>();
            // Adding the second player destroys the first at once, with no frame stepped in
            // between. Destroying the second then clears Instance just as directly.
            Assert.True(first.IsDestroyed);
            Assert.Same(second, PlayerController.Instance);
            second.SceneObject.Destroy();
            Assert.Null(PlayerController.Instance);
        }
        finally
        {
            PlayerController.PlayerStateChanged -= onChange;
        }
    }
}
