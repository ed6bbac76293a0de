using System.Numerics;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.AI;

/// <summary>
/// Picks a spot on the floor around the bot's own flag base, between <paramref name="minRadius"/>
/// and <paramref name="maxRadius"/> metres from it, into "guard_spot": defenders walk from one such
/// spot to another, watching the base from its edges instead of crowding its middle. Fails outside
/// capture the flag and when no floor is found there.
/// </summary>
public sealed class GuardSpotNode(float minRadius, float maxRadius) : Node
{
    private Controller? _self;

    protected override NodeStatus OnTick(Brain brain)
    {
        _self ??= brain.Body.GetComponent<Controller>();
        if (_self is null || _self.Team == Team.None || Flag.GetFlag(_self.Team) is not { IsAlive: true } own) return NodeStatus.Failure;
        var navigation = brain.World.Service<NavigationWorld>();
        var random = brain.Random;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var angle = random.Range(0f, MathF.Tau);
            var radius = random.Range(minRadius, maxRadius);
            var candidate = own.BasePosition + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius;
            if (!navigation.SamplePosition(candidate, 1.5f, out var hit) || !hit.Hit) continue;
            brain.Memory.SetPosition(BotMemory.GuardSpot, hit.Position);
            return NodeStatus.Success;
        }
        return NodeStatus.Failure;
    }
}
