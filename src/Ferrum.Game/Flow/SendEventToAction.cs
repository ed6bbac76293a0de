using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>Sends an event to another machine (or this one) on enter, then finishes.</summary>
public sealed class SendEventToAction : StateAction
{
    public FsmEventTarget? target;

    public FsmEvent? sendEvent;

    public override void OnEnter()
    {
        SendEvent(target, sendEvent);
        Finish();
    }
}
