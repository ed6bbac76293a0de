using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>Space kept free inside a layout group's edges, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Base of the layout groups: places the active child widgets of its object in child order
/// (inactive children are skipped) in the layout pass. Children are anchored to the group's
/// top-left corner and positioned by the group; their pivots are honoured.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutController
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= Widgets.RectOf(SceneObject);

    public Padding Padding { get; set; }

    /// <summary>Where children smaller than the group sit across the stacking direction.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Resizes the group along its stacking direction to fit its children (list content in a scroll view).</summary>
    public bool FitContent { get; set; }

    public abstract void ApplyLayout();

    /// <summary>Places a child with its top-left corner at (x, y) below and right of the group's top-left corner (canvas units).</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        child.SizeDelta = new Vector2(width, height);
        var p = child.Pivot;
        child.AnchoredPosition = new Vector2(x + p.X * width, -(y + (1f - p.Y) * height));
    }

    /// <summary>Visits the active child widgets in child order.</summary>
    protected int CollectChildren(List<RectTransform> into)
    {
        into.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt is not null) into.Add(rt);
        }
        return into.Count;
    }

    protected static float AlignFactor(TextAnchor a, bool horizontal) =>
        horizontal ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private readonly List<RectTransform> _children = [];

    public float Spacing { get; set; }

    /// <summary>Stretches every child across the group's width (minus padding); default true.</summary>
    public bool ControlChildWidth { get; set; } = true;

    /// <summary>Height given to every child in canvas units; 0 keeps each child's own height.</summary>
    public float ChildHeight { get; set; }

    public override void ApplyLayout()
    {
        var n = CollectChildren(_children);
        var size = RectTransform.Size;
        var pad = Padding;
        var inner = size.X - pad.Left - pad.Right;
        var y = pad.Top;
        for (var i = 0; i < n; i++)
        {
            var c = _children[i];
            var cs = c.Size;
            var w = ControlChildWidth ? inner : cs.X;
            var h = ChildHeight > 0f ? ChildHeight : cs.Y;
            var x = pad.Left + (inner - w) * AlignFactor(ChildAlignment, true);
            Place(c, x, y, w, h);
            y += h + (i < n - 1 ? Spacing : 0f);
        }
        if (FitContent) RectTransform.SetSizeWithCurrentAnchors(1, y + pad.Bottom);
    }
}

/// <summary>Stacks children left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private readonly List<RectTransform> _children = [];

    public float Spacing { get; set; }

    /// <summary>Stretches every child over the group's height (minus padding); default true.</summary>
    public bool ControlChildHeight { get; set; } = true;

    /// <summary>Width given to every child in canvas units; 0 keeps each child's own width.</summary>
    public float ChildWidth { get; set; }

    public override void ApplyLayout()
    {
        var n = CollectChildren(_children);
        var size = RectTransform.Size;
        var pad = Padding;
        var inner = size.Y - pad.Top - pad.Bottom;
        var x = pad.Left;
        for (var i = 0; i < n; i++)
        {
            var c = _children[i];
            var cs = c.Size;
            var h = ControlChildHeight ? inner : cs.Y;
            var w = ChildWidth > 0f ? ChildWidth : cs.X;
            var y = pad.Top + (inner - h) * AlignFactor(ChildAlignment, false);
            Place(c, x, y, w, h);
            x += w + (i < n - 1 ? Spacing : 0f);
        }
        if (FitContent) RectTransform.SetSizeWithCurrentAnchors(0, x + pad.Right);
    }
}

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
