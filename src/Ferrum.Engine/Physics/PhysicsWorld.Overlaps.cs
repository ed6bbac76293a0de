using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- overlaps

    /// <summary>
    /// Every collider on the layers of <paramref name="layerMask"/> that overlaps the sphere, in collider
    /// creation order. Returns the number found.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        Sync();
        var box = new Aabb(centre - new Vector3(radius), centre + new Vector3(radius));
        GatherCandidates(in box);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var slot = _candidates[i];
            if (!Accepts(slot, layerMask, triggers, null, out var c)) continue;
            if (!_shapes[slot].Bounds.Overlaps(in box) || !Geometry.SphereOverlaps(in _shapes[slot], centre, radius)) continue;
            results.Add(c);
        }
        SortById(results);
        return results.Count;
    }

    /// <summary>Whether any collider on the layers of the mask overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!(radius >= 0f)) return false;
        Sync();
        var box = new Aabb(centre - new Vector3(radius), centre + new Vector3(radius));
        GatherCandidates(in box);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var slot = _candidates[i];
            if (Accepts(slot, layerMask, triggers, null, out _) && Geometry.SphereOverlaps(in _shapes[slot], centre, radius)) return true;
        }
        return false;
    }

    private static void SortById(List<Collider> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Id > c.Id)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    /// <summary>Fills the candidate list with the slots indexed in the cells a box covers (each once).</summary>
    private void GatherCandidates(in Aabb box)
    {
        _candidates.Clear();
        var mark = ++_mark;
        for (var i = 0; i < _oversized.Count; i++)
        {
            _marks[_oversized[i]] = mark;
            _candidates.Add(_oversized[i]);
        }
        var range = _grid.RangeOf(in box);
        if (range.CellCount > OversizedCells)
        {
            for (var i = 0; i < _slotCount; i++)
            {
                if (_colliders[i] is null || _marks[i] == mark) continue;
                _marks[i] = mark;
                _candidates.Add(i);
            }
            return;
        }
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var z = range.MinZ; z <= range.MaxZ; z++)
            {
                var bucket = SpatialGrid.Bucket(x, z);
                var items = _grid.Items(bucket);
                var n = _grid.Count(bucket);
                for (var k = 0; k < n; k++)
                {
                    var slot = items[k];
                    if (_marks[slot] == mark) continue;
                    _marks[slot] = mark;
                    _candidates.Add(slot);
                }
            }
        }
    }

    /// <summary>
    /// Pushes a swept sphere (segment a-b with radius r) out of the solid colliders of the mask, up to
    /// a few passes. Colliders under <paramref name="ignore"/> and trigger volumes are skipped.
    /// Returns the total push; <paramref name="groundNormal"/> is the most upward contact normal.
    /// </summary>
    internal Vector3 Depenetrate(ref Vector3 a, ref Vector3 b, float r, int layerMask, Transform? ignore, out Vector3 groundNormal)
    {
        Sync();
        groundNormal = Vector3.Zero;
        var total = Vector3.Zero;
        var box = new Aabb(Vector3.Min(a, b) - new Vector3(r + 0.1f), Vector3.Max(a, b) + new Vector3(r + 0.1f));
        GatherCandidates(in box);
        for (var pass = 0; pass < 4; pass++)
        {
            var moved = false;
            for (var i = 0; i < _candidates.Count; i++)
            {
                var slot = _candidates[i];
                if (!MayTouch(in _bounds[slot], a, b, r) || !Accepts(slot, layerMask, QueryTriggers.Ignore, ignore, out _)) continue;
                if (!Geometry.Penetration(in _shapes[slot], a, b, r, out var n, out var depth)) continue;
                var push = n * (depth + 1e-4f);
                a += push;
                b += push;
                total += push;
                moved = true;
                if (n.Y > groundNormal.Y) groundNormal = n;
            }
            if (!moved) break;
        }
        return total;
    }

    /// <summary>
    /// Whether a swept sphere (segment a-b, radius r) reaches a shape's bounds at all.
    /// PERF: a box test that rules out most shapes before the exact (and costlier) penetration test.
    /// </summary>
    private static bool MayTouch(in Aabb bounds, Vector3 a, Vector3 b, float r)
    {
        var margin = new Vector3(r + 1e-3f);
        var min = Vector3.Min(a, b) - margin;
        var max = Vector3.Max(a, b) + margin;
        return min.X <= bounds.Max.X && max.X >= bounds.Min.X
            && min.Y <= bounds.Max.Y && max.Y >= bounds.Min.Y
            && min.Z <= bounds.Max.Z && max.Z >= bounds.Min.Z;
    }

    /// <summary>Visits solid colliders (not triggers) whose bounds touch a box; used by the body solver.</summary>
    internal void CollectSolids(in Aabb box, int layerMask, Transform? ignore, List<int> slots)
    {
        slots.Clear();
        Sync();
        GatherCandidates(in box);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var slot = _candidates[i];
            // PERF: the bounds first, from the packed array: most colliders of the cells lie elsewhere,
            // and the other tests reach into the collider's object and its parents
            if (!_bounds[slot].Overlaps(in box)) continue;
            if (!Accepts(slot, layerMask, QueryTriggers.Ignore, ignore, out var c)) continue;
            if (c.Carried && IsDynamicBody(c)) continue;
            slots.Add(slot);
        }
    }

    /// <summary>Whether a collider rides on a non-kinematic body (bodies do not collide with each other).</summary>
    private static bool IsDynamicBody(Collider c) => c.SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true) is { IsKinematic: false };

    internal ref readonly WorldShape SlotShape(int slot) => ref _shapes[slot];

    /// <summary>Every collider in the world, in slot order (debug drawing).</summary>
    public void GetColliders(List<Collider> results)
    {
        results.Clear();
        for (var i = 0; i < _slotCount; i++)
        {
            if (_colliders[i] is { } c) results.Add(c);
        }
        SortById(results);
    }
}
