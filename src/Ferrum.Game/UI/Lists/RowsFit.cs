using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Lists;

/// <summary>
/// Keeps a stacked list inside its box: the rows of the vertical layout on the same object (which
/// must come after this component) get their full height while they fit, and shrink evenly down
/// to <see cref="MinHeight"/> when more rows come (sixteen players on a board made for ten).
/// </summary>
public sealed class RowsFit : Behaviour, ILayoutController
{
    private VerticalLayoutGroup? _group;

    public float MaxHeight { get; set; } = 34f;

    public float MinHeight { get; set; } = 22f;

    protected override void OnEnable() => World.Service<WidgetSystem>().AddLayoutController(this);

    protected override void OnDisable() => World.Service<WidgetSystem>().RemoveLayoutController(this);

    public void ApplyLayout()
    {
        _group ??= GetComponent<VerticalLayoutGroup>();
        if (_group is null) return;
        var active = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveSelf) active++;
        }
        var height = GetComponent<RectTransform>()?.Size.Y ?? 0f;
        var fit = active == 0 ? MaxHeight : (height - _group.Spacing * (active - 1)) / active;
        _group.ChildHeight = Math.Clamp(fit, MinHeight, MaxHeight);
    }
}
