using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree of widgets: its alpha multiplies everything under it; when not
/// interactable, buttons, toggles and sliders under it ignore the pointer; when it does not block
/// raycasts, pointers pass through everything under it to what lies behind.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity of everything under the group, clamped to 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? MathEx.Clamp01(value) : 1f;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one have no effect on it or below it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether selectables on <paramref name="o"/> may react, judging by the groups on it and above it.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g.Interactable) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) return true;
        }
        return true;
    }
}

/// <summary>Clips the widgets under it to its own rectangle, for drawing and for pointer hits (scroll view viewports).</summary>
public sealed class RectMask : Behaviour
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= Widgets.RectOf(SceneObject);
}
