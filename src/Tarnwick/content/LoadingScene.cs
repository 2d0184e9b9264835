using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The scene every scene change passes through: the app-wide objects, a camera over the sky, and the loading manager.</summary>
internal static class LoadingScene
{
    public const string Name = BaseViewController.LoadingSceneName;

    private static readonly Color SkyTop = Color.Hex("#56CCF2");
    private static readonly Color SkyBottom = Color.Hex("#2F80ED");

    /// <param name="firstScene">The app's first scene: the target when none was set, and where an unknown one goes instead.</param>
    public static void Build(string firstScene)
    {
        ServicesManager.Create();
        ViewsTemplate.Build();

        // Beside the 9:16 play area a landscape window shows the scene: the loading screen's own blue.
        var sky = new Material("sky", SkyBottom) { Unlit = true };
        sky.SetColor("_TopColor", SkyTop);
        sky.SetColor("_BottomColor", SkyBottom);
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddBehaviour(new Camera { Background = sky });

        new SceneObject("LoadingManager").AddBehaviour(new LoadingManager { firstScene = firstScene });
    }
}
