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
    // PERF: the colliders of one transform, chained from Transform.WatchedSlot, so a sync finds them without scanning components
    private int[] _nextOnTransform = new int[256];
    private readonly Stack<int> _freeSlots = new(256);
    private int _slotCount;
    private int _mark;
    private int _syncedStamp = -1;
    private Aabb _gridBounds;
    private bool _hasGridBounds;

    private readonly List<int> _oversized = [];
    // PERF: room for the pickups a large crowd leaves lying about, with the doors and flags
    private readonly List<Collider> _triggers = new(256);
    private readonly List<int> _candidates = [];
    // colliders that joined the world since the last physics step ended
    private readonly List<Collider> _unseen = new(64);
    // PERF: transforms of colliders that went stale since the last sync, so a sync looks at those
    // alone instead of every collider of the level; too many of them and it walks all slots again
    private readonly List<Transform> _changed = [];
    private readonly List<int> _changedSlots = [];
    private bool _syncAll;
    private int _changeMark = 1;

    // PERF: sized for a busy match from the start (pickups, doors, flags against every combatant;
    // a pickup dropped on a body touches all its limbs: 63 bots reach some 330 pairs), so a
    // crowd never grows them mid-match
    private const int PairCapacity = 1024;
    private List<TriggerPair> _pairs = new(PairCapacity);
    private List<TriggerPair> _nextPairs = new(PairCapacity);
    private Dictionary<long, long> _pairIndex = new(PairCapacity);
    private Dictionary<long, long> _nextPairIndex = new(PairCapacity);
    private readonly List<TriggerEvent> _events = new(64);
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
        // PERF: only the colliders that joined since the last step can still be unseen; every other
        // collider in the world went through a step already
        for (var i = 0; i < _unseen.Count; i++)
        {
            var c = _unseen[i];
            if (c.Slot >= 0 && _colliders[c.Slot] == c) c.SeenByStep = true;
        }
        _unseen.Clear();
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
        var t = c.Transform;
        t.Watcher = this;
        _nextOnTransform[slot] = t.WatchedSlot;
        t.WatchedSlot = slot;
        _colliders[slot] = c;
        _ranges[slot] = CellRange.None;
        _marks[slot] = 0;
        ColliderCount++;
        if (!c.SeenByStep) _unseen.Add(c);
        Refresh(slot);
        if (c.IsTrigger) _triggers.Add(c);
    }

    internal void Unregister(Collider c)
    {
        var slot = c.Slot;
        if (slot < 0 || _colliders[slot] != c) return;
        Unindex(slot);
        Unchain(c.Transform, slot);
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
        Array.Resize(ref _nextOnTransform, n);
        // PERF: the stale lists hold up to a slot each before a sync walks everything, so a crowd
        // moving at once never grows them mid-match (nor a query in a crowd its candidates)
        _changed.EnsureCapacity(n);
        _changedSlots.EnsureCapacity(n);
        // a query's candidates are distinct slots
        _candidates.EnsureCapacity(n);
    }

    private void Unchain(Transform t, int slot)
    {
        if (t.WatchedSlot == slot)
        {
            t.WatchedSlot = _nextOnTransform[slot];
            return;
        }
        for (var s = t.WatchedSlot; s >= 0; s = _nextOnTransform[s])
        {
            if (_nextOnTransform[s] != slot) continue;
            _nextOnTransform[s] = _nextOnTransform[slot];
            return;
        }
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
            for (var s = _changed[t].WatchedSlot; s >= 0; s = _nextOnTransform[s]) _changedSlots.Add(s);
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
}
