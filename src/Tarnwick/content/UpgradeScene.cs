using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The upgrade scene: the app-wide objects, the menu set framed above the view's cards, and its manager.</summary>
internal static class UpgradeScene
{
    public const string Name = "Upgrade";

    /// <summary>Behind the runner and off to one side, the pivot below it: it stands in the top part of the screen, over the cards.</summary>
    private static readonly MenuSet.View Camera = new(new Vector3(0f, -1.4f, 0f), Yaw: 12f, Pitch: 13f, Distance: 11f, FieldOfView: 55f);

    public static void Build(IngameTemplates templates, IReadOnlyList<LevelConfiguration> levels)
    {
        ServicesManager.Create();
        ViewsTemplate.Build();
        var (body, flash) = MenuSet.Build(templates, levels, Camera);
        new SceneObject("UpgradeManager").AddBehaviour(new UpgradeManager
        {
            meshRenderer = body,
            muzzleFlashEffect = flash,
            bulletControllerPrefab = templates.Bullet,
        });
    }
}
