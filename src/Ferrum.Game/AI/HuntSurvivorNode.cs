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
        Controller? nearest = null;
        var best = float.PositiveInfinity;
        var at = _self.Transform.Position;
        var players = Controller.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p == _self || !(p.Health > 0f) || !p.SceneObject.ActiveInHierarchy) continue;
            if (_self.Team != Team.None && p.Team == _self.Team) continue;
            var d = System.Numerics.Vector3.DistanceSquared(p.Transform.Position, at);
            if (d >= best) continue;
            best = d;
            nearest = p;
        }
        if (nearest is null)
        {
            memory.Remove(BotMemory.HuntTarget);
            return NodeStatus.Failure;
        }
        memory.SetObject(BotMemory.HuntTarget, nearest.SceneObject);
        return NodeStatus.Success;
    }
}
