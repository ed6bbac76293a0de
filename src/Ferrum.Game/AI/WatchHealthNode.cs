using Ferrum.Engine.BehaviourTrees;

namespace Ferrum.AI;

/// <summary>Notices when the bot's health dropped since the last tick ("under_fire" set). Always succeeds.</summary>
public sealed class WatchHealthNode : Node
{
    private float _last = float.NaN;

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        if (!memory.TryGetFloat(BotMemory.Health, out var health)) return NodeStatus.Success;
        if (health < _last - 1e-4f && health > 0f) memory.SetBool(BotMemory.UnderFire, true);
        _last = health;
        return NodeStatus.Success;
    }
}
