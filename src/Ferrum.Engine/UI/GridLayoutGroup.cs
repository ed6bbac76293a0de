using System.Numerics;

namespace Ferrum.Engine.UI;

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,

    FixedColumnCount,

    FixedRowCount,
}

/// <summary>Places children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private readonly List<RectTransform> _children = [];
    private Vector2 _cellSize = new(100f, 100f);
    private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => _cellSize = Vector2.Max(value, Vector2.Zero);
    }

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Columns (or rows) for the fixed constraints; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    /// <summary>Number of columns the grid uses for <paramref name="count"/> children.</summary>
    public int ColumnsFor(int count)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return _constraintCount;
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (count + _constraintCount - 1) / _constraintCount);
            default:
                var inner = RectTransform.Size.X - Padding.Left - Padding.Right;
                var step = _cellSize.X + Spacing.X;
                return step > 0f ? Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / step)) : 1;
        }
    }

    public override void ApplyLayout()
    {
        var n = CollectChildren(_children);
        var columns = ColumnsFor(n);
        var pad = Padding;
        for (var i = 0; i < n; i++)
        {
            var col = i % columns;
            var row = i / columns;
            Place(_children[i], pad.Left + col * (_cellSize.X + Spacing.X), pad.Top + row * (_cellSize.Y + Spacing.Y), _cellSize.X, _cellSize.Y);
        }
        if (FitContent)
        {
            var rows = n == 0 ? 0 : (n + columns - 1) / columns;
            var height = pad.Top + pad.Bottom + rows * _cellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            RectTransform.SetSizeWithCurrentAnchors(1, height);
        }
    }
}
