using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>Sends <see cref="trueEvent"/> or <see cref="falseEvent"/> on enter, after the bool variable.</summary>
public sealed class BoolTestAction : StateAction
{
    public FsmBool variable = new();

    public FsmEvent? trueEvent;

    public FsmEvent? falseEvent;

    public override void OnEnter() => SendEvent(variable.Value ? trueEvent : falseEvent);
}
