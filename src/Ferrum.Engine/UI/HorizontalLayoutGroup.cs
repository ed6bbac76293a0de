namespace Ferrum.Engine.UI;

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
