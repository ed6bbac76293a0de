using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Animation;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time (stops while the game is paused).</summary>
    Normal,

    /// <summary>Real time (menus that animate while the game is paused).</summary>
    UnscaledTime,
}

/// <summary>
/// The animation state machine of a scene object. It runs a <see cref="RuntimeAnimatorController"/>:
/// parameters (addressed by <see cref="AnimatorHash"/>), layers of states with clips, transitions
/// with conditions, exit times and crossfades, animation events, state behaviours, root motion and
/// an inverse-kinematics pass. The animation pass of every frame (<see cref="FramePhase.Animation"/>)
/// advances each enabled animator by the frame time; <see cref="Update"/> may also be called by hand
/// (a step of 0 applies a <see cref="Play(string, int, float)"/> and its events without advancing).
/// <para>
/// One pass, per layer: a pending <see cref="Play(string, int, float)"/> is applied (or the default state entered);
/// the playing states advance; the events their clips cross are sent (each with the clip's blend
/// weight); a finished crossfade hands over to its destination; then transitions are evaluated (from
/// any state first, then from the current state; one per layer and pass; triggers the taken transition
/// tests are consumed). After the layers, while the animator has an <see cref="Avatar"/>, the root
/// motion of the first layer is handed to the object's <see cref="IRootMotionReceiver"/> or, when
/// there is none and <see cref="ApplyRootMotion"/> is set, moves the object (through its
/// <see cref="IMotionMover"/> when it has one); then <see cref="IInverseKinematicsReceiver"/>s are
/// called for every layer with the IK pass on.
/// </para>
/// <para>
/// Events are sent with <c>SceneObject.SendMessage(name, animationEvent, requireReceiver: false)</c>:
/// clips carry events that not every object handles (a footstep on a character without footstep
/// sounds), so a missing receiver is not an error; it is logged once per animator and event name as
/// information. Swapping controllers keeps the values of parameters that exist with the same name
/// and kind in both (a weapon switch must not heal or revive anybody).
/// </para>
/// </summary>
public sealed partial class Animator : Behaviour, IAnimatorParameters
{
    private const int MaxEventRepeatsPerPass = 8;

    private struct ParameterValue
    {
        public float Float;
        public int Int;
        public bool Bool;
    }

    private sealed class LayerState
    {
        public AnimatorControllerLayer Definition = null!;
        public float Weight;
        public AnimatorState? Current;
        public float CurrentTime;
        public bool CurrentFresh;
        public AnimatorState? Next;
        public float NextTime;
        public bool NextFresh;
        public float Elapsed;
        public float Duration;
        public AnimatorState? PendingPlay;
        public float PendingTime;

        /// <summary>Back to the start of <paramref name="definition"/>: nothing playing, the default weight.</summary>
        public void Reset(AnimatorControllerLayer definition)
        {
            Definition = definition;
            Weight = definition.DefaultWeight;
            Current = null;
            CurrentTime = 0f;
            CurrentFresh = false;
            Next = null;
            NextTime = 0f;
            NextFresh = false;
            Elapsed = 0f;
            Duration = 0f;
            PendingPlay = null;
            PendingTime = 0f;
        }
    }

