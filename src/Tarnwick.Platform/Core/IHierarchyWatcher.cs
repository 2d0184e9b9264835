namespace Tarnwick.Platform;

/// <summary>
/// Told when a transform's own scale or rotation is set, or its list of children changes (a child added, taken
/// away or moved among its siblings). The UI lays out and culls from these, so it need not compare every frame.
/// Called from inside the change, so it may only take note (no tree changes).
/// </summary>
internal interface IHierarchyWatcher
{
    void OnLocalScaleOrRotationChanged();

    void OnChildrenChanged();
}
