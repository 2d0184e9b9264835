using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The home scene: the app-wide objects, the menu set seen from behind the runner's shoulder, and its manager.</summary>
internal static class HomeScene
{
    public const string Name = "Home";

    /// <summary>Behind the runner and off to one side, a little above: it stands mid-screen between the title and PLAY.</summary>
    private static readonly MenuSet.View Camera = new(new Vector3(0f, 1.1f, 0f), Yaw: 12f, Pitch: 13f, Distance: 9.5f, FieldOfView: 55f);

    public static void Build(IngameTemplates templates, IReadOnlyList<LevelConfiguration> levels)
    {
        ServicesManager.Create();
        ViewsTemplate.Build();
        var (body, flash) = MenuSet.Build(templates, levels, Camera);
        new SceneObject("HomeManager").AddBehaviour(new HomeManager
        {
            meshRenderer = body,
            muzzleFlashEffect = flash,
            bulletControllerPrefab = templates.Bullet,
        });
    }
}
