using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ferrum.Engine.Navigation;

public sealed partial class NavMesh
{
    private const float Sqrt2 = 1.41421356f;

    private readonly SearchBuffers _search;

    /// <summary>Scratch arrays of the least-cost search, sized once per mesh and reused by every query.</summary>
    private sealed class SearchBuffers
    {
        /// <summary>Per cell: what this query knows of it, kept together so a visit touches one cache line.</summary>
        public readonly SearchCell[] Nodes;
        public readonly int[] Cells;
        public readonly int[] AreaUnion;
        private readonly int _cellCount;
        private HeapEntry[]? _heap;
        public int Generation;

        public SearchBuffers(int cells)
        {
            _cellCount = cells;
            Nodes = new SearchCell[cells];
            Cells = new int[cells];
            AreaUnion = new int[cells];
        }

        /// <summary>
        /// Room for every push of one search (a cell is pushed once from each of its 8 neighbours at
        /// most, plus the start) and the end marker after the last entry.
        /// </summary>
        public HeapEntry[] Heap => _heap ??= new HeapEntry[_cellCount * 8 + 2];
    }

    private struct SearchCell
    {
        /// <summary>The query's seen mark, or its closed mark (seen + 1); older values mean not seen yet.</summary>
        public int Mark;
        /// <summary>Least cost found so far from the start.</summary>
        public float Cost;
        /// <summary>Scaled estimate of the cost left to the goal, worked out when the cell is first seen.</summary>
        public float Estimate;
        public int Parent;
    }

    /// <summary>Computes a path over all areas; see <see cref="CalculatePath(Vector3, Vector3, int, NavPath)"/>.</summary>
    public bool CalculatePath(Vector3 start, Vector3 end, NavPath path) => CalculatePath(start, end, AllAreas, path);

