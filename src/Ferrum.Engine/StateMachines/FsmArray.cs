/*
 * Wraps an object array as a state-machine variable, built as a literal or as a named reference
 * that starts out empty. Indexing edits the held array in place, and ElementType is recorded
 * without being checked here.
 */
namespace Ferrum.Engine.StateMachines;

/// <summary>A variable holding an array of values of one element type.</summary>
public sealed class FsmArray : FsmVariable<object?[]>
{
    public FsmArray(Type elementType, params object?[] values) : base(values, null, FsmVariableScope.Literal) => ElementType = elementType;

    private FsmArray(Type elementType, string name, FsmVariableScope scope) : base([], name, scope) => ElementType = elementType;

    public Type ElementType { get; }

    public static FsmArray Ref(Type elementType, string name) => new(elementType, name, FsmVariableScope.Machine);

    public static FsmArray Global(Type elementType, string name) => new(elementType, name, FsmVariableScope.Global);

    public int Length => Value.Length;

    public object? this[int index]
    {
        get => Value[index];
        set => Value[index] = value;
    }

    /// <summary>Resizes the held array, keeping the leading values.</summary>
    public void Resize(int length)
    {
        // Array.Resize builds a new array when the length changes, so it must be stored back; a
        // negative length gives an empty one.
        var values = Value;
        Array.Resize(ref values, Math.Max(0, length));
        Value = values;
    }
}
