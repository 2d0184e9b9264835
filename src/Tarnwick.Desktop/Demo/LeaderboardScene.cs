using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>
/// The leaderboard view on its own over a sky (<c>--scene Leaderboard</c>): the app-wide objects and the views, and
/// the leaderboard shown at start, as the home view's button shows it. Without a home view to go back to, its close
/// leaves a plain LEADERBOARD button that opens it again, so a reopening can be looked at too.
/// </summary>
internal static class LeaderboardScene
{
    public const string Name = "Leaderboard";

    public const string OpenButtonName = "OpenLeaderboard";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build()
    {
        ServicesManager.Create();
        ViewsTemplate.Build();

        var sky = new Material("sky", Color.Hex("#8EC5FC")) { Unlit = true };
        sky.SetColor("_TopColor", Color.Hex("#8EC5FC"));
        sky.SetColor("_BottomColor", Color.Hex("#E0C3FC"));
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddBehaviour(new Camera { Background = sky });

        // Under the views' canvas: the view's veil covers it while the view is up.
        var canvas = UIBuild.Canvas("StandInCanvas", ViewsTemplate.CanvasSortOrder - 1);
        var open = UiStyle.ActionButton(OpenButtonName, canvas.Transform, UIAnchor.Center, new Vector2(700, 170), Vector2.Zero,
            UiStyle.Blue, UiStyle.BlueEdge, "LEADERBOARD", Icons.Trophy, static () => ViewManager.Instance?.OnShowView(ViewType.LEADERBOARD_VIEW), 64f);
        open.Role = ButtonRole.Main;
        new SceneObject("Opener").AddBehaviour(new Opener { button = open });
    }

    /// <summary>Shows the leaderboard at start; offers the stand-in button only while no view is up.</summary>
    private sealed class Opener : Behaviour
    {
        internal Button button = null!;

        protected internal override void Start()
        {
            ViewManager.Instance?.OnShowView(ViewType.LEADERBOARD_VIEW);
            Update();
        }

        protected internal override void Update()
        {
            var views = ViewManager.Instance;
            bool nothingUp = views != null && views.View(views.ActiveViewType) == null;
            if (button.SceneObject.ActiveSelf != nothingUp) button.SceneObject.SetActive(nothingUp);
        }
    }
}
