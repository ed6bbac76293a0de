/*
 * Gives the base variable class its Vector3 form, literal or by name.
 */
using System.Numerics;

namespace Ferrum.Engine.StateMachines;

/// <summary>A 3-vector variable.</summary>
public sealed class FsmVector3 : FsmVariable<Vector3>
{
    public FsmVector3() : this(Vector3.Zero) { }

    public FsmVector3(Vector3 value) : base(value, null, FsmVariableScope.Literal) { }

    /// <summary>
    /// Without a resolved target, reads give this zero vector and writes stay in this instance.
    /// </summary>
    private FsmVector3(string name, FsmVariableScope scope) : base(Vector3.Zero, name, scope) { }

    public static FsmVector3 Ref(string name) => new(name, FsmVariableScope.Machine);

    public static FsmVector3 Global(string name) => new(name, FsmVariableScope.Global);

    public static implicit operator FsmVector3(Vector3 value) => new(value);
}