    /// <summary>
    /// Computes the least-cost path from <paramref name="start"/> to <paramref name="end"/> over the
    /// areas of <paramref name="areaMask"/> into <paramref name="path"/>, as string-pulled corners from
    /// the start (dropped onto the mesh) to the end. Both points may lie up to
    /// <see cref="QuerySnapDistance"/> off the mesh. The status is <see cref="NavPathStatus.Complete"/>
    /// when the end is reached, <see cref="NavPathStatus.Partial"/> when the end is on the mesh but cut
    /// off from the start (the path then ends on the reachable cell closest to it) and
    /// <see cref="NavPathStatus.Invalid"/> (no corners, false returned) when the start or the end is off
    /// the mesh.
    /// </summary>
    // PERF: A* on the grid with a binary heap over buffers owned by the mesh; nothing is allocated per query.
    // The query's methods are compiled fully optimised on first use: bots plan their first paths in the
    // opening frames of a match, long before the tiered JIT would get round to recompiling them
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavPath path)
    {
        path.ResetCorners();
        path.Status = NavPathStatus.Invalid;
        if (areaMask == 0 || !IsFinite(start) || !IsFinite(end)) return false;
        var s = Nearest(start, QuerySnapDistance, QueryHeightTolerance, areaMask, useSpatialDistance: false, out var startPoint, out _);
        if (s < 0) return false;
        var t = Nearest(end, QuerySnapDistance, QueryHeightTolerance, areaMask, useSpatialDistance: false, out var endPoint, out _);
        if (t < 0) return false;

        var status = NavPathStatus.Complete;
        var all = _areaCount >= 32 ? -1 : (1 << _areaCount) - 1;
        if ((areaMask & all) == all && _component[s] != _component[t])
        {
            // a separate island: head for its nearest reachable cell instead of searching the whole region
            t = ClosestInRegion(_component[s], end);
            endPoint = GetCellCenter(t);
            status = NavPathStatus.Partial;
        }
        // cells from the start to the end (or to the reachable cell nearest the end)
        var cells = _search.Cells;
        var count = FindCorridor(s, t, areaMask, cells, out var ok, out var reached);
        LastCorridorCells = count;
        if (!ok)
        {
            t = reached;
            endPoint = GetCellCenter(t);
            status = NavPathStatus.Partial;
        }
        StringPull(startPoint, endPoint, count, areaMask, path);
        path.Status = status;
        return true;
    }

    // PERF: the corridors of recent searches by start cell, goal cell and areas. A bot chasing a moving
    // target asks again nearly every frame, mostly between the same two cells, and the search between
    // two cells with the same costs always finds the same corridor. One block holds them all, made at
    // the first query; a corridor longer than a slot is simply searched every time
    private const int CorridorSlots = 64;
    private const int CorridorCapacity = 512;

    private struct Corridor
    {
        public int Start, Goal, Mask, CostVersion, Reached, Count;
        public bool Found, Used;
    }

    private readonly Corridor[] _corridors = new Corridor[CorridorSlots];

    /// <summary>Queries answered from the rest of a remembered corridor (for tests).</summary>
    internal int CorridorsRepaired { get; private set; }

    /// <summary>How many cells the last path query walked through, start and end included (for tests).</summary>
    internal int LastCorridorCells { get; private set; }
    private int[]? _corridorCells;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FindCorridor(int start, int goal, int areaMask, int[] cells, out bool found, out int reached)
    {
        var store = _corridorCells ??= new int[CorridorSlots * CorridorCapacity];
        var slot = (int)((uint)(start * 73856093 ^ goal * 19349663 ^ areaMask * 83492791) % CorridorSlots);
        ref var entry = ref _corridors[slot];
        if (entry.Used && entry.Start == start && entry.Goal == goal && entry.Mask == areaMask && entry.CostVersion == CostVersion)
        {
            found = entry.Found;
            reached = entry.Reached;
            Array.Copy(store, slot * CorridorCapacity, cells, 0, entry.Count);
            return entry.Count;
        }
        var repaired = RepairCorridor(start, goal, areaMask, store, cells);
        if (repaired > 0)
        {
            CorridorsRepaired++;
            found = true;
            reached = goal;
            Remember(ref entry, slot, store, cells, repaired, start, goal, areaMask, true, goal);
            return repaired;
        }
        found = Search(start, goal, areaMask, out reached);
        var count = 0;
        for (var c = found ? goal : reached; c >= 0; c = _search.Nodes[c].Parent) cells[count++] = c;
        Array.Reverse(cells, 0, count);
        Remember(ref entry, slot, store, cells, count, start, goal, areaMask, found, reached);
        return count;
    }

    private void Remember(ref Corridor entry, int slot, int[] store, int[] cells, int count, int start, int goal, int areaMask, bool found, int reached)
    {
        entry.Used = count <= CorridorCapacity;
        if (!entry.Used) return;
        Array.Copy(cells, 0, store, slot * CorridorCapacity, count);
        entry.Start = start;
        entry.Goal = goal;
        entry.Mask = areaMask;
        entry.CostVersion = CostVersion;
        entry.Found = found;
        entry.Reached = reached;
        entry.Count = count;
    }

    /// <summary>
    /// A bot walking its corridor asks from the next cell of it: the rest of a least-cost corridor
    /// to the same goal is itself a least-cost corridor (under the same costs), so it is taken as it
    /// is instead of searching again. The cells from <paramref name="start"/> on go into
    /// <paramref name="cells"/>; 0 when no remembered corridor to the goal passes the start.
    /// </summary>
    private int RepairCorridor(int start, int goal, int areaMask, int[] store, int[] cells)
    {
        for (var slot = 0; slot < CorridorSlots; slot++)
        {
            ref readonly var e = ref _corridors[slot];
            if (!e.Used || !e.Found || e.Goal != goal || e.Mask != areaMask || e.CostVersion != CostVersion) continue;
            var at = Array.IndexOf(store, start, slot * CorridorCapacity, e.Count);
            if (at < 0) continue;
            var count = slot * CorridorCapacity + e.Count - at;
            Array.Copy(store, at, cells, 0, count);
            return count;
        }
        return 0;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ClosestInRegion(int region, Vector3 point)
    {
        var best = -1;
        var bestScore = float.PositiveInfinity;
        var gx = (point.X - Origin.X) / CellSize - 0.5f;
        var gz = (point.Z - Origin.Y) / CellSize - 0.5f;
        for (var c = 0; c < _component.Length; c++)
        {
            if (_component[c] != region) continue;
            var dx = c % Width - gx;
            var dz = c / Width - gz;
            var score = dx * dx + dz * dz;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    // PERF: the estimate is the larger of the octile distance and the landmark bound (distances to a
    // few far-apart cells, walked once at build time, bound every walk from below however costs change);
    // it is worked out once per cell and query, when the cell is first seen, and kept for later pushes.
    // Pointer walk over the grid (no bounds checks), only over the set link bits; one record per cell
    // holds its mark (seen or closed in this query), cost, estimate and parent. The search is compiled
    // twice: a query over every area skips the area tests (the links already keep diagonals off blocked
    // corners) and the closest-cell bookkeeping (the goal is in the start's region, so it is reached)
    private bool Search(int start, int goal, int areaMask, out int reached)
    {
        var defined = _areaCount >= 32 ? -1 : (1 << _areaCount) - 1;
        return (areaMask & defined) == defined
            ? Search(start, goal, areaMask, default(EveryArea), out reached)
            : Search(start, goal, areaMask, default(MaskedAreas), out reached);
    }

    private interface IAreaFilter
    {
        bool Masked { get; }
    }

    private struct EveryArea : IAreaFilter
    {
        public readonly bool Masked => false;
    }

    private struct MaskedAreas : IAreaFilter
    {
        public readonly bool Masked => true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe bool Search<TFilter>(int start, int goal, int areaMask, TFilter filter, out int reached)
        where TFilter : struct, IAreaFilter
    {
        var b = _search;
        b.Generation += 2;
        if (b.Generation >= int.MaxValue - 2)
        {
            Array.Clear(b.Nodes);
            b.Generation = 2;
        }
        var seenMark = b.Generation;
        var closedMark = b.Generation + 1;
        var minCost = float.PositiveInfinity;
        for (var i = 0; i < _areaCount; i++)
        {
            if ((areaMask & (1 << i)) != 0 && _areaCosts[i] < minCost) minCost = _areaCosts[i];
        }
        if (!float.IsFinite(minCost)) minCost = 1f;
        var cs = CellSize;
        // a hair over the admissible bound breaks ties toward the goal and keeps the open list small
        var hScale = minCost * 1.0001f;
        var width = Width;
        // exact for every 32-bit cell index: the high half of the 128-bit product with ceil(2^64 / width)
        var rowMagic = width > 1 ? ulong.MaxValue / (uint)width + 1 : 0;
        var goalX = goal % width;
        var goalZ = goal / width;
        var k = _landmarkCount;
        var goalLandmarks = stackalloc float[8];
        for (var i = 0; i < k; i++) goalLandmarks[i] = _landmarkDistance[goal * k + i];
        var vectorLandmarks = k == 8 && Vector256.IsHardwareAccelerated;
        var goalVector = vectorLandmarks ? Vector256.Load(goalLandmarks) : default;
        var straight = cs * 0.5f;
        var diagonal = cs * Sqrt2 * 0.5f;
        var heap = b.Heap;

        fixed (SearchCell* nodes = b.Nodes)
        fixed (byte* area = _area)
        fixed (byte* linkBits = _links)
        fixed (float* costs = _areaCosts)
        fixed (int* offsets = _neighbourOffset)
        fixed (HeapEntry* h = heap)
        fixed (float* landmarks = _landmarkDistance)
        {
            var count = 0;
            nodes[start].Cost = 0f;
            nodes[start].Mark = seenMark;
            nodes[start].Parent = -1;
            var bestH = Octile(start % width - goalX, start / width - goalZ);

            reached = start;
            HeapPush(h, ref count, 0f, start);
            while (count > 0)
            {
                var n = HeapPop(h, ref count);
                var node = nodes + n;
                if (node->Mark == closedMark) continue;
                node->Mark = closedMark;
                if (n == goal)
                {
                    reached = n;
                    return true;
                }
                if (filter.Masked)
                {
                    var hn = Octile(n % width - goalX, n / width - goalZ);
                    if (hn < bestH)
                    {
                        bestH = hn;
                        reached = n;
                    }
                }
                uint links = linkBits[n];
                var gn = node->Cost;
                var costN = costs[area[n]];
                var nx = -1;
                var nz = 0;
                while (links != 0)
                {
                    var d = BitOperations.TrailingZeroCount(links);
                    links &= links - 1;
                    var m = n + offsets[d];
                    var next = nodes + m;
                    var mark = next->Mark;
                    if (mark == closedMark) continue;
                    var am = area[m];
                    float step;
                    if (d >= 4)
                    {
                        // no cutting the corner of a cell outside the mask
                        if (filter.Masked && ((areaMask & (1 << am)) == 0 || (areaMask & (1 << area[n + DirX[d]])) == 0 || (areaMask & (1 << area[n + DirZ[d] * width])) == 0)) continue;
                        step = diagonal;
                    }
                    else
                    {
                        if (filter.Masked && (areaMask & (1 << am)) == 0) continue;
                        step = straight;
                    }
                    var gm = gn + step * (costN + costs[am]);
                    float hm;
                    if (mark == seenMark)
                    {
                        if (gm >= next->Cost) continue;
                        hm = next->Estimate;
                    }
                    else
                    {
                        next->Mark = seenMark;
                        if (nx < 0)
                        {
                            // PERF: the row by a multiplication with the width's reciprocal instead of a division
                            nz = width > 1 ? (int)Math.BigMul(rowMagic, (uint)n, out _) : n;
                            nx = n - nz * width;
                        }
                        var estimate = Octile(nx + DirX[d] - goalX, nz + DirZ[d] - goalZ) * cs;
                        var lm = landmarks + m * k;
                        if (vectorLandmarks)
                        {
                            // |d(L, goal) - d(L, cell)| over the landmarks that reach both, largest of all
                            var diff = Vector256.Abs(goalVector - Vector256.Load(lm));
                            diff &= Vector256.LessThan(diff, Vector256.Create(Unreached));
                            var half = Vector128.MaxNative(diff.GetLower(), diff.GetUpper());
                            half = Vector128.MaxNative(half, Vector128.Shuffle(half, Vector128.Create(2, 3, 0, 1)));
                            half = Vector128.MaxNative(half, Vector128.Shuffle(half, Vector128.Create(1, 0, 3, 2)));
                            var bound = half.ToScalar();
                            if (bound > estimate) estimate = bound;
                        }
                        else
                        {
                            for (var i = 0; i < k; i++)
                            {
                                var diff = MathF.Abs(goalLandmarks[i] - lm[i]);
                                if (diff > estimate && diff < Unreached) estimate = diff;
                            }
                        }
                        hm = estimate * hScale;
                        next->Estimate = hm;
                    }
                    next->Cost = gm;
                    next->Parent = n;
                    HeapPush(h, ref count, gm + hm, m);
                }
            }
        }
        return false;
    }

    private const float Unreached = 1e30f;

    /// <summary>
    /// Picks up to eight far-apart cells of the largest region and walks the grid from each (metres,
    /// every area at cost 1): <c>|d(L, goal) - d(L, cell)|</c> is then a lower bound of any walk from the
    /// cell to the goal, scaled by the cheapest area cost.
    /// </summary>
    private unsafe void BuildLandmarks(int largestRegion)
    {
        var n = _area.Length;
        var k = largestRegion < 0 || n > 250_000 ? 0 : 8;
        _landmarkCount = k;
        _landmarkDistance = new float[Math.Max(1, n * k)];
        if (k == 0) return;
        var dist = new float[n];
        var nearest = new float[n];
        Array.Fill(nearest, float.PositiveInfinity);
        var seed = -1;
        for (var c = 0; c < n && seed < 0; c++)
        {
            if (_component[c] == largestRegion) seed = c;
        }
        // the first landmark is the far end of the region as seen from any of its cells
        Walk(seed, dist);
        var next = Farthest(dist, dist);
        for (var i = 0; i < k; i++)
        {
            Walk(next, dist);
            for (var c = 0; c < n; c++)
            {
                _landmarkDistance[c * k + i] = dist[c];
                if (dist[c] < nearest[c]) nearest[c] = dist[c];
            }
            next = Farthest(nearest, dist);
        }
    }

    private int Farthest(float[] score, float[] reachable)
    {
        var best = 0;
        var bestScore = -1f;
        for (var c = 0; c < score.Length; c++)
        {
            if (reachable[c] >= Unreached || score[c] <= bestScore) continue;
            bestScore = score[c];
            best = c;
        }
        return best;
    }

    /// <summary>Plain shortest walks (metres) from one cell to every cell linked to it.</summary>
    private unsafe void Walk(int from, float[] dist)
    {
        Array.Fill(dist, Unreached);
        var cs = CellSize;
        fixed (HeapEntry* h = _search.Heap)
        fixed (float* d = dist)
        fixed (byte* linkBits = _links)
        fixed (int* offsets = _neighbourOffset)
        {
            var count = 0;
            d[from] = 0f;
            HeapPush(h, ref count, 0f, from);
            while (count > 0)
            {
                var key = h[0].Key;
                var c = HeapPop(h, ref count);
                if (key > d[c]) continue;
                var links = linkBits[c];
                for (var dir = 0; dir < 8; dir++)
                {
                    if ((links & (1 << dir)) == 0) continue;
                    var m = c + offsets[dir];
                    var nd = key + (dir < 4 ? cs : cs * Sqrt2);
                    if (nd >= d[m]) continue;
                    d[m] = nd;
                    HeapPush(h, ref count, nd, m);
                }
            }
        }
    }

    /// <summary>Octile distance in cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Octile(int dx, int dz)
    {
        // branch-free absolute values (grid offsets are far from int.MinValue)
        dx = (dx ^ (dx >> 31)) - (dx >> 31);
        dz = (dz ^ (dz >> 31)) - (dz >> 31);
        return dx > dz ? dx + (Sqrt2 - 1f) * dz : dz + (Sqrt2 - 1f) * dx;
    }

    /// <summary>
    /// An open-list entry. Keys are never negative, so their bits compare as integers in the same
    /// order as the numbers do, which is cheaper.
    /// </summary>
    private struct HeapEntry
    {
        public int KeyBits;
        public int Node;

        public readonly float Key => BitConverter.Int32BitsToSingle(KeyBits);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void HeapPush(HeapEntry* heap, ref int count, float key, int node)
    {
        var bits = BitConverter.SingleToInt32Bits(key);
        var i = count++;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (heap[up].KeyBits <= bits) break;
            heap[i] = heap[up];
            i = up;
        }
        heap[i].KeyBits = bits;
        heap[i].Node = node;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe int HeapPop(HeapEntry* heap, ref int count)
    {
        var top = heap[0].Node;
        var n = --count;
        var last = heap[n];
        if (n == 0) return top;
        var i = 0;
        var child = 1;
        while (child < n)
        {
            // the smaller child, the left one on a tie; at the end heap[n] still holds the last entry,
            // which never wins against a left child that would stop the walk anyway
            child += heap[child + 1].KeyBits < heap[child].KeyBits ? 1 : 0;
            var c = heap[child];
            if (c.KeyBits >= last.KeyBits) break;
            heap[i] = c;
            i = child;
            child = 2 * i + 1;
        }
        heap[i] = last;
        return top;
    }

    /// <summary>
    /// Turns the searched cells into corners: from each corner, the farthest later cell of the path
    /// that is in plain sight becomes the next corner. A shortcut may only cross the areas of the
    /// stretch of path it replaces, so a path routed around an expensive area does not cut through it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StringPull(Vector3 startPoint, Vector3 endPoint, int count, int areaMask, NavPath path)
    {
        var cells = _search.Cells;
        var union = _search.AreaUnion;
        path.Add(startPoint);
        var anchor = 0;
        var anchorPoint = startPoint;
        var last = count - 1;
        while (anchor < last)
        {
            var bits = 0;
            for (var j = anchor; j <= last; j++)
            {
                bits |= 1 << _area[cells[j]];
                union[j] = bits;
            }
            if (WalkLine(anchorPoint, endPoint, areaMask & union[last], out _, out _)) break;

            // gallop forward while in sight, then narrow down between the last seen and the first hidden
            var seen = anchor + 1;
            var step = 1;
            var hidden = last;
            while (true)
            {
                var probe = anchor + step * 2;
                if (probe >= last) break;
                if (!Visible(anchorPoint, probe, areaMask & union[probe]))
                {
                    hidden = probe;
                    break;
                }
                seen = probe;
                step *= 2;
            }
            while (hidden - seen > 1)
            {
                var mid = (seen + hidden) >> 1;
                if (Visible(anchorPoint, mid, areaMask & union[mid])) seen = mid;
                else hidden = mid;
            }
            anchor = seen;
            anchorPoint = GetCellCenter(cells[anchor]);
            path.Add(anchorPoint);
        }
        path.Add(endPoint);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Visible(Vector3 from, int pathIndex, int areaMask) =>
        WalkLine(from, GetCellCenter(_search.Cells[pathIndex]), areaMask, out _, out _);
}
