using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The characters a player can wear, in selection order. For now one free default runner.</summary>
internal static class CharacterTemplates
{
    /// <summary>The name the default character's unlock state is saved under.</summary>
    public const string DefaultName = "Character_Runner";

    /// <summary>Where the runner's bullets leave it: chest height, just in front (units).</summary>
    private static readonly Vector3 RunnerFirePoint = new(0f, 0.9f, 0.6f);

    public static readonly Material PlayerMaterial = new("player", Color.White) { Rim = 0.25f };

    public static readonly Template Runner = new("Runner", BuildRunner);

    public static Template[] All() => [Runner];

    private static SceneObject BuildRunner()
    {
        var o = new SceneObject(DefaultName);
        var renderer = o.AddBehaviour(new MeshRenderer { Mesh = IngameMeshes.Player, Material = PlayerMaterial, BlobShadow = true });
        var fire = new SceneObject("FirePoint", o.Transform);
        fire.Transform.LocalPosition = RunnerFirePoint;
        o.AddBehaviour(new CharacterInforController
        {
            characterName = DefaultName,
            characterPrice = 0,
            meshRenderer = renderer,
            firePointTrans = fire.Transform,
        });
        return o;
    }
}
