namespace Ferrum.Engine.UI;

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
