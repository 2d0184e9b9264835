using System.Numerics;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Player;

/// <summary>Corner turns: the new corridor and direction, the speed drop and recovery, no steering meanwhile.</summary>
public sealed class PlayerTurnTests : IDisposable
{
    private const float Speed = 20f;
    private const float Dt = Tarnwick.Platform.HeadlessHost.DefaultFrameTime;

    private readonly GameSceneFixture game = new(seed: 4);

    public void Dispose() => game.Dispose();

    private PlayerController Player => game.Player;

    public static TheoryData<CornerType, Vector3, float, Vector3> Corners => new()
    {
        { CornerType.LEFT_CORNER, new Vector3(12, 0, 40), 40f, WorldFrame.Left },
        { CornerType.RIGHT_CORNER, new Vector3(-30, 0, 52), -30f, WorldFrame.Forward },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_corner_sets_the_corridor_across_the_new_direction_and_turns_in_half_a_second(CornerType type, Vector3 centre, float offset, Vector3 direction)
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        game.Host.Step(60);
        // A corner of that type with its square centred where the case says (placed, not built into the path).
        var corner = game.Pools.GetCornerPlatformController(type);
        Vector3 incoming = type == CornerType.LEFT_CORNER ? WorldFrame.Forward : WorldFrame.Left;
        corner.Transform.Forward = incoming;
        corner.Transform.Position = centre - incoming * 5f;
        Assert.Equal(centre, corner.CenterPosition);
        Vector3 start = Player.Transform.Forward;

        Player.OnCollideCornerPlatform(corner);

        Assert.Equal(offset, Player.currentOffset);
        Assert.Equal(direction, Player.CurrentForwardDir);
        Assert.True(Player.isDisableTouch);
        // The blend's first step ran at once; half way through it points between the two directions.
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.Lerp(start, direction, Dt / 0.5f)), Player.Transform.Forward) < 1e-5f);
        game.Host.Step(14);
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.Lerp(start, direction, 0.5f)), Player.Transform.Forward) < 1e-4f);
        game.Host.Step(15);
        Assert.True(Vector3.Distance(direction, Player.Transform.Forward) < 1e-5f);
        Assert.True(Player.isDisableTouch);
        game.Host.Step();
        Assert.False(Player.isDisableTouch);
    }

    [Fact]
    public void A_corner_at_full_speed_halves_it_at_once_and_it_climbs_back_at_7_per_second_after_the_blend()
    {
        game.Load([PlayerMovementTests.QuickCorners()]);
        game.RunUntilLiving();
        Assert.True(game.Host.StepUntil(() => Player.CornerEntries == 1, 600));
        Assert.Equal(Speed / 2f, Player.movementSpeed);

        // Half speed through the blend: it ends after the 30th frame of the turn.
        for (int i = 0; i < 29; i++)
        {
            game.Host.Step();
            Assert.Equal(Speed / 2f, Player.movementSpeed);
            Assert.True(Player.isDisableTouch);
        }
        float speed = Speed / 2f;
        int frames = 0;
        do
        {
            game.Host.Step();
            speed = MathF.Min(Speed, speed + 7f * Dt);
            Assert.Equal(speed, Player.movementSpeed, 3);
            frames++;
        }
        while (Player.movementSpeed < Speed && frames < 200);
        Assert.False(Player.isDisableTouch);
        Assert.Equal(Speed, Player.movementSpeed);
        // 10 units per second regained at 7 per second.
        Assert.InRange(frames * Dt, 10f / 7f - Dt, 10f / 7f + Dt);
    }

    [Fact]
    public void During_a_turn_a_drag_neither_steers_nor_clamps_and_a_finger_held_through_it_steers_no_more()
    {
        game.Load([PlayerMovementTests.QuickCorners()]);
        game.RunUntilLiving();
        game.Input.ScreenSize(1080, 1920).PressAt(540, 1000);
        game.Host.Step();
        Assert.True(Player.isTouchedScreen);
        Assert.True(game.Host.StepUntil(() => Player.CornerEntries == 1, 600));

        // The finger sweeps across the window; the blend alone sets the heading.
        var corner = Player.LastCorner!;
        float lower = corner.CenterPosition.Z - 4.5f;
        bool outsideCorridor = false;
        for (int i = 0; i < 29; i++)
        {
            game.Input.DragTo(540 + (i % 2 == 0 ? 300 : -300), 1000);
            game.Host.Step();
            outsideCorridor |= Player.Transform.Position.Z < lower;
            Assert.Equal(Vector3.Zero, Player.steeringDir);
        }
        // Entering a corner puts the runner short of the new corridor; nothing pulled it in while turning.
        Assert.True(outsideCorridor, "the corridor across the new direction was applied during the turn");
        Assert.True(Vector3.Distance(WorldFrame.Left, Player.Transform.Forward) < 1e-5f);

        game.Host.Step();
        Assert.False(Player.isTouchedScreen);
        for (int i = 0; i < 10; i++)
        {
            game.Input.DragTo(540 + 40 * i, 1000);
            game.Host.Step();
        }
        Assert.True(Vector3.Distance(WorldFrame.Left, Player.Transform.Forward) < 1e-5f, "a finger held through the turn steered");

        game.Input.Release();
        game.Host.Step();
        game.Input.PressAt(540, 1000);
        game.Host.Step();
        game.Input.DragTo(600, 1000);
        game.Host.Step();
        Assert.True(Player.Transform.Forward.Z > 0.05f, "a new press after the turn did not steer");
    }
}
