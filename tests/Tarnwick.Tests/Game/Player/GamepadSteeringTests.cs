/*
 * Plays the same seeded run with different input and compares the traces frame by frame. Run
 * builds a fresh game, holds an input for the first 20 recorded frames, lets it go and records 30
 * more; the tests then set a pad run against an arrow-key run, or against the pointer travel
 * worked out from the key speed.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Player;

/// <summary>A gamepad's d-pad and left stick steer through the same virtual pointer as the arrow keys.</summary>
public sealed class GamepadSteeringTests
{
    private const int HoldFrames = 20;

    /// <summary>
    /// Runs share the seed, screen size and 30 settling frames, so a difference between two traces
    /// comes from the input actions. hold is applied before frame 0 and let before frame 20, which
    /// makes index HoldFrames - 1 the last held frame.
    /// </summary>
    private static List<(Vector3 Position, Vector3 Heading, float PointerX)> Run(Action<InputScript> hold, Action<InputScript> let)
    {
        using var game = new GameSceneFixture(seed: 6);
        game.Load([PlayerMovementTests.Straight()]);
        game.Input.ScreenSize(1080, 1920);
        game.RunUntilLiving();
        game.Host.Step(30);
        var trace = new List<(Vector3, Vector3, float)>();
        for (int i = 0; i < HoldFrames + 30; i++)
        {
            if (i == 0) hold(game.Input);
            if (i == HoldFrames) let(game.Input);
            game.Host.Step();
            trace.Add((game.Player.Transform.Position, game.Player.Transform.Forward, game.Player.Pointer.X));
        }
        return trace;
    }

    public static TheoryData<string, Key> FullDeflections => new()
    {
        { "d-pad right", Key.Right },
        { "d-pad left", Key.Left },
        { "stick right", Key.Right },
        { "stick left, pushed a little up too", Key.Left },
    };

    private static (Action<InputScript> Hold, Action<InputScript> Let) Pad(string how) => how switch
    {
        "d-pad right" => (i => i.PressButton(GamepadButton.DPadRight), i => i.ReleaseButton(GamepadButton.DPadRight)),
        "d-pad left" => (i => i.PressButton(GamepadButton.DPadLeft), i => i.ReleaseButton(GamepadButton.DPadLeft)),
        "stick right" => (i => i.Stick(1f, 0f), i => i.Stick(0f, 0f)),
        _ => (i => i.Stick(-1f, -0.3f), i => i.Stick(0f, 0f)),
    };

    [Theory]
    [MemberData(nameof(FullDeflections))]
    public void The_d_pad_and_a_fully_pushed_stick_steer_exactly_like_the_arrow_key(string how, Key key)
    {
        var (hold, let) = Pad(how);
        var byPad = Run(hold, let);
        var byKey = Run(i => i.PressKey(key), i => i.ReleaseKey(key));

        // Two runs that both went straight would match as well, so steering is proved first.
        Assert.True(MathF.Abs(byPad[HoldFrames - 1].Heading.X) > 0.1f, "the gamepad did not steer");
        for (int i = 0; i < byPad.Count; i++)
        {
            Assert.True(Vector3.Distance(byKey[i].Position, byPad[i].Position) < 1e-5f, $"frame {i}: {byPad[i].Position} by {how}, {byKey[i].Position} by key");
            Assert.True(Vector3.Distance(byKey[i].Heading, byPad[i].Heading) < 1e-6f, $"frame {i}: {byPad[i].Heading} by {how}, {byKey[i].Heading} by key");
        }
    }

    /// <summary>
    /// The shares fit a dead zone of 0.2 with the rest stretched to the full range: 0.6 gives (0.6
    /// - 0.2) / 0.8 = 0.5, and -0.8 gives -0.6 / 0.8 = -0.75. A push of just 0.2 still counts as
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.8f, -0.75f)]
    public void The_stick_moves_the_pointer_in_proportion_to_how_far_past_its_dead_zone_it_is_pushed(float stick, float shareOfKeySpeed)
    {
        var trace = Run(i => i.Stick(stick, 0f), i => i.Stick(0f, 0f));

        // The first frame presses where the pointer rests; each one after moves it.
        float moved = trace[HoldFrames - 1].PointerX - trace[0].PointerX;
        float expected = shareOfKeySpeed * SteeringPointer.KeySpeed * HeadlessHost.DefaultFrameTime * (HoldFrames - 1);
        Assert.Equal(expected, moved, 2);
        if (shareOfKeySpeed == 0f) Assert.All(trace, t => Assert.Equal(WorldFrame.Forward, t.Heading));
    }
}
