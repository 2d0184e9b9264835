/*
 * Checks which character the player wears, given the container's list and the saved index. xUnit
 * builds the class anew for each test case, so each has its own GameSceneFixture and disposes it
 * at the end. A test loads one straight level, changes the list or the index if it needs to, and
 * steps one frame before it reads the player. Mesh, material and fire point must then come from
 * the chosen character, while hull, width and centre must still be the runner's.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Player;
using Tarnwick.Tests.Game.Session;

namespace Tarnwick.Tests.Game.Progression;

public sealed class CharacterContainerTests : IDisposable
{
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    private static readonly Mesh WideMesh = MeshBuilder.CreateBox("wide", new Vector3(1.6f, 1.8f, 0.8f));

    /// <summary>A second character, wider than the runner, firing from its own point.</summary>
    private static readonly Template Wide = new("Wide", () =>
    {
        var o = new SceneObject("Character_Wide");
        var renderer = o.AddBehaviour(new MeshRenderer { Mesh = WideMesh, Material = new Material("wide", Color.White) });
        var fire = new SceneObject("FirePoint", o.Transform);
        // The offset is local to the character's root, because the fire point is its child; the
        // player's muzzle flash must end up at this same local position.
        fire.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.9f);
        o.AddBehaviour(new CharacterInforController { characterName = "Character_Wide", characterPrice = 300, meshRenderer = renderer, firePointTrans = fire.Transform });
        return o;
    });

    [Fact]
    public void A_fresh_install_wears_the_free_runner_first_in_the_shipped_list()
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.Host.Step();
        var container = ServicesManager.Instance!.CharacterContainer;
        Assert.Equal(8, container.CharacterInforControllers.Count);
        var runner = container.CharacterInforControllers[0].Get<CharacterInforController>()!;
        Assert.Equal((CharacterTemplates.DefaultName, 0), (runner.CharacterName, runner.CharacterPrice));
        Assert.Equal(0, container.SelectedCharacterIndex);
        Assert.Same(runner, game.Player.WornCharacter);
        Assert.Same(runner.Mesh, game.Player.meshRenderer!.Mesh);
        Assert.Equal(runner.LocalFirePosition, game.Player.muzzleFlashEffect!.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]  // a save from a build with more characters takes the last one
    [InlineData(-2, 0)]
    [InlineData(0, 0)]
    public void The_player_dresses_in_the_selected_character_and_keeps_the_runners_body(int saved, int worn)
    {
        game.Load([PlayerMovementTests.Straight()]);
        var container = ServicesManager.Instance!.CharacterContainer;
        // Two entries make the valid indices 0 and 1, so a saved 7 ends at 1 and a saved -2 at 0.
        // List and index are both set before the step after which the player is read.
        container.characterInforControllers = [CharacterTemplates.Runner, Wide];
        container.SetSelectedCharacterIndex(saved);
        game.Host.Step();

        var character = container.characterInforControllers[worn].Get<CharacterInforController>()!;
        var player = game.Player;
        Assert.Same(character.Mesh, player.meshRenderer!.Mesh);
        Assert.Same(character.Material, player.meshRenderer.Material);
        Assert.Equal(character.LocalFirePosition, player.muzzleFlashEffect!.Transform.LocalPosition);
        // Whatever it wears, what collects and what is hit is the runner's: its hull, its corridor, its box.
        Assert.Same(IngameMeshes.Player, player.meshCollider!.Mesh);
        // The Wide box is 1.6 units across and the runner's body 1 unit, so a half width taken
        // from the worn mesh would be 0.8 here.
        Assert.Equal(0.5f, player.playerXSize, 4);
        Assert.Equal(new Vector3(0f, IngameMeshes.PlayerHeight / 2f, 0f), player.CenterPosition - player.Transform.Position);
        // The limit applies to what is worn, not to what is stored: 7 stays 7 while entry 1 is
        // worn. No case saves -99, so a missing key would fail.
        Assert.Equal(saved, Settings.GetInt(PrefsKeys.PPK_SELECTED_CHARACTER, -99));
    }
}
