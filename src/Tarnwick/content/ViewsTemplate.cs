using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The view manager as scene data: its object, the one canvas child the views are built under, and the view
/// templates. Views not made yet have no template. Every scene builds one; only the first survives.
/// </summary>
internal static class ViewsTemplate
{
    /// <summary>Draw order of the views' canvas: over the game's own canvases (world labels, health bars).</summary>
    public const int CanvasSortOrder = 10;

    public static ViewManager Build()
    {
        var o = new SceneObject("ViewManager");
        UIBuild.Canvas("ViewsCanvas", CanvasSortOrder, o.Transform);
        return o.AddBehaviour(new ViewManager
        {
            homeViewTemplate = HomeViewLayout.Template,
            loadingViewTemplate = LoadingViewLayout.Template,
            dailyRewardViewTemplate = DailyRewardViewLayout.Template,
            ingameViewTemplate = IngameViewLayout.Template,
            reviveViewTemplate = ReviveViewLayout.Template,
            endGameViewTemplate = EndGameViewLayout.Template,
            characterViewTemplate = CharacterViewLayout.Template,
            leaderboardViewTemplate = LeaderboardViewLayout.Template,
            upgradeViewTemplate = UpgradeViewLayout.Template,
        });
    }
}
