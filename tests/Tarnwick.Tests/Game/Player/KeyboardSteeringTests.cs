using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Player;

/// <summary>The arrow keys and A / D drive a virtual pointer through the same drag steering as the mouse.</summary>
public sealed class KeyboardSteeringTests
{
    private const float Dt = HeadlessHost.DefaultFrameTime;
    private const int HoldFrames = 20;

    /// <summary>Position and heading each frame of a run that steers by <paramref name="steer"/> (called before each frame with its index).</summary>
    private static List<(Vector3 Position, Vector3 Heading)> Run(int width, Action<InputScript, int> steer)
    {
        using var game = new GameSceneFixture(seed: 6);
        game.Load([PlayerMovementTests.Straight()]);
        game.Input.ScreenSize(width, width * 16 / 9);
        game.RunUntilLiving();
        game.Host.Step(30);
        var trace = new List<(Vector3, Vector3)>();
        for (int i = 0; i < HoldFrames + 30; i++)
        {
            steer(game.Input, i);
            game.Host.Step();
            trace.Add((game.Player.Transform.Position, game.Player.Transform.Forward));
        }
        return trace;
    }

    public static TheoryData<Key, float, int> Keys => new()
    {
        { Key.Right, 1f, 1080 },
        { Key.D, 1f, 1080 },
        { Key.Left, -1f, 1080 },
        { Key.A, -1f, 540 },
        { Key.Right, 1f, 1920 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_held_key_steers_exactly_like_the_drag_it_stands_for(Key key, float side, int width)
    {
        var byKey = Run(width, (input, i) =>
        {
            if (i == 0) input.PressKey(key);
            if (i == HoldFrames) input.ReleaseKey(key);
        });
        // The same drag by hand: pressed where the pointer rests, moved at the key speed in this window's pixels
        // (the play area's scale: a window of rounded height may be a hair narrower than 9:16).
        float scale = PlayArea.Fit(width, width * 16 / 9, Canvas.DefaultReferenceResolution).Scale;
        float pixelsPerFrame = SteeringPointer.KeySpeed * Dt * scale;
        var byDrag = Run(width, (input, i) =>
        {
            if (i == 0) input.PressAt(0f, 0f);
            else if (i < HoldFrames) input.DragTo(side * pixelsPerFrame * i, 0f);
            else if (i == HoldFrames) input.Release();
        });

        Assert.True(byKey[HoldFrames - 1].Heading.X * side > 0.1f, "the key did not steer");
        for (int i = 0; i < byKey.Count; i++)
        {
            Assert.True(Vector3.Distance(byDrag[i].Position, byKey[i].Position) < 1e-4f, $"frame {i}: {byKey[i].Position} by key, {byDrag[i].Position} by drag");
            Assert.True(Vector3.Distance(byDrag[i].Heading, byKey[i].Heading) < 1e-5f, $"frame {i}: {byKey[i].Heading} by key, {byDrag[i].Heading} by drag");
        }
    }

    [Fact]
    public void A_held_key_turns_the_same_share_of_the_window_per_second_at_every_size()
    {
        Vector3 Heading(int width) => Run(width, (input, i) => { if (i == 0) input.PressKey(Key.Right); })[HoldFrames].Heading;
        var small = Heading(540);
        Assert.True(Vector3.Distance(small, Heading(1080)) < 1e-5f);
        Assert.True(Vector3.Distance(small, Heading(2000)) < 1e-5f);
    }

    [Fact]
    public void The_pointer_has_priority_while_pressed_and_the_keys_steer_again_after_it_lifts()
    {
        using var game = new GameSceneFixture(seed: 6);
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        game.Input.ScreenSize(1080, 1920).PressAt(540, 1000);
        game.Host.Step();
        game.Input.PressKey(Key.Right);
        game.Host.Step(15);
        Assert.Equal(WorldFrame.Forward, game.Player.Transform.Forward);
        Assert.Equal(540f, game.Player.Pointer.X);

        // Lifted with the key still down: the key starts a drag of its own and steers.
        game.Input.Release();
        game.Host.Step();
        game.Host.Step();
        Assert.True(game.Player.isTouchedScreen);
        game.Host.Step(10);
        Assert.True(game.Player.Transform.Forward.X > 0.05f, "the key did not steer once the pointer lifted");
    }

    [Fact]
    public void A_drag_the_keys_began_and_the_mouse_carries_on_does_not_jump()
    {
        using var game = new GameSceneFixture(seed: 6);
        game.Load([PlayerMovementTests.Straight()]);
        game.RunUntilLiving();
        game.Input.ScreenSize(1080, 1920).MoveTo(100, 1000).PressKey(Key.Left);
        game.Host.Step(10);
        Assert.True(game.Player.isTouchedScreen);

        // The mouse goes down far across the window from where the virtual pointer stands.
        game.Input.PressAt(1000, 1000);
        game.Host.Step();
        Assert.True(game.Player.steeringDir.Length() < 0.1f, $"the takeover jumped by {game.Player.steeringDir}");
        Assert.True(game.Player.isTouchedScreen);
        game.Input.DragTo(1050, 1000);
        game.Host.Step();
        Assert.Equal(0.5f, game.Player.steeringDir.X, 4);
    }
}
