namespace Ferrum.Engine.BehaviourTrees;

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
