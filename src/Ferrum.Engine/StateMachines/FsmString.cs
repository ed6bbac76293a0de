namespace Ferrum.Engine.StateMachines;

/// <summary>A string variable (never null: an unset value reads as the empty string).</summary>
public sealed class FsmString : FsmVariable<string>
{
    public FsmString() : this("") { }

    public FsmString(string? value) : base(value ?? "", null, FsmVariableScope.Literal) { }

    private FsmString(string name, FsmVariableScope scope) : base("", name, scope) { }

    /// <summary>A reference to the machine's string variable <paramref name="name"/>.</summary>
    public static FsmString Ref(string name) => new(name, FsmVariableScope.Machine);

    /// <summary>A reference to the global string variable <paramref name="name"/>.</summary>
    public static FsmString Global(string name) => new(name, FsmVariableScope.Global);

    public static implicit operator FsmString(string? value) => new(value);
}
