using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;

namespace Ferrum.AI;

/// <summary>
/// Finds cover from the target: a floor spot a few metres from the bot that the target cannot see
/// (a wall, a tank, a crate stack or a pipe stands in the line from its eyes), not nearer to it
/// than the bot is now, the shortest walk first. Writes it into "cover_spot"; fails without a
/// target or when no such spot is near.
/// </summary>
// PERF: 36 floor samples and line tests, and a path for the few best, once per retreat
public sealed class CoverSpotNode : Node
{
    /// <summary>Rings around the bot where cover is looked for, metres.</summary>
    public static readonly float[] Radii = [3f, 6f, 9f];

    public const int Directions = 12;

    private const float EyeHeight = 1.5f;
    private const float HideHeight = 1.2f;
    private static readonly int _sightMask = R.LayerMask.Default | R.LayerMask.Wall;

    private readonly NavPath _path = new();

    protected override NodeStatus OnTick(Brain brain)
    {
        var memory = brain.Memory;
        if (memory.GetObject(BotMemory.Target) is not { } target) return NodeStatus.Failure;
        var navigation = brain.World.Service<NavigationWorld>();
        if (navigation.Mesh is null) return NodeStatus.Failure;
        var from = brain.Body.Transform.Position;
        var threat = target.Transform.Position;
        var eye = threat + new Vector3(0f, EyeHeight, 0f);
        var nearNow = Vector3.DistanceSquared(from, threat);
        var turn = brain.Random.Range(0f, MathF.Tau / Directions);
        var best = float.PositiveInfinity;
        var found = Vector3.Zero;
        for (var r = 0; r < Radii.Length; r++)
        {
            for (var d = 0; d < Directions; d++)
            {
                var angle = turn + d * (MathF.Tau / Directions);
                var candidate = from + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * Radii[r];
                if (!navigation.SamplePosition(candidate, 1f, out var hit) || !hit.Hit) continue;
                var spot = hit.Position;
                // running toward the shooter is no way to hide from it
                if (Vector3.DistanceSquared(spot, threat) < nearNow) continue;
                // the straight line is a lower bound of the walk: no spot can beat the best kept
                if (Vector3.Distance(from, spot) >= best) continue;
                if (!Physics.Linecast(eye, spot + new Vector3(0f, HideHeight, 0f), _sightMask, QueryTriggers.Ignore)) continue;
                if (!navigation.CalculatePath(from, spot, NavMesh.AllAreas, _path)) continue;
                var walk = _path.Length;
                if (walk >= best) continue;
                best = walk;
                found = spot;
            }
        }
        if (float.IsPositiveInfinity(best)) return NodeStatus.Failure;
        memory.SetPosition(BotMemory.CoverSpot, found);
        return NodeStatus.Success;
    }
}
