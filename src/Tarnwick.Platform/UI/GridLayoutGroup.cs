using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Puts the active children with a <see cref="RectTransform"/> into cells of <see cref="CellSize"/>, left to right
/// and then row by row from the top. <see cref="Columns"/> fixes how many a row holds; 0 fits as many as the width
/// takes. The rows sit in the rectangle by <see cref="Alignment"/> (a short last row starts at the left of the
/// others). With <see cref="FitHeight"/> its own rectangle grows to hold the rows (anchor it at the top to scroll
/// it). Lays out after the updates of a frame in which something it depends on changed, its own width included
/// (see <see cref="LayoutGroup"/>), or on <see cref="LayoutGroup.Rebuild"/>.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(200, 200);
    private Vector2 spacing = new(10, 10);
    private float paddingHorizontal;
    private float paddingVertical;
    private int columns;
    private float alignment = 0.5f;
    private bool fitHeight = true;

    /// <summary>Size of one cell, reference pixels; each child is given it.</summary>
    public Vector2 CellSize
    {
        get => cellSize;
        set => Set(ref cellSize, value);
    }

    /// <summary>Gaps between columns (x) and rows (y), reference pixels.</summary>
    public Vector2 Spacing
    {
        get => spacing;
        set => Set(ref spacing, value);
    }

    /// <summary>Space left and right of the cells, reference pixels.</summary>
    public float PaddingHorizontal
    {
        get => paddingHorizontal;
        set => Set(ref paddingHorizontal, value);
    }

    /// <summary>Space above the first row and below the last, reference pixels.</summary>
    public float PaddingVertical
    {
        get => paddingVertical;
        set => Set(ref paddingVertical, value);
    }

    /// <summary>Cells in a row; 0 or less fits as many as the width takes (at least one).</summary>
    public int Columns
    {
        get => columns;
        set => Set(ref columns, value);
    }

    /// <summary>Where the rows sit across the rectangle: 0 left, 0.5 centre (the default), 1 right.</summary>
    public float Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    /// <summary>Set this rectangle's height to the rows'.</summary>
    public bool FitHeight
    {
        get => fitHeight;
        set => Set(ref fitHeight, value);
    }

    /// <summary>Columns used by the last layout.</summary>
    public int ColumnCount { get; private set; }

    /// <summary>Rows used by the last layout.</summary>
    public int RowCount { get; private set; }

    private protected override bool ReadsOwnWidth => true;

    private protected override void Layout(RectTransform? own)
    {
        var children = Transform.Children;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (Laid(children[i]) != null) count++;
        }
        var cell = Vector2.Max(cellSize, Vector2.Zero);
        var gap = spacing;
        float width = own?.Size.X ?? 0f;
        int cols = columns;
        if (cols <= 0)
        {
            float inner = width - 2f * paddingHorizontal;
            cols = cell.X + gap.X > 0f ? (int)MathF.Floor((inner + gap.X) / (cell.X + gap.X) + 1e-4f) : count;
            cols = Math.Max(1, cols);
        }
        int used = Math.Max(1, Math.Min(cols, count));
        int rows = count == 0 ? 0 : (count + cols - 1) / cols;
        ColumnCount = count == 0 ? 0 : used;
        RowCount = rows;

        float block = used * cell.X + (used - 1) * gap.X;
        float room = width - 2f * paddingHorizontal - block;
        float left = paddingHorizontal + MathF.Max(0f, room) * Math.Clamp(alignment, 0f, 1f);
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Laid(children[i]);
            if (rt == null) continue;
            int col = k % cols, row = k / cols;
            k++;
            Place(rt, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), cell,
                new Vector2(left + col * (cell.X + gap.X), -(paddingVertical + row * (cell.Y + gap.Y))));
        }
        if (fitHeight && own != null)
        {
            float h = 2f * paddingVertical + (rows > 0 ? rows * cell.Y + (rows - 1) * gap.Y : 0f);
            own.SizeDelta = new Vector2(own.SizeDelta.X, h);
        }
    }
}
