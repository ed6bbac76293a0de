namespace Ferrum.Engine.StateMachines;

/// <summary>A state of a state-machine graph: its ordered actions and its outgoing transitions.</summary>
public sealed class FsmState
{
    private readonly List<StateAction> _actions = [];
    private readonly List<FsmTransition> _transitions = [];

    internal FsmState(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }

    /// <summary>Position in the graph's state list.</summary>
    public int Index { get; }

    /// <summary>The state's actions, in the order they run.</summary>
    public IReadOnlyList<StateAction> Actions => _actions;

    public IReadOnlyList<FsmTransition> Transitions => _transitions;

    internal List<StateAction> ActionList => _actions;

    internal List<FsmTransition> TransitionList => _transitions;

    /// <summary>The state this state's transition for <paramref name="eventName"/> leads to, or null.</summary>
    public FsmState? TransitionFor(string eventName)
    {
        // PERF: states have a handful of transitions; a linear scan beats hashing
        for (var i = 0; i < _transitions.Count; i++)
        {
            if (string.Equals(_transitions[i].EventName, eventName, StringComparison.Ordinal)) return _transitions[i].To;
        }
        return null;
    }

    public override string ToString() => Name;
}
