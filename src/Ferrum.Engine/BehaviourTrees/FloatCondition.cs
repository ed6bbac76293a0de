namespace Ferrum.Engine.BehaviourTrees;

/// <summary>Succeeds when a float memory variable compares true against a value; fails when it is absent.</summary>
public sealed class FloatCondition(string variable, Comparison comparison, float value) : Node
{
    protected override NodeStatus OnTick(Brain brain)
    {
        if (!brain.Memory.TryGetFloat(variable, out var v)) return NodeStatus.Failure;
        var ok = comparison switch
        {
            Comparison.Less => v < value,
            Comparison.LessOrEqual => v <= value,
            Comparison.Equal => v == value,
            Comparison.NotEqual => v != value,
            Comparison.GreaterOrEqual => v >= value,
            _ => v > value,
        };
        return ok ? NodeStatus.Success : NodeStatus.Failure;
    }
}
