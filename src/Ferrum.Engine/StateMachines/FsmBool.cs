/*
 * Wraps a bool as a state-machine variable: a plain value converts implicitly into a new unnamed
 * literal, while Ref and Global build named ones that start as false.
 */
namespace Ferrum.Engine.StateMachines;

/// <summary>A bool variable.</summary>
public sealed class FsmBool : FsmVariable<bool>
{
    public FsmBool() : this(false) { }

    public FsmBool(bool value) : base(value, null, FsmVariableScope.Literal) { }

    private FsmBool(string name, FsmVariableScope scope) : base(false, name, scope) { }

    public static FsmBool Ref(string name) => new(name, FsmVariableScope.Machine);

    public static FsmBool Global(string name) => new(name, FsmVariableScope.Global);

    public static implicit operator FsmBool(bool value) => new(value);
}
