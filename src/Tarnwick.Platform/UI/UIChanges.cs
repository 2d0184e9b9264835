namespace Tarnwick.Platform;

/// <summary>
/// How changes in a UI tree reach those who keep work from earlier frames: the layout group that places an element,
/// and the measured children of the elements below a mask (<see cref="RectTransform.BelowChanged"/>).
/// </summary>
internal static class UIChanges
{
    /// <summary>The element on <paramref name="t"/> moved, resized, turned, scaled, or came or went: its parent lays out and measures again.</summary>
    public static void ElementChanged(Transform? t)
    {
        var parent = t?.Parent;
        if (parent == null) return;
        parent.SceneObject.GetBehaviour<LayoutGroup>()?.MarkDirty();
        MarkBelow(parent);
    }

    /// <summary>A graphic on <paramref name="t"/> changed what it covers (its reach): the elements above it measure again.</summary>
    public static void GraphicChanged(Transform? t) => MarkBelow(t?.Parent);

    /// <summary>Marks the element on <paramref name="t"/> and those above it as changed below, up to the first one already marked.</summary>
    public static void MarkBelow(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var rt = t.SceneObject.GetBehaviour<RectTransform>();
            if (rt == null) continue;
            if (rt.BelowChanged) return;
            rt.BelowChanged = true;
        }
    }
}
