namespace Ferrum.Engine.StateMachines;

/// <summary>A transition of a state-machine graph: on the event, go to the state.</summary>
public sealed class FsmTransition
{
    internal FsmTransition(string eventName, FsmState to)
    {
        EventName = eventName;
        To = to;
    }

    public string EventName { get; }

    public FsmState To { get; }

    public override string ToString() => $"{EventName} -> {To.Name}";
}
