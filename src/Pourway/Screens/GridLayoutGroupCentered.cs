using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.Screens;

/// <summary>Where a block of cells sits in the free space of its container (reading order, as a keypad).</summary>
public enum GridAlignment
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>The corner of the first cell.</summary>
public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

/// <summary>The direction in which consecutive children follow each other.</summary>
public enum GridAxis { Horizontal = 0, Vertical = 1 }

/// <summary>How the number of columns and rows is found.</summary>
public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

/// <summary>Inner margins of a container.</summary>
public readonly record struct GridPadding(int Left, int Right, int Top, int Bottom)
{
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>
/// A grid of equal cells for the shown children of a UI container, like a standard grid layout, except
/// that the last line (the last row when filling rows, the last column when filling columns) is placed as
/// a block of its own: an incomplete last row is aligned on its own width, so with a centred alignment it
/// sits centred under the full rows. The horizontal pass sizes the children, the vertical pass places
/// them; both run whenever the children, the settings or the container's size change.
/// </summary>
public sealed class GridLayoutGroupCentered : Component
{
    private GridPadding _padding;
    private GridAlignment _childAlignment;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private bool _dirty = true;
    private int _laidOutCount = -1;
    private Vector2 _laidOutSize;
    private readonly List<UiRect> _children = new();

    public GridPadding Padding { get => _padding; set { _padding = value; _dirty = true; } }
    public GridAlignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; _dirty = true; } }
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; _dirty = true; } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; _dirty = true; } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; _dirty = true; } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; _dirty = true; } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; _dirty = true; } }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); _dirty = true; } }

    /// <summary>
    /// The height the container asks for: the padding plus every row the children fill (the standard
    /// grid's request; with a flexible constraint, as many rows as the container's width leaves).
    /// </summary>
    public float PreferredHeight
    {
        get
        {
            var n = CellTotal();
            var rows = _constraint switch
            {
                GridConstraint.FixedColumnCount => CeilDiv(n, _constraintCount),
                GridConstraint.FixedRowCount => _constraintCount,
                _ => CeilDiv(n, Math.Max(1, FlexibleCount(Width(), _padding.Horizontal, _cellSize.X, _spacing.X))),
            };
            return _padding.Vertical + rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y;
        }
    }

    /// <summary>Lays the children out now.</summary>
    public void Apply()
    {
        SetLayoutHorizontal();
        SetLayoutVertical();
        _dirty = false;
        _laidOutCount = _children.Count;
        _laidOutSize = Node.UiRect?.Size ?? Vector2.Zero;
    }

    public void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public void SetLayoutVertical() => SetCellsAlongAxis(1);

    protected internal override void LateUpdate()
    {
        if (_cellCount is not null) return; // the list places its children itself
        var n = CollectChildren();
        if (_dirty || n != _laidOutCount || (Node.UiRect?.Size ?? Vector2.Zero) != _laidOutSize) Apply();
    }

    private void SetCellsAlongAxis(int axis)
    {
        if (_cellCount is not null) return; // the children are put in their cells one by one (PlaceInCell)
        var n = CollectChildren();
        if (axis == 0)
        {
            // sizes only: every child is anchored at the container's top-left corner and takes the cell size
            foreach (var child in _children) Size(child);
            return;
        }
        if (n == 0) return;
        var cells = Measure(n);
        for (var i = 0; i < n; i++)
        {
            var origin = Origin(cells, i);
            Place(_children[i], origin.X, origin.Y);
        }
    }

    /// <summary>
    /// How many cells the grid holds, or null (the default) for one per shown child, laid out in order.
    /// A list that keeps children only for the cells in view sets its number of entries here and puts
    /// each child in its cell with <see cref="PlaceInCell"/>: the grid then leaves its children where
    /// they are put, and <see cref="PreferredHeight"/> counts every cell.
    /// </summary>
    public int? CellCount
    {
        get => _cellCount;
        set { _cellCount = value is { } n ? Math.Max(0, n) : null; _dirty = true; }
    }

    private int? _cellCount;

    /// <summary>Puts a child in one cell of the <see cref="CellCount"/> cells, at the cell's size.</summary>
    public void PlaceInCell(UiRect child, int cell)
    {
        Size(child);
        var origin = Origin(Measure(CellTotal()), cell);
        Place(child, origin.X, origin.Y);
    }

    /// <summary>The distance of a cell's top and bottom edges below the container's top.</summary>
    public (float Top, float Bottom) CellSpan(int cell)
    {
        var top = Origin(Measure(CellTotal()), cell).Y;
        return (top, top + _cellSize.Y);
    }

    /// <summary>
    /// The cells whose row reaches into a band of the container (distances below its top): the first
    /// and how many follow it. Only a grid filling rows from an upper or lower corner is cut to the band;
    /// any other answers with every cell.
    /// </summary>
    public (int First, int Count) CellsInBand(float top, float bottom)
    {
        var n = CellTotal();
        if (n == 0) return (0, 0);
        if (_startAxis != GridAxis.Horizontal) return (0, n);
        var cells = Measure(n);
        var pitch = _cellSize.Y + _spacing.Y;
        if (pitch <= 0) return (0, n);
        // shown rows from the top: the first whose bottom is below the band's top, the last whose top is above its bottom
        var firstShown = (int)MathF.Floor((top - cells.Main.Y + _spacing.Y) / pitch);
        var lastShown = (int)MathF.Floor((bottom - cells.Main.Y) / pitch);
        firstShown = Clamp(firstShown, 0, cells.Ay - 1);
        lastShown = Clamp(lastShown, 0, cells.Ay - 1);
        if (top > bottom || bottom < cells.Main.Y || top > cells.Main.Y + cells.Ay * pitch - _spacing.Y) return (0, 0);
        // rows filled from a lower corner are shown bottom first
        var (firstRow, lastRow) = cells.CornerY == 1 ? (cells.Ay - 1 - lastShown, cells.Ay - 1 - firstShown) : (firstShown, lastShown);
        var first = firstRow * cells.M;
        var end = Math.Min(n, (lastRow + 1) * cells.M);
        return end > first ? (first, end - first) : (0, 0);
    }

    private int CellTotal() => _cellCount ?? CollectChildren();

    // Where the cells of a grid of n go: the block of full lines and the last line's own block.
    private readonly record struct Cells(int N, int M, int Ax, int Ay, int Last, Vector2 Main, Vector2 LastOffset, int CornerX, int CornerY);

    private Cells Measure(int n)
    {
        var (w, h) = (Width(), Height());
        int cx, cy;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cx = _constraintCount;
                cy = n > cx ? n / cx + (n % cx > 0 ? 1 : 0) : 1;
                break;
            case GridConstraint.FixedRowCount:
                cy = _constraintCount;
                cx = n > cy ? n / cy + (n % cy > 0 ? 1 : 0) : 1;
                break;
            default:
                cx = FlexibleCount(w, _padding.Horizontal, _cellSize.X, _spacing.X);
                cy = FlexibleCount(h, _padding.Vertical, _cellSize.Y, _spacing.Y);
                break;
        }

        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        var count = Math.Max(1, n);

        int m, ax, ay;
        if (_startAxis == GridAxis.Horizontal)
        {
            m = cx;
            ax = Clamp(cx, 1, count);
            ay = Clamp(cy, 1, (int)Math.Ceiling(count / (double)cx));
        }
        else
        {
            m = cy;
            ay = Clamp(cy, 1, count);
            ax = Clamp(cx, 1, (int)Math.Ceiling(count / (double)cy));
        }

        var blockX = ax * _cellSize.X + (ax - 1) * _spacing.X;
        var blockY = ay * _cellSize.Y + (ay - 1) * _spacing.Y;
        var main = new Vector2(StartOffset(0, blockX, w, h), StartOffset(1, blockY, w, h));

        var last = count % m == 0 ? m : count % m;
        float lastX = blockX, lastY = blockY;
        if (_startAxis == GridAxis.Horizontal) lastX = last * _cellSize.X + (last - 1) * _spacing.X;
        else lastY = last * _cellSize.Y + (last - 1) * _spacing.Y;
        var lastOffset = new Vector2(StartOffset(0, lastX, w, h), StartOffset(1, lastY, w, h));
        return new Cells(count, m, ax, ay, last, main, lastOffset, cornerX, cornerY);
    }

    // The left edge of cell i from the container's left edge, and its top edge below the container's top.
    private Vector2 Origin(in Cells c, int i)
    {
        var inLast = i >= c.N - c.Last;
        var offset = inLast ? c.LastOffset : c.Main;
        int column, row;
        if (_startAxis == GridAxis.Horizontal) { column = i % c.M; row = i / c.M; }
        else { column = i / c.M; row = i % c.M; }
        // Mirrored corners: the last line is mirrored inside its own block (its L cells along the start
        // axis), so that it stays where its alignment put it instead of sliding past the grid's edge.
        var spanX = inLast && _startAxis == GridAxis.Horizontal ? c.Last : c.Ax;
        var spanY = inLast && _startAxis == GridAxis.Vertical ? c.Last : c.Ay;
        if (c.CornerX == 1) column = spanX - 1 - column;
        if (c.CornerY == 1) row = spanY - 1 - row;
        return new Vector2(offset.X + (_cellSize.X + _spacing.X) * column, offset.Y + (_cellSize.Y + _spacing.Y) * row);
    }

    private void Size(UiRect child)
    {
        if (child.AnchorMin != new Vector2(0, 1)) child.AnchorMin = new Vector2(0, 1);
        if (child.AnchorMax != new Vector2(0, 1)) child.AnchorMax = new Vector2(0, 1);
        if (child.SizeDelta != _cellSize) child.SizeDelta = _cellSize;
    }

    // The leading padding of the axis plus the free space times the alignment fraction.
    private float StartOffset(int axis, float required, float w, float h)
    {
        var size = axis == 0 ? w : h;
        var padding = axis == 0 ? _padding.Horizontal : _padding.Vertical;
        var leading = axis == 0 ? _padding.Left : _padding.Top;
        var fraction = axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;
        return leading + (size - (required + padding)) * fraction;
    }

    // Left edge x from the container's left edge, top edge y below its top edge.
    private void Place(UiRect child, float x, float y)
    {
        var pivot = child.Pivot;
        if (child.SizeDelta != _cellSize) child.SizeDelta = _cellSize;
        var position = new Vector2(x + _cellSize.X * pivot.X, -(y + _cellSize.Y * (1 - pivot.Y)));
        if (child.AnchoredPosition != position) child.AnchoredPosition = position;
    }

    private static int FlexibleCount(float size, int padding, float cell, float spacing)
    {
        if (cell + spacing <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((size - padding + spacing + 0.001f) / (cell + spacing)));
    }

    private static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    private static int CeilDiv(int n, int d) => n <= 0 ? 0 : (n + d - 1) / d;

    private float Width() => Node.UiRect?.Size.X ?? 0f;

    private float Height() => Node.UiRect?.Size.Y ?? 0f;

    private int CollectChildren()
    {
        _children.Clear();
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].UiRect is { } rect) _children.Add(rect);
        return _children.Count;
    }
}
