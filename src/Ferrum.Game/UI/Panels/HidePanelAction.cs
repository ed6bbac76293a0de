using Ferrum.Engine.StateMachines;

namespace Ferrum.UI.Panels;

/// <summary>Hides the panel held in <see cref="panelGO"/>, then finishes. Anything but a panel is ignored.</summary>
public sealed class HidePanelAction : StateAction
{
    public FsmGameObject panelGO = new();

    public override void OnEnter()
    {
        panelGO.Value?.GetComponent<PanelBase>()?.Hide();
        Finish();
    }
}
