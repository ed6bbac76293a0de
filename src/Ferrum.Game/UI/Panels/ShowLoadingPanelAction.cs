using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.UI.Panels;

/// <summary>Shows the loading panel with a title and a message (each a term when asked), then finishes.</summary>
public sealed class ShowLoadingPanelAction : StateAction
{
    public FsmString title = new();
    public FsmString message = new();
    public FsmBool localizeTitle = new();
    public FsmBool localizeMessage = new();

    public override void OnEnter()
    {
        var terms = Localization.Current;
        var shownTitle = localizeTitle.Value ? terms.GetTerm(title.Value) : title.Value;
        var shownMessage = localizeMessage.Value ? terms.GetTerm(message.Value) : message.Value;
        if (PanelLoading.Instance is { } panel) panel.Show(shownTitle, shownMessage, false);
        else Log.Error("There is no loading panel to show");
        Finish();
    }
}
