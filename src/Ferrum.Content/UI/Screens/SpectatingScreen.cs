using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Panels;
using Ferrum.UI.Spectating;

namespace Ferrum.Content.UI.Screens;

/// <summary>
/// Over the HUD while the player is down: a bar at the bottom centre with whom the camera
/// follows between two arrows. It takes no keys of its own (Esc still pauses the match; the
/// weapon keys step through the living).
/// </summary>
public static class SpectatingScreen
{
    public static PanelSpectating Build(SceneObject canvas, PanelBase hud)
    {
        var rt = Widgets.CreateStretched(canvas, "Spectating");
        var o = rt.SceneObject;
        o.Tag = R.Tags.UIPanelSpectate;
        o.AddComponent<CanvasGroup>();
        var animator = o.AddComponent<Animator>();
        animator.RuntimeController = PanelAnimation.Controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var panel = o.AddComponent<PanelSpectating>();
        panel.Hud = hud;

        var bar = UiKit.Card(o, "Bar", UiKit.BottomCentre, new Vector2(0f, 84f), new Vector2(560f, 80f)).SceneObject;
        panel.Label = UiKit.Label(UiKit.Fill(bar, "Following", 84f, 26f, 84f, 4f), "", 22, UiTheme.Ink, TextAnchor.MiddleCenter, bold: true);
        panel.Hint = UiKit.Label(UiKit.Fill(bar, "Hint", 84f, 8f, 84f, 54f), "", UiTheme.SmallSize, UiTheme.InkDim, TextAnchor.MiddleCenter);
        UiKit.IconButton(bar, "Previous", UiArt.Emblem("left"), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(64f, 60f), panel.OnPreviousPlayerBtnClick);
        UiKit.IconButton(bar, "Next", UiArt.Emblem("right"), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(64f, 60f), panel.OnNextPlayerBtnClick);
        return panel;
    }
}
