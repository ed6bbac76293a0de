using System.Collections.Concurrent;
using System.Reflection;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

/// <summary>
/// A component that runs a <see cref="StateMachineGraph"/>. An object may carry several; they are
/// told apart by <see cref="FsmName"/> and kept in component order.
/// <para>
/// Start: on its first update (after every first-frame hook of that frame, so injectors that fill
/// actions on their first frame come first) the machine binds its actions' variables, calls each
/// action's <see cref="StateAction.OnInit"/> and enters the start state.
/// </para>
/// <para>
/// Events are handled in the frame they are sent. An event sent while the machine is busy (inside
/// an action's enter, update or exit hook, or while another event is being handled) is queued and
/// handled as soon as the running hook pass has completed, in sending order; the enter hooks of a
/// state therefore always all run before the state can be left. An event the active state has no
/// transition for (and no global transition matches) is ignored. Once every action of the active
/// state has finished and no queued event has moved the machine on, the state's "FINISHED" event
/// is raised. More than <see cref="MaxTransitionsPerPass"/> transitions in one pass mean a loop in
/// the graph: it is logged and the pass stops.
/// </para>
/// <para>
/// Disabling the component (or deactivating its object) exits the active state, drops pending
/// delayed events, and makes the machine start over from the start state when it runs again.
/// </para>
/// </summary>
public sealed class StateMachine : Behaviour
{
    /// <summary>Transitions one event pass may take before the machine assumes its graph loops.</summary>
    public const int MaxTransitionsPerPass = 100;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _bindableFields = new();

    private readonly Queue<FsmEvent> _pending = new();
    private readonly List<(FsmEvent Event, FsmEventTarget? Target, float DueTime)> _delayed = [];
    private StateMachineGraph? _graph;
    private bool _initialised;
    private bool _running;
    private bool _finishedRaised;
    private int _busy;

    /// <summary>The machine's name (to address one of several machines on an object).</summary>
    public string FsmName { get; set; } = "FSM";

    /// <summary>The graph this machine runs; set it before the machine starts. A graph runs in one machine only.</summary>
    public StateMachineGraph? Graph
    {
        get => _graph;
        set
        {
            if (value == _graph) return;
            if (value?.Owner is { } other && other != this)
            {
                Log.Error($"Graph {value.Name} already runs in {other}; build a graph per machine");
                return;
            }
            if (_running) Stop();
            if (_graph is not null) _graph.Owner = null;
            _graph = value;
            if (value is not null) value.Owner = this;
            _initialised = false;
        }
    }

    /// <summary>The active state, or null before the start and while stopped.</summary>
    public FsmState? ActiveState { get; private set; }

    public string? ActiveStateName => ActiveState?.Name;

    /// <summary>The state that was active before the latest transition.</summary>
    public FsmState? PreviousState { get; private set; }

    /// <summary>True once the start state has been entered (until the machine is disabled).</summary>
    public bool IsRunning => _running;

    /// <summary>The name of the event that caused the latest transition.</summary>
    public string? LastEventName { get; private set; }

    /// <summary>Number of delayed events waiting to be sent.</summary>
    public int PendingDelayedEvents => _delayed.Count;

    /// <summary>A variable declared by the graph, or null.</summary>
    public FsmVariable? FindVariable(string name) => _graph?.FindVariable(name);

    /// <summary>The graph variable <paramref name="name"/> as a <typeparamref name="TVariable"/>; logs and returns null otherwise.</summary>
    public TVariable? GetVariable<TVariable>(string name) where TVariable : FsmVariable
    {
        var v = FindVariable(name);
        if (v is TVariable typed) return typed;
        Log.Error(v is null
            ? $"State machine {FsmName} has no variable \"{name}\""
            : $"Variable \"{name}\" of state machine {FsmName} is a {v.GetType().Name}, not a {typeof(TVariable).Name}");
        return null;
    }

