using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Lines the active children with a <see cref="RectTransform"/> up from left to right, each keeping its own width;
/// by default each is stretched to the height (less the padding), else centred on it keeping its own height. With
/// <see cref="FitWidth"/> its own rectangle grows to hold them; otherwise the row sits in it by
/// <see cref="Alignment"/>. Runs after the updates of each frame, or on <see cref="Rebuild"/>.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    /// <summary>Gap between two children, reference pixels.</summary>
    public float Spacing { get; set; } = 10f;

    /// <summary>Space left of the first child and right of the last, reference pixels.</summary>
    public float PaddingHorizontal { get; set; }

    /// <summary>Space above and below the children, reference pixels.</summary>
    public float PaddingVertical { get; set; }

    /// <summary>Set this rectangle's width to the row's.</summary>
    public bool FitWidth { get; set; } = true;

    /// <summary>Stretch every child to the height; when false each keeps its height, centred.</summary>
    public bool StretchHeight { get; set; } = true;

    /// <summary>Where a row narrower than the rectangle sits: 0 left, 0.5 centre, 1 right.</summary>
    public float Alignment { get; set; }

    protected internal override void LateUpdate() => Rebuild();

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        var own = SceneObject.GetBehaviour<RectTransform>();
        var children = Transform.Children;
        float total = PaddingHorizontal * 2f;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Laid(children[i]);
            if (rt == null) continue;
            if (count++ > 0) total += Spacing;
            total += rt.SizeDelta.X;
        }
        if (FitWidth && own != null) own.SizeDelta = new Vector2(total, own.SizeDelta.Y);
        float room = FitWidth || own == null ? 0f : own.Size.X - total;
        float x = PaddingHorizontal + MathF.Max(0f, room) * Math.Clamp(Alignment, 0f, 1f);
        int placed = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Laid(children[i]);
            if (rt == null) continue;
            if (placed++ > 0) x += Spacing;
            float w = rt.SizeDelta.X;
            if (StretchHeight)
            {
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 0.5f);
                rt.SizeDelta = new Vector2(w, -2 * PaddingVertical);
            }
            else
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
                rt.Pivot = new Vector2(0, 0.5f);
            }
            rt.AnchoredPosition = new Vector2(x, 0);
            x += w;
        }
    }

    private static RectTransform? Laid(Transform child) =>
        child.SceneObject.ActiveSelf ? child.SceneObject.GetBehaviour<RectTransform>() : null;
}
