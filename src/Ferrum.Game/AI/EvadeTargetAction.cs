using System.Numerics;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;

namespace Ferrum.AI;

/// <summary>
/// Picks a spot to dodge to: a floor piece more than <see cref="MinDistance"/> from the target with
/// a free line of fire to it, among the three nearest to the bot by walking distance (one of those
/// at random, so bots do not all run to the same spot). Writes it to "evade_position"; the zero
/// vector when there is none.
/// </summary>
public sealed class EvadeTargetAction : BehaviourAction
{
    /// <summary>Floor pieces are looked for within this radius of the target.</summary>
    public const float SearchRadius = 15f;

    /// <summary>Spots must lie farther than this from the target.</summary>
    public const float MinDistance = 8f;

    /// <summary>The line to the target is tested from this height above the spot.</summary>
    public const float EyeHeight = 2f;

    private const int Choices = 3;

    // PERF: the action runs every few ticks per bot; the query buffers are kept and reused
    private readonly List<Collider> _colliders = [];
    private readonly NavPath _path = new();
    private readonly Vector3[] _best = new Vector3[Choices];
    private readonly float[] _bestLength = new float[Choices];
    private NavigationWorld? _navigation;

    public EvadeTargetAction() => Name = nameof(EvadeTargetAction);

    public override NodeStatus Execute()
    {
        Memory.SetPosition(BotMemory.EvadePosition, FindSpot());
        return NodeStatus.Success;
    }

    private Vector3 FindSpot()
    {
        // the tree runs this only while it has a target; without one there is nothing to dodge
        if (Memory.GetObject(BotMemory.Target) is not { } target) return Vector3.Zero;
        var t = target.Transform.Position;
        var a = Body.Transform.Position;
        var navigation = _navigation ??= Body.World.Service<NavigationWorld>();

        var kept = 0;
        Physics.OverlapSphere(t, SearchRadius, _colliders, R.LayerMask.Ground, QueryTriggers.Ignore);
        for (var i = 0; i < _colliders.Count; i++)
        {
            // the piece's pivot, not a point on its surface
            var p = _colliders[i].Transform.Position;
            if (Vector3.Distance(p, t) <= MinDistance) continue;
            if (Physics.Linecast(p + new Vector3(0f, EyeHeight, 0f), t, R.LayerMask.Default, QueryTriggers.Ignore)) continue;
            // a failed path has no corners and so length 0
            navigation.CalculatePath(a, p, NavMesh.AllAreas, _path);
            kept = Insert(p, _path.Length, kept);
        }
        _colliders.Clear();
        if (kept == 0) return Vector3.Zero;

        var random = Brain.Random;
        for (var i = kept - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (_best[i], _best[j]) = (_best[j], _best[i]);
        }
        return _best[0];
    }

    /// <summary>Keeps the shortest lengths in order; an equal length goes after those already kept.</summary>
    private int Insert(Vector3 point, float length, int count)
    {
        var at = count;
        while (at > 0 && length < _bestLength[at - 1]) at--;
        if (at >= Choices) return count;
        var last = Math.Min(count, Choices - 1);
        for (var k = last; k > at; k--)
        {
            _best[k] = _best[k - 1];
            _bestLength[k] = _bestLength[k - 1];
        }
        _best[at] = point;
        _bestLength[at] = length;
        return Math.Min(count + 1, Choices);
    }
}
