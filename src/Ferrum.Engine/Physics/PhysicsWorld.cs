using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

/// <summary>A behaviour that wants to hear when trigger volumes and colliders start and stop touching its object's colliders.</summary>
public interface ITriggerReceiver
{
    /// <summary>A collider began to overlap a collider of this object (one of the two is a trigger volume).</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>A collider that overlapped a collider of this object stopped doing so.</summary>
    void OnTriggerLeave(Collider other);
}

/// <summary>Marks components that carry colliders around (rigid bodies, character movers).</summary>
internal interface IColliderCarrier;

/// <summary>
/// The physics world of a <see cref="World"/> (get it with <c>world.Service&lt;PhysicsWorld&gt;()</c>):
/// the colliders indexed in a uniform grid over the ground plane, the queries, the layer collision
/// matrix, trigger enter and leave, rigid bodies.
/// <para>
/// Query rules. Disabled colliders and colliders on inactive objects are never reported. A ray
/// (and a line test) that starts inside a shape does not hit that shape. <see cref="RaycastAll"/> lists
/// hits by distance, ties in collider creation order; <see cref="OverlapSphere"/> lists colliders in
/// creation order. Results go into lists the caller owns and reuses; they are cleared first.
/// </para>
/// <para>
/// Trigger rules. After every physics step each trigger volume is tested against the colliders it
/// overlaps. A pair counts when the layer collision matrix lets the trigger's layer notice the other's
/// layer, the two sit on different objects, and at least one of them moves: it is carried by a rigid
/// body or a character mover, or its transform has changed since it went through its first physics
/// step (so level geometry resting inside a door's volume never counts). Two trigger volumes that meet
/// count as one pair like any other. Enter and leave go to the <see cref="ITriggerReceiver"/> behaviours
/// (enabled ones) of both objects, once per pair. A collider that is destroyed, disabled or deactivated
/// while inside a volume leaves the pair silently: no leave is reported.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IWorldService, IFrameSystem, ITransformWatcher
{
    private const int OversizedCells = 1024;
    private const int MaxRaySteps = 8192;

    private readonly uint[] _layerMatrix = new uint[Physics.LayerCount];
    private SpatialGrid _grid = new(4f);
    private World? _world;

    // PERF: colliders live in slots of parallel arrays; queries walk slots, not objects
    private Collider?[] _colliders = new Collider?[256];
    private WorldShape[] _shapes = new WorldShape[256];
    private Aabb[] _bounds = new Aabb[256];
    private int[] _stamps = new int[256];
    private CellRange[] _ranges = new CellRange[256];
    private int[] _marks = new int[256];
    private readonly Stack<int> _freeSlots = new(256);
    private int _slotCount;
    private int _mark;
    private int _syncedStamp = -1;
    private Aabb _gridBounds;
    private bool _hasGridBounds;

    private readonly List<int> _oversized = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<int> _candidates = [];
    // PERF: transforms of colliders that went stale since the last sync, so a sync looks at those
    // alone instead of every collider of the level; too many of them and it walks all slots again
    private readonly List<Transform> _changed = [];
    private readonly List<int> _changedSlots = [];
    private bool _syncAll;
    private int _changeMark = 1;

    // PERF: sized for a busy match (pickups, doors, flags against every combatant) from the start
    private List<TriggerPair> _pairs = new(256);
    private List<TriggerPair> _nextPairs = new(256);
    private Dictionary<long, long> _pairIndex = new(256);
    private Dictionary<long, long> _nextPairIndex = new(256);
    private readonly List<TriggerEvent> _events = [];
    private readonly List<ITriggerReceiver> _receivers = [];

    public PhysicsWorld()
    {
        for (var i = 0; i < _layerMatrix.Length; i++) _layerMatrix[i] = uint.MaxValue;
    }

    /// <summary>Gravity for rigid bodies, particles that use it and character movers.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Edge length of a grid cell (metres). Changing it re-indexes every collider.</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            if (value <= 0.01f || MathF.Abs(value - _grid.CellSize) < 1e-6f) return;
            _grid = new SpatialGrid(value);
            _oversized.Clear();
            for (var i = 0; i < _slotCount; i++)
            {
                if (_colliders[i] is null) continue;
                _ranges[i] = CellRange.None;
                Index(i);
            }
        }
    }

    /// <summary>Number of colliders in the world.</summary>
    public int ColliderCount { get; private set; }

    void IWorldService.Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.PhysicsStep, 0, this);
    }

    void IFrameSystem.RunPhase(FramePhase phase)
    {
        if (phase != FramePhase.PhysicsStep || _world is null) return;
        Step(_world.Clock.FixedDeltaTime);
    }

    /// <summary>One physics step: bodies advance, then trigger pairs are worked out and reported.</summary>
    internal void Step(float dt)
    {
        StepBodies(dt);
        Sync();
        UpdateTriggers();
        for (var i = 0; i < _slotCount; i++)
        {
            if (_colliders[i] is { } c) c.SeenByStep = true;
        }
    }

    // ---------------------------------------------------------------- layers

    /// <summary>Lets trigger volumes (and bodies) on layer <paramref name="layerA"/> notice colliders on <paramref name="layerB"/>, and the other way round.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if (layerA is < 0 or >= Physics.LayerCount || layerB is < 0 or >= Physics.LayerCount)
        {
            Log.Error($"SetLayerCollision: layer {layerA} or {layerB} is outside 0..31");
            return;
        }
        if (collide)
        {
            _layerMatrix[layerA] |= 1u << layerB;
            _layerMatrix[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMatrix[layerA] &= ~(1u << layerB);
            _layerMatrix[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB) =>
        layerA is >= 0 and < Physics.LayerCount && layerB is >= 0 and < Physics.LayerCount && (_layerMatrix[layerA] & (1u << layerB)) != 0;

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public int CollisionMaskOf(int layer) => layer is >= 0 and < Physics.LayerCount ? (int)_layerMatrix[layer] : 0;

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
        }
        else
        {
            if (_slotCount == _colliders.Length) Grow();
            slot = _slotCount++;
        }
        c.Physics = this;
        c.Slot = slot;
        c.Registration++;
        c.Carried = c.SceneObject.GetComponentInParent<IColliderCarrier>(includeInactive: true) is not null;
        c.Transform.Watcher = this;
        _colliders[slot] = c;
        _ranges[slot] = CellRange.None;
        _marks[slot] = 0;
        ColliderCount++;
        Refresh(slot);
        if (c.IsTrigger) _triggers.Add(c);
    }

    internal void Unregister(Collider c)
    {
        var slot = c.Slot;
        if (slot < 0 || _colliders[slot] != c) return;
        Unindex(slot);
        _colliders[slot] = null;
        _freeSlots.Push(slot);
        c.Slot = -1;
        c.Registration++;
        ColliderCount--;
        if (c.IsTrigger) _triggers.Remove(c);
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.Slot < 0) return;
        var isListed = _triggers.Contains(c);
        if (c.IsTrigger && !isListed) _triggers.Add(c);
        else if (!c.IsTrigger && isListed) _triggers.Remove(c);
        Refresh(c.Slot);
    }

    /// <summary>Finds again which colliders are carried by bodies or movers (a carrier was added or removed).</summary>
    internal void RefreshCarriers()
    {
        for (var i = 0; i < _slotCount; i++)
        {
            if (_colliders[i] is { } c) c.Carried = c.SceneObject.GetComponentInParent<IColliderCarrier>(includeInactive: true) is not null;
        }
    }

    internal ref readonly WorldShape ShapeOf(Collider c)
    {
        Sync();
        return ref _shapes[c.Slot];
    }

    private void Grow()
    {
        var n = _colliders.Length * 2;
        Array.Resize(ref _colliders, n);
        Array.Resize(ref _shapes, n);
        Array.Resize(ref _bounds, n);
        Array.Resize(ref _stamps, n);
        Array.Resize(ref _ranges, n);
        Array.Resize(ref _marks, n);
    }

    private void Refresh(int slot)
    {
        var c = _colliders[slot]!;
        c.ComputeShape(out _shapes[slot]);
        _bounds[slot] = _shapes[slot].Bounds;
        _stamps[slot] = c.Transform.ChangeStamp;
        Index(slot);
    }

    private void Index(int slot)
    {
        ref readonly var bounds = ref _shapes[slot].Bounds;
        var range = _grid.RangeOf(in bounds);
        var old = _ranges[slot];
        var wasOversized = old.CellCount > OversizedCells;
        var isOversized = range.CellCount > OversizedCells;
        if (!isOversized)
        {
            _gridBounds = _hasGridBounds ? Aabb.Union(in _gridBounds, in bounds) : bounds;
            _hasGridBounds = true;
        }
        if (range == old) return;
        if (wasOversized) _oversized.Remove(slot);
        else if (!old.IsEmpty) _grid.Remove(slot, old);
        if (isOversized) _oversized.Add(slot);
        else _grid.Insert(slot, range);
        _ranges[slot] = range;
    }

    private void Unindex(int slot)
    {
        var old = _ranges[slot];
        if (old.CellCount > OversizedCells) _oversized.Remove(slot);
        else if (!old.IsEmpty) _grid.Remove(slot, old);
        _ranges[slot] = CellRange.None;
    }

    void ITransformWatcher.TransformChanged(Transform transform)
    {
        if (_syncAll || transform.WatchMark == _changeMark) return;
        transform.WatchMark = _changeMark;
        if (_changed.Count >= Math.Max(256, _slotCount))
        {
            _syncAll = true;
            _changed.Clear();
            return;
        }
        _changed.Add(transform);
    }

    /// <summary>Brings the shapes of colliders whose transforms changed up to date (nothing to do when no transform changed at all).</summary>
    private void Sync()
    {
        var global = Transform.GlobalChangeStamp;
        if (global == _syncedStamp) return;
        _syncedStamp = global;
        if (_syncAll)
        {
            _syncAll = false;
            _changed.Clear();
            _changeMark++;
            for (var i = 0; i < _slotCount; i++) SyncSlot(i);
            return;
        }
        if (_changed.Count == 0) return;
        _changedSlots.Clear();
        for (var t = 0; t < _changed.Count; t++)
        {
            var components = _changed[t].SceneObject.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Collider { Slot: >= 0 } c && _colliders[c.Slot] == c) _changedSlots.Add(c.Slot);
            }
        }
        _changed.Clear();
        _changeMark++;
        // slot order, as a walk over every slot would refresh them (the grid's cell order depends on it)
        if (_changedSlots.Count > 1) _changedSlots.Sort();
        for (var i = 0; i < _changedSlots.Count; i++) SyncSlot(_changedSlots[i]);
    }

    private void SyncSlot(int slot)
    {
        var c = _colliders[slot];
        if (c is null || c.Transform.ChangeStamp == _stamps[slot]) return;
        if (c.SeenByStep) c.Moved = true;
        Refresh(slot);
    }

    private bool Accepts(int slot, int layerMask, QueryTriggers triggers, Transform? ignore, out Collider collider)
    {
        collider = _colliders[slot]!;
        if (collider is null) return false;
        if ((layerMask & (1 << collider.SceneObject.Layer)) == 0) return false;
        if (collider.IsTrigger && triggers == QueryTriggers.Ignore) return false;
        if (ignore is not null && collider.Transform.IsChildOf(ignore)) return false;
        return true;
    }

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
                if (!MayTouch(in _shapes[slot].Bounds, a, b, r) || !Accepts(slot, layerMask, QueryTriggers.Ignore, ignore, out _)) continue;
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
            if (!Accepts(slot, layerMask, QueryTriggers.Ignore, ignore, out var c)) continue;
            if (c.Carried && IsDynamicBody(c)) continue;
            if (_shapes[slot].Bounds.Overlaps(in box)) slots.Add(slot);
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

    // ---------------------------------------------------------------- triggers

    private readonly record struct TriggerPair(Collider A, Collider B, int RegistrationA, int RegistrationB, long Key)
    {
        public long Registrations => ((long)RegistrationA << 32) | (uint)RegistrationB;
    }

    private readonly record struct TriggerEvent(Collider A, Collider B, int RegistrationA, int RegistrationB, bool Enter);

    private static bool IsMoving(Collider c) => c.Carried || c.Moved;

    private void UpdateTriggers()
    {
        _nextPairs.Clear();
        _nextPairIndex.Clear();
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var tSlot = trigger.Slot;
            GatherCandidates(in _shapes[tSlot].Bounds);
            var row = _layerMatrix[trigger.SceneObject.Layer];
            for (var i = 0; i < _candidates.Count; i++)
            {
                var slot = _candidates[i];
                var other = _colliders[slot];
                if (other is null || other == trigger) continue;
                if (other.IsTrigger && other.Id < trigger.Id) continue; // trigger pairs are found from the older one
                if (other.SceneObject == trigger.SceneObject) continue;
                if ((row & (1u << other.SceneObject.Layer)) == 0) continue;
                if (!IsMoving(trigger) && !IsMoving(other)) continue;
                if (!Geometry.Overlaps(in _shapes[tSlot], in _shapes[slot])) continue;
                var (a, b) = trigger.Id < other.Id ? (trigger, other) : (other, trigger);
                var key = ((long)a.Id << 32) | (uint)b.Id;
                if (_nextPairIndex.ContainsKey(key)) continue;
                var pair = new TriggerPair(a, b, a.Registration, b.Registration, key);
                _nextPairIndex[key] = pair.Registrations;
                _nextPairs.Add(pair);
            }
        }

        _events.Clear();
        for (var i = 0; i < _nextPairs.Count; i++)
        {
            var p = _nextPairs[i];
            if (_pairIndex.TryGetValue(p.Key, out var regs) && regs == p.Registrations) continue;
            _events.Add(new TriggerEvent(p.A, p.B, p.RegistrationA, p.RegistrationB, true));
        }
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (_nextPairIndex.TryGetValue(p.Key, out var regs) && regs == p.Registrations) continue;
            // a collider that left the world (destroyed, disabled, deactivated) since then goes silently
            if (p.A.Registration != p.RegistrationA || p.B.Registration != p.RegistrationB) continue;
            if (!p.A.IsInWorld || !p.B.IsInWorld) continue;
            _events.Add(new TriggerEvent(p.A, p.B, p.RegistrationA, p.RegistrationB, false));
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        (_pairIndex, _nextPairIndex) = (_nextPairIndex, _pairIndex);

        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Notify(e, e.A, e.B);
            Notify(e, e.B, e.A);
        }
        _events.Clear();
    }

    private void Notify(in TriggerEvent e, Collider self, Collider other)
    {
        // an earlier handler may have switched one of them off: then the pair is gone without a word
        if (e.A.Registration != e.RegistrationA || e.B.Registration != e.RegistrationB) return;
        _receivers.Clear();
        self.SceneObject.GetComponents(_receivers);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (r is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (e.Enter) r.OnTriggerEnter(other);
                else r.OnTriggerLeave(other);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, e.Enter ? "OnTriggerEnter" : "OnTriggerLeave");
            }
        }
    }
}
