using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

/// <summary>Where a state-machine variable keeps its value.</summary>
public enum FsmVariableScope
{
    /// <summary>The value is typed into the graph and held by the variable itself.</summary>
    Literal,

    /// <summary>Reads and writes go to the variable of that name of the machine running the action.</summary>
    Machine,

    /// <summary>Reads and writes go to the global variable of that name.</summary>
    Global,
}

/// <summary>
/// A typed variable of the state-machine runtime: either a literal or a reference by name to a
/// variable of its machine or to a global variable. Machine references are resolved when the
/// machine starts; global references on first use (and again when the world changes).
/// </summary>
public abstract class FsmVariable
{
    private protected FsmVariable(string? name, FsmVariableScope scope)
    {
        Name = name;
        Scope = scope;
    }

    /// <summary>For a declared variable its own name; for a reference the name it points at.</summary>
    public string? Name { get; internal set; }

    public FsmVariableScope Scope { get; }

    /// <summary>True when this variable forwards to another (machine or global) variable.</summary>
    public bool IsReference => Scope != FsmVariableScope.Literal;

    public abstract Type ValueType { get; }

    /// <summary>The value as an object (boxes value types: for tools and bindings, not per-frame code).</summary>
    public abstract object? RawValue { get; set; }

    /// <summary>Points a machine reference at the variable of <paramref name="machine"/>; logs when there is none.</summary>
    internal abstract void ResolveOn(StateMachine machine);

    public override string ToString() => Scope switch
    {
        FsmVariableScope.Machine => $"{GetType().Name} -> {Name}",
        FsmVariableScope.Global => $"{GetType().Name} -> global {Name}",
        _ => $"{GetType().Name} {RawValue}",
    };
}

/// <summary>A state-machine variable holding a value of type <typeparamref name="T"/>.</summary>
public abstract class FsmVariable<T> : FsmVariable
{
    private T _value;
    private FsmVariable<T>? _target;
    private World? _globalWorld;
    private bool _reportedMissing;

    private protected FsmVariable(T value, string? name, FsmVariableScope scope)
        : base(name, scope) => _value = value;

    public override Type ValueType => typeof(T);

    /// <summary>The value; a reference reads and writes its target.</summary>
    public T Value
    {
        get
        {
            var target = Target();
            return target is null ? _value : target.Value;
        }
        set
        {
            var target = Target();
            if (target is null) _value = value;
            else target.Value = value;
        }
    }

    public override object? RawValue
    {
        get => Value;
        set
        {
            if (value is T t) Value = t;
            else if (value is null && default(T) is null) Value = default!;
            else Log.Error($"{GetType().Name} {Name}: cannot hold a {value?.GetType().Name ?? "null"}");
        }
    }

    private FsmVariable<T>? Target()
    {
        switch (Scope)
        {
            case FsmVariableScope.Literal:
                return null;
            case FsmVariableScope.Machine:
                return _target;
            default:
                // PERF: the global is looked up once per world, then read straight through
                if (!World.HasCurrent) return _target;
                var world = World.Current;
                if (_globalWorld == world && _target is not null) return _target;
                _target = world.Service<GlobalVariables>().Find<T>(Name!, !_reportedMissing, GetType());
                _globalWorld = world;
                if (_target is null) _reportedMissing = true;
                return _target;
        }
    }

    internal override void ResolveOn(StateMachine machine)
    {
        if (Scope != FsmVariableScope.Machine) return;
        var found = machine.FindVariable(Name!);
        if (found is FsmVariable<T> typed && found.GetType() == GetType())
        {
            _target = typed;
            return;
        }
        _target = null;
        Log.Error(found is null
            ? $"State machine {machine.FsmName} on {machine.SceneObject.Name} has no variable \"{Name}\""
            : $"Variable \"{Name}\" of state machine {machine.FsmName} is a {found.GetType().Name}, not a {GetType().Name}");
    }
}
