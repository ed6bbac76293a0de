using System.Numerics;
using Ferrum.Engine.Navigation;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Succeeds when a position variable holds a spot (not the zero vector) that lies on the navigation
/// mesh (so the bot does not try to walk into a tank whose floor piece was offered) and is worth the
/// walk: farther than <paramref name="minDistance"/> from the bot.
/// </summary>
public sealed class HasReachableSpotNode(string variable, float minDistance) : Node
{
    private const float Snap = 1f;

    protected override NodeStatus OnTick(Brain brain)
    {
        if (!brain.Memory.TryGetPosition(variable, out var spot) || spot == Vector3.Zero) return NodeStatus.Failure;
        var d = spot - brain.Body.Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() <= minDistance * minDistance) return NodeStatus.Failure;
        var navigation = brain.World.Service<NavigationWorld>();
        return navigation.SamplePosition(spot, Snap, out _) ? NodeStatus.Success : NodeStatus.Failure;
    }
}
