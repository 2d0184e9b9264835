using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The loading scene's manager: shows the loading view, runs its bar in fixed steps of 2 % to 96 %, and only then
/// loads the target scene, polling the load once a frame. The bar is a fixed-pace show, not the load's progress:
/// a quick load still shows all 48 steps, a slow one holds at 96 % until its scene is ready.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    /// <summary>Seconds between two steps of the bar (at least a frame each).</summary>
    private const float StepWait = 0.01f;

    private const float StepAmount = 0.02f;

    /// <summary>The bar stops stepping once it reaches this.</summary>
    private const float LastStepBelow = 0.95f;

    // Per engine; it outlives every scene of its engine, as the target must.
    private static readonly EngineLocal<string> targetScene = new();

    /// <summary>The app's first scene, from the scene data: the target of a loading scene entered with none set, and where an unknown one goes instead.</summary>
    internal string firstScene = "";

    private float loadingAmount;
    private SceneLoad? load;

    /// <summary>The scene the next pass of the loading scene loads; empty before the first (the pass then loads the app's first scene).</summary>
    public static string TargetScene => targetScene.Value ?? "";

    public static void SetTargetScene(string sceneName) => targetScene.Value = sceneName ?? "";

    /// <summary>The bar's value now (0 to 0.96).</summary>
    public float LoadingAmount => loadingAmount;

    /// <summary>The load under way, once the bar is full.</summary>
    public SceneLoad? Load => load;

    protected override void Start()
    {
        ViewManager.Instance?.OnShowView(ViewType.LOADING_VIEW);
        StartRoutine(CRLoadScene());
    }

    private IEnumerator CRLoadScene()
    {
        var step = new WaitSeconds(StepWait);
        loadingAmount = 0f;
        yield return step;
        while (true)
        {
            loadingAmount += StepAmount;
            ViewManager.Instance?.LoadingViewController?.SetLoadingAmount(loadingAmount);
            if (!(loadingAmount < LastStepBelow)) break;
            yield return step;
        }

        // Entered directly (a tool's --scene), nothing has asked for a scene yet: the app's first one is the sound
        // default. A target that is no scene would leave the player on this screen for good.
        string target = TargetScene;
        if (target.Length == 0) target = firstScene;
        else if (!Engine.Scenes.IsRegistered(target))
        {
            Log.Error($"the loading scene has no scene '{target}' to load; going to '{firstScene}' instead");
            target = firstScene;
        }
        load = Engine.Scenes.LoadAsync(target);
        while (!load.IsDone && !load.Failed) yield return null;
    }
}
