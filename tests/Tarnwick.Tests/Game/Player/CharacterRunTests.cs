using Tarnwick.Platform;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Player;

/// <summary>
/// A character changes how a run looks, never how it goes: the same seed and the same steering give the same run
/// in any of them, to the frame it ends on. (Only when a bullet lands can shift by a frame, as the fire points sit at
/// their own heights; no tower falls sooner or later for it.)
/// </summary>
public sealed class CharacterRunTests
{
    /// <summary>What a run came to, wearing character <paramref name="index"/>, steered by the autopilot.</summary>
    private static string Run(int index, int level, int seed)
    {
        using var game = new GameSceneFixture(seed);
        game.LoadReal(level);
        Settings.SetInt(PrefsKeys.PPK_SELECTED_CHARACTER, index);
        game.Input.ScreenSize(540, 960);
        var input = game.Input.State;
        var pilot = new Tarnwick.Autopilot();
        int frames = 0;
        for (; frames < 60 * 90; frames++)
        {
            pilot.Feed(input);
            game.Host.Step();
            if (game.Player.PlayerState is PlayerState.Player_Died or PlayerState.Player_CompletedLevel) break;
        }
        Assert.Same(ServicesManager.Instance!.CharacterContainer.CharacterAt(index), game.Player.WornCharacter);
        var p = game.Player.Transform.Position;
        int Count(string name) => game.Named(name).Count();
        return $"{game.Player.PlayerState} at frame {frames}, at ({p.X:0.###}, {p.Z:0.###}), health {game.Player.currentHealthAmount}; " +
            $"coins {Count("coin")}, boosters {Count("booster")}, towers down {Count("tower_destroyed")}, " +
            $"walls broken {Count("wall_broken")}, damage {Count("damage")}";
    }

    // The runner's run of each level, played once for all the cases that compare with it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), string> runnerRuns = new();

    /// <summary>The two ends of the band of fire heights (the robot at the lowest, the dinosaur at the highest) against the runner.</summary>
    [Theory]
    [InlineData(12, 4, 1)]
    [InlineData(12, 4, 6)]
    [InlineData(30, 2, 1)]
    [InlineData(30, 2, 6)]
    public void A_character_plays_a_level_exactly_as_the_runner_does(int level, int seed, int character)
    {
        float fire;
        using (var host = new HeadlessHost())
        {
            host.Engine.MakeCurrent();
            fire = CharacterTemplates.All()[character].Get<CharacterInforController>()!.LocalFirePosition.Y;
        }
        Assert.True(fire is CharacterTemplates.LowestFire or CharacterTemplates.HighestFire, $"character {character} fires from {fire}, inside the band");
        string runner = runnerRuns.GetOrAdd((level, seed), k => Run(0, k.Item1, k.Item2));
        Assert.Contains("towers down", runner);
        Assert.Equal(runner, Run(character, level, seed));
    }
}
