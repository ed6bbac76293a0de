using Ferrum.Engine.BehaviourTrees;

namespace Ferrum.AI;

/// <summary>
/// Succeeds when the bot is hurt badly enough to break off and heal in cover: below its own
/// "cover_health" (how soon a practised fighter pulls back; 0 for one who fights on), or, when nobody
/// comes back (last man standing), below <paramref name="lastLifeHealth"/> whatever its skill.
/// </summary>
public sealed class NeedsCoverNode(float lastLifeHealth) : Node
{
    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        if (!memory.TryGetFloat(BotMemory.Health, out var health)) return NodeStatus.Failure;
        var below = memory.GetFloat(BotMemory.CoverHealth);
        if (memory.GetBool(BotMemory.HuntSurvivors)) below = MathF.Max(below, lastLifeHealth);
        return health < below ? NodeStatus.Success : NodeStatus.Failure;
    }
}