    /// <summary>Sends an event to this machine (a name converts to an event).</summary>
    public void SendEvent(FsmEvent? fsmEvent)
    {
        if (fsmEvent is null || IsDestroyed || _graph is null) return;
        if (!IsActiveAndEnabled) return;
        _pending.Enqueue(fsmEvent);
        if (_running) Pump();
    }

    /// <summary>Sends an event to <paramref name="target"/> (this machine when null).</summary>
    public void SendEvent(FsmEventTarget? target, FsmEvent? fsmEvent)
    {
        if (fsmEvent is null) return;
        if (target is null) SendEvent(fsmEvent);
        else target.Send(this, fsmEvent);
    }

    /// <summary>
    /// Sends an event after <paramref name="seconds"/> of game time, checked on this machine's
    /// updates. Delayed events outlive the state that sent them but not the machine's disabling.
    /// </summary>
    public void SendEventDelayed(FsmEvent? fsmEvent, float seconds, FsmEventTarget? target = null)
    {
        if (fsmEvent is null) return;
        if (seconds <= 0f)
        {
            SendEvent(target, fsmEvent);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Error($"Delayed event {fsmEvent.Name} dropped: state machine {FsmName} on {SceneObject.Name} is not running");
            return;
        }
        _delayed.Add((fsmEvent, target, World.Clock.Time + seconds));
    }

    /// <summary>Jumps to a state without an event (exit hooks of the active state, then enter hooks).</summary>
    public void SetState(string stateName)
    {
        var state = _graph?.FindState(stateName);
        if (state is null)
        {
            Log.Error($"State machine {FsmName} has no state {stateName}");
            return;
        }
        if (!_running)
        {
            Log.Error($"State machine {FsmName} is not running; cannot go to {stateName}");
            return;
        }
        _busy++;
        try
        {
            ChangeState(state, null);
        }
        finally
        {
            _busy--;
        }
        Pump();
    }

    protected override void OnUpdate()
    {
        if (_graph is null) return;
        if (!_running)
        {
            Begin();
            return;
        }
        DeliverDelayedEvents();
        if (!_running || ActiveState is null) return;

        var state = ActiveState;
        var actions = state.ActionList;
        _busy++;
        try
        {
            for (var i = 0; i < actions.Count; i++)
            {
                var a = actions[i];
                if (a.Finished || !a.Enabled) continue;
                try
                {
                    a.OnUpdate();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{a}.OnUpdate in state {state.Name} of {FsmName}");
                }
                // an event from this action moves the machine on before later actions run again
                if (_pending.Count > 0 || ActiveState != state) break;
            }
        }
        finally
        {
            _busy--;
        }
        Pump();
    }

    protected override void OnDisable()
    {
        _delayed.Clear();
        if (_running) Stop();
    }

    protected override void OnDestroy()
    {
        if (_graph is not null && _graph.Owner == this) _graph.Owner = null;
    }

    private void Begin()
    {
        var graph = _graph!;
        if (!_initialised)
        {
            _initialised = true;
            Initialise(graph);
        }
        var start = graph.StartState;
        if (start is null) return;
        _running = true;
        _busy++;
        try
        {
            ChangeState(start, null);
        }
        finally
        {
            _busy--;
        }
        Pump();
    }

    private void Stop()
    {
        var active = ActiveState;
        _running = false;
        _pending.Clear();
        if (active is null) return;
        _busy++;
        try
        {
            RunExit(active);
        }
        finally
        {
            _busy--;
        }
        ActiveState = null;
        _pending.Clear();
    }

    private void Initialise(StateMachineGraph graph)
    {
        var states = graph.States;
        for (var s = 0; s < states.Count; s++)
        {
            var actions = states[s].ActionList;
            for (var i = 0; i < actions.Count; i++)
            {
                actions[i].Bind(this, states[s]);
                BindVariables(actions[i]);
            }
        }
        for (var s = 0; s < states.Count; s++)
        {
            var actions = states[s].ActionList;
            for (var i = 0; i < actions.Count; i++)
            {
                try
                {
                    actions[i].OnInit();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{actions[i]}.OnInit in state {states[s].Name} of {FsmName}");
                }
            }
        }
    }

