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
}
