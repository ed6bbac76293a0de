/*
 * Builds the mode choice from one table: a loop turns each entry of _modes into a button card and
 * moves the next one to the right. A card gets no click handler here; it carries its mode in a
 * MatchModeButton component instead. The first card becomes the default selection, and the back
 * button sets the Cancel trigger.
 */
using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.UI;
using Ferrum.UI.Panels;

namespace Ferrum.Content.UI.Screens;

/// <summary>The choice of mode: four cards with an emblem, the name and what the mode is about.</summary>
public static class ModeScreen
{
    /// <summary>
    /// The order here is the order on screen from left to right, and the first entry is the one
    /// selected by default.
    /// </summary>
    private static readonly (MatchMode Mode, string Emblem, string Term, string About, Color Tint)[] _modes =
    [
        (MatchMode.DM, "dm", "mode_dm", "mode_dm_about", UiTheme.Accent),
        (MatchMode.TDM, "tdm", "mode_tdm", "mode_tdm_about", new Color(0.45f, 0.7f, 1f)),
        (MatchMode.CTF, "ctf", "mode_ctf", "mode_ctf_about", new Color(1f, 0.42f, 0.36f)),
        (MatchMode.LMS, "lms", "mode_lms", "mode_lms_about", new Color(1f, 0.85f, 0.35f)),
    ];

    public static PanelSelectMatchMode Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelSelectMatchMode>(canvas, "Select Mode", R.Tags.UIPanelSelectMatchMode);
        var o = panel.SceneObject;
        UiKit.Backdrop(o, UiTheme.Dim);
        UiKit.Title(o, "select_mode", UiKit.TopLeft, new Vector2(UiTheme.Margin, -40f), 700f, UiTheme.HeadingSize + 14);
        const float width = 270f;
        const float gap = 20f;
        // Centre of the first card, for a row centred on the screen: 4 cards of 270 and 3 gaps of
        // 20 make 1140, so x starts at -570 + 135 = -435 and goes on to -145, 145 and 435. The 4
        // and the 3 are written out, so another entry in _modes needs them changed too or the row
        // sits off centre.
        var x = -(width * 4f + gap * 3f) * 0.5f + width * 0.5f;
        Button? first = null;
        foreach (var (mode, emblem, term, about, tint) in _modes)
        {
            var card = UiKit.Button(o, "Mode " + mode, term, UiKit.Centre, new Vector2(x, 0f), new Vector2(width, 340f), fontSize: 22, alignment: TextAnchor.MiddleCenter);
            first ??= card;
            var label = card.SceneObject.FindChild("Label")!.GetComponent<RectTransform>()!;
            // Anchored to both top corners, the label takes its width from the card: -24 means 24
            // less than 270, so 246.
            label.Set(UiKit.TopLeft, UiKit.TopRight, new Vector2(0.5f, 1f), new Vector2(0f, -176f), new Vector2(-24f, 36f));
            var icon = UiKit.Rect(UiKit.Box(card.SceneObject, "Emblem", UiKit.TopCentre, new Vector2(0f, -40f), new Vector2(112f, 112f)), tint, UiArt.Emblem(emblem));
            icon.PreserveAspect = true;
            UiKit.Rect(UiKit.Box(card.SceneObject, "Rule", UiKit.TopCentre, new Vector2(0f, -222f), new Vector2(48f, 2f)), tint.WithAlpha(0.6f));
            UiKit.Term(UiKit.Box(card.SceneObject, "About", UiKit.TopCentre, new Vector2(0f, -238f), new Vector2(width - 40f, 96f)), about, UiTheme.SmallSize, UiTheme.InkDim,
                TextAnchor.UpperCenter, wrap: true);
            card.SceneObject.AddComponent<MatchModeButton>().Mode = mode;
            x += width + gap;
        }
        panel.GetComponent<NavigationScope>()!.DefaultSelection = first;
        UiKit.BackButton(panel, o, FlowTriggers.Cancel, UiKit.BottomLeft, new Vector2(UiTheme.Margin, 40f));
        return panel;
    }
}
