using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- ray casts

    /// <summary>
    /// The nearest collider that a ray from <paramref name="origin"/> along <paramref name="direction"/> meets
    /// within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>. A zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Cast(origin, direction, 0f, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>Whether a ray meets anything (see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers)"/>).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Cast(origin, direction, 0f, maxDistance, layerMask, triggers, null, out _);

    /// <summary>The first collider met on the straight line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var d = to - from;
        var length = d.Length();
        if (length < 1e-7f)
        {
            hit = default;
            return false;
        }
        return Cast(from, d / length, 0f, length, layerMask, triggers, null, out hit);
    }

    /// <summary>Whether anything lies on the straight line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Linecast(from, to, out _, layerMask, triggers);

    /// <summary>
    /// A sphere of <paramref name="radius"/> swept along a ray: the first collider it touches. Boxes are
    /// treated as grown by the radius on every side, so their edges and corners reach slightly further
    /// than the true rounded shape. A sweep that starts touching a shape does not hit that shape.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Cast(origin, direction, MathF.Max(0f, radius), maxDistance, layerMask, triggers, null, out hit);

    /// <summary>A ray cast that skips colliders under <paramref name="ignore"/> (a body's own colliders).</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, Transform? ignore, out RaycastHit hit) =>
        Cast(origin, direction, 0f, maxDistance, layerMask, triggers, ignore, out hit);

    /// <summary>
    /// Every collider the ray meets within <paramref name="maxDistance"/>, nearest first (ties in collider
    /// creation order), each once. Returns the number of hits.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        results.Clear();
        var lenSq = direction.LengthSquared();
        if (lenSq < 1e-12f || float.IsNaN(lenSq)) return 0;
        var dir = direction / MathF.Sqrt(lenSq);
        Sync();
        var mark = ++_mark;
        for (var i = 0; i < _oversized.Count; i++) CollectRayHit(_oversized[i], mark, origin, dir, maxDistance, layerMask, triggers, results);
        if (ClipToGrid(origin, dir, maxDistance, out var tStart, out var tEnd))
        {
            var walker = new CellWalker(_grid, origin, dir, tStart);
            for (var step = 0; step < MaxRaySteps; step++)
            {
                var bucket = SpatialGrid.Bucket(walker.X, walker.Z);
                var items = _grid.Items(bucket);
                var n = _grid.Count(bucket);
                for (var k = 0; k < n; k++) CollectRayHit(items[k], mark, origin, dir, maxDistance, layerMask, triggers, results);
                if (walker.ExitDistance >= tEnd) break;
                walker.Advance();
            }
        }
        SortHits(results);
        return results.Count;
    }

    private void CollectRayHit(int slot, int mark, Vector3 origin, Vector3 dir, float maxDistance, int layerMask, QueryTriggers triggers, List<RaycastHit> results)
    {
        if (_marks[slot] == mark) return;
        _marks[slot] = mark;
        if (!Accepts(slot, layerMask, triggers, null, out var c)) return;
        if (!Geometry.Ray(in _shapes[slot], origin, dir, maxDistance, 0f, out var t, out var normal)) return;
        results.Add(new RaycastHit(origin + dir * t, normal, t, c));
    }

    private static void SortHits(List<RaycastHit> hits)
    {
        // insertion sort: hit lists are short and this keeps ties stable without a comparer object
        for (var i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            var j = i - 1;
            while (j >= 0 && (hits[j].Distance > h.Distance || (hits[j].Distance == h.Distance && hits[j].Collider!.Id > h.Collider!.Id)))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    // PERF: walks the grid cells along the ray and stops at the first cell that ends beyond the best hit
    private bool Cast(Vector3 origin, Vector3 direction, float inflate, float maxDistance, int layerMask, QueryTriggers triggers, Transform? ignore, out RaycastHit hit)
    {
        hit = default;
        var lenSq = direction.LengthSquared();
        if (lenSq < 1e-12f || float.IsNaN(lenSq) || !(maxDistance >= 0f)) return false;
        var dir = direction * (1f / MathF.Sqrt(lenSq));
        var invDir = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Sync();
        var mark = ++_mark;
        var best = maxDistance;
        var bestSlot = -1;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < _oversized.Count; i++) TestRay(_oversized[i], mark, origin, dir, invDir, inflate, layerMask, triggers, ignore, ref best, ref bestSlot, ref bestNormal);

        if (ClipToGrid(origin, dir, best, out var tStart, out var tEnd, inflate))
        {
            var walker = new CellWalker(_grid, origin, dir, tStart);
            var reach = inflate > 0f ? (int)MathF.Ceiling(inflate * _grid.InverseCellSize) : 0;
            for (var step = 0; step < MaxRaySteps; step++)
            {
                if (reach == 0)
                {
                    var bucket = SpatialGrid.Bucket(walker.X, walker.Z);
                    var items = _grid.Items(bucket);
                    var n = _grid.Count(bucket);
                    for (var k = 0; k < n; k++) TestRay(items[k], mark, origin, dir, invDir, inflate, layerMask, triggers, ignore, ref best, ref bestSlot, ref bestNormal);
                }
                else
                {
                    // a swept sphere also touches shapes indexed in the neighbouring cells
                    for (var x = walker.X - reach; x <= walker.X + reach; x++)
                    {
                        for (var z = walker.Z - reach; z <= walker.Z + reach; z++)
                        {
                            var bucket = SpatialGrid.Bucket(x, z);
                            var items = _grid.Items(bucket);
                            var n = _grid.Count(bucket);
                            for (var k = 0; k < n; k++) TestRay(items[k], mark, origin, dir, invDir, inflate, layerMask, triggers, ignore, ref best, ref bestSlot, ref bestNormal);
                        }
                    }
                }
                var exit = walker.ExitDistance;
                if (best <= exit || exit >= tEnd) break;
                walker.Advance();
            }
        }
        if (bestSlot < 0) return false;
        hit = new RaycastHit(origin + dir * best - bestNormal * inflate, bestNormal, best, _colliders[bestSlot]!);
        return true;
    }

    private void TestRay(int slot, int mark, Vector3 origin, Vector3 dir, Vector3 invDir, float inflate, int layerMask, QueryTriggers triggers, Transform? ignore,
        ref float best, ref int bestSlot, ref Vector3 bestNormal)
    {
        if (_marks[slot] == mark) return;
        _marks[slot] = mark;
        // PERF: the bounding box rejects most shapes before the collider itself is touched
        if (!RayMeetsBox(in _bounds[slot], origin, invDir, best, inflate)) return;
        if (!Accepts(slot, layerMask, triggers, ignore, out var c)) return;
        if (!Geometry.Ray(in _shapes[slot], origin, dir, best, inflate, out var t, out var normal)) return;
        if (t < best || (t == best && bestSlot >= 0 && c.Id < _colliders[bestSlot]!.Id) || bestSlot < 0)
        {
            best = t;
            bestSlot = slot;
            bestNormal = normal;
        }
    }

    private static bool RayMeetsBox(in Aabb b, Vector3 origin, Vector3 invDir, float maxDistance, float inflate)
    {
        var t1 = (b.Min - new Vector3(inflate) - origin) * invDir;
        var t2 = (b.Max + new Vector3(inflate) - origin) * invDir;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(tMin.X, tMin.Y), MathF.Max(tMin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tMax.X, tMax.Y), MathF.Min(tMax.Z, maxDistance));
        // NaN (a zero direction component on a slab boundary) falls through to the exact test
        return !(enter > exit);
    }

    /// <summary>The part of the ray [0, maxDistance] that crosses the bounds of the gridded colliders.</summary>
    private bool ClipToGrid(Vector3 origin, Vector3 dir, float maxDistance, out float tStart, out float tEnd, float inflate = 0f)
    {
        tStart = 0f;
        tEnd = maxDistance;
        if (!_hasGridBounds) return false;
        var min = _gridBounds.Min - new Vector3(inflate + 1e-3f);
        var max = _gridBounds.Max + new Vector3(inflate + 1e-3f);
        return ClipAxis(origin.X, dir.X, min.X, max.X, ref tStart, ref tEnd) &&
               ClipAxis(origin.Y, dir.Y, min.Y, max.Y, ref tStart, ref tEnd) &&
               ClipAxis(origin.Z, dir.Z, min.Z, max.Z, ref tStart, ref tEnd);
    }

    private static bool ClipAxis(float o, float d, float min, float max, ref float tStart, ref float tEnd)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        var inv = 1f / d;
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tStart) tStart = t1;
        if (t2 < tEnd) tEnd = t2;
        return tStart <= tEnd;
    }

    /// <summary>Steps through grid cells along a ray on the ground plane (x, z).</summary>
    private struct CellWalker
    {
        private readonly int _stepX;
        private readonly int _stepZ;
        private readonly float _deltaX;
        private readonly float _deltaZ;
        private float _nextX;
        private float _nextZ;

        public CellWalker(SpatialGrid grid, Vector3 origin, Vector3 dir, float tStart)
        {
            var p = origin + dir * tStart;
            X = grid.Cell(p.X);
            Z = grid.Cell(p.Z);
            var size = grid.CellSize;
            if (dir.X > 1e-12f)
            {
                _stepX = 1;
                _deltaX = size / dir.X;
                _nextX = tStart + ((X + 1) * size - p.X) / dir.X;
            }
            else if (dir.X < -1e-12f)
            {
                _stepX = -1;
                _deltaX = -size / dir.X;
                _nextX = tStart + (X * size - p.X) / dir.X;
            }
            else
            {
                _stepX = 0;
                _deltaX = float.PositiveInfinity;
                _nextX = float.PositiveInfinity;
            }
            if (dir.Z > 1e-12f)
            {
                _stepZ = 1;
                _deltaZ = size / dir.Z;
                _nextZ = tStart + ((Z + 1) * size - p.Z) / dir.Z;
            }
            else if (dir.Z < -1e-12f)
            {
                _stepZ = -1;
                _deltaZ = -size / dir.Z;
                _nextZ = tStart + (Z * size - p.Z) / dir.Z;
            }
            else
            {
                _stepZ = 0;
                _deltaZ = float.PositiveInfinity;
                _nextZ = float.PositiveInfinity;
            }
        }

        public int X { get; private set; }

        public int Z { get; private set; }

        /// <summary>Distance along the ray at which it leaves the current cell.</summary>
        public readonly float ExitDistance => MathF.Min(_nextX, _nextZ);

        public void Advance()
        {
            if (_nextX < _nextZ)
            {
                X += _stepX;
                _nextX += _deltaX;
            }
            else
            {
                Z += _stepZ;
                _nextZ += _deltaZ;
            }
        }
    }
}
