/*
 * Builds the loading panel: a framed level picture with title and message over its lower part, and
 * a progress bar beneath. The texts start empty and the picture has no texture yet; those parts
 * and the bar carry tags by which they can be found and updated during a load. There is no button,
 * so the player cannot leave the screen from here.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Panels;

namespace Ferrum.Content.UI.Screens;

/// <summary>The loading screen: the level's picture large in the middle, its name, what is happening, and a progress bar.</summary>
public static class LoadingScreen
{
    public static PanelLoading Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelLoading>(canvas, "Loading", "Untagged");
        var o = panel.SceneObject;
        UiKit.Backdrop(o, UiTheme.Sky);
        UiKit.Backdrop(o, new Color(0.1f, 0.13f, 0.18f, 0.9f), UiArt.FadeUp);
        var frame = UiKit.Box(o, "Frame", UiKit.Centre, new Vector2(0f, 50f), new Vector2(642f, 362f));
        UiKit.Rect(frame, new Color(1f, 1f, 1f, 0.15f));
        // The inset of 1 turns the 642 by 362 frame into a 640 by 360 picture, a 16:9 shape with a
        // thin light border.
        var thumb = UiKit.Fill(frame.SceneObject, "Thumbnail", 1f, 1f, 1f, 1f).SceneObject.AddComponent<RawImage>();
        thumb.SceneObject.Tag = R.Tags.UIImageMap;
        thumb.RaycastTarget = false;
        // Comes after the picture and before the texts, so it darkens the picture but not the
        // words.
        UiKit.Rect(UiKit.Fill(frame.SceneObject, "Shade", 1f, 1f, 1f, 1f), new Color(0f, 0f, 0f, 0.6f), UiArt.FadeUp);
        var title = UiKit.Label(UiKit.Box(frame.SceneObject, "Title", UiKit.BottomLeft, new Vector2(24f, 46f), new Vector2(600f, 44f)), "", 34, UiTheme.Ink, bold: true);
        title.SceneObject.Tag = R.Tags.UILabelTitle;
        var message = UiKit.Label(UiKit.Box(frame.SceneObject, "Message", UiKit.BottomLeft, new Vector2(24f, 18f), new Vector2(600f, 26f)), "", UiTheme.BodySize, UiTheme.InkDim);
        message.SceneObject.Tag = R.Tags.UILabelMessage;
        // The frame's lower edge is at 50 - 181 = -131 and the bar's top at -147, which leaves 16
        // units between them.
        var bar = UiKit.ProgressBar(o, "Progress", UiKit.Centre, new Vector2(0f, -150f), new Vector2(642f, 6f), UiTheme.Accent);
        bar.SceneObject.Tag = R.Tags.UIImageFill;
        return panel;
    }
}
