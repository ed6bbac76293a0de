using Ferrum.Engine.StateMachines;

namespace Ferrum.UI.Panels;

/// <summary>Shows the panel held in <see cref="panelGO"/> alone on screen, then finishes. Anything but a panel is ignored.</summary>
public sealed class ShowPanelAction : StateAction
{
    public FsmGameObject panelGO = new();

    public override void OnEnter()
    {
        panelGO.Value?.GetComponent<PanelBase>()?.Show(true);
        Finish();
    }
}
