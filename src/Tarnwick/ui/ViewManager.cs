using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Builds the app's nine views once and shows exactly one at a time: showing a view closes the one before, even
/// when it is the same one (its entry then plays again). The first manager created lives for the whole app; a
/// copy that a later scene brings destroys itself at once. The views hang under the manager's one child (the
/// canvas they are drawn on) and are never destroyed.
/// </summary>
public sealed class ViewManager : Behaviour
{
    private static readonly string[] ViewNames = Enum.GetNames<ViewType>();

    // Templates, from the scene data; a view not made yet has none.
    internal Template? homeViewTemplate;
    internal Template? leaderboardViewTemplate;
    internal Template? dailyRewardViewTemplate;
    internal Template? loadingViewTemplate;
    internal Template? ingameViewTemplate;
    internal Template? reviveViewTemplate;
    internal Template? endGameViewTemplate;
    internal Template? characterViewTemplate;
    internal Template? upgradeViewTemplate;

    // The live views by ViewType; null where no template was given.
    private readonly BaseViewController?[] views = new BaseViewController?[ViewNames.Length];
    private BaseViewController? currentViewController;

    // Per engine: cleared when the engine that made it is disposed or replaced.
    private static readonly EngineLocal<ViewManager> instance = new();

    /// <summary>The running engine's view manager, or null.</summary>
    public static ViewManager? Instance => instance.Value;

    /// <summary>The type of the view shown last; HOME_VIEW before the first switch.</summary>
    public ViewType ActiveViewType { get; private set; } = ViewType.HOME_VIEW;

    public HomeViewController? HomeViewController => views[(int)ViewType.HOME_VIEW] as HomeViewController;

    public LeaderboardViewController? LeaderboardViewController => views[(int)ViewType.LEADERBOARD_VIEW] as LeaderboardViewController;

    public DailyRewardViewController? DailyRewardViewController => views[(int)ViewType.DAILY_REWARD_VIEW] as DailyRewardViewController;

    public LoadingViewController? LoadingViewController => views[(int)ViewType.LOADING_VIEW] as LoadingViewController;

    public IngameViewController? IngameViewController => views[(int)ViewType.INGAME_VIEW] as IngameViewController;

    public ReviveViewController? ReviveViewController => views[(int)ViewType.REVIVE_VIEW] as ReviveViewController;

    public EndGameViewController? EndGameViewController => views[(int)ViewType.ENDGAME_VIEW] as EndGameViewController;

    public CharacterViewController? CharacterViewController => views[(int)ViewType.CHARACTER_VIEW] as CharacterViewController;

    public UpgradeViewController? UpgradeViewController => views[(int)ViewType.UPGRADE_VIEW] as UpgradeViewController;

    /// <summary>The view of <paramref name="viewType"/>, or null when it has not been built (or the type is not one).</summary>
    public BaseViewController? View(ViewType viewType) => (uint)viewType < (uint)views.Length ? views[(int)viewType] : null;

    protected override void Awake()
    {
        // First one wins: every scene may carry its own copy.
        var living = Instance;
        if (living != null && !living.IsDestroyed && living != this)
        {
            SceneObject.Destroy();
            return;
        }
        instance.Set(Engine, this);
        SceneObject.KeepAcrossScenes();
        if (Transform.ChildCount != 1) return;
        var under = Transform.GetChild(0);

        Build(ViewType.HOME_VIEW, homeViewTemplate, under);
        Build(ViewType.LEADERBOARD_VIEW, leaderboardViewTemplate, under);
        Build(ViewType.DAILY_REWARD_VIEW, dailyRewardViewTemplate, under);
        Build(ViewType.LOADING_VIEW, loadingViewTemplate, under);
        Build(ViewType.INGAME_VIEW, ingameViewTemplate, under);
        Build(ViewType.REVIVE_VIEW, reviveViewTemplate, under);
        Build(ViewType.ENDGAME_VIEW, endGameViewTemplate, under);
        Build(ViewType.CHARACTER_VIEW, characterViewTemplate, under);
        Build(ViewType.UPGRADE_VIEW, upgradeViewTemplate, under);
    }

    private void Build(ViewType type, Template? template, Transform under)
    {
        if (template == null) return;
        var clone = template.Clone(Vector3.Zero, Quaternion.Identity);
        var view = clone.GetBehaviour<BaseViewController>();
        if (view == null || view.ViewType != type)
        {
            // Scene data that puts the wrong view in a slot would show it for another type: refuse it.
            Log.Error($"view template '{template.Name}' carries no view for {ViewNames[(int)type]}; that view is left out");
            clone.Destroy();
            return;
        }
        try
        {
            view.CheckWiring();
        }
        catch (InvalidOperationException e)
        {
            // Said once, here, with the part named: the view would otherwise fail at some later show.
            Log.Error($"view template '{template.Name}' is not wired: {e.Message}; that view is left out");
            clone.Destroy();
            return;
        }
        views[(int)type] = view;
        clone.Transform.SetParent(under, keepWorld: false);
        clone.Name = template.Name;
        view.OnClose();
    }

    protected override void OnDestroy()
    {
        instance.Release(Engine, this);
    }

    /// <summary>
    /// Closes the current view and shows the one of <paramref name="viewType"/>, at once. A type with no view built
    /// yet closes the current one and shows nothing (it still becomes the active type); a value that is no type at
    /// all only closes the current view.
    /// </summary>
    public void OnShowView(ViewType viewType)
    {
        currentViewController?.OnClose();
        if ((uint)viewType >= (uint)views.Length) return;

        var view = views[(int)viewType];
        if (view != null && !view.IsDestroyed)
        {
            view.SceneObject.SetActive(true);
            view.OnShow();
        }
        else
        {
            view = null;
        }
        ActiveViewType = viewType;
        currentViewController = view;
        GameEvents.Emit("view", "view", ViewNames[(int)viewType]);
    }
}
