using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Puts the active children with a <see cref="RectTransform"/> into cells of <see cref="CellSize"/>, left to right
/// and then row by row from the top. <see cref="Columns"/> fixes how many a row holds; 0 fits as many as the width
/// takes. The rows sit in the rectangle by <see cref="Alignment"/> (a short last row starts at the left of the
/// others). With <see cref="FitHeight"/> its own rectangle grows to hold the rows (anchor it at the top to scroll
/// it). Runs after the updates of each frame, or on <see cref="Rebuild"/>.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    /// <summary>Size of one cell, reference pixels; each child is given it.</summary>
    public Vector2 CellSize { get; set; } = new(200, 200);

    /// <summary>Gaps between columns (x) and rows (y), reference pixels.</summary>
    public Vector2 Spacing { get; set; } = new(10, 10);

    /// <summary>Space left and right of the cells, reference pixels.</summary>
    public float PaddingHorizontal { get; set; }

    /// <summary>Space above the first row and below the last, reference pixels.</summary>
    public float PaddingVertical { get; set; }

    /// <summary>Cells in a row; 0 or less fits as many as the width takes (at least one).</summary>
    public int Columns { get; set; }

    /// <summary>Where the rows sit across the rectangle: 0 left, 0.5 centre (the default), 1 right.</summary>
    public float Alignment { get; set; } = 0.5f;

    /// <summary>Set this rectangle's height to the rows'.</summary>
    public bool FitHeight { get; set; } = true;

    /// <summary>Columns used by the last layout.</summary>
    public int ColumnCount { get; private set; }

    /// <summary>Rows used by the last layout.</summary>
    public int RowCount { get; private set; }

    protected internal override void LateUpdate() => Rebuild();

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        var own = SceneObject.GetBehaviour<RectTransform>();
        var children = Transform.Children;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (Laid(children[i]) != null) count++;
        }
        var cell = Vector2.Max(CellSize, Vector2.Zero);
        var gap = Spacing;
        float width = own?.Size.X ?? 0f;
        int cols = Columns;
        if (cols <= 0)
        {
            float inner = width - 2f * PaddingHorizontal;
            cols = cell.X + gap.X > 0f ? (int)MathF.Floor((inner + gap.X) / (cell.X + gap.X) + 1e-4f) : count;
            cols = Math.Max(1, cols);
        }
        int used = Math.Max(1, Math.Min(cols, count));
        int rows = count == 0 ? 0 : (count + cols - 1) / cols;
        ColumnCount = count == 0 ? 0 : used;
        RowCount = rows;

        float block = used * cell.X + (used - 1) * gap.X;
        float room = width - 2f * PaddingHorizontal - block;
        float left = PaddingHorizontal + MathF.Max(0f, room) * Math.Clamp(Alignment, 0f, 1f);
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Laid(children[i]);
            if (rt == null) continue;
            int col = k % cols, row = k / cols;
            k++;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = cell;
            rt.AnchoredPosition = new Vector2(left + col * (cell.X + gap.X), -(PaddingVertical + row * (cell.Y + gap.Y)));
        }
        if (FitHeight && own != null)
        {
            float h = 2f * PaddingVertical + (rows > 0 ? rows * cell.Y + (rows - 1) * gap.Y : 0f);
            own.SizeDelta = new Vector2(own.SizeDelta.X, h);
        }
    }

    private static RectTransform? Laid(Transform child) =>
        child.SceneObject.ActiveSelf ? child.SceneObject.GetBehaviour<RectTransform>() : null;
}
