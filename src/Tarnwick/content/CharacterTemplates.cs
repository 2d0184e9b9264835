using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The characters a player can wear, in selection order: the free runner first, then the others, priced along
/// the level curve (docs/BALANCE.md says how). Each has its own figure, fire point and motion; all share the
/// runner's body (<see cref="PlayerController.BodyBounds"/>), so none plays differently. Their unlock keys are
/// saved state: a name, once shipped, never changes.
/// </summary>
internal static class CharacterTemplates
{
    /// <summary>The name the default character's unlock state is saved under.</summary>
    public const string DefaultName = "Character_Runner";

    /// <summary>How far in front of every character its bullets leave it (units): the same for all, so none reaches a target sooner.</summary>
    private const float FireAhead = 0.6f;

    /// <summary>
    /// Heights a character's bullets may leave it from (units): chest to shoulder. A tower's base tapers, so a
    /// bullet from higher up lands a hair later; within this band that never changes what a run comes to.
    /// </summary>
    public const float LowestFire = 0.8f, HighestFire = 1.1f;

    /// <summary>A locked character is a dark silhouette, its rim light still showing its shape.</summary>
    private static readonly Color LockedColor = new(0.13f, 0.15f, 0.21f, 1f);

    public static readonly Material PlayerMaterial = new("player", Color.White) { Rim = 0.25f };

    public static readonly Template Runner = Character(DefaultName, "RUNNER", 0, () => IngameMeshes.Player, 0.9f, CharacterMotion.Default);

    private static readonly Template[] all =
    [
        Runner,
        Character("Character_Robot", "ROBO", 100, () => CharacterMeshes.Robot, 0.8f,
            new CharacterMotion { IdleRateHz = 0.6f, IdleBob = 0.02f, IdleTwist = 10f, IdleSquash = 0f, StrideBob = 0.1f }),
        Character("Character_Fox", "FOX", 150, () => CharacterMeshes.Fox, 1f,
            new CharacterMotion { IdleRateHz = 0.9f, IdleSway = 4f, StrideBob = 0.12f }),
        Character("Character_Penguin", "PENGUIN", 200, () => CharacterMeshes.Penguin, 1.05f,
            new CharacterMotion { IdleRateHz = 0.7f, IdleBob = 0.01f, IdleSway = 6f, StrideBob = 0.04f, StrideRoll = 9f }),
        Character("Character_Knight", "KNIGHT", 250, () => CharacterMeshes.Knight, 1f,
            new CharacterMotion { IdleRateHz = 0.6f, IdleBob = 0.02f, IdleSway = 3f, StrideBob = 0.09f, StrideRoll = 2f }),
        Character("Character_Wizard", "WIZARD", 300, () => CharacterMeshes.Wizard, 0.9f,
            new CharacterMotion { IdleRateHz = 0.5f, IdleBob = 0.05f, Hover = 0.06f, IdleSquash = 0f, StrideBob = 0.02f }),
        Character("Character_Dino", "DINO", 400, () => CharacterMeshes.Dino, 1.1f,
            new CharacterMotion { IdleRateHz = 0.7f, IdleBob = 0.02f, IdleTwist = 5f, IdleSquash = 0.03f, StrideBob = 0.1f, StrideRoll = 4f }),
        Character("Character_Astronaut", "ASTRO", 500, () => CharacterMeshes.Astronaut, 0.9f,
            new CharacterMotion { IdleRateHz = 0.45f, IdleBob = 0.04f, IdleSway = 2f, IdleTwist = 6f, StrideBob = 0.11f }),
    ];

    /// <summary>Every character in selection order (a fresh array: the container owns what it is given).</summary>
    public static Template[] All() => (Template[])all.Clone();

    /// <summary>
    /// A character: its figure drawn with the shared white material (the figure's own vertex colours show), its
    /// fire point <paramref name="fireHeight"/> up and <see cref="FireAhead"/> in front, and its idle.
    /// </summary>
    private static Template Character(string name, string displayName, int price, Func<Mesh> mesh, float fireHeight, CharacterMotion motion) =>
        new(name, () =>
        {
            var o = new SceneObject(name);
            var renderer = o.AddBehaviour(new MeshRenderer { Mesh = mesh(), Material = PlayerMaterial, BlobShadow = true });
            var fire = new SceneObject("FirePoint", o.Transform);
            fire.Transform.LocalPosition = new Vector3(0f, fireHeight, FireAhead);
            var character = o.AddBehaviour(new CharacterInforController
            {
                characterName = name,
                displayName = displayName,
                characterPrice = price,
                lockedColor = LockedColor,
                unlockedColor = Color.White,
                meshRenderer = renderer,
                firePointTrans = fire.Transform,
                motion = motion,
            });
            o.AddBehaviour(new CharacterIdleController { body = renderer, character = character });
            return o;
        });
}
