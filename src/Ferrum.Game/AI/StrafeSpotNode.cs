using System.Numerics;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;

namespace Ferrum.AI;

/// <summary>
/// Picks a point a few metres to one side of the line to the target (either side at random, the other
/// when the floor ends or something stands in the way) into a position variable, so a bot with nowhere
/// better to go keeps moving while it shoots. Fails when neither side has room.
/// </summary>
public sealed class StrafeSpotNode(string into, float minStep, float maxStep) : Node
{
    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        if (memory.GetObject(BotMemory.Target) is not { } target) return NodeStatus.Failure;
        var mesh = brain.World.Service<NavigationWorld>().Mesh;
        if (mesh is null) return NodeStatus.Failure;
        var from = brain.Body.Transform.Position;
        var to = target.Transform.Position - from;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-4f) to = brain.Body.Transform.Forward;
        to = Vector3.Normalize(to);
        var side = new Vector3(to.Z, 0f, -to.X);
        if (brain.Random.Value < 0.5f) side = -side;
        var step = brain.Random.Range(minStep, maxStep);
        for (var attempt = 0; attempt < 2; attempt++, side = -side)
        {
            var goal = from + side * step;
            // the mesh ends (or a crate stands) on the way: stop short of it
            if (mesh.Raycast(from, goal, out var hit)) goal = hit.Position - side * 0.3f;
            var flat = goal - from;
            flat.Y = 0f;
            if (flat.LengthSquared() < minStep * minStep * 0.25f) continue;
            memory.SetPosition(into, goal);
            return NodeStatus.Success;
        }
        return NodeStatus.Failure;
    }
}
