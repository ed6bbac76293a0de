using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

/// <summary>
/// A state-machine graph: states with ordered actions and transitions, global transitions (taken
/// from any state), a start state and declared variables. A graph holds live action instances, so
/// one graph runs in one machine; build a fresh graph per machine (templates call the builder).
/// </summary>
public sealed class StateMachineGraph
{
    private readonly List<FsmState> _states = [];
    private readonly List<FsmTransition> _globalTransitions = [];
    private readonly List<FsmVariable> _variables = [];
    private readonly Dictionary<string, FsmVariable> _variablesByName = new(StringComparer.Ordinal);

    private StateMachineGraph(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<FsmState> States => _states;

    /// <summary>Transitions taken from whichever state is active.</summary>
    public IReadOnlyList<FsmTransition> GlobalTransitions => _globalTransitions;

    public FsmState? StartState { get; private set; }

    /// <summary>The machine variables declared by the graph.</summary>
    public IReadOnlyList<FsmVariable> Variables => _variables;

    internal StateMachine? Owner { get; set; }

    public FsmState? FindState(string name)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name) return _states[i];
        }
        return null;
    }

    public FsmVariable? FindVariable(string name) => _variablesByName.TryGetValue(name, out var v) ? v : null;

    internal FsmState? GlobalTransitionFor(string eventName)
    {
        for (var i = 0; i < _globalTransitions.Count; i++)
        {
            if (string.Equals(_globalTransitions[i].EventName, eventName, StringComparison.Ordinal)) return _globalTransitions[i].To;
        }
        return null;
    }

    /// <summary>
    /// Builds a graph. Mistakes (a duplicate state, a transition to a state that does not exist, an
    /// unknown start state) are logged once and left out, so a broken graph still runs.
    /// </summary>
    public static StateMachineGraph Build(string name, Action<Builder> build)
    {
        var graph = new StateMachineGraph(name);
        var builder = new Builder(graph);
        build(builder);
        builder.Complete();
        return graph;
    }

    public override string ToString() => $"Graph {Name}";

    /// <summary>Declares the states, transitions and variables of a graph.</summary>
    public sealed class Builder
    {
        private readonly StateMachineGraph _graph;
        private readonly List<(FsmState From, string Event, string To)> _pendingTransitions = [];
        private readonly List<(string Event, string To)> _pendingGlobals = [];
        private readonly Dictionary<string, StateBuilder> _stateBuilders = new(StringComparer.Ordinal);
        private string? _start;

        internal Builder(StateMachineGraph graph) => _graph = graph;

        /// <summary>Adds a state (or returns the builder of the existing state of that name).</summary>
        public StateBuilder State(string name)
        {
            if (_stateBuilders.TryGetValue(name, out var existing)) return existing;
            var state = new FsmState(name, _graph._states.Count);
            _graph._states.Add(state);
            var sb = new StateBuilder(this, state);
            _stateBuilders[name] = sb;
            return sb;
        }

        public Builder State(string name, Action<StateBuilder> build)
        {
            build(State(name));
            return this;
        }

        /// <summary>A transition taken on <paramref name="eventName"/> from any state.</summary>
        public Builder Global(string eventName, string toState)
        {
            _pendingGlobals.Add((eventName, toState));
            return this;
        }

        /// <summary>The state the machine starts in (the first state when not given).</summary>
        public Builder Start(string stateName)
        {
            _start = stateName;
            return this;
        }

        public TVariable Variable<TVariable>(string name, TVariable variable) where TVariable : FsmVariable
        {
            if (variable.IsReference)
            {
                Log.Error($"Graph {_graph.Name}: variable \"{name}\" must be a value, not a reference");
                return variable;
            }
            if (_graph._variablesByName.ContainsKey(name))
            {
                Log.Error($"Graph {_graph.Name}: variable \"{name}\" is declared twice");
                return (TVariable)_graph._variablesByName[name];
            }
            variable.Name = name;
            _graph._variables.Add(variable);
            _graph._variablesByName[name] = variable;
            return variable;
        }

        public FsmString String(string name, string value = "") => Variable(name, new FsmString(value));

        public FsmBool Bool(string name, bool value = false) => Variable(name, new FsmBool(value));

        public FsmInt Int(string name, int value = 0) => Variable(name, new FsmInt(value));

        public FsmFloat Float(string name, float value = 0f) => Variable(name, new FsmFloat(value));

        public FsmVector3 Vector3(string name, Vector3 value = default) => Variable(name, new FsmVector3(value));

        public FsmObject Object(string name, object? value = null) => Variable(name, new FsmObject(value));

        public FsmGameObject GameObject(string name, SceneObject? value = null) => Variable(name, new FsmGameObject(value));

        public FsmEnum Enum<TEnum>(string name, TEnum value = default) where TEnum : struct, System.Enum => Variable(name, FsmEnum.Of(value));

        public FsmArray Array(string name, Type elementType, params object?[] values) => Variable(name, new FsmArray(elementType, values));

        internal void AddTransition(FsmState from, string eventName, string to) => _pendingTransitions.Add((from, eventName, to));

        internal void Complete()
        {
            foreach (var (from, ev, to) in _pendingTransitions)
            {
                var target = _graph.FindState(to);
                if (target is null)
                {
                    Log.Error($"Graph {_graph.Name}: state {from.Name} has a transition on {ev} to unknown state {to}");
                    continue;
                }
                if (from.TransitionFor(ev) is not null)
                {
                    Log.Error($"Graph {_graph.Name}: state {from.Name} has two transitions on {ev}; the first is kept");
                    continue;
                }
                from.TransitionList.Add(new FsmTransition(ev, target));
            }
            foreach (var (ev, to) in _pendingGlobals)
            {
                var target = _graph.FindState(to);
                if (target is null)
                {
                    Log.Error($"Graph {_graph.Name}: global transition on {ev} to unknown state {to}");
                    continue;
                }
                _graph._globalTransitions.Add(new FsmTransition(ev, target));
            }
            if (_start is not null)
            {
                _graph.StartState = _graph.FindState(_start);
                if (_graph.StartState is null) Log.Error($"Graph {_graph.Name}: unknown start state {_start}; starting in the first state");
            }
            _graph.StartState ??= _graph._states.Count > 0 ? _graph._states[0] : null;
        }
    }

    /// <summary>Declares one state: its actions, in order, and its transitions.</summary>
    public sealed class StateBuilder
    {
        private readonly Builder _owner;

        internal StateBuilder(Builder owner, FsmState state)
        {
            _owner = owner;
            State = state;
        }

        public FsmState State { get; }

        /// <summary>Appends an action to the state.</summary>
        public StateBuilder Do(StateAction action)
        {
            ArgumentNullException.ThrowIfNull(action);
            if (action.State is not null)
            {
                Log.Error($"{action} already belongs to state {action.State.Name}; an action instance can sit in one state only");
                return this;
            }
            action.State = State;
            State.ActionList.Add(action);
            return this;
        }

        public StateBuilder Do(params StateAction[] actions)
        {
            foreach (var a in actions) Do(a);
            return this;
        }

        /// <summary>On <paramref name="eventName"/>, go to <paramref name="toState"/>.</summary>
        public StateBuilder On(string eventName, string toState)
        {
            _owner.AddTransition(State, eventName, toState);
            return this;
        }

        /// <summary>When every action has finished, go to <paramref name="toState"/>.</summary>
        public StateBuilder OnFinished(string toState) => On(FsmEvent.FinishedName, toState);
    }
}
