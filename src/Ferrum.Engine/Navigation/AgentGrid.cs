using System.Numerics;

namespace Ferrum.Engine.Navigation;

/// <summary>
/// The agents of a navigation world bucketed by a square cell of the ground plane, so steering and
/// separation look at the agents near one instead of at every agent. An agent is known by its index
/// in the world's agent list; the grid is filled at the start of the agents' phase and follows every
/// move the phase makes, so a query always sees where the agents are now. Queries hand back indices
/// in list order, so sums over neighbours add up in the same order as a walk over the whole list.
/// </summary>
internal sealed class AgentGrid
{
    private const float CellSize = 2.5f;
    private const int BucketBits = 10;
    private const int BucketMask = (1 << BucketBits) - 1;
    private const int MaxSpan = 16;

    // PERF: chains of agent indices per hashed cell (cells sharing a bucket only add candidates,
    // which the exact distance tests then drop); nothing is allocated once the arrays have grown
    private readonly int[] _head = new int[1 << BucketBits];
    private int[] _next = new int[64];
    private int[] _bucket = new int[64];
    private int[] _seen = new int[64];
    private int _count;
    private int _stamp;

    /// <summary>Largest radius among the agents, for how far a query must reach.</summary>
    public float MaxRadius { get; private set; }

    /// <summary>Buckets every agent where it stands now.</summary>
    public void Fill(List<NavMeshAgent> agents)
    {
        Array.Fill(_head, -1);
        _count = agents.Count;
        if (_next.Length < _count)
        {
            var n = Math.Max(_count, _next.Length * 2);
            _next = new int[n];
            _bucket = new int[n];
            _seen = new int[n];
            _stamp = 0;
        }
        var maxRadius = 0f;
        for (var i = 0; i < _count; i++)
        {
            var agent = agents[i];
            agent.GridIndex = i;
            maxRadius = MathF.Max(maxRadius, agent.Radius);
            Link(i, BucketOf(agent.Transform.Position));
        }
        MaxRadius = maxRadius;
    }

    /// <summary>Follows a move of an agent bucketed by the latest <see cref="Fill"/>.</summary>
    public void Moved(NavMeshAgent agent)
    {
        var i = agent.GridIndex;
        if ((uint)i >= (uint)_count) return;
        var bucket = BucketOf(agent.Transform.Position);
        if (bucket == _bucket[i]) return;
        Unlink(i);
        Link(i, bucket);
    }

    /// <summary>
    /// Fills <paramref name="result"/> with the agents, after index <paramref name="after"/>, whose
    /// position on the ground plane may lie within <paramref name="reach"/> of <paramref name="p"/>,
    /// in list order.
    /// </summary>
    public void Near(List<NavMeshAgent> agents, Vector3 p, float reach, int after, List<NavMeshAgent> result)
    {
        result.Clear();
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        var x0 = Cell(p.X - reach);
        var x1 = Cell(p.X + reach);
        var z0 = Cell(p.Z - reach);
        var z1 = Cell(p.Z + reach);
        if ((long)x1 - x0 > MaxSpan || (long)z1 - z0 > MaxSpan)
        {
            // a reach wider than the grid is worth: every agent after the given one
            for (var i = after + 1; i < _count; i++) result.Add(agents[i]);
            return;
        }
        for (var cx = x0; cx <= x1; cx++)
        {
            for (var cz = z0; cz <= z1; cz++)
            {
                for (var i = _head[Hash(cx, cz)]; i >= 0; i = _next[i])
                {
                    if (i <= after || _seen[i] == _stamp) continue;
                    _seen[i] = _stamp;
                    result.Add(agents[i]);
                }
            }
        }
        SortByIndex(result);
    }

    private void Link(int i, int bucket)
    {
        _bucket[i] = bucket;
        _next[i] = _head[bucket];
        _head[bucket] = i;
    }

    private void Unlink(int i)
    {
        var bucket = _bucket[i];
        if (_head[bucket] == i)
        {
            _head[bucket] = _next[i];
            return;
        }
        for (var k = _head[bucket]; k >= 0; k = _next[k])
        {
            if (_next[k] != i) continue;
            _next[k] = _next[i];
            return;
        }
    }

    private static int BucketOf(Vector3 p) => Hash(Cell(p.X), Cell(p.Z));

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    private static int Hash(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & BucketMask;

    // PERF: an insertion sort of a few neighbours (List.Sort with a comparer makes a delegate each call)
    private static void SortByIndex(List<NavMeshAgent> list)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (var i = 1; i < items.Length; i++)
        {
            var x = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].GridIndex > x.GridIndex)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }
}