    private readonly AnimationEvent _event = new();
    private readonly Vector3[] _ikPositions = new Vector3[4];
    private readonly float[] _ikPositionWeights = new float[4];
    private readonly Quaternion[] _ikRotations = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];
    private readonly float[] _ikRotationWeights = new float[4];
    // PERF: the object's root-motion and IK receivers in component order, looked for again only when
    // a component comes or goes (not with type tests over every component twice a pass)
    private readonly List<IInverseKinematicsReceiver> _ikReceivers = [];
    private readonly List<Component> _ikReceiverComponents = [];
    private readonly List<IRootMotionReceiver> _rootMotionReceivers = [];
    private readonly List<Component> _rootMotionReceiverComponents = [];
    private int _receiversVersion = -1;
    private RuntimeAnimatorController? _runtime;
    private AnimatorController? _controller;
    private AnimationClip?[] _clips = [];
    private int[] _speedParameterIndex = [];
    private int[] _stateSpeedParameterIndex = [];
    private readonly List<int> _curveParameters = [];
    private ParameterCurve?[] _stateCurves = [];
    private ParameterValue[] _values = [];
    private LayerState[] _layers = [];
    private int[] _swapHashes = [];
    private float[] _swapTimes = [];
    private HashSet<int>? _reportedParameters;
    private HashSet<string>? _reportedEvents;
    private bool _reportedLayer;
    private int _passSerial;
    private Vector3 _rootVelocity;
    private float _rootTurnSpeed;

    internal int SystemSlot = -1;

    /// <summary>The controller being run (a graph or an override of one). Assigning restarts the layers at their default states.</summary>
    public RuntimeAnimatorController? RuntimeController
    {
        get => _runtime;
        set => AssignController(value);
    }

    /// <summary>The graph underneath <see cref="RuntimeController"/>.</summary>
    public AnimatorController? Controller => _controller;

    /// <summary>The character rig. Without one the animator drives no body: no root motion, no inverse kinematics.</summary>
    public Avatar? Avatar { get; set; }

    /// <summary>Whether root motion moves the object when no <see cref="IRootMotionReceiver"/> takes it.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>World displacement the root motion of the latest pass asks for.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Turn the root motion of the latest pass asks for (about the world's up axis).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The same turn in degrees (positive turns right).</summary>
    public float DeltaYaw { get; private set; }

    /// <summary>Time step of the latest pass.</summary>
    public float LastDeltaTime { get; private set; }

    /// <summary>Root-motion velocity of the latest pass (world units per second; zero after a step of 0).</summary>
    public Vector3 Velocity => LastDeltaTime > 0f ? DeltaPosition / LastDeltaTime : Vector3.Zero;

    public int LayerCount => _layers.Length;

    /// <summary>True once a controller is assigned.</summary>
    public bool IsInitialized => _controller is not null;

    // ---------------------------------------------------------------- lifecycle

    protected override void OnEnable() => World.Service<AnimationSystem>().Register(this);

    protected override void OnDisable() => World.GetService<AnimationSystem>()?.Unregister(this);

    // ---------------------------------------------------------------- controller

    private void AssignController(RuntimeAnimatorController? value)
    {
        if (value == _runtime) return;
        _passSerial++;
        var old = _controller;
        _runtime = value;
        _controller = value?.Controller;
        var c = _controller;
        if (c is null)
        {
            _clips = [];
            _speedParameterIndex = [];
            _stateSpeedParameterIndex = [];
            _curveParameters.Clear();
            _stateCurves = [];
            _values = [];
            _layers = [];
            return;
        }

        if (c != old)
        {
            var values = new ParameterValue[c.Parameters.Count];
            for (var i = 0; i < values.Length; i++)
            {
                var p = c.Parameters[i];
                values[i] = new ParameterValue { Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.DefaultBool };
                var oldIndex = old?.ParameterIndex(p.NameHash) ?? -1;
                if (oldIndex >= 0 && old!.Parameters[oldIndex].Type == p.Type) values[i] = _values[oldIndex];
            }
            _values = values;
            _clips = new AnimationClip?[c.AllStates.Count];
            _speedParameterIndex = new int[c.AllStates.Count];
            _stateSpeedParameterIndex = new int[c.AllStates.Count];
            _layers = new LayerState[c.Layers.Count];
        }

        // PERF: clips and speed parameters are resolved once per assignment, not per frame
        var states = c.AllStates;
        for (var i = 0; i < states.Count; i++)
        {
            var clip = value!.ResolveClip(states[i].Clip);
            _clips[i] = clip;
            _speedParameterIndex[i] = clip is null || clip.SpeedParameterId == 0 ? -1 : FloatIndexQuiet(clip.SpeedParameterId, clip.SpeedParameter, "the speed parameter of clip", clip.Name);
            var stateSpeed = states[i].SpeedParameterHash;
            _stateSpeedParameterIndex[i] = stateSpeed == 0 ? -1 : FloatIndexQuiet(stateSpeed, states[i].SpeedParameter, "the speed parameter of state", states[i].FullPath);
        }
        ResolveCurves(c);
        for (var i = 0; i < _layers.Length; i++)
        {
            // PERF: swapping override controllers (every weapon switch) refills the layer records instead of making new ones
            (_layers[i] ??= new LayerState()).Reset(c.Layers[i]);
        }
    }

    /// <summary>
    /// Swaps the controller without restarting what plays: records every layer's state and
    /// normalised time, assigns <paramref name="controller"/>, plays the recorded states from
    /// those times and applies them with a step of 0.
    /// </summary>
    public void SetControllerKeepingState(RuntimeAnimatorController? controller)
    {
        var n = _layers.Length;
        if (_swapHashes.Length < n)
        {
            _swapHashes = new int[n];
            _swapTimes = new float[n];
        }
        for (var i = 0; i < n; i++)
        {
            var info = GetCurrentStateInfo(i);
            _swapHashes[i] = info.FullPathHash;
            _swapTimes[i] = info.NormalizedTime;
        }
        RuntimeController = controller;
        for (var i = 0; i < n && i < _layers.Length; i++)
        {
            if (_swapHashes[i] != 0) Play(_swapHashes[i], i, _swapTimes[i]);
        }
        Update(0f);
    }

    // ---------------------------------------------------------------- layers and states

    public string GetLayerName(int layer) => ValidLayer(layer) ? _layers[layer].Definition.Name : "";

    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].Definition.Name == name) return i;
        }
        return -1;
    }

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? _layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight (0..1); the first layer always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!ValidLayer(layer) || layer == 0) return;
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The state playing on a layer (the source state while a crossfade runs).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        var l = _layers[layer];
        return Info(l.Current, l.CurrentTime, CurrentWeight(l));
    }

    /// <summary>The destination of the running crossfade on a layer (empty when there is none).</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        var l = _layers[layer];
        return l.Next is null ? default : Info(l.Next, l.NextTime, 1f - CurrentWeight(l));
    }

    public bool IsInTransition(int layer) => ValidLayer(layer) && _layers[layer].Next is not null;

    /// <summary>Progress of the running crossfade on a layer, 0..1 (0 without one).</summary>
    public float GetTransitionProgress(int layer) => ValidLayer(layer) && _layers[layer].Next is not null ? 1f - CurrentWeight(_layers[layer]) : 0f;

    /// <summary>
    /// Plays a state (by "Layer.State" hash or state-name hash) on a layer (-1: the first layer that
    /// has it) from a normalised time (negative infinity: from where it is when it already plays,
    /// else from the start). Applied at the next pass, which also cancels a running crossfade.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (_controller is null)
        {
            Log.Error($"Animator on {SceneObject.Name} has no controller; cannot play state {stateHash}");
            return;
        }
        for (var i = layer < 0 ? 0 : layer; i < _layers.Length; i++)
        {
            var state = FindState(_layers[i].Definition, stateHash);
            if (state is not null)
            {
                _layers[i].PendingPlay = state;
                _layers[i].PendingTime = normalizedTime;
                return;
            }
            if (layer >= 0) break;
        }
        Log.Error(layer < 0
            ? $"Animator {_controller.Name} on {SceneObject.Name} has no state with id {stateHash}"
            : $"Animator {_controller.Name} on {SceneObject.Name} has no state with id {stateHash} on layer {layer}");
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(AnimatorHash.Of(stateName), layer, normalizedTime);

    private static AnimatorState? FindState(AnimatorControllerLayer layer, int hash)
    {
        var states = layer.StateList;
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].FullPathHash == hash || states[i].NameHash == hash) return states[i];
        }
        return null;
    }
}
