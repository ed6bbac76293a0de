namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Tries its children in order until one succeeds (falls through on failure). A running child is
/// resumed on the next tick. A reactive selector re-tries the children before the running one on
/// every tick and abandons the running child when a higher one succeeds or runs.
/// </summary>
public sealed class SelectorNode(bool reactive = false) : Composite
{
    private int _current;

    public bool Reactive { get; } = reactive;

    protected override void OnEnter(Brain brain) => _current = 0;

    protected override NodeStatus OnTick(Brain brain) =>
        SequenceNode.TickInOrder(this, brain, ref _current, Reactive, NodeStatus.Failure);
}

/// <summary>Picks one child at random when entered and reports what that child reports.</summary>
public sealed class RandomNode : Composite
{
    private int _chosen;

    /// <summary>Index of the child picked on the last entry.</summary>
    public int Chosen => _chosen;

    protected override void OnEnter(Brain brain) => _chosen = brain.Random.Range(0, Children.Count);

    protected override NodeStatus OnTick(Brain brain) =>
        Children.Count == 0 ? NodeStatus.Failure : Children[_chosen].Tick(brain);
}

/// <summary>Turns success into failure and back; running stays running.</summary>
public sealed class InverterNode(Node child) : Decorator(child)
{
    protected override NodeStatus OnTick(Brain brain) => Child.Tick(brain) switch
    {
        NodeStatus.Success => NodeStatus.Failure,
        NodeStatus.Failure => NodeStatus.Success,
        _ => NodeStatus.Running,
    };
}

/// <summary>Reports success whenever its child finishes; running stays running.</summary>
public sealed class SucceederNode(Node child) : Decorator(child)
{
    protected override NodeStatus OnTick(Brain brain) =>
        Child.Tick(brain) == NodeStatus.Running ? NodeStatus.Running : NodeStatus.Success;
}
