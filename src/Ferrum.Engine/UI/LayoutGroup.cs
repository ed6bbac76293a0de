using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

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

    protected override void OnEnable() => World.Service<WidgetSystem>().AddLayoutController(this);

    protected override void OnDisable() => World.Service<WidgetSystem>().RemoveLayoutController(this);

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
