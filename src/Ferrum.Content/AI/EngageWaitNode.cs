using Ferrum.Engine.BehaviourTrees;

namespace Ferrum.Content.AI;

/// <summary>
/// Holds position for a time drawn between two bounds, cut short when the bot is hit ("under_fire"
/// is consumed). Succeeds when the time is up or the bot was hit.
/// </summary>
public sealed class EngageWaitNode(float minSeconds, float maxSeconds) : Node
{
    private float _until;

    protected override void OnEnter(Brain brain)
    {
        brain.Memory.SetBool(BotTree.UnderFire, false);
        _until = brain.Time + brain.Random.Range(minSeconds, maxSeconds);
    }

    protected override NodeStatus OnTick(Brain brain)
    {
        if (brain.Memory.GetBool(BotTree.UnderFire))
        {
            brain.Memory.SetBool(BotTree.UnderFire, false);
            return NodeStatus.Success;
        }
        return brain.Time >= _until ? NodeStatus.Success : NodeStatus.Running;
    }
}