    /// <summary>Points every machine reference among the action's variable fields (and event targets) at this machine's variables.</summary>
    private void BindVariables(StateAction action)
    {
        var fields = _bindableFields.GetOrAdd(action.GetType(), FindBindableFields);
        foreach (var f in fields)
        {
            switch (f.GetValue(action))
            {
                case FsmVariable v:
                    v.ResolveOn(this);
                    break;
                case FsmVariable?[] array:
                    foreach (var v in array) v?.ResolveOn(this);
                    break;
                case FsmEventTarget { GameObject: { } go }:
                    go.ResolveOn(this);
                    break;
            }
        }
    }

    private static FieldInfo[] FindBindableFields(Type type)
    {
        var result = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(StateAction); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(FsmVariable).IsAssignableFrom(ft) || ft == typeof(FsmEventTarget) ||
                    (ft.IsArray && typeof(FsmVariable).IsAssignableFrom(ft.GetElementType())))
                {
                    result.Add(f);
                }
            }
        }
        return [.. result];
    }

    private void DeliverDelayedEvents()
    {
        if (_delayed.Count == 0) return;
        var now = World.Clock.Time;
        for (var i = 0; i < _delayed.Count; i++)
        {
            var (ev, target, due) = _delayed[i];
            if (now < due - 1e-5f) continue;
            _delayed.RemoveAt(i--);
            SendEvent(target, ev);
            if (!_running) return;
        }
    }

    /// <summary>Handles queued events and the FINISHED event until the machine is at rest.</summary>
    private void Pump()
    {
        if (_busy > 0 || !_running) return;
        _busy++;
        try
        {
            var transitions = 0;
            while (_running && ActiveState is not null)
            {
                FsmEvent ev;
                if (_pending.Count > 0)
                {
                    ev = _pending.Dequeue();
                }
                else if (!_finishedRaised && AllFinished(ActiveState))
                {
                    _finishedRaised = true;
                    ev = FsmEvent.Finished;
                }
                else
                {
                    break;
                }
                var to = ActiveState.TransitionFor(ev.Name) ?? _graph!.GlobalTransitionFor(ev.Name);
                if (to is null) continue;
                if (++transitions > MaxTransitionsPerPass)
                {
                    Log.Error($"State machine {FsmName} on {SceneObject.Name} took {MaxTransitionsPerPass} transitions in one pass (a loop through {ActiveState.Name}?); stopping the pass");
                    _pending.Clear();
                    _finishedRaised = true;
                    break;
                }
                ChangeState(to, ev.Name);
            }
        }
        finally
        {
            _busy--;
        }
    }

    private static bool AllFinished(FsmState state)
    {
        var actions = state.ActionList;
        for (var i = 0; i < actions.Count; i++)
        {
            if (actions[i].Enabled && !actions[i].Finished) return false;
        }
        return true;
    }

    private void ChangeState(FsmState to, string? eventName)
    {
        var from = ActiveState;
        if (from is not null) RunExit(from);
        PreviousState = from;
        ActiveState = to;
        LastEventName = eventName;
        _finishedRaised = false;
        var actions = to.ActionList;
        for (var i = 0; i < actions.Count; i++) actions[i].ResetForEnter();
        for (var i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            if (!a.Enabled) continue;
            try
            {
                a.OnEnter();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{a}.OnEnter in state {to.Name} of {FsmName}");
            }
            if (!_running || ActiveState != to) return;
        }
    }

    private void RunExit(FsmState state)
    {
        var actions = state.ActionList;
        for (var i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            if (!a.Enabled) continue;
            try
            {
                a.OnExit();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{a}.OnExit in state {state.Name} of {FsmName}");
            }
        }
    }

    public override string ToString() => IsAlive ? $"{SceneObject.Name} ({FsmName})" : FsmName;
}
