using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Lines the active children with a <see cref="RectTransform"/> up from left to right, each keeping its own width;
/// by default each is stretched to the height (less the padding), else centred on it keeping its own height. With
/// <see cref="FitWidth"/> its own rectangle grows to hold them; otherwise the row sits in it by
/// <see cref="Alignment"/>. Lays out after the updates of a frame in which something it depends on changed (see
/// <see cref="LayoutGroup"/>), or on <see cref="LayoutGroup.Rebuild"/>.
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private float spacing = 10f;
    private float paddingHorizontal;
    private float paddingVertical;
    private bool fitWidth = true;
    private bool stretchHeight = true;
    private float alignment;

    /// <summary>Gap between two children, reference pixels.</summary>
    public float Spacing
    {
        get => spacing;
        set => Set(ref spacing, value);
    }

    /// <summary>Space left of the first child and right of the last, reference pixels.</summary>
    public float PaddingHorizontal
    {
        get => paddingHorizontal;
        set => Set(ref paddingHorizontal, value);
    }

    /// <summary>Space above and below the children, reference pixels.</summary>
    public float PaddingVertical
    {
        get => paddingVertical;
        set => Set(ref paddingVertical, value);
    }

    /// <summary>Set this rectangle's width to the row's.</summary>
    public bool FitWidth
    {
        get => fitWidth;
        set => Set(ref fitWidth, value);
    }

    /// <summary>Stretch every child to the height; when false each keeps its height, centred.</summary>
    public bool StretchHeight
    {
        get => stretchHeight;
        set => Set(ref stretchHeight, value);
    }

    /// <summary>Where a row narrower than the rectangle sits: 0 left, 0.5 centre, 1 right.</summary>
    public float Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    private protected override bool ReadsOwnWidth => !fitWidth;

    private protected override void Layout(RectTransform? own)
    {
        var children = Transform.Children;
        float total = paddingHorizontal * 2f;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Laid(children[i]);
            if (rt == null) continue;
            if (count++ > 0) total += spacing;
            total += rt.SizeDelta.X;
        }
        if (fitWidth && own != null) own.SizeDelta = new Vector2(total, own.SizeDelta.Y);
        float room = fitWidth || own == null ? 0f : own.Size.X - total;
        float x = paddingHorizontal + MathF.Max(0f, room) * Math.Clamp(alignment, 0f, 1f);
        int placed = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Laid(children[i]);
            if (rt == null) continue;
            if (placed++ > 0) x += spacing;
            float w = rt.SizeDelta.X;
            if (stretchHeight)
            {
                Place(rt, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(w, -2 * paddingVertical), new Vector2(x, 0));
            }
            else
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
                rt.Pivot = new Vector2(0, 0.5f);
                rt.AnchoredPosition = new Vector2(x, 0);
            }
            x += w;
        }
    }
}
