using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>
/// Sends an event when its state is left, however it is left (a screen the player goes back
/// from, a machine stopped by the flow); finishes at once on entering.
/// </summary>
public sealed class SendEventOnExitAction : StateAction
{
    public FsmEventTarget? target;

    public FsmEvent? sendEvent;

    public override void OnEnter() => Finish();

    public override void OnExit() => SendEvent(target, sendEvent);
}
