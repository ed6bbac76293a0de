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
public sealed class Animator : Behaviour, IAnimatorParameters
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
    private readonly List<IInverseKinematicsReceiver> _ikReceivers = [];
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

    // ---------------------------------------------------------------- the pass

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (0 applies pending plays and events at the current time).</summary>
    public void Update(float deltaTime)
    {
        if (_controller is null || IsDestroyed) return;
        if (!(deltaTime > 0f)) deltaTime = 0f;
        var serial = ++_passSerial;
        LastDeltaTime = deltaTime;
        _rootVelocity = Vector3.Zero;
        _rootTurnSpeed = 0f;

        for (var i = 0; i < _layers.Length; i++)
        {
            if (!UpdateLayer(i, deltaTime, serial)) return;
        }
        if (_curveParameters.Count > 0) ApplyCurves();

        var local = _rootVelocity * deltaTime;
        DeltaYaw = _rootTurnSpeed * deltaTime;
        DeltaRotation = DeltaYaw == 0f ? Quaternion.Identity : MathEx.YawRotation(DeltaYaw);
        DeltaPosition = local == Vector3.Zero ? Vector3.Zero : Vector3.Transform(local, Transform.Rotation);

        if (Avatar is null)
        {
            // without a rig nothing is driven: no goals are left for the renderer either
            Array.Clear(_ikPositionWeights);
            Array.Clear(_ikRotationWeights);
            return;
        }
        HandOverRootMotion();
        if (serial != _passSerial || IsDestroyed) return;
        RunInverseKinematics(serial);
    }

    private bool UpdateLayer(int index, float dt, int serial)
    {
        var l = _layers[index];
        if (l.PendingPlay is not null)
        {
            if (!ApplyPlay(index, l, serial)) return false;
        }
        else if (l.Current is null)
        {
            var start = l.Definition.DefaultState;
            if (start is null) return true;
            l.Current = start;
            l.CurrentTime = 0f;
            l.CurrentFresh = true;
            if (!Notify(start, l.CurrentTime, 1f, index, NotifyKind.Enter, serial)) return false;
        }
        var current = l.Current;
        if (current is null) return true;

        // advance the playing states
        var currentClip = _clips[current.Index];
        var currentSpeed = EffectiveSpeed(current);
        var currentFrom = l.CurrentTime;
        l.CurrentTime += dt * currentSpeed / (currentClip?.EffectiveLength ?? 1f);
        var next = l.Next;
        var nextFrom = l.NextTime;
        var nextSpeed = 0f;
        if (next is not null)
        {
            nextSpeed = EffectiveSpeed(next);
            l.NextTime += dt * nextSpeed / (_clips[next.Index]?.EffectiveLength ?? 1f);
            l.Elapsed += dt;
        }
        var currentWeight = CurrentWeight(l);
        var layerWeight = index == 0 ? 1f : l.Weight;

        if (index == 0)
        {
            AddRootMotion(currentClip, l.CurrentTime, currentSpeed, currentWeight);
            if (next is not null) AddRootMotion(_clips[next.Index], l.NextTime, nextSpeed, 1f - currentWeight);
        }

        // events of the clips that played
        var currentFresh = l.CurrentFresh;
        l.CurrentFresh = false;
        if (!FireEvents(index, current, currentClip, currentFrom, l.CurrentTime, currentFresh, currentWeight * layerWeight, serial)) return false;
        if (next is not null)
        {
            var nextFresh = l.NextFresh;
            l.NextFresh = false;
            if (!FireEvents(index, next, _clips[next.Index], nextFrom, l.NextTime, nextFresh, (1f - currentWeight) * layerWeight, serial)) return false;
        }

        // a finished crossfade hands over to its destination
        var evaluatedFrom = currentFrom;
        if (next is not null && l.Next == next && l.Elapsed >= l.Duration)
        {
            var left = l.Current!;
            var leftTime = l.CurrentTime;
            l.Current = next;
            l.CurrentTime = l.NextTime;
            l.Next = null;
            evaluatedFrom = nextFrom;
            if (!Notify(left, leftTime, 0f, index, NotifyKind.Exit, serial)) return false;
        }

        if (!EvaluateTransitions(index, l, evaluatedFrom, serial)) return false;

        // state behaviours' every-pass hook
        if (l.Current is { BehaviourList.Count: > 0 } cur && !Notify(cur, l.CurrentTime, CurrentWeight(l), index, NotifyKind.Update, serial)) return false;
        if (l.Next is { BehaviourList.Count: > 0 } nxt && !Notify(nxt, l.NextTime, 1f - CurrentWeight(l), index, NotifyKind.Update, serial)) return false;
        return true;
    }

    private bool ApplyPlay(int index, LayerState l, int serial)
    {
        var state = l.PendingPlay!;
        var time = l.PendingTime;
        l.PendingPlay = null;
        var continuing = float.IsNegativeInfinity(time) && state == l.Current && l.Next is null;
        if (continuing) return true;
        if (float.IsNegativeInfinity(time) || float.IsNaN(time)) time = 0f;
        var oldCurrent = l.Current;
        var oldCurrentTime = l.CurrentTime;
        var oldNext = l.Next;
        var oldNextTime = l.NextTime;
        l.Current = state;
        l.CurrentTime = time;
        l.CurrentFresh = time <= 0f;
        l.Next = null;
        if (oldNext is not null && !Notify(oldNext, oldNextTime, 0f, index, NotifyKind.Exit, serial)) return false;
        if (oldCurrent is not null && !Notify(oldCurrent, oldCurrentTime, 0f, index, NotifyKind.Exit, serial)) return false;
        return Notify(state, time, 1f, index, NotifyKind.Enter, serial);
    }

    private bool EvaluateTransitions(int index, LayerState l, float fromTime, int serial, int repeat = 0)
    {
        AnimatorStateTransition? chosen = null;
        var any = l.Definition.AnyStateList;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To == l.Next) continue;
            if (!t.CanTransitionToSelf && t.To == l.Current && l.Next is null) continue;
            if (!ConditionsHold(t)) continue;
            chosen = t;
            break;
        }
        if (chosen is null && l.Next is null && l.Current is not null)
        {
            var transitions = l.Current.TransitionList;
            var loop = _clips[l.Current.Index]?.Loop ?? false;
            for (var i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (t.HasExitTime && !ExitTimeReached(fromTime, l.CurrentTime, t.ExitTime, loop)) continue;
                if (!ConditionsHold(t)) continue;
                chosen = t;
                break;
            }
        }
        if (chosen is null) return true;

        ConsumeTriggers(chosen);
        if (l.Next is not null)
        {
            // interrupted crossfade: its destination becomes the source of the new one
            var dropped = l.Current!;
            var droppedTime = l.CurrentTime;
            l.Current = l.Next;
            l.CurrentTime = l.NextTime;
            l.CurrentFresh = l.NextFresh;
            l.Next = null;
            if (!Notify(dropped, droppedTime, 0f, index, NotifyKind.Exit, serial)) return false;
        }
        var to = chosen.To;
        if (chosen.Duration <= 0f || l.Current is null)
        {
            var left = l.Current;
            var leftTime = l.CurrentTime;
            // a state that starts itself again on its exit time (one shot per cycle) keeps the time it
            // ran past the exit: otherwise every cycle would wait for a whole frame, and a cycle
            // shorter than a frame could never come round more than once a frame
            var carried = left == to && chosen.HasExitTime && chosen.ExitTime > 0f ? MathF.Max(0f, leftTime - chosen.ExitTime) : 0f;
            l.Current = to;
            l.CurrentTime = chosen.Offset;
            l.CurrentFresh = true;
            if (left is not null && !Notify(left, leftTime, 0f, index, NotifyKind.Exit, serial)) return false;
            if (!Notify(to, chosen.Offset, 1f, index, NotifyKind.Enter, serial)) return false;
            if (carried <= 0f || repeat >= MaxEventRepeatsPerPass || l.Current != to || l.Next is not null) return true;
            // the new cycle's share of this frame plays now: its events, then (if it too reached the
            // exit) the next turn
            l.CurrentTime = chosen.Offset + carried;
            l.CurrentFresh = false;
            var weight = CurrentWeight(l) * (index == 0 ? 1f : l.Weight);
            if (!FireEvents(index, to, _clips[to.Index], chosen.Offset, l.CurrentTime, true, weight, serial)) return false;
            return EvaluateTransitions(index, l, chosen.Offset, serial, repeat + 1);
        }
        l.Next = to;
        l.NextTime = chosen.Offset;
        l.NextFresh = true;
        l.Elapsed = 0f;
        l.Duration = chosen.Duration;
        return Notify(to, chosen.Offset, 0f, index, NotifyKind.Enter, serial);
    }

    /// <summary>
    /// Whether a state's time passed the exit time during this pass: for a looping clip with an
    /// exit time below 1 at every loop; otherwise once reached it stays reached.
    /// </summary>
    private static bool ExitTimeReached(float from, float to, float exitTime, bool loop)
    {
        if (!loop || exitTime >= 1f) return to >= exitTime;
        var k = MathF.Floor(to - exitTime);
        return k >= 0f && from < exitTime + k;
    }

    private bool ConditionsHold(AnimatorStateTransition t)
    {
        var conditions = t.ConditionList;
        var indices = t.ConditionParameterIndex;
        var parameters = _controller!.Parameters;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var v = _values[indices[i]];
            var isInt = parameters[indices[i]].Type == AnimatorControllerParameterType.Int;
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => v.Bool,
                AnimatorConditionMode.IfNot => !v.Bool,
                AnimatorConditionMode.Greater => isInt ? v.Int > c.Threshold : v.Float > c.Threshold,
                AnimatorConditionMode.Less => isInt ? v.Int < c.Threshold : v.Float < c.Threshold,
                AnimatorConditionMode.Equals => v.Int == (int)c.Threshold,
                _ => v.Int != (int)c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        var indices = t.ConditionParameterIndex;
        var parameters = _controller!.Parameters;
        for (var i = 0; i < indices.Length; i++)
        {
            if (parameters[indices[i]].Type == AnimatorControllerParameterType.Trigger) _values[indices[i]].Bool = false;
        }
    }

    private float EffectiveSpeed(AnimatorState state)
    {
        var clip = _clips[state.Index];
        var speed = state.Speed * Speed * (clip?.Speed ?? 1f);
        var p = _speedParameterIndex[state.Index];
        if (p >= 0) speed *= _values[p].Float;
        p = _stateSpeedParameterIndex[state.Index];
        if (p >= 0) speed *= _values[p].Float;
        return speed;
    }

    private static float CurrentWeight(LayerState l)
    {
        if (l.Current is null) return 0f;
        if (l.Next is null) return 1f;
        return l.Duration > 0f ? 1f - Math.Clamp(l.Elapsed / l.Duration, 0f, 1f) : 0f;
    }

    private AnimatorStateInfo Info(AnimatorState? state, float time, float weight)
    {
        if (state is null) return default;
        return new AnimatorStateInfo(state, _clips[state.Index], time, EffectiveSpeed(state), weight);
    }

    private bool ValidLayer(int layer)
    {
        if ((uint)layer < (uint)_layers.Length) return true;
        if (!_reportedLayer && _controller is not null)
        {
            _reportedLayer = true;
            Log.Error($"Animator {_controller.Name} on {SceneObject.Name} has no layer {layer}");
        }
        return false;
    }

    // ---------------------------------------------------------------- events and behaviours

    private enum NotifyKind
    {
        Enter,
        Update,
        Exit,
    }

    private bool Notify(AnimatorState state, float time, float weight, int layer, NotifyKind kind, int serial)
    {
        var behaviours = state.BehaviourList;
        if (behaviours.Count == 0) return true;
        var info = Info(state, time, weight);
        for (var i = 0; i < behaviours.Count; i++)
        {
            try
            {
                switch (kind)
                {
                    case NotifyKind.Enter:
                        behaviours[i].OnStateEnter(this, info, layer);
                        break;
                    case NotifyKind.Update:
                        behaviours[i].OnStateUpdate(this, info, layer);
                        break;
                    default:
                        behaviours[i].OnStateExit(this, info, layer);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{behaviours[i].GetType().Name}.OnState{kind} in {state.FullPath} on {SceneObject.Name}");
            }
            // a behaviour that swapped the controller or ran a pass of its own ends this pass
            if (serial != _passSerial || IsDestroyed) return false;
        }
        return true;
    }

    private bool FireEvents(int layer, AnimatorState state, AnimationClip? clip, float from, float to, bool inclusive, float weight, int serial)
    {
        if (clip is null || clip.Events.Count == 0 || to < from) return true;
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i].NormalizedTime;
            if (!clip.Loop)
            {
                if ((e > from || (inclusive && e >= from)) && e <= to && !Dispatch(layer, state, clip, events[i], to, weight, serial)) return false;
                continue;
            }
            // a looping clip crosses its event once per loop: at e, 1 + e, 2 + e, ...
            var first = inclusive ? MathF.Ceiling(from - e) : MathF.Floor(from - e) + 1f;
            if (first < 0f) first = 0f;
            var last = MathF.Floor(to - e);
            for (var k = first; k <= last && k < first + MaxEventRepeatsPerPass; k++)
            {
                if (!Dispatch(layer, state, clip, events[i], to, weight, serial)) return false;
            }
        }
        return true;
    }

    private bool Dispatch(int layer, AnimatorState state, AnimationClip clip, AnimationEventDefinition definition, float time, float weight, int serial)
    {
        var e = _event;
        e.FunctionName = definition.FunctionName;
        e.Time = definition.NormalizedTime;
        e.StringParameter = definition.StringParameter;
        e.FloatParameter = definition.FloatParameter;
        e.IntParameter = definition.IntParameter;
        e.ObjectParameter = definition.ObjectParameter;
        e.Clip = clip;
        e.Weight = weight;
        e.Layer = layer;
        e.Animator = this;
        e.StateInfo = new AnimatorStateInfo(state, clip, time, EffectiveSpeed(state), weight);
        bool received;
        try
        {
            received = SceneObject.SendMessage(definition.FunctionName, e, requireReceiver: false);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Animation event {definition.FunctionName} of {clip.Name} on {SceneObject.Name}");
            received = true;
        }
        if (!received && (_reportedEvents ??= new HashSet<string>(StringComparer.Ordinal)).Add(definition.FunctionName))
        {
            Log.Info($"Animation event {definition.FunctionName} of clip {clip.Name} has no receiver on {SceneObject.Name}");
        }
        return serial == _passSerial && !IsDestroyed;
    }

    // ---------------------------------------------------------------- animated parameters

    /// <summary>Finds the float parameters the (resolved) clips animate and each state's curve for each of them.</summary>
    private void ResolveCurves(AnimatorController c)
    {
        _curveParameters.Clear();
        var states = c.AllStates;
        for (var i = 0; i < states.Count; i++)
        {
            var curves = _clips[i]?.Curves;
            if (curves is null) continue;
            for (var k = 0; k < curves.Count; k++)
            {
                var pi = FloatIndexQuiet(curves[k].ParameterHash, curves[k].Parameter, "the parameter animated by clip", _clips[i]!.Name);
                if (pi >= 0 && !_curveParameters.Contains(pi)) _curveParameters.Add(pi);
            }
        }
        var n = _curveParameters.Count;
        var length = n == 0 ? 0 : states.Count * n;
        if (_stateCurves.Length != length) _stateCurves = length == 0 ? [] : new ParameterCurve?[length];
        else Array.Clear(_stateCurves);
        if (n == 0) return;
        for (var i = 0; i < states.Count; i++)
        {
            var curves = _clips[i]?.Curves;
            if (curves is null) continue;
            for (var k = 0; k < curves.Count; k++)
            {
                var slot = _curveParameters.IndexOf(c.ParameterIndex(curves[k].ParameterHash));
                if (slot >= 0) _stateCurves[i * n + slot] = curves[k].Curve;
            }
        }
    }

    /// <summary>
    /// Writes every animated parameter: per layer the crossfade blend of its playing states (a state
    /// without the curve counts as the default), each layer that animates it laid over the ones
    /// below by its weight.
    /// </summary>
    private void ApplyCurves()
    {
        var n = _curveParameters.Count;
        var parameters = _controller!.Parameters;
        for (var slot = 0; slot < n; slot++)
        {
            var pi = _curveParameters[slot];
            var fallback = parameters[pi].DefaultFloat;
            var value = fallback;
            for (var li = 0; li < _layers.Length; li++)
            {
                var l = _layers[li];
                if (l.Current is null) continue;
                var w = CurrentWeight(l);
                var curve = _stateCurves[l.Current.Index * n + slot];
                var animates = curve is not null;
                var layerValue = w * (curve is null ? fallback : Sample(curve, l.Current, l.CurrentTime));
                if (l.Next is not null)
                {
                    var nextCurve = _stateCurves[l.Next.Index * n + slot];
                    animates |= nextCurve is not null;
                    layerValue += (1f - w) * (nextCurve is null ? fallback : Sample(nextCurve, l.Next, l.NextTime));
                }
                if (!animates) continue;
                value = li == 0 ? layerValue : value + (layerValue - value) * l.Weight;
            }
            _values[pi].Float = value;
        }
    }

    private float Sample(ParameterCurve curve, AnimatorState state, float time)
    {
        var loop = _clips[state.Index]?.Loop ?? false;
        var t = loop ? time - MathF.Floor(time) : Math.Clamp(time, 0f, 1f);
        try
        {
            return curve(t);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Parameter curve of {state.FullPath} on {SceneObject.Name}");
            return 0f;
        }
    }

    // ---------------------------------------------------------------- root motion

    private void AddRootMotion(AnimationClip? clip, float time, float speed, float weight)
    {
        if (clip?.RootMotion is null || weight <= 0f) return;
        var poseTime = clip.Loop ? time - MathF.Floor(time) : Math.Clamp(time, 0f, 1f);
        RootMotionSample sample;
        try
        {
            sample = clip.RootMotion(this, poseTime);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Root motion of {clip.Name} on {SceneObject.Name}");
            return;
        }
        _rootVelocity += sample.Velocity * (speed * weight);
        _rootTurnSpeed += sample.TurnSpeed * speed * weight;
    }

    private void HandOverRootMotion()
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IRootMotionReceiver receiver && components[i] is not Behaviour { IsActiveAndEnabled: false } && !components[i].IsDestroyed)
            {
                try
                {
                    receiver.OnAnimatorMove(this);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{components[i]}.OnAnimatorMove");
                }
                return;
            }
        }
        if (!ApplyRootMotion) return;
        if (DeltaPosition != Vector3.Zero)
        {
            var mover = SceneObject.GetComponent<IMotionMover>();
            if (mover is not null) mover.Move(DeltaPosition);
            else Transform.Position += DeltaPosition;
        }
        if (DeltaYaw != 0f) Transform.Rotation = Quaternion.Normalize(DeltaRotation * Transform.Rotation);
    }

    // ---------------------------------------------------------------- inverse kinematics

    private void RunInverseKinematics(int serial)
    {
        Array.Clear(_ikPositionWeights);
        Array.Clear(_ikRotationWeights);
        _ikReceivers.Clear();
        SceneObject.GetComponents(_ikReceivers);
        if (_ikReceivers.Count == 0) return;
        for (var layer = 0; layer < _layers.Length; layer++)
        {
            if (!_layers[layer].Definition.IKPass) continue;
            for (var i = 0; i < _ikReceivers.Count; i++)
            {
                var r = _ikReceivers[i];
                if (r is Behaviour { IsActiveAndEnabled: false }) continue;
                try
                {
                    r.OnAnimatorIK(layer);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{r}.OnAnimatorIK");
                }
                if (serial != _passSerial || IsDestroyed || Avatar is null) return;
            }
        }
    }

    /// <summary>Sets where a goal should be reached (world position); weights are reset before every pass.</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        if (ValidGoal(goal)) _ikPositions[(int)goal] = position;
    }

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight)
    {
        if (ValidGoal(goal)) _ikPositionWeights[(int)goal] = Math.Clamp(weight, 0f, 1f);
    }

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        if (ValidGoal(goal)) _ikRotations[(int)goal] = rotation;
    }

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight)
    {
        if (ValidGoal(goal)) _ikRotationWeights[(int)goal] = Math.Clamp(weight, 0f, 1f);
    }

    public Vector3 GetIKPosition(AvatarIKGoal goal) => ValidGoal(goal) ? _ikPositions[(int)goal] : Vector3.Zero;

    public float GetIKPositionWeight(AvatarIKGoal goal) => ValidGoal(goal) ? _ikPositionWeights[(int)goal] : 0f;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => ValidGoal(goal) ? _ikRotations[(int)goal] : Quaternion.Identity;

    public float GetIKRotationWeight(AvatarIKGoal goal) => ValidGoal(goal) ? _ikRotationWeights[(int)goal] : 0f;

    /// <summary>A goal as the latest IK pass left it (for the renderer).</summary>
    public IKGoal GetIKGoal(AvatarIKGoal goal) =>
        ValidGoal(goal) ? new IKGoal(_ikPositions[(int)goal], _ikPositionWeights[(int)goal], _ikRotations[(int)goal], _ikRotationWeights[(int)goal]) : default;

    private static bool ValidGoal(AvatarIKGoal goal) => (uint)goal < 4u;

    /// <summary>The transform of a bone of the avatar (null without an avatar or such a bone).</summary>
    public Transform? GetBoneTransform(HumanBone bone) => Avatar?.GetBone(bone);

    // ---------------------------------------------------------------- parameters

    public bool HasParameter(int id) => _controller is not null && _controller.ParameterIndex(id) >= 0;

    /// <summary>The kind of a parameter, or null when the controller has none with that id.</summary>
    public AnimatorControllerParameterType? GetParameterType(int id)
    {
        var i = _controller?.ParameterIndex(id) ?? -1;
        return i < 0 ? null : _controller!.Parameters[i].Type;
    }

    public float GetFloat(int id)
    {
        var i = Index(id, AnimatorControllerParameterType.Float);
        return i < 0 ? 0f : _values[i].Float;
    }

    public void SetFloat(int id, float value)
    {
        var i = Index(id, AnimatorControllerParameterType.Float);
        if (i >= 0) _values[i].Float = value;
    }

    /// <summary>
    /// Moves a float toward <paramref name="value"/> by an exponential approach: each step covers
    /// deltaTime ÷ (dampTime + deltaTime) of the remaining distance, so the value is about 63 %
    /// of the way after <paramref name="dampTime"/> seconds and 95 % after three times it, whatever
    /// the frame rate. A damp time of 0 or less sets the value at once; a step of 0 changes nothing.
    /// </summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        var i = Index(id, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        if (dampTime <= 0f)
        {
            _values[i].Float = value;
            return;
        }
        if (!(deltaTime > 0f)) return;
        var current = _values[i].Float;
        _values[i].Float = current + (value - current) * (deltaTime / (dampTime + deltaTime));
    }

    public int GetInteger(int id)
    {
        var i = Index(id, AnimatorControllerParameterType.Int);
        return i < 0 ? 0 : _values[i].Int;
    }

    public void SetInteger(int id, int value)
    {
        var i = Index(id, AnimatorControllerParameterType.Int);
        if (i >= 0) _values[i].Int = value;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(int id)
    {
        var i = Index(id, AnimatorControllerParameterType.Bool);
        return i >= 0 && _values[i].Bool;
    }

    public void SetBool(int id, bool value)
    {
        var i = Index(id, AnimatorControllerParameterType.Bool);
        if (i >= 0) _values[i].Bool = value;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(int id)
    {
        var i = Index(id, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i].Bool = true;
    }

    public void ResetTrigger(int id)
    {
        var i = Index(id, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i].Bool = false;
    }

    public float GetFloat(string name) => GetFloat(AnimatorHash.Of(name));

    public void SetFloat(string name, float value) => SetFloat(AnimatorHash.Of(name), value);

    public int GetInteger(string name) => GetInteger(AnimatorHash.Of(name));

    public void SetInteger(string name, int value) => SetInteger(AnimatorHash.Of(name), value);

    public bool GetBool(string name) => GetBool(AnimatorHash.Of(name));

    public void SetBool(string name, bool value) => SetBool(AnimatorHash.Of(name), value);

    public void SetTrigger(string name) => SetTrigger(AnimatorHash.Of(name));

    public void ResetTrigger(string name) => ResetTrigger(AnimatorHash.Of(name));

    /// <summary>Index of a parameter of the wanted kind (a bool read may also look at a trigger); logs once per id when there is none.</summary>
    private int Index(int id, AnimatorControllerParameterType kind)
    {
        var c = _controller;
        var i = c?.ParameterIndex(id) ?? -1;
        if (i >= 0)
        {
            var actual = c!.Parameters[i].Type;
            if (actual == kind || (kind == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger)) return i;
        }
        if ((_reportedParameters ??= []).Add(id))
        {
            var where = $"{c?.Name ?? "Animator without a controller"} on {(IsAlive ? SceneObject.Name : "?")}";
            Log.Error(i < 0
                ? $"{where} has no parameter with id {id} (wanted a {kind})"
                : $"{where}: parameter {c!.Parameters[i].Name} is a {c.Parameters[i].Type}, not a {kind}");
        }
        return -1;
    }

    /// <summary>Index of a float parameter a graph piece names (resolved when a controller is assigned); a bad name logs one line.</summary>
    private int FloatIndexQuiet(int id, string? name, string use, string owner)
    {
        var i = _controller!.ParameterIndex(id);
        if (i >= 0 && _controller.Parameters[i].Type == AnimatorControllerParameterType.Float) return i;
        if ((_reportedParameters ??= []).Add(id))
        {
            Log.Error($"Animator controller {_controller.Name}: {use} {owner}, {name}, is not one of its float parameters");
        }
        return -1;
    }
}
