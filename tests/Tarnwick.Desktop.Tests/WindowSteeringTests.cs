/*
 * Drives the runner in the shared test window through the host's two input routes: X events sent
 * by xdotool, and a timed script given to the window host. Both tests load the run scene with the
 * same level and seed, wait until the player is living and raise the shield before steering. They
 * then compare the runner's heading and X position with values read before the input. xdotool's
 * events arrive some frames after they are sent, so each one is awaited in the game's input state
 * before the next step relies on it.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The game in the real window, steered by real X input sent with xdotool: a mouse drag and a held arrow key
/// each turn the runner. Needs xdotool, which bash .ci/run installs.
/// </summary>
[Collection("window")]
public sealed class WindowSteeringTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each game starts on its own empty folder.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-steer-").FullName;

    public void Dispose()
    {
        window.EndGame(dataDir);
    }

    [Fact]
    public void A_mouse_drag_and_a_held_arrow_key_sent_to_the_window_steer_the_runner()
    {
        var engine = window.Engine;
        engine.MakeCurrent();
        GameEntry.Register(engine, new GameOptions { Level = 1, Seed = 3, DataDir = dataDir });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        var input = engine.GetModule<InputState>();
        Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60));
        var player = PlayerController.Instance!;
        // Whatever stands on the path is no matter here: towers blow up, obstacles are passed.
        player.ActiveShieldMode();

        // Focus has to come before the input: key events go to the focused window, and the id
        // makes the mousemove coordinates relative to this window.
        string id = Xdotool.FocusWindowOf(Environment.ProcessId);

        // A drag to the right: press, move in steps, release.
        Xdotool.Run("mousemove", "--window", id, "200", "700");
        Assert.True(window.RunUntil(() => MathF.Abs(input.PointerPosition.X - 200f) < 1f, 200), "the pointer never arrived");
        Xdotool.Run("mousedown", "1");
        Assert.True(window.RunUntil(() => input.PointerHeld, 200), "the press never arrived");
        float startX = player.Transform.Position.X;
        // Four moves, to 230, 260, 290 and 320, each awaited so that the game sees a gradual drag
        // and not one jump.
        for (int x = 230; x <= 320; x += 30)
        {
            Xdotool.Run("mousemove", "--window", id, x.ToString(), "700");
            int at = x;
            Assert.True(window.RunUntil(() => MathF.Abs(input.PointerPosition.X - at) < 1f, 200), $"the pointer never reached {x}");
        }
        // Checked while the button is still down, because the heading straightens again after the
        // release.
        Assert.True(player.Transform.Forward.X > 0.05f, $"the drag did not turn the runner right: heading {player.Transform.Forward}");
        // The finger stays down a moment: the slanted heading carries the runner across.
        window.Host.RunFrames(10);
        Xdotool.Run("mouseup", "1");
        Assert.True(window.RunUntil(() => !input.PointerHeld, 200), "the release never arrived");
        window.Host.RunFrames(30);
        Assert.True(player.Transform.Position.X > startX + 0.5f, $"the runner did not move right: {startX} to {player.Transform.Position.X}");
        Assert.True(Vector3.Distance(WorldFrame.Forward, player.Transform.Forward) < 1e-3f, "the heading did not straighten after the release");

        // The left arrow held down: the runner turns left.
        float beforeKey = player.Transform.Position.X;
        Xdotool.Run("keydown", "Left");
        // The X server keeps a key down until it is told otherwise, so the key is released even
        // when an assertion fails; later tests share this display.
        try
        {
            Assert.True(window.RunUntil(() => input.GetKey(Key.Left), 200), "the key never arrived");
            window.Host.RunFrames(15);
            Assert.True(player.Transform.Forward.X < -0.05f, $"the held key did not turn the runner left: heading {player.Transform.Forward}");
        }
        finally
        {
            Xdotool.Run("keyup", "Left");
        }
        Assert.True(window.RunUntil(() => !input.GetKey(Key.Left), 200), "the key release never arrived");
        window.Host.RunFrames(30);
        Assert.True(player.Transform.Position.X < beforeKey - 0.5f, $"the runner did not move left: {beforeKey} to {player.Transform.Position.X}");
        Assert.Equal(PlayerState.Player_Living, player.PlayerState);
    }

    [Fact]
    public void A_scripted_input_steers_the_runner_in_the_window_at_the_game_times_it_names()
    {
        var engine = window.Engine;
        engine.MakeCurrent();
        GameEntry.Register(engine, new GameOptions { Level = 1, Seed = 3, DataDir = dataDir });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 60));
        var player = PlayerController.Instance!;
        player.ActiveShieldMode();

        double t = engine.Time.TimeAsDouble;
        string path = Path.Combine(dataDir, "steer.txt");
        // Script times are absolute game times, hence the offset from the current one: at t = 1.5
        // the lines read "1.7 keydown Right" and "2.1 keyup Right". The invariant culture keeps
        // the decimal separator a point on every machine.
        File.WriteAllText(path, FormattableString.Invariant($"{t + 0.2:0.###} keydown Right\n{t + 0.6:0.###} keyup Right\n"));
        window.Host.Script = Simulation.InputFile.TryLoad(path, out string why) ?? throw new InvalidOperationException(why);
        try
        {
            float startX = player.Transform.Position.X;
            // At 60 frames a second this is about 0.1 s, still short of the key press at 0.2 s, so
            // X must not have changed.
            window.Host.RunFrames(6);
            Assert.Equal(startX, player.Transform.Position.X, 3);
            // Now about 0.5 s in, between the press at 0.2 s and the release at 0.6 s, so the turn
            // is seen with the key held.
            window.Host.RunFrames(24);
            Assert.True(player.Transform.Forward.X > 0.05f, $"the scripted key did not turn the runner right: heading {player.Transform.Forward}");
            window.Host.RunFrames(40);
            Assert.True(player.Transform.Position.X > startX + 0.5f, $"the runner did not move right: {startX} to {player.Transform.Position.X}");
            Assert.False(engine.GetModule<InputState>().GetKey(Key.Right));
        }
        finally
        {
            // The host outlives this test, so the script is detached before another test runs
            // frames in the same window.
            window.Host.Script = null;
        }
    }
}
