/*
 * Keeps a world's objects, services and timed sequences and drives them one frame at a time: the
 * host calls Step, or StepSimulation, then draws, then EndFrame. A behaviour moves through the
 * flags Created, EnableHooked and Started, which decide which hook lists it joins and keep
 * one-time hooks from repeating. Objects made in a construction scope wait until the outermost
 * scope closes, then are injected as a batch before any is created. Destruction is queued and
 * carried out by FlushDestroyed. Exceptions from hooks, systems and injectors are logged, so one
 * failure does not stop the frame.
 */
namespace Ferrum.Engine.Scene;

/// <summary>An engine system that runs in one or more frame phases.</summary>
public interface IFrameSystem
{
    /// <summary>
    /// The phase is passed in so that one system registered for several phases can tell which is
    /// running.
    /// </summary>
    void RunPhase(FramePhase phase);
}

/// <summary>A per-world service that wants to know its world when it is created.</summary>
public interface IWorldService
{
    /// <summary>
    /// Called after the service is stored in the world, so asking the world for the same service
    /// from here returns this instance.
    /// </summary>
    void Attach(World world);
}

/// <summary>
/// The one current world: its objects, scenes, clock, random source, timed sequences, services
/// and the frame loop. A frame runs in this order: input; physics steps; first-frame then
/// every-frame hooks; sequences; animation; navigation and particles; after-frame hooks;
/// end-of-frame sequences; then (after the host has drawn) deferred destructions.
/// </summary>
public sealed class World : IDisposable
{
    private const int SlotPendingFirstFrame = 0;
    private const int SlotUpdate = 1;
    private const int SlotPhysics = 2;
    private const int SlotAfterFrame = 3;
    private const int MaxPhysicsStepsPerFrame = 8;

    // one current world per thread: the game has one thread, and tests that each run their own
    // world on their own thread do not see each other's
    [ThreadStatic]
    private static World? _current;

    /// <summary>
    /// Behaviours that are enabled but have not had their first frame; RunFirstFrames moves them on
    /// to the lists below.
    /// </summary>
    private readonly HookList _pendingFirstFrame = new(SlotPendingFirstFrame);
    private readonly HookList _updates = new(SlotUpdate);
    private readonly HookList _physicsHooks = new(SlotPhysics);
    private readonly HookList _afterFrame = new(SlotAfterFrame);
    /// <summary>
    /// May hold destroyed objects until CompactObjects runs, which is why the lookups test
    /// IsDestroyed themselves.
    /// </summary>
    private readonly List<SceneObject> _objects = [];
    /// <summary>
    /// Each list is kept sorted by CreationIndex; untagged objects are not indexed.
    /// </summary>
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _pendingAwake = [];
    /// <summary>
    /// One entry per open construction scope, null included, so pushes and pops must match
    /// _constructionDepth.
    /// </summary>
    private readonly Stack<IInjector?> _injectors = new();
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<(SceneObject Target, float At)> _timedDestroys = [];
    private readonly List<(FramePhase Phase, int Order, IFrameSystem System)> _systems = [];
    /// <summary>
    /// Indexed by the numeric value of FramePhase, so a phase numbered above 4 needs a larger
    /// array.
    /// </summary>
    private readonly IFrameSystem[][] _systemsByPhase = new IFrameSystem[5][];
    private readonly Dictionary<Type, object> _services = [];
    private int _constructionDepth;
    /// <summary>
    /// Game time not yet used up by physics steps, carried from frame to frame.
    /// </summary>
    private float _physicsAccumulator;
    private int _creationCounter;
    private bool _objectsDirty;

    public World(int seed = 0)
    {
        Clock = new Clock();
        Random = new Rng(seed);
        Sequences = new SequenceScheduler(this);
        Scenes = new SceneManager(this);
        for (var i = 0; i < _systemsByPhase.Length; i++) _systemsByPhase[i] = [];
        // The newest world on a thread takes over as current without disposing the previous one.
        // The scheduler and scene manager are built before this, so they must use the world passed
        // to them, not Current.
        _current = this;
    }

    /// <summary>The world the engine is running on this thread. Throws when there is none.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is running");

