using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Switches the app's views by type. For now it only records and announces the switch; the views themselves
/// come with the interface work. The first manager created lives for the whole app.
/// </summary>
public sealed class ViewManager : Behaviour
{
    private static readonly string[] ViewNames = Enum.GetNames<ViewType>();

    // Per engine: cleared when the engine that made it is disposed or replaced.
    private static readonly EngineLocal<ViewManager> instance = new();

    /// <summary>The running engine's view manager, or null.</summary>
    public static ViewManager? Instance => instance.Value;

    /// <summary>The in-game view the runner reports to; none until the views are built.</summary>
    public IIngameView? IngameViewController { get; internal set; }

    /// <summary>The view shown last; HOME_VIEW before the first switch.</summary>
    public ViewType ActiveViewType { get; private set; } = ViewType.HOME_VIEW;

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
    }

    protected override void OnDestroy()
    {
        if (instance.Get(Engine) == this) instance.Set(Engine, null);
    }

    /// <summary>Closes the current view and shows the one of <paramref name="viewType"/>, at once.</summary>
    public void OnShowView(ViewType viewType)
    {
        ActiveViewType = viewType;
        GameEvents.Emit("view", "view", NameOf(viewType));
    }

    private static string NameOf(ViewType v) => (uint)v < (uint)ViewNames.Length ? ViewNames[(int)v] : ((int)v).ToString();
}
