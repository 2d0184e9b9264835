/*
 * Checks that the player takes its mesh, material, collider and fire point from the character
 * selected in the services' container. The player dresses in the first frame after Load, so a test
 * changes the container between Load and that step. Expected values are read from the character
 * template itself and compared by reference where the object must be shared.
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

    /// <summary>
    /// The width of 1.6 gives the half width of 0.8 expected of the player below, against 0.5 for
    /// the runner.
    /// </summary>
    private static readonly Mesh WideMesh = MeshBuilder.CreateBox("wide", new Vector3(1.6f, 1.8f, 0.8f));

    /// <summary>A second character, wider than the runner, firing from its own point.</summary>
    private static readonly Template Wide = new("Wide", () =>
    {
        var o = new SceneObject("Character_Wide");
        var renderer = o.AddBehaviour(new MeshRenderer { Mesh = WideMesh, Material = new Material("wide", Color.White) });
        var fire = new SceneObject("FirePoint", o.Transform);
        // The fire point is a child of the character, so this is an offset from the character's
        // origin.
        fire.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.9f);
        o.AddBehaviour(new CharacterInforController { characterName = "Character_Wide", characterPrice = 300, meshRenderer = renderer, firePointTrans = fire.Transform });
        return o;
    });

    [Fact]
    public void The_shipped_container_holds_one_free_character_and_the_player_wears_it()
    {
        game.Load([PlayerMovementTests.Straight()]);
        game.Host.Step();
        var container = ServicesManager.Instance!.CharacterContainer;
        var runner = Assert.Single(container.CharacterInforControllers).Get<CharacterInforController>()!;
        Assert.Equal(0, runner.CharacterPrice);
        Assert.Equal(0, container.SelectedCharacterIndex);
        Assert.Same(runner.Mesh, game.Player.meshRenderer!.Mesh);
        Assert.Same(runner.Mesh, game.Player.meshCollider!.Mesh);
        // The muzzle flash takes over the character's local offset, so it moves along when another
        // character is worn.
        Assert.Equal(runner.LocalFirePosition, game.Player.muzzleFlashEffect!.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]  // a save from a build with more characters takes the last one
    [InlineData(-2, 0)]
    [InlineData(0, 0)]
    public void The_player_dresses_in_the_selected_character_at_scene_start(int saved, int worn)
    {
        game.Load([PlayerMovementTests.Straight()]);
        var container = ServicesManager.Instance!.CharacterContainer;
        // With two entries the valid indices are 0 and 1: a saved 7 is worn as 1 and a saved -2 as
        // 0. This has to come before the step, which is when the player dresses.
        container.characterInforControllers = [CharacterTemplates.Runner, Wide];
        container.SetSelectedCharacterIndex(saved);
        game.Host.Step();

        var character = container.characterInforControllers[worn].Get<CharacterInforController>()!;
        var player = game.Player;
        Assert.Same(character.Mesh, player.meshRenderer!.Mesh);
        Assert.Same(character.Material, player.meshRenderer.Material);
        Assert.Same(character.Mesh, player.meshCollider!.Mesh);
        Assert.Equal(character.LocalFirePosition, player.muzzleFlashEffect!.Transform.LocalPosition);
        // The corridor is measured with the body worn.
        Assert.Equal(worn == 1 ? 0.8f : 0.5f, player.playerXSize, 4);
        // The stored value stays as it was saved, even when another index is worn. The fallback of
        // -99 matches none of the cases, so a missing key would fail here.
        Assert.Equal(saved, Settings.GetInt(PrefsKeys.PPK_SELECTED_CHARACTER, -99));
    }
}
