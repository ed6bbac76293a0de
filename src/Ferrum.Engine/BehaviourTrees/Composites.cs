namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Runs its children in order until one fails. A running child is resumed on the next tick. A
/// reactive sequence re-checks the children before the running one on every tick and abandons
/// the running child when one of them fails.
/// </summary>
public sealed class SequenceNode(bool reactive = false) : Composite
{
    private int _current;

    public bool Reactive { get; } = reactive;

    protected override void OnEnter(Brain brain) => _current = 0;

    protected override NodeStatus OnTick(Brain brain) => TickInOrder(this, brain, ref _current, Reactive, NodeStatus.Success);

    internal static NodeStatus TickInOrder(Composite self, Brain brain, ref int current, bool reactive, NodeStatus continueOn)
    {
        var children = self.Children;
        for (var i = reactive ? 0 : current; i < children.Count; i++)
        {
            var status = children[i].Tick(brain);
            if (status == continueOn) continue;
            // an earlier child decided: the one that was running further on is abandoned
            if (current != i && current < children.Count) children[current].Abort(brain);
            current = i;
            return status;
        }
        current = 0;
        return continueOn;
    }
}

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

/// <summary>How many children a parallel node needs to reach a result.</summary>
public enum ParallelPolicy
{
    RequireOne,
    RequireAll,
}

/// <summary>
/// Ticks all its unfinished children every tick. It fails as soon as the failure policy is met,
/// succeeds as soon as the success policy is met (failure is checked first), and fails when all
/// children have finished without meeting either. Children still running then are abandoned.
/// </summary>
public sealed class ParallelNode(ParallelPolicy successPolicy = ParallelPolicy.RequireAll, ParallelPolicy failurePolicy = ParallelPolicy.RequireOne) : Composite
{
    private NodeStatus[] _results = [];

    public ParallelPolicy SuccessPolicy { get; } = successPolicy;

    public ParallelPolicy FailurePolicy { get; } = failurePolicy;

    protected override void OnEnter(Brain brain)
    {
        if (_results.Length != Children.Count) _results = new NodeStatus[Children.Count];
        Array.Fill(_results, NodeStatus.Running);
    }

    protected override NodeStatus OnTick(Brain brain)
    {
        var children = Children;
        if (children.Count == 0) return NodeStatus.Success;
        int successes = 0, failures = 0, running = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (_results[i] == NodeStatus.Running) _results[i] = children[i].Tick(brain);
            switch (_results[i])
            {
                case NodeStatus.Success: successes++; break;
                case NodeStatus.Failure: failures++; break;
                default: running++; break;
            }
        }
        if (Met(FailurePolicy, failures, children.Count)) return NodeStatus.Failure;
        if (Met(SuccessPolicy, successes, children.Count)) return NodeStatus.Success;
        return running > 0 ? NodeStatus.Running : NodeStatus.Failure;
    }

    private static bool Met(ParallelPolicy policy, int count, int total) =>
        policy == ParallelPolicy.RequireOne ? count > 0 : count == total;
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
