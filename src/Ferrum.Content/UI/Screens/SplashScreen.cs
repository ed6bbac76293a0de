/*
 * Builds the loading screen and the logo drawn on it. Build layers three backdrops, places the
 * logo through Logo, and gives the panel a slider and a blank status label through which progress
 * can be shown. Logo depends on nothing but its arguments, so it can be placed on another parent,
 * anchor and size.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Panels;

namespace Ferrum.Content.UI.Screens;

/// <summary>The first screen: the game's name over a dark field, a thin progress bar and the share loaded.</summary>
public static class SplashScreen
{
    public static PanelSplash Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelSplash>(canvas, "Splash", R.Tags.UISplash);
        var o = panel.SceneObject;
        panel.StartVisible = true;
        UiKit.Backdrop(o, UiTheme.Sky);
        UiKit.Backdrop(o, new Color(0.12f, 0.16f, 0.22f, 0.9f), UiArt.FadeUp);
        // The vignette is clear in the middle and reaches about 0.99 in the corners, so with this
        // tint they darken by roughly 0.79 while the logo's surroundings stay untouched.
        UiKit.Backdrop(o, new Color(0f, 0f, 0f, 0.8f), UiArt.Vignette);
        Logo(o, UiKit.Centre, new Vector2(0f, 40f), 84);
        var bar = UiKit.Box(o, "Progress", UiKit.Centre, new Vector2(0f, -70f), new Vector2(420f, 6f));
        var slider = bar.SceneObject.AddComponent<Slider>();
        // The slider serves purely as a display, so it is closed to the pointer and left out of
        // focus navigation.
        slider.Interactable = false;
        slider.Navigable = false;
        var fill = UiKit.Rect(UiKit.Fill(bar.SceneObject, "Fill"), UiTheme.Accent);
        // The track is an image on the bar itself and the fill is its child, so the fill draws
        // over the track although it was made first.
        UiKit.Rect(bar, new Color(1f, 1f, 1f, 0.12f));
        slider.FillRect = fill.RectTransform;
        panel._slider = slider;
        panel._label = UiKit.Label(UiKit.Box(o, "Status", UiKit.Centre, new Vector2(0f, -100f), new Vector2(420f, 26f)), "", UiTheme.SmallSize, UiTheme.InkDim, TextAnchor.MiddleCenter);
        return panel;
    }

    /// <summary>"FERRUM" in bold white with "ARENA" spaced out in the accent colour under it.</summary>
    public static void Logo(SceneObject parent, Vector2 anchor, Vector2 position, int size)
    {
        // Both lines share this box, one aligned to its top and one to its bottom, so its height
        // sets the gap between them. Size 84 gives 504 by 159.6, and the small line gets 28, as
        // the cast cuts 28.56.
        var box = UiKit.Box(parent, "Logo", anchor, position, new Vector2(size * 6f, size * 1.9f));
        var alignment = anchor.X < 0.25f ? TextAnchor.UpperLeft : TextAnchor.UpperCenter;
        var lower = anchor.X < 0.25f ? TextAnchor.LowerLeft : TextAnchor.LowerCenter;
        var shadow = UiKit.Fill(box.SceneObject, "Shadow");
        shadow.AnchoredPosition = new Vector2(3f, -4f);
        UiKit.Label(shadow, "FERRUM", size, new Color(0f, 0f, 0f, 0.6f), alignment, bold: true);
        UiKit.Label(UiKit.Fill(box.SceneObject, "Name"), "FERRUM", size, UiTheme.Ink, alignment, bold: true);
        UiKit.Label(UiKit.Fill(box.SceneObject, "Arena"), "A  R  E  N  A", (int)(size * 0.34f), UiTheme.Accent, lower, bold: true);
    }
}
