using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// A widget that draws something (image, raw image, text). Graphics are drawn in hierarchy order,
/// parents before children and siblings in order, so the last drawn is on top; a graphic with
/// <see cref="RaycastTarget"/> set is what pointers hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    /// <summary>Colour multiplied into whatever the graphic draws.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic (default true).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= Widgets.RectOf(SceneObject);

    /// <summary>The button, toggle or slider whose state tints this graphic, if any.</summary>
    public Selectable? TintSource { get; internal set; }

    /// <summary>Colour of the graphic's own material (white for graphics without one).</summary>
    protected virtual Color MaterialColor => Color.White;

    /// <summary>
    /// The colour to draw with: <see cref="Color"/> times the material colour times the state tint
    /// of its selectable, its alpha times <paramref name="groupAlpha"/> (from the canvas groups).
    /// </summary>
    public Color GetDrawColor(float groupAlpha)
    {
        var c = Color * MaterialColor;
        if (TintSource is { } s && s.IsAlive) c *= s.CurrentTint;
        return c.WithAlpha(c.A * groupAlpha);
    }

    protected override void OnCreate() => _ = RectTransform;
}
