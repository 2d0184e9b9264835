using System.Numerics;

namespace Tarnwick.Tests.Game.Session;

public sealed class SteadyPlayAllocationTests
{
    [Fact]
    public void Standing_among_platforms_and_corners_allocates_nothing_per_frame()
    {
        using var game = new GameSceneFixture();
        game.LoadReal(level: 3);
        game.Host.StepSeconds(2f); // play has begun; music fades are over
        GameEvents.Reset(); // nobody listening, as in play
        game.Player.Transform.Position = new Vector3(0, 0, 3f);
        game.Host.Step(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
