namespace Ferrum.Engine.Scene;

/// <summary>
/// A component with lifecycle hooks. Hooks run in the frame order of the world: creation at
/// instantiation (after injection), enable, first frame (before the first every-frame call),
/// every frame, every physics step, after every frame, disable, destruction (deferred to the end
/// of the frame). Event hooks (triggers, root motion, inverse kinematics, particle collisions)
/// are interfaces of their subsystems that a behaviour implements.
/// Only hooks a class overrides are called.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool EnableHooked;
    internal bool Started;
    internal readonly int[] Slots = [-1, -1, -1, -1];
    internal List<Sequence>? Sequences;
    internal readonly HookMask Hooks;

    protected Behaviour() => Hooks = HookMask.For(GetType());

    /// <summary>Whether the behaviour's hooks run. A disabled behaviour gets no frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            SceneObject.World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Runs once, when the object is instantiated (after injection) or first activated.</summary>
    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    /// <summary>Runs before the first every-frame call, on the first frame the behaviour is active and enabled.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Every frame, in the update phase.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Every physics step, before the physics engine advances.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Every frame, after animation, navigation and particles have run.</summary>
    protected virtual void OnAfterFrame() { }

    protected virtual void OnDisable() { }

    /// <summary>Runs when the object or component is destroyed (at the end of the frame).</summary>
    protected virtual void OnDestroy() { }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();

    /// <summary>
    /// Starts a timed sequence owned by this behaviour. Its first step runs at once; it stops when
    /// this behaviour is destroyed or its object deactivated.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => SceneObject.World.Sequences.Start(this, routine);

    /// <summary>
    /// Runs <paramref name="routine"/> on <paramref name="sequence"/>, one of this behaviour's
    /// sequences that has ended, so a sequence started over and over builds no new object (the
    /// routine must be one that can run again, such as a <see cref="RepeatingRoutine"/> after its
    /// reset). With null, a sequence still running or one of another behaviour, starts a new one.
    /// Keep such a handle only where nothing else holds it.
    /// </summary>
    public Sequence RestartSequence(Sequence? sequence, IEnumerator<Wait> routine)
    {
        if (sequence is null || sequence.IsRunning || sequence.Owner != this) return StartSequence(routine);
        return SceneObject.World.Sequences.Restart(sequence, routine);
    }

    /// <summary>Stops one of this behaviour's sequences (nothing when it has already ended).</summary>
    public void StopSequence(Sequence? sequence)
    {
        if (sequence is null || sequence.Owner != this) return;
        sequence.Stop();
    }

    public void StopAllSequences()
    {
        if (Sequences is null) return;
        // Stop removes the sequence from the list, so walk it backwards
        for (var i = Sequences.Count - 1; i >= 0; i--) Sequences[i].Stop();
    }
}
