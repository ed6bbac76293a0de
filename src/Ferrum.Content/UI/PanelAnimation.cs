using Ferrum.Engine.Animation;
using Ferrum.UI.Panels;

namespace Ferrum.Content.UI;

/// <summary>
/// The <c>ui_panel</c> machine every panel runs: a hidden and a shown state, switched by
/// <c>is_visible</c>, each easing the panel's <c>visibility</c> toward its end over
/// <see cref="PanelTransition.Seconds"/> (a fade with a short slide). One controller serves all panels.
/// </summary>
public static class PanelAnimation
{
    public const string Hidden = "Hidden";
    public const string Shown = "Shown";

    private static AnimatorController? _controller;

    public static AnimatorController Controller => _controller ??= AnimatorController.Build("ui_panel", b => b
        .Bool("is_visible")
        .Float("visibility")
        .Layer("Base", l =>
        {
            l.State(Hidden).Behaviour(new PanelTransition(shown: false));
            l.State(Shown).Behaviour(new PanelTransition(shown: true));
            l.Default(Hidden);
            l.Transition(Hidden, Shown).When("is_visible");
            l.Transition(Shown, Hidden).WhenNot("is_visible");
        }));
}
