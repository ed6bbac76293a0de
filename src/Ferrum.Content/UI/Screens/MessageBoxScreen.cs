/*
 * Builds a message box whose title and message start empty and carry tags, so that the one box can
 * be filled with different words later. The answers are flow buttons with a trigger apiece, so a
 * press tells the flow directly and the box itself returns no result. Build lays everything out
 * once and hands back the panel; the Esc handler it leaves behind runs later and looks at which
 * answers are switched on at that moment.
 */
using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Panels;

namespace Ferrum.Content.UI.Screens;

/// <summary>The message box: a card over a dimmed screen with a title, the message and up to three answers, which tell the flow.</summary>
public static class MessageBoxScreen
{
    public static PanelMessageBox Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelMessageBox>(canvas, "Message Box", "Untagged");
        var o = panel.SceneObject;
        UiKit.Backdrop(o, UiTheme.Dim);
        var card = UiKit.Card(o, "Card", UiKit.Centre, Vector2.Zero, new Vector2(620f, 300f));
        var c = card.SceneObject;
        var title = UiKit.Label(UiKit.Box(c, "Title", UiKit.TopLeft, new Vector2(32f, -26f), new Vector2(556f, 40f)), "", 28, UiTheme.Ink, bold: true);
        title.SceneObject.Tag = R.Tags.UILabelTitle;
        var message = UiKit.Label(UiKit.Box(c, "Message", UiKit.TopLeft, new Vector2(32f, -80f), new Vector2(556f, 120f)), "", UiTheme.BodySize, UiTheme.InkDim,
            TextAnchor.UpperLeft, wrap: true);
        message.SceneObject.Tag = R.Tags.UILabelMessage;
        var size = new Vector2(170f, UiTheme.ButtonHeight);
        var positive = UiKit.FlowButton(c, "Positive", "ok", FlowTriggers.Positive, UiKit.BottomRight, new Vector2(-28f, 26f), size, alignment: TextAnchor.MiddleCenter);
        positive.SceneObject.Tag = R.Tags.UIBtnPositive;
        // 186 is the button's width of 170 plus a gap of 16, counted from Positive's own right
        // margin of 28; a new width in size needs a new number here.
        var negative = UiKit.FlowButton(c, "Negative", "no", FlowTriggers.Negative, UiKit.BottomRight, new Vector2(-28f - 186f, 26f), size, alignment: TextAnchor.MiddleCenter);
        negative.SceneObject.Tag = R.Tags.UIBtnNegative;
        var cancel = UiKit.FlowButton(c, "Cancel", "cancel", FlowTriggers.Cancel, UiKit.BottomLeft, new Vector2(28f, 26f), size, alignment: TextAnchor.MiddleCenter);
        cancel.SceneObject.Tag = R.Tags.UIBtnCancel;
        cancel.PressFeedback = UIFeedbackKind.Back;
        var scope = panel.GetComponent<NavigationScope>()!;
        scope.DefaultSelection = positive;
        // Esc answers with the last of the buttons on show: cancel, else no, else the only one
        scope.OnCancel.AddListener(() =>
        {
            // OnSubmit takes Esc down the same path as pressing the button, so the same trigger is
            // set; with all three switched off Esc does nothing.
            if (cancel.SceneObject.ActiveSelf) cancel.OnSubmit();
            else if (negative.SceneObject.ActiveSelf) negative.OnSubmit();
            else if (positive.SceneObject.ActiveSelf) positive.OnSubmit();
        });
        return panel;
    }
}
