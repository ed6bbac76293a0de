/*
 * Gives the base variable class its int form, literal or by name.
 */
namespace Ferrum.Engine.StateMachines;

/// <summary>A 32-bit integer variable.</summary>
public sealed class FsmInt : FsmVariable<int>
{
    public FsmInt() : this(0) { }

    public FsmInt(int value) : base(value, null, FsmVariableScope.Literal) { }

    private FsmInt(string name, FsmVariableScope scope) : base(0, name, scope) { }

    public static FsmInt Ref(string name) => new(name, FsmVariableScope.Machine);

    public static FsmInt Global(string name) => new(name, FsmVariableScope.Global);

    /// <summary>
    /// Makes a new literal, so assigning an int to a field replaces its variable, reference
    /// included.
    /// </summary>
    public static implicit operator FsmInt(int value) => new(value);
}
