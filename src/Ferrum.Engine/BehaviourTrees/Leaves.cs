namespace Ferrum.Engine.BehaviourTrees;

/// <summary>Comparison of a float memory variable against a value.</summary>
public enum Comparison
{
    Less,
    LessOrEqual,
    Equal,
    NotEqual,
    GreaterOrEqual,
    Greater,
}

/// <summary>Succeeds when a bool memory variable equals a value (an absent bool reads as false).</summary>
public sealed class BoolCondition(string variable, bool expected) : Node
{
    protected override NodeStatus OnTick(Brain brain) =>
        brain.Memory.GetBool(variable) == expected ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>Succeeds when a string memory variable equals a value (ordinal).</summary>
public sealed class StringCondition(string variable, string expected) : Node
{
    protected override NodeStatus OnTick(Brain brain) =>
        string.Equals(brain.Memory.GetString(variable), expected, StringComparison.Ordinal) ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>Succeeds when a memory variable holds a value (a destroyed scene object does not count).</summary>
public sealed class HasValueCondition(string variable) : Node
{
    protected override NodeStatus OnTick(Brain brain) => brain.Memory.Has(variable) ? NodeStatus.Success : NodeStatus.Failure;
}
