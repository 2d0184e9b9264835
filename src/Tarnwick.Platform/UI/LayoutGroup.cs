using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Places the active children with a <see cref="RectTransform"/> of its object's rectangle, after the updates of a
/// frame, and only when something the placement depends on changed since the last time: a child added, taken away
/// or moved among its siblings; a child's rectangle, scale, rotation or activity; the group's own settings; its own
/// width for a group that reads it. A list that stands still costs a frame nothing. <see cref="Rebuild"/> lays
/// out at once. A child moved by hand is put back in its place by the next layout.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private bool dirty = true;
    private float laidWidth = float.NaN;

    /// <summary>Times this group has laid its children out (tests and benchmarks count them).</summary>
    internal int Passes { get; private set; }

    /// <summary>Something the layout depends on changed and the next frame's layout will place the children again.</summary>
    internal bool IsDirty => dirty;

    /// <summary>Whether the placement reads the group's own width (cells that fit it, a row aligned in it).</summary>
    private protected virtual bool ReadsOwnWidth => false;

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        Layout(SceneObject.GetBehaviour<RectTransform>());
        if (ReadsOwnWidth) laidWidth = OwnWidth();
        // After the layout: the children it placed reported the moves it made.
        dirty = false;
        Passes++;
    }

    /// <summary>Places the children; <paramref name="own"/> is the group's own rectangle, if it has one.</summary>
    private protected abstract void Layout(RectTransform? own);

    internal void MarkDirty() => dirty = true;

    /// <summary>Sets a setting, asking for a layout only when its value changes.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        dirty = true;
    }

    private protected static RectTransform? Laid(Transform child) =>
        child.SceneObject.ActiveSelf ? child.SceneObject.GetBehaviour<RectTransform>() : null;

    protected internal override void OnEnable() => dirty = true;

    protected internal override void LateUpdate()
    {
        // Its width follows its parent's (stretched anchors), which tells nobody: reading it is the check.
        if (dirty || (ReadsOwnWidth && OwnWidth() != laidWidth)) Rebuild();
    }

    private float OwnWidth() => SceneObject.GetBehaviour<RectTransform>()?.Size.X ?? 0f;

    private protected static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchoredPosition;
    }
}
