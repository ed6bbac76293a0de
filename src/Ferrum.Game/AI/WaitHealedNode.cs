using Ferrum.Engine.BehaviourTrees;

namespace Ferrum.AI;

/// <summary>
/// Waits (running) until the bot's health is back to <paramref name="healthy"/> or
/// <paramref name="patience"/> seconds have passed, then succeeds: a bot in cover stays there while
/// it heals.
/// </summary>
public sealed class WaitHealedNode(float healthy, float patience) : Node
{
    private float _until;

    protected override void OnEnter(Brain brain) => _until = brain.Time + patience;

    protected override NodeStatus OnTick(Brain brain) =>
        brain.Memory.GetFloat(BotMemory.Health) >= healthy || brain.Time >= _until ? NodeStatus.Success : NodeStatus.Running;
}
