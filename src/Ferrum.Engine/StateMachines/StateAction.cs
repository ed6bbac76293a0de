using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

/// <summary>
/// One step of a state: the runtime calls <see cref="OnEnter"/> when the state is entered (in the
/// state's action order), <see cref="OnUpdate"/> every frame until the action has finished, and
/// <see cref="OnExit"/> when the state is left. Once every action of a state has called
/// <see cref="Finish"/>, the state raises its "FINISHED" event. Fields of variable types
/// (<see cref="FsmString"/>, …) and event targets are bound when the machine starts.
/// </summary>
public abstract class StateAction
{
    private StateMachine? _fsm;

    /// <summary>The machine running this action. Throws before the machine has started.</summary>
    public StateMachine Fsm => _fsm ?? throw new InvalidOperationException($"{GetType().Name} is not part of a started state machine");

    /// <summary>The component that owns the machine (the machine itself); timed sequences run on it.</summary>
    public StateMachine Owner => Fsm;

    public SceneObject SceneObject => Fsm.SceneObject;

    /// <summary>The state this action belongs to.</summary>
    public FsmState State { get; internal set; } = null!;

    /// <summary>True from <see cref="Finish"/> until the state is entered again.</summary>
    public bool Finished { get; private set; }

    /// <summary>A disabled action is skipped by every hook and counts as finished.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True while this action's state is the machine's active state.</summary>
    public bool IsActive => _fsm is not null && _fsm.ActiveState == State;

    internal bool IsBound => _fsm is not null;

    /// <summary>Marks the action done: it gets no more updates, and the state finishes when all its actions have.</summary>
    public void Finish() => Finished = true;

    /// <summary>Once, when the machine starts, after its variables have been bound.</summary>
    public virtual void OnInit() { }

    public virtual void OnEnter() { }

    /// <summary>Every frame while the state is active and this action has not finished.</summary>
    public virtual void OnUpdate() { }

    public virtual void OnExit() { }

    internal void Bind(StateMachine fsm, FsmState state)
    {
        _fsm = fsm;
        State = state;
    }

    internal void ResetForEnter() => Finished = !Enabled;

    /// <summary>Starts a timed sequence on the machine's component (it stops with that object, not with the state).</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Fsm.StartSequence(routine);

    /// <summary>Sends an event to this action's own machine (null sends nothing).</summary>
    public void SendEvent(FsmEvent? fsmEvent) => Fsm.SendEvent(fsmEvent);

    /// <summary>Sends an event to a target (the own machine, another machine, or the machines of an object).</summary>
    public void SendEvent(FsmEventTarget? target, FsmEvent? fsmEvent) => Fsm.SendEvent(target, fsmEvent);

    /// <summary>Sends an event after <paramref name="seconds"/> of game time (to the own machine when <paramref name="target"/> is null).</summary>
    public void SendEventDelayed(FsmEvent? fsmEvent, float seconds, FsmEventTarget? target = null) =>
        Fsm.SendEventDelayed(fsmEvent, seconds, target);

    public override string ToString() => GetType().Name;
}
