using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.AI;

/// <summary>
/// Picks a spot to dodge to: a floor piece more than <see cref="MinDistance"/> from the target with
/// a free line of fire to it, among the three nearest to the bot by walking distance (one of those
/// at random, so bots do not all run to the same spot). Writes it to "evade_position"; the zero
/// vector when there is none. A spot no path reaches counts as zero walking distance.
/// </summary>
public sealed class EvadeTargetAction : Node
{
    /// <summary>Floor pieces are looked for within this radius of the target.</summary>
    public const float SearchRadius = 15f;

    /// <summary>Spots must lie farther than this from the target.</summary>
    public const float MinDistance = 8f;

    /// <summary>The line to the target is tested from this height above the spot.</summary>
    public const float EyeHeight = 2f;

    /// <summary>How many of the nearest spots the choice is made from.</summary>
    public const int Choices = 3;

    // PERF: the action runs every few seconds per bot; the query buffers are kept and reused
    // PERF: room for the ground around a crowd's fight (bodies lying there included), so it never grows mid-match
    private readonly List<Collider> _colliders = new(512);
    private readonly NavPath _path = new();
    private readonly Vector3[] _best = new Vector3[Choices];
    private readonly float[] _bestLength = new float[Choices];
    private readonly int[] _bestOrder = new int[Choices];
    private Vector3[] _pendingPoint = new Vector3[256];
    private float[] _pendingBound = new float[256];
    private int[] _pendingSlot = new int[256];
    private int[] _pendingOrder = new int[256];
    private NavigationWorld? _navigation;

    public EvadeTargetAction() => Name = nameof(EvadeTargetAction);

    protected override NodeStatus OnTick(Brain brain)
    {
        brain.Memory.SetPosition(BotMemory.EvadePosition, FindSpot(brain));
        return NodeStatus.Success;
    }

    private Vector3 FindSpot(Brain brain)
    {
        // the tree runs this only while it has a target; without one there is nothing to dodge
        if (brain.Memory.GetObject(BotMemory.Target) is not { } target) return Vector3.Zero;
        _navigation ??= brain.Body.World.Service<NavigationWorld>();
        var kept = NearestSpots(brain.Body.Transform.Position, target.Transform.Position, _best);
        if (kept == 0) return Vector3.Zero;
        var random = brain.Random;
        for (var i = kept - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (_best[i], _best[j]) = (_best[j], _best[i]);
        }
        return _best[0];
    }

    /// <summary>
    /// The candidate spots for a bot at <paramref name="from"/> dodging a target at
    /// <paramref name="target"/>, the shortest walks first (equal walks in the order the floor pieces
    /// were found), at most <see cref="Choices"/> of them, into <paramref name="results"/>; returns how many.
    /// </summary>
    // PERF: a walk is never shorter than the straight line between its ends, so spots are tested and
    // walked to in the order of that line and the search stops once no remaining spot can beat the three kept
    public int NearestSpots(Vector3 from, Vector3 target, Vector3[] results)
    {
        // the brain's world once the node has ticked; the current one for a search asked for directly
        var navigation = _navigation ??= World.Current.Service<NavigationWorld>();
        var mesh = navigation.Mesh;
        var startOnMesh = false;
        var start = from;
        var startRegion = -1;
        if (mesh is not null) startOnMesh = mesh.TryGetPathEndpoint(from, NavMesh.AllAreas, out start, out startRegion);

        var kept = 0;
        var pending = 0;
        Physics.OverlapSphere(target, SearchRadius, _colliders, R.LayerMask.Ground, QueryTriggers.Ignore);
        for (var order = 0; order < _colliders.Count; order++)
        {
            // the piece's pivot, not a point on its surface
            var p = _colliders[order].Transform.Position;
            if (Vector3.Distance(p, target) <= MinDistance) continue;
            if (mesh is null || !startOnMesh || !mesh.TryGetPathEndpoint(p, NavMesh.AllAreas, out var end, out var region))
            {
                // no path: no corners, length 0
                if (HasLineOfFire(p, target)) kept = Keep(p, 0f, order, kept);
                continue;
            }
            if (region != startRegion)
            {
                // a path to the nearest reachable cell of another island can be shorter than the line
                if (HasLineOfFire(p, target)) kept = Keep(p, WalkLength(mesh, from, p), order, kept);
                continue;
            }
            Grow(pending + 1);
            _pendingPoint[pending] = p;
            _pendingBound[pending] = Vector3.Distance(start, end);
            _pendingOrder[pending] = order;
            _pendingSlot[pending] = pending;
            pending++;
        }
        _colliders.Clear();

        if (pending > 0 && mesh is not null)
        {
            Array.Sort(_pendingBound, _pendingSlot, 0, pending);
            for (var i = 0; i < pending; i++)
            {
                // clearly longer (a millimetre covers rounding in the sum of corners): cannot even tie with the third kept
                if (kept == Choices && _pendingBound[i] - 1e-3f > _bestLength[Choices - 1]) break;
                var slot = _pendingSlot[i];
                var p = _pendingPoint[slot];
                // PERF: the line test too is made only for spots that could still be kept
                if (!HasLineOfFire(p, target)) continue;
                kept = Keep(p, WalkLength(mesh, from, p), _pendingOrder[slot], kept);
            }
        }
        for (var i = 0; i < kept; i++) results[i] = _best[i];
        return kept;
    }

    /// <summary>Whether the line from <see cref="EyeHeight"/> above a spot to the target meets nothing on the <c>Default</c> layer.</summary>
    private static bool HasLineOfFire(Vector3 spot, Vector3 target) =>
        !Physics.Linecast(spot + new Vector3(0f, EyeHeight, 0f), target, R.LayerMask.Default, QueryTriggers.Ignore);

    private float WalkLength(NavMesh mesh, Vector3 from, Vector3 to)
    {
        mesh.CalculatePath(from, to, NavMesh.AllAreas, _path);
        return _path.Length;
    }

    /// <summary>Keeps the shortest walks in order; equal walks keep the order the pieces were found in.</summary>
    private int Keep(Vector3 point, float length, int order, int count)
    {
        var at = count;
        while (at > 0 && (length < _bestLength[at - 1] || (length == _bestLength[at - 1] && order < _bestOrder[at - 1]))) at--;
        if (at >= Choices) return count;
        var last = Math.Min(count, Choices - 1);
        for (var k = last; k > at; k--)
        {
            _best[k] = _best[k - 1];
            _bestLength[k] = _bestLength[k - 1];
            _bestOrder[k] = _bestOrder[k - 1];
        }
        _best[at] = point;
        _bestLength[at] = length;
        _bestOrder[at] = order;
        return Math.Min(count + 1, Choices);
    }

    private void Grow(int needed)
    {
        if (needed <= _pendingPoint.Length) return;
        var size = _pendingPoint.Length * 2;
        Array.Resize(ref _pendingPoint, size);
        Array.Resize(ref _pendingBound, size);
        Array.Resize(ref _pendingSlot, size);
        Array.Resize(ref _pendingOrder, size);
    }
}
