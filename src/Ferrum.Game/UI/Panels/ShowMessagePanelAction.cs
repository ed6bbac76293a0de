using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.UI.Panels;

/// <summary>
/// Shows the message box and stays in its state until the flow leaves it (on the user's answer,
/// which the box's buttons send). "$1" and "$2" in the message are replaced by the two parameters
/// after the lookup, so translated messages carry the placeholders. The button terms are optional:
/// without them the box keeps its own captions.
/// </summary>
public sealed class ShowMessagePanelAction : StateAction
{
    public FsmString title = new();
    public FsmString message = new();
    public FsmBool localizeTitle = new();
    public FsmBool localizeMessage = new();
    public FsmString param1 = new();
    public FsmString param2 = new();
    public FsmBool showPositiveBtn = new();
    public FsmBool showNegativeBtn = new();
    public FsmBool showCancelBtn = new();

    // the captions of a question whose answers are not the box's own
    public FsmString positiveTerm = new();
    public FsmString negativeTerm = new();
    public FsmString cancelTerm = new();

    public override void OnEnter()
    {
        var terms = Localization.Current;
        var shownTitle = localizeTitle.Value ? terms.GetTerm(title.Value) : title.Value;
        var shownMessage = localizeMessage.Value ? terms.GetTerm(message.Value) : message.Value;
        shownMessage = shownMessage.Replace("$1", param1.Value ?? "", StringComparison.Ordinal).Replace("$2", param2.Value ?? "", StringComparison.Ordinal);
        if (PanelMessageBox.Instance is not { } box)
        {
            Log.Error($"There is no message box to ask \"{shownMessage}\"");
            return;
        }
        box.SetButtonTerms(positiveTerm.Value, negativeTerm.Value, cancelTerm.Value);
        box.Show(shownTitle, shownMessage, showPositiveBtn.Value, showNegativeBtn.Value, showCancelBtn.Value, false);
    }
}
