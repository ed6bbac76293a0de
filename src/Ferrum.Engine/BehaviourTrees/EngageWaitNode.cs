namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Holds position for a time drawn between two bounds, cut short when the memory bool
/// <paramref name="interruptedBy"/> is set (it is consumed; a bot's "hit since the last tick").
/// Succeeds when the time is up or it was cut short.
/// </summary>
public sealed class EngageWaitNode(float minSeconds, float maxSeconds, string interruptedBy) : Node
{
    private float _until;

    protected override void OnEnter(Brain brain)
    {
        brain.Memory.SetBool(interruptedBy, false);
        _until = brain.Time + brain.Random.Range(minSeconds, maxSeconds);
    }

    protected override NodeStatus OnTick(Brain brain)
    {
        if (brain.Memory.GetBool(interruptedBy))
        {
            brain.Memory.SetBool(interruptedBy, false);
            return NodeStatus.Success;
        }
        return brain.Time >= _until ? NodeStatus.Success : NodeStatus.Running;
    }
}
