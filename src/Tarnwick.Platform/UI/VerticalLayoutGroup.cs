using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Stacks the active children with a <see cref="RectTransform"/> from the top down, each stretched to the width
/// (less the padding) and keeping its own height. With <see cref="FitHeight"/> its own rectangle grows to hold
/// them (anchor it at the top to scroll it). Runs after the updates of each frame, or on <see cref="Rebuild"/>.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    /// <summary>Gap between two children, reference pixels.</summary>
    public float Spacing { get; set; } = 10f;

    /// <summary>Space above the first child and below the last, reference pixels.</summary>
    public float PaddingVertical { get; set; }

    /// <summary>Space left and right of the children, reference pixels.</summary>
    public float PaddingHorizontal { get; set; }

    /// <summary>Set this rectangle's height to the stack's.</summary>
    public bool FitHeight { get; set; } = true;

    protected internal override void LateUpdate() => Rebuild();

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        float y = PaddingVertical;
        int placed = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf) continue;
            var rt = o.GetBehaviour<RectTransform>();
            if (rt == null) continue;
            if (placed > 0) y += Spacing;
            float h = rt.SizeDelta.Y;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(-2 * PaddingHorizontal, h);
            rt.AnchoredPosition = new Vector2(0, -y);
            y += h;
            placed++;
        }
        y += PaddingVertical;
        if (FitHeight)
        {
            var own = SceneObject.GetBehaviour<RectTransform>();
            if (own != null) own.SizeDelta = new Vector2(own.SizeDelta.X, y);
        }
    }
}
