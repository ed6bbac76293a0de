using Ferrum.Engine.BehaviourTrees;
using Ferrum.Player;

namespace Ferrum.AI;

/// <summary>
/// In last man standing, where nobody comes back and the survivors thin out, puts the nearest
/// living enemy into "hunt_target" so an idle bot goes after it instead of wandering (the match
/// ends only when one is left). Fails when the bot does not hunt ("hunt_survivors" false) or
/// nobody else is alive.
/// </summary>
public sealed class HuntSurvivorNode : Node
{
    private Controller? _self;

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        if (!memory.GetBool(BotMemory.HuntSurvivors)) return NodeStatus.Failure;
        _self ??= brain.Body.GetComponent<Controller>();
        if (_self is null) return NodeStatus.Failure;
        var nearest = Survivors.Nearest(_self.Transform.Position, _self, _self.Team);
        if (nearest is null)
        {
            memory.Remove(BotMemory.HuntTarget);
            return NodeStatus.Failure;
        }
        memory.SetObject(BotMemory.HuntTarget, nearest.SceneObject);
        return NodeStatus.Success;
    }
}
