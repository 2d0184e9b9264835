using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Stacks the active children with a <see cref="RectTransform"/> from the top down, each stretched to the width
/// (less the padding) and keeping its own height. With <see cref="FitHeight"/> its own rectangle grows to hold
/// them (anchor it at the top to scroll it). Lays out after the updates of a frame in which something it depends
/// on changed (see <see cref="LayoutGroup"/>), or on <see cref="LayoutGroup.Rebuild"/>.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private float spacing = 10f;
    private float paddingVertical;
    private float paddingHorizontal;
    private bool fitHeight = true;

    /// <summary>Gap between two children, reference pixels.</summary>
    public float Spacing
    {
        get => spacing;
        set => Set(ref spacing, value);
    }

    /// <summary>Space above the first child and below the last, reference pixels.</summary>
    public float PaddingVertical
    {
        get => paddingVertical;
        set => Set(ref paddingVertical, value);
    }

    /// <summary>Space left and right of the children, reference pixels.</summary>
    public float PaddingHorizontal
    {
        get => paddingHorizontal;
        set => Set(ref paddingHorizontal, value);
    }

    /// <summary>Set this rectangle's height to the stack's.</summary>
    public bool FitHeight
    {
        get => fitHeight;
        set => Set(ref fitHeight, value);
    }

    private protected override void Layout(RectTransform? own)
    {
        float y = paddingVertical;
        int placed = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Laid(children[i]);
            if (rt == null) continue;
            if (placed > 0) y += spacing;
            float h = rt.SizeDelta.Y;
            Place(rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-2 * paddingHorizontal, h), new Vector2(0, -y));
            y += h;
            placed++;
        }
        y += paddingVertical;
        if (fitHeight && own != null) own.SizeDelta = new Vector2(own.SizeDelta.X, y);
    }
}
