/*
 * Checks that a run is repeated exactly by the same seed and input. Run plays one second of a
 * level and turns the recorded events into text lines; Steered plays a level under scripted input
 * and takes a state hash after each frame. Both tests play one seed twice in separate fixtures and
 * expect equal lists, then expect the next seed to differ, so output that ignored the seed would
 * fail.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

public sealed class DeterminismTests
{
    private static List<string> Run(int seed)
    {
        using var game = new GameSceneFixture(seed);
        game.LoadReal(level: 5);
        game.Host.StepSeconds(1f);
        return game.Events.Select(e => $"{e.Time:0.0000} {e.Name} {e.Value1} {e.Value2} {e.Value3}").ToList();
    }

    [Fact]
    public void The_same_seed_builds_the_same_run_and_another_seed_a_different_one()
    {
        var a = Run(42);
        Assert.Equal(a, Run(42));
        Assert.NotEqual(a, Run(43));
    }

    /// <summary>Twenty seconds of the real game steered by drags and keys: the state fingerprint of every frame.</summary>
    private static List<ulong> Steered(int seed)
    {
        using var game = new GameSceneFixture(seed);
        game.LoadReal(level: 2);
        var input = game.Input.ScreenSize(540, 960);
        var hashes = new List<ulong>();
        for (int frame = 0; frame < 1200; frame++)
        {
            // The 1200 frames hold eight rounds of 150. The pointer is down from 20 to 40, Left
            // from 80 to 95 and D from 110 to 118, so nothing is still held when a round starts
            // again.
            switch (frame % 150)
            {
                case 20: input.PressAt(270, 700); break;
                case 24: input.DragTo(300, 700); break;
                case 28: input.DragTo(250, 700); break;
                case 40: input.Release(); break;
                case 80: input.PressKey(Key.Left); break;
                case 95: input.ReleaseKey(Key.Left); break;
                case 110: input.PressKey(Key.D); break;
                case 118: input.ReleaseKey(Key.D); break;
            }
            game.Host.Step();
            hashes.Add(RunStateHash.Compute());
        }
        return hashes;
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_state_every_frame()
    {
        var a = Steered(9);
        Assert.Equal(a, Steered(9));
        // The fingerprint sees the run move: it changes from frame to frame, and another seed gives other values.
        Assert.True(a.Distinct().Count() > 1000);
        Assert.NotEqual(a, Steered(10));
    }
}