    public static bool HasCurrent => _current is not null;

    public Clock Clock { get; }

    public Rng Random { get; }

    public SequenceScheduler Sequences { get; }

    public SceneManager Scenes { get; }

    /// <summary>Fills injected members of objects made outside a factory (scene objects, added components).</summary>
    public IInjector? Injector { get; set; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            // The returned list is the live one, not a copy: creating an object while enumerating
            // it with foreach throws.
            CompactObjects();
            return _objects;
        }
    }

    public bool IsDisposed { get; private set; }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one whole frame of <paramref name="deltaTime"/> seconds, destructions included.</summary>
    public void Step(float deltaTime)
    {
        StepSimulation(deltaTime);
        EndFrame();
    }

    /// <summary>Runs a frame up to the point where the host draws.</summary>
    public void StepSimulation(float deltaTime)
    {
        Clock.BeginFrame(deltaTime);

        RunSystems(FramePhase.Input);

        _physicsAccumulator += Clock.DeltaTime;
        var fixedStep = Clock.FixedDeltaTime;
        var steps = 0;
        // With a fixed step of 0.02, a frame of 0.05 runs two steps and carries 0.01 over, so the
        // next such frame runs three. The small tolerance lets a remainder of 0.0199999 count as a
        // full step instead of slipping a frame through rounding. A fixed step of zero or less
        // runs no physics.
        while (fixedStep > 0f && _physicsAccumulator + 1e-6f >= fixedStep && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= fixedStep;
            steps++;
            Clock.InPhysicsStep = true;
            RunHooks(_physicsHooks, HookKind.PhysicsStep);
            RunSystems(FramePhase.PhysicsStep);
            Clock.AdvanceFixed();
            Clock.InPhysicsStep = false;
        }
        // Reaching the cap drops the backlog so that a slow frame does not burden the next ones.
        // At a step of 0.02, a frame of 0.5 runs 8 steps, and the other 0.34 seconds are never
        // simulated.
        if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = 0f;

        // Must come before the update hooks: a behaviour enabled during input or physics then gets
        // its first frame and its first update in this same frame. One enabled during an update
        // waits for the next frame.
        RunFirstFrames();
        RunHooks(_updates, HookKind.Update);
        Sequences.ResumeFrameWaits();
        RunSystems(FramePhase.Animation);
        RunSystems(FramePhase.Simulation);
        RunHooks(_afterFrame, HookKind.AfterFrame);
        RunSystems(FramePhase.PostFrame);
        Sequences.ResumeEndOfFrameWaits();
    }

    /// <summary>Performs the deferred and timed destructions of this frame.</summary>
    public void EndFrame()
    {
        if (_timedDestroys.Count > 0)
        {
            var now = Clock.Time;
            // Walks backwards because RemoveAt shifts the later entries. Destroy only queues the
            // target, and the flush below carries it out in this same call.
            for (var i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = _timedDestroys[i];
                if (target.IsDestroyed)
                {
                    _timedDestroys.RemoveAt(i);
                }
                else if (now >= at)
                {
                    _timedDestroys.RemoveAt(i);
                    Destroy(target);
                }
            }
        }
        FlushDestroyed();
    }

    private void RunSystems(FramePhase phase)
    {
        // Holds on to the array as it is now. Adding or removing a system builds new arrays, so a
        // change made by a running system counts from the next run of the phase.
        var systems = _systemsByPhase[(int)phase];
        for (var i = 0; i < systems.Length; i++)
        {
            try
            {
                systems[i].RunPhase(phase);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{systems[i].GetType().Name} in {phase}");
            }
        }
    }

    private void RunFirstFrames()
    {
        var list = _pendingFirstFrame;
        if (list.Count == 0) return;
        list.BeginWalk();
        // The count is fixed before the walk, so entries appended by a hook wait for the next
        // frame. The loop relies on removals leaving a null in place rather than shifting later
        // entries.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null) continue;
            list.Remove(b);
            if (!b.EnableHooked || b.Started) continue;
            // Set before the hook runs, so a hook that throws is not tried again and a later
            // re-enable skips the first frame.
            b.Started = true;
            if (b.Hooks.Has(HookKind.FirstFrame))
            {
                try
                {
                    b.InvokeFirstFrame();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{b}.OnFirstFrame");
                }
            }
            // The hook may have disabled its own behaviour, which must then stay out of the frame
            // lists.
            if (b.EnableHooked) RegisterFrameHooks(b);
        }
        list.EndWalk();
    }

    private static void RunHooks(HookList list, HookKind kind)
    {
        list.BeginWalk();
        // As with first frames, entries beyond this count wait for the next pass, and a behaviour
        // removed by an earlier hook shows up as null and is skipped.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null) continue;
            try
            {
                switch (kind)
                {
                    case HookKind.Update:
                        b.InvokeUpdate();
                        break;
                    case HookKind.PhysicsStep:
                        b.InvokePhysicsStep();
                        break;
                    case HookKind.AfterFrame:
                        b.InvokeAfterFrame();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b}.{kind}");
            }
        }
        list.EndWalk();
    }

    // ---------------------------------------------------------------- systems and services

    /// <summary>Registers a system for a phase; lower <paramref name="order"/> runs first.</summary>
    public void AddSystem(FramePhase phase, int order, IFrameSystem system)
    {
        _systems.Add((phase, order, system));
        RebuildSystems();
    }

    public void RemoveSystem(IFrameSystem system)
    {
        // Drops every registration of this system, whatever its phase.
        _systems.RemoveAll(s => s.System == system);
        RebuildSystems();
    }

    // PERF: plain loops: sorting these tuples through LINQ had its generic code compiled at start-up
    // (every world's first systems), for a handful of systems
    private void RebuildSystems()
    {
        for (var p = 0; p < _systemsByPhase.Length; p++)
        {
            var count = 0;
            for (var i = 0; i < _systems.Count; i++)
            {
                if ((int)_systems[i].Phase == p) count++;
            }
            var systems = new IFrameSystem[count];
            var orders = new int[count];
            var n = 0;
            for (var i = 0; i < _systems.Count; i++)
            {
                var (phase, order, system) = _systems[i];
                if ((int)phase != p) continue;
                // insertion behind every system of the same order: the order they were added in stays
                var at = n++;
                // Shifts higher orders up until the slot is found. Adding orders 10, 0, 5 gives
                // 10, then 0, 10, then 0, 5, 10; the strict comparison is what keeps equal orders
                // in place.
                for (; at > 0 && orders[at - 1] > order; at--) (systems[at], orders[at]) = (systems[at - 1], orders[at - 1]);
                (systems[at], orders[at]) = (system, order);
            }
            _systemsByPhase[p] = systems;
        }
    }

    /// <summary>The world's service of type T, made on first request (and attached when it is an <see cref="IWorldService"/>).</summary>
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var service = new T();
        // Stored before Attach, so a service that asks for itself while attaching finds this
        // instance instead of making another without end.
        _services[typeof(T)] = service;
        if (service is IWorldService ws) ws.Attach(this);
        return service;
    }

    /// <summary>
    /// Unlike Service, this never creates anything; a missing service gives null.
    /// </summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Installs a service instance (replacing any of the same type).</summary>
    public void SetService<T>(T service) where T : class
    {
        // The key is T as the caller writes it: an instance installed under an interface type is
        // found only through that interface. A replaced instance just leaves the table, so
        // disposing it is up to the caller.
        _services[typeof(T)] = service;
        if (service is IWorldService ws) ws.Attach(this);
    }

    // ---------------------------------------------------------------- creation

    public bool InConstruction => _constructionDepth > 0;

    /// <summary>
    /// Opens a construction scope: objects and components made inside it are injected and created
    /// together when the outermost scope closes.
    /// </summary>
    public ConstructionScope BeginConstruction(IInjector? injector)
    {
        _constructionDepth++;
        // A null injector is pushed as well. Objects made in that scope then fall back to the
        // world's Injector, not to the one of an enclosing scope.
        _injectors.Push(injector);
        return new ConstructionScope(this);
    }

    internal void EndConstruction()
    {
        _injectors.Pop();
        _constructionDepth--;
        // Runs after the depth has dropped to zero, so objects made by an OnCreate called from
        // here wake at once unless they open a scope of their own.
        if (_constructionDepth == 0) ProcessPendingAwake();
    }

    /// <summary>Creates an object in the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.SceneObject.Scene ?? Scenes.Active;
        // CreationIndex never shifts when destroyed objects are removed from the list, so
        // RetagObject can sort by it.
        var o = new SceneObject(this, name, scene) { CreationIndex = _creationCounter++ };
        _objects.Add(o);
        if (parent is not null)
        {
            o.Transform.InitParent(parent);
            o.ActiveInHierarchy = parent.SceneObject.ActiveInHierarchy;
        }
        else
        {
            scene.Roots.Add(o);
            o.ActiveInHierarchy = true;
        }

        if (InConstruction)
        {
            // Awakened stays false, so components added now are only attached; ProcessPendingAwake
            // injects and activates them later.
            o.PendingInjector = _injectors.Peek();
            _pendingAwake.Add(o);
        }
        else
        {
            o.Awakened = true;
        }
        return o;
    }

    internal Component AddComponent(SceneObject o, Component c)
    {
        if (c is Transform)
        {
            Log.Error($"{o.Name} already has a transform");
            return o.Transform;
        }
        o.AttachComponent(c);
        // An object still waiting for its scope gets injection and creation later. One already
        // awake gets both right here, from the world's Injector, even while a scope is open.
        if (!o.Awakened) return c;
        Inject(c, Injector);
        // Comes after injection so that OnCreate can use the injected members. On an inactive
        // object, creation waits until the object is activated.
        if (c is Behaviour b && o.ActiveInHierarchy) ActivateBehaviour(b);
        return c;
    }

    private void ProcessPendingAwake()
    {
        if (_pendingAwake.Count == 0) return;
        // Works on a copy, because an OnCreate below may open a new scope that fills and processes
        // this list again.
        var batch = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        // Two passes: the whole batch is injected before any OnCreate runs, so a behaviour that
        // reaches for another object of the batch finds its members filled.
        foreach (var o in batch)
        {
            var injector = o.PendingInjector ?? Injector;
            o.PendingInjector = null;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++) Inject(comps[i], injector);
        }
        foreach (var o in batch)
        {
            // An OnCreate earlier in the batch may have destroyed this object by flushing.
            if (o.IsDestroyed) continue;
            o.Awakened = true;
            if (o.ActiveInHierarchy) ActivateComponents(o);
        }
    }

    private static void Inject(Component c, IInjector? injector)
    {
        if (injector is null || c is Transform) return;
        try
        {
            injector.Inject(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Injecting {c}");
        }
    }

    // ---------------------------------------------------------------- activation

    internal void RefreshActivation(SceneObject o)
    {
        // A root has no parent to hold it back, so it counts as having an active one.
        var parentActive = o.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        ApplyActivation(o, parentActive);
    }

    private void ApplyActivation(SceneObject o, bool parentActive)
    {
        var now = parentActive && o.ActiveSelf && !o.IsDestroyed;
        // No change here means none below, so the subtree is skipped. For example, when a parent
        // turns on, a child whose ActiveSelf is false stays inactive, and its descendants are not
        // visited.
        if (now == o.ActiveInHierarchy) return;
        o.ActiveInHierarchy = now;
        if (o.Awakened)
        {
            if (now) ActivateComponents(o);
            else DeactivateComponents(o);
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) ApplyActivation(children[i].SceneObject, now);
    }

    private void ActivateComponents(SceneObject o)
    {
        var comps = o.Components;
        // Count and ActiveInHierarchy are read on each pass, since a hook may add components or
        // switch the object off midway.
        for (var i = 0; i < comps.Count && o.ActiveInHierarchy; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed) ActivateBehaviour(b);
        }
    }

    private void ActivateBehaviour(Behaviour b)
    {
        if (!b.Created)
        {
            // Set first, so OnCreate runs at most once even if it throws or causes a nested
            // activation. A disabled behaviour is still created; only its OnEnable is held back.
            b.Created = true;
            try
            {
                b.InvokeCreate();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b}.OnCreate");
            }
        }
        // Checked after OnCreate because that hook may have disabled, already enabled or destroyed
        // the behaviour, or deactivated its object.
        if (b.Enabled && !b.EnableHooked && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) HookEnable(b);
    }

    private void DeactivateComponents(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if (b.EnableHooked) HookDisable(b);
            // Deactivating the object stops the sequences of disabled behaviours too, whereas
            // HookDisable alone does not stop them.
            b.StopAllSequences();
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before creation or on an inactive object no hook runs; ActivateBehaviour reads Enabled
        // when the time comes.
        if (!b.Created || !b.SceneObject.ActiveInHierarchy || !b.SceneObject.Awakened) return;
        if (b.Enabled && !b.EnableHooked) HookEnable(b);
        else if (!b.Enabled && b.EnableHooked) HookDisable(b);
    }

    private void HookEnable(Behaviour b)
    {
        // Set before OnEnable, so if that hook disables the behaviour, HookDisable runs as its
        // pair and the check below keeps it off the lists.
        b.EnableHooked = true;
        try
        {
            b.InvokeEnable();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b}.OnEnable");
        }
        if (!b.EnableHooked) return;
        if (!b.Started) _pendingFirstFrame.Add(b);
        else RegisterFrameHooks(b);
    }

    private void HookDisable(Behaviour b)
    {
        // The flag and the lists are cleared before OnDisable, so the behaviour is off the
        // schedule even if that hook throws.
        b.EnableHooked = false;
        _pendingFirstFrame.Remove(b);
        _updates.Remove(b);
        _physicsHooks.Remove(b);
        _afterFrame.Remove(b);
        try
        {
            b.InvokeDisable();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b}.OnDisable");
        }
    }

    private void RegisterFrameHooks(Behaviour b)
    {
        if (b.Hooks.Has(HookKind.Update)) _updates.Add(b);
        if (b.Hooks.Has(HookKind.PhysicsStep)) _physicsHooks.Add(b);
        if (b.Hooks.Has(HookKind.AfterFrame)) _afterFrame.Add(b);
    }

    internal void Reparent(SceneObject o, Transform? oldParent, Transform? newParent)
    {
        // Must run before the scene is reassigned, since the object has to leave the root list of
        // its old scene.
        if (oldParent is null) o.Scene?.Roots.Remove(o);
        if (newParent is null)
        {
            // An object that becomes a root stays in its own scene while that is loaded and
            // otherwise moves to the active one.
            var scene = o.Scene is { IsLoaded: true } s ? s : Scenes.Active;
            scene.Roots.Add(o);
            SceneManager.SetSceneRecursive(o.Transform, scene);
        }
        else
        {
            SceneManager.SetSceneRecursive(o.Transform, newParent.SceneObject.Scene);
        }
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyPending) return;
        // Keeps the object from being queued twice; until the flush it stays active and can still
        // be found.
        o.DestroyPending = true;
        _destroyQueue.Add(o);
    }

    public void Destroy(SceneObject o, float delaySeconds)
    {
        if (delaySeconds <= 0f)
        {
            Destroy(o);
            return;
        }
        // DestroyPending is not set here, so a plain Destroy can come first; EndFrame then
        // discards the stale entry. A delay of 2 asked for at time 10 falls due at the first
        // EndFrame with a clock of 12 or more.
        _timedDestroys.Add((o, Clock.Time + delaySeconds));
    }

    internal void DestroyComponent(Component c)
    {
        if (c is Transform)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy the object");
            return;
        }
        if (c.IsDestroyed) return;
        // The same component can be queued twice; DestroyComponentNow skips the second.
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Carries out every pending destruction now.</summary>
    public void FlushDestroyed()
    {
        var guard = 0;
        // Loops because OnDestroy may queue more. After 64 rounds, whatever is left stays queued
        // for the next flush, so hooks that keep destroying new objects cannot hang the frame.
        while ((_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0) && guard++ < 64)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) DestroyObjectNow(o);
            }
        }
        CompactObjects();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.EnableHooked) HookDisable(b);
            b.StopAllSequences();
            // A behaviour that was never created gets no OnDestroy.
            if (b.Created)
            {
                try
                {
                    b.InvokeDestroy();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{b}.OnDestroy");
                }
            }
        }
        c.IsDestroyed = true;
        c.SceneObject.DetachComponent(c);
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Only the top of the tree is unlinked; its descendants stay attached and are handled by
        // DestroyTree.
        if (o.Transform.Parent is null) o.Scene?.Roots.Remove(o);
        else o.Transform.DetachFromParentForDestroy();
        DestroyTree(o);
    }

    private void DestroyTree(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        if (o.Awakened)
        {
            // Every OnDisable on the object runs before its first OnDestroy, hence the two loops.
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour { EnableHooked: true } b) HookDisable(b);
            }
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b) continue;
                b.StopAllSequences();
                if (!b.Created || b.IsDestroyed) continue;
                try
                {
                    b.InvokeDestroy();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{b}.OnDestroy");
                }
            }
        }
        // Marked only after the hooks, so an OnDestroy still sees its sibling components as live.
        for (var i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
        o.IsDestroyed = true;
        o.ActiveInHierarchy = false;
        if (o.Tag != SceneObject.Untagged && _byTag.TryGetValue(o.Tag, out var tagged)) tagged.Remove(o);
        _objectsDirty = true;
        var children = o.Transform.Children;
        // Children go after their parent, last child first.
        for (var i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].SceneObject);
    }

    private void CompactObjects()
    {
        if (!_objectsDirty) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _objectsDirty = false;
    }

    // ---------------------------------------------------------------- lookup

    internal void RetagObject(SceneObject o, string oldTag, string newTag)
    {
        if (oldTag != SceneObject.Untagged && _byTag.TryGetValue(oldTag, out var oldList)) oldList.Remove(o);
        if (newTag == SceneObject.Untagged) return;
        if (!_byTag.TryGetValue(newTag, out var list)) _byTag[newTag] = list = [];
        // keep creation order so that lookups follow scene order
        var index = list.Count;
        while (index > 0 && list[index - 1].CreationIndex > o.CreationIndex) index--;
        list.Insert(index, o);
    }

    /// <summary>The first active object carrying <paramref name="tag"/>, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy && !list[i].IsDestroyed) return list[i];
        }
        return null;
    }

    /// <summary>Appends every active object carrying <paramref name="tag"/> to <paramref name="results"/>, in creation order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy && !list[i].IsDestroyed) results.Add(list[i]);
        }
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return [.. list];
    }

    /// <summary>The first component of type T on an active object (or any object with <paramref name="includeInactive"/>).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            // Relies on GetComponents appending to the list, so that results build up over the
            // objects.
            o.GetComponents(results);
        }
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return [.. list];
    }

    /// <summary>The first live object with the given name (active or not).</summary>
    public SceneObject? FindByName(string name)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            // The match is exact and case-sensitive; among equal names the earliest created wins.
            if (!_objects[i].IsDestroyed && _objects[i].Name == name) return _objects[i];
        }
        return null;
    }

    // ---------------------------------------------------------------- teardown

    public void Dispose()
    {
        if (IsDisposed) return;
        foreach (var o in _objects.ToArray())
        {
            // Queues roots only, since DestroyTree reaches the rest. Objects go before services,
            // so their last hooks can still use services and Current.
            if (o.Transform.Parent is null && !o.IsDestroyed) Destroy(o);
        }
        FlushDestroyed();
        foreach (var s in _services.Values)
        {
            // The world may be registered as its own service; disposing it here would recurse, as
            // IsDisposed is not set yet.
            if (s is IDisposable d && s != (object)this) d.Dispose();
        }
        _services.Clear();
        IsDisposed = true;
        // A newer world that has taken over on this thread stays current.
        if (_current == this) _current = null;
    }
}

/// <summary>Closes a construction scope of the world (see <see cref="World.BeginConstruction"/>).</summary>
public readonly struct ConstructionScope : IDisposable
{
    private readonly World _world;

    internal ConstructionScope(World world) => _world = world;

    /// <summary>
    /// Each call closes one scope, so dispose exactly once; a second call would close an enclosing
    /// scope or fail on the empty injector stack.
    /// </summary>
    public void Dispose() => _world.EndConstruction();
}
