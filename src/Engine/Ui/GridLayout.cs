using Engine.Mathematics;

namespace Engine;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom) => (Left, Right, Top, Bottom) = (left, right, top, bottom);

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Lays its active children with a <see cref="UiRect"/> out in a grid of equal cells, in sibling order. With
/// <see cref="GridConstraint.FixedColumnCount"/> (or rows) the count is <see cref="ConstraintCount"/>; flexibly, as
/// many cells as fit the rectangle's width (or height) inside the padding, at least one. Cells fill along
/// <see cref="StartAxis"/> from <see cref="StartCorner"/>; the block of cells is placed in the padded area by
/// <see cref="ChildAlignment"/>. Each child gets anchors and pivot reference at the group's upper-left corner, the
/// cell's size and the cell's position (its own pivot kept). The group lays out in the after-frame pass of every
/// frame, and at once with <see cref="LayoutNow"/> or <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    private RectOffset _padding = new();
    private Vec2 _cellSize = new(100f, 100f);
    private Vec2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public RectOffset Padding { get => _padding; set => _padding = value ?? new RectOffset(); }

    public Vec2 CellSize { get => _cellSize; set => _cellSize = Finite(value, _cellSize); }

    public Vec2 Spacing { get => _spacing; set => _spacing = Finite(value, _spacing); }

    public GridCorner StartCorner { get => _startCorner; set => _startCorner = value; }
    public GridAxis StartAxis { get => _startAxis; set => _startAxis = value; }
    public TextAnchor ChildAlignment { get => _childAlignment; set => _childAlignment = value; }
    public GridConstraint Constraint { get => _constraint; set => _constraint = value; }

    /// <summary>Columns or rows of a fixed constraint; at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    private static Vec2 Finite(Vec2 v, Vec2 old) => float.IsFinite(v.x) && float.IsFinite(v.y) ? v : old;

    private UiRect Rect => SceneObject.GetOrAdd<UiRect>();

    [NotCopied] private readonly List<UiRect> _children = new();

    /// <summary>The active children with a rectangle, in sibling order (one list, refilled: layout runs every frame).</summary>
    private List<UiRect> Children()
    {
        var list = _children;
        list.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).SceneObject;
            if (c.ActiveSelf && c.Get<UiRect>() is { } r) list.Add(r);
        }
        return list;
    }

    /// <summary>Columns and rows the children take with the group's rectangle as it is.</summary>
    public (int Columns, int Rows) CellCounts => Counts(Children().Count);

    private (int Columns, int Rows) Counts(int n)
    {
        if (n == 0) return (0, 0);
        var size = Rect.Size;
        int cols, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = _constraintCount;
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                cols = (n + rows - 1) / rows;
                break;
            default:
                cols = Fit(size.x - _padding.Horizontal, _cellSize.x, _spacing.x);
                rows = Fit(size.y - _padding.Vertical, _cellSize.y, _spacing.y);
                break;
        }
        if (_startAxis == GridAxis.Horizontal)
        {
            int perRow = Math.Clamp(cols, 1, n);
            return (perRow, Math.Clamp(rows, 1, (n + perRow - 1) / perRow));
        }
        int perColumn = Math.Clamp(rows, 1, n);
        return (Math.Clamp(cols, 1, (n + perColumn - 1) / perColumn), perColumn);
    }

    private static int Fit(float room, float cell, float spacing)
    {
        float step = cell + spacing;
        if (!(step > 0f)) return int.MaxValue;
        double k = Math.Floor((room + spacing + 0.001) / step);
        return (int)Math.Clamp(k, 1, int.MaxValue);
    }

    /// <summary>The size the cells need with the padding: the group's preferred size.</summary>
    public Vec2 PreferredSize
    {
        get
        {
            var (cols, rows) = CellCounts;
            return new Vec2(_padding.Horizontal + cols * _cellSize.x + Math.Max(0, cols - 1) * _spacing.x,
                _padding.Vertical + rows * _cellSize.y + Math.Max(0, rows - 1) * _spacing.y);
        }
    }

    /// <summary>Places the children now.</summary>
    public void LayoutNow()
    {
        var children = Children();
        int n = children.Count;
        if (n == 0) return;
        var (cols, rows) = Counts(n);
        var size = Rect.Size;
        float needX = cols * _cellSize.x + (cols - 1) * _spacing.x, needY = rows * _cellSize.y + (rows - 1) * _spacing.y;
        int a = (int)_childAlignment;
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f;
        float startX = _padding.Left + (size.x - _padding.Horizontal - needX) * fx;
        float startY = _padding.Top + (size.y - _padding.Vertical - needY) * fy;
        bool horizontal = _startAxis == GridAxis.Horizontal;
        int perLine = horizontal ? cols : rows;
        for (int i = 0; i < n; i++)
        {
            int x = horizontal ? i % perLine : i / perLine;
            int y = horizontal ? i / perLine : i % perLine;
            if (_startCorner is GridCorner.UpperRight or GridCorner.LowerRight) x = cols - 1 - x;
            if (_startCorner is GridCorner.LowerLeft or GridCorner.LowerRight) y = rows - 1 - y;
            Place(children[i], startX + (_cellSize.x + _spacing.x) * x, startY + (_cellSize.y + _spacing.y) * y);
        }
    }

    /// <summary>Puts a child's cell with its upper-left corner <paramref name="left"/> right of and <paramref name="top"/> below the group's upper-left corner.</summary>
    private void Place(UiRect r, float left, float top)
    {
        r.AnchorMin = new Vec2(0f, 1f);
        r.AnchorMax = new Vec2(0f, 1f);
        r.SizeDelta = _cellSize;
        var p = r.Pivot;
        r.AnchoredPosition = new Vec2(left + _cellSize.x * p.x, -(top + _cellSize.y * (1f - p.y)));
    }

    protected internal override void OnAfterFrame() => LayoutNow();
}

/// <summary>Layout on demand.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out at once every active, enabled layout group at <paramref name="root"/> and below it, outer groups first.</summary>
    public static void ForceRebuildLayoutImmediate(UiRect root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) return;
        Visit(root.Transform, 0);
    }

    private static void Visit(Transform t, int depth)
    {
        if (depth > 256 || !t.SceneObject.ActiveInHierarchy) return;
        foreach (var g in t.SceneObject.GetAll<GridLayoutGroup>())
            if (g.IsActiveAndEnabled) g.LayoutNow();
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), depth + 1);
    }
}
