/*
 * Gives the base variable class its float form, as a literal or a named reference.
 */
namespace Ferrum.Engine.StateMachines;

/// <summary>A float variable.</summary>
public sealed class FsmFloat : FsmVariable<float>
{
    public FsmFloat() : this(0f) { }

    public FsmFloat(float value) : base(value, null, FsmVariableScope.Literal) { }

    private FsmFloat(string name, FsmVariableScope scope) : base(0f, name, scope) { }

    /// <summary>
    /// Binds only to an FsmFloat; an FsmInt of that name is logged and left unbound.
    /// </summary>
    public static FsmFloat Ref(string name) => new(name, FsmVariableScope.Machine);

    public static FsmFloat Global(string name) => new(name, FsmVariableScope.Global);

    public static implicit operator FsmFloat(float value) => new(value);
}
