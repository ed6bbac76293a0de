/*
 * Builds the pause menu as two boxes in the same place, the choices and the question about
 * leaving, of which only the choices start switched on. The buttons and the Esc and menu keys call
 * straight into the MatchPause passed in, with no flow triggers between. Near its end Build gives
 * that object the panel and both boxes, so it has to be finished before any of those handlers can
 * run.
 */
using System.Numerics;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Hud;
using Ferrum.UI.Panels;

namespace Ferrum.Content.UI.Screens;

/// <summary>
/// The pause menu over the match: Resume, Settings and Leave match, and in its place, once Leave is
/// chosen, the question whether to leave. Esc steps back out of the question, then out of the menu.
/// </summary>
public static class PauseScreen
{
    public static PanelBase Build(SceneObject canvas, MatchPause pause, Ferrum.UI.Settings.PanelSettings settingsPanel)
    {
        var panel = UiKit.Panel<PanelBase>(canvas, "Pause", "Untagged");
        var o = panel.SceneObject;
        UiKit.Backdrop(o, UiTheme.Dim);
        UiKit.Title(o, "paused", UiKit.Centre, new Vector2(0f, 170f), 600f, UiTheme.HeadingSize + 18);

        var choices = UiKit.Box(o, "Choices", UiKit.Centre, new Vector2(0f, -20f), new Vector2(340f, 200f)).SceneObject;
        var size = new Vector2(340f, 50f);
        var resume = UiKit.Button(choices, "Resume", "resume", UiKit.TopCentre, Vector2.Zero, size, pause.Resume, alignment: TextAnchor.MiddleCenter);
        // Passes this panel along, so the settings know which menu they were opened over.
        UiKit.Button(choices, "Settings", "settings", UiKit.TopCentre, new Vector2(0f, -60f), size, () => settingsPanel.OpenOver(panel), alignment: TextAnchor.MiddleCenter);
        UiKit.Button(choices, "Leave", "quit_match", UiKit.TopCentre, new Vector2(0f, -120f), size, pause.AskToLeave, alignment: TextAnchor.MiddleCenter);

        var confirm = UiKit.Box(o, "Confirm Leave", UiKit.Centre, new Vector2(0f, -20f), new Vector2(560f, 200f)).SceneObject;
        UiKit.Term(UiKit.Box(confirm, "Question", UiKit.TopCentre, Vector2.Zero, new Vector2(560f, 60f)), "quit_match_question", UiTheme.BodySize + 2, UiTheme.Ink,
            TextAnchor.MiddleCenter, wrap: true);
        var no = UiKit.Button(confirm, "Stay", "no_stay", UiKit.TopCentre, new Vector2(-140f, -90f), new Vector2(260f, 50f), pause.ShowChoices, alignment: TextAnchor.MiddleCenter);
        no.PressFeedback = UIFeedbackKind.Back;
        UiKit.Button(confirm, "Yes", "yes_leave", UiKit.TopCentre, new Vector2(140f, -90f), new Vector2(260f, 50f), pause.Leave, alignment: TextAnchor.MiddleCenter);
        // Both boxes are centred on the same point, so one of them has to be off.
        confirm.SetActive(false);

        pause.Menu = panel;
        pause.Choices = choices;
        pause.ConfirmLeave = confirm;
        var scope = panel.GetComponent<NavigationScope>()!;
        scope.DefaultSelection = resume;
        // Without a remembered selection, opening the menu again starts from the default, Resume,
        // and not from the Leave or Yes pressed last.
        scope.RemembersSelection = false;
        // Esc and the menu key differ: Back can stop at the choices when the question is open,
        // while Resume goes straight back to the match.
        scope.OnCancel.AddListener(pause.Back);
        scope.OnMenu.AddListener(pause.Resume);
        return panel;
    }
}
