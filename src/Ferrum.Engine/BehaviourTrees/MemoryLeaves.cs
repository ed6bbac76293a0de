using Ferrum.Engine.Animation;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Holds the trigger (an animation bool) exactly while a memory bool says so: one node where a
/// selector of a condition and two setters took five ticks a frame. Fails when the body has no
/// animator.
/// </summary>
public sealed class HoldTriggerNode(string parameter, string variable) : Node
{
    private readonly int _id = AnimatorHash.Of(parameter);
    private IAnimatorParameters? _animator;

    protected override NodeStatus OnTick(Brain brain)
    {
        if (!FindAnimator(brain, parameter, ref _animator)) return NodeStatus.Failure;
        _animator.SetBool(_id, brain.Memory.GetBool(variable));
        return NodeStatus.Success;
    }
}

/// <summary>Writes a bool into memory and succeeds.</summary>
public sealed class SetMemoryBoolNode(string variable, bool value) : Node
{
    protected override NodeStatus OnTick(Brain brain)
    {
        brain.Memory.SetBool(variable, value);
        return NodeStatus.Success;
    }
}
