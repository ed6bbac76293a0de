/*
 * Assembles the about panel under the given canvas: a dim backdrop, a title, and a card with the
 * logo, two wrapped texts and the version. Everything is set in one pass, and the returned panel
 * needs no further filling. Back raises the flow's Cancel trigger and is also the panel's default
 * selection.
 */
using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Panels;

namespace Ferrum.Content.UI.Screens;

/// <summary>About the game: what it is, how it was made and the version, with Back.</summary>
public static class AboutScreen
{
    public static PanelAbout Build(SceneObject canvas, string version)
    {
        var panel = UiKit.Panel<PanelAbout>(canvas, "About", R.Tags.UIPanelAbout);
        var o = panel.SceneObject;
        UiKit.Backdrop(o, UiTheme.Dim);
        UiKit.Title(o, "about", UiKit.TopLeft, new Vector2(UiTheme.Margin, -40f), 700f, UiTheme.HeadingSize + 14);
        var card = UiKit.Card(o, "Card", UiKit.TopLeft, new Vector2(UiTheme.Margin, -140f), new Vector2(760f, 320f));
        var c = card.SceneObject;
        SplashScreen.Logo(c, UiKit.TopLeft, new Vector2(32f, -24f), 44);
        UiKit.Term(UiKit.Box(c, "Text", UiKit.TopLeft, new Vector2(32f, -130f), new Vector2(696f, 60f)), "about_text", UiTheme.BodySize, UiTheme.Ink, TextAnchor.UpperLeft, wrap: true);
        UiKit.Term(UiKit.Box(c, "Made", UiKit.TopLeft, new Vector2(32f, -200f), new Vector2(696f, 110f)), "about_made", UiTheme.SmallSize, UiTheme.InkDim, TextAnchor.UpperLeft, wrap: true);
        var versionLabel = UiKit.Label(UiKit.Box(c, "Version", UiKit.BottomLeft, new Vector2(32f, 24f), new Vector2(400f, 24f)), "", UiTheme.SmallSize, UiTheme.InkFaint);
        // The version is an argument inside the translated text, so this label receives the
        // finished string from Format, where the two texts above are given only a term key.
        versionLabel.Content = Engine.Resources.Localization.Current.Format("version", version);
        var back = UiKit.BackButton(panel, o, FlowTriggers.Cancel, UiKit.BottomLeft, new Vector2(UiTheme.Margin, 40f));
        panel.GetComponent<NavigationScope>()!.DefaultSelection = back;
        return panel;
    }
}
