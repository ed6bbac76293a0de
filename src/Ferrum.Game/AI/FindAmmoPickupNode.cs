using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Scene;

namespace Ferrum.AI;

/// <summary>
/// When the held weapon has run dry, puts the nearest ammunition pickup (an active object tagged
/// "Pickup") within reach into "pickup" and succeeds; otherwise fails.
/// </summary>
public sealed class FindAmmoPickupNode(float reach) : Node
{
    // PERF: room for the pickups a large crowd leaves lying about
    private readonly List<SceneObject> _found = new(128);

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        if (!memory.TryGetBool(BotMemory.HasAmmoLeft, out var hasAmmo) || hasAmmo) return NodeStatus.Failure;
        var body = brain.Body.Transform.Position;
        SceneObject? best = null;
        var bestSq = reach * reach;
        _found.Clear();
        brain.World.FindAllWithTag(R.Tags.Pickup, _found);
        for (var i = 0; i < _found.Count; i++)
        {
            var d = Vector3.DistanceSquared(_found[i].Transform.Position, body);
            if (d > bestSq) continue;
            best = _found[i];
            bestSq = d;
        }
        _found.Clear();
        if (best is null)
        {
            memory.Remove(BotMemory.Pickup);
            return NodeStatus.Failure;
        }
        memory.SetObject(BotMemory.Pickup, best);
        return NodeStatus.Success;
    }
}
