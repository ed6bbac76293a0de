/*
 * Collects the declarations made through chained calls and writes them into the graph of the
 * enclosing controller. Parameters, layers and states go into the controller's lists as soon as
 * they are declared, and their indices come from the list lengths at that moment. Transitions and
 * the name of a default state are only remembered, then resolved when the completion pass runs
 * from the controller's builder to its layers and on to their transitions. A transition may
 * therefore name a state or parameter declared after it. Declaration errors that are logged drop
 * or replace the faulty piece and let the build go on.
 */
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Animation;

public sealed partial class AnimatorController
{
    /// <summary>Declares the parameters and layers of a controller.</summary>
    public sealed class Builder
    {
        private readonly AnimatorController _c;
        /// <summary>
        /// Kept in step with the controller's layers, because the transitions still waiting in
        /// these builders are reached only through this list when Complete runs.
        /// </summary>
        private readonly List<LayerBuilder> _layers = [];

        internal Builder(AnimatorController controller) => _c = controller;

        public Builder Float(string name, float defaultValue = 0f)
        {
            // Add returns null for a duplicate, and the null-conditional assignment then does
            // nothing, so the first declaration keeps its type and default.
            Add(name, AnimatorControllerParameterType.Float)?.DefaultFloat = defaultValue;
            return this;
        }

        public Builder Int(string name, int defaultValue = 0)
        {
            Add(name, AnimatorControllerParameterType.Int)?.DefaultInt = defaultValue;
            return this;
        }

        public Builder Bool(string name, bool defaultValue = false)
        {
            Add(name, AnimatorControllerParameterType.Bool)?.DefaultBool = defaultValue;
            return this;
        }

        public Builder Trigger(string name)
        {
            Add(name, AnimatorControllerParameterType.Trigger);
            return this;
        }

        /// <summary>Adds a layer; the first one is the base layer (weight 1, inverse kinematics on).</summary>
        public Builder Layer(string name, Action<LayerBuilder> build) => Layer(name, 1f, build);

        public Builder Layer(string name, float weight, Action<LayerBuilder> build)
        {
            // The count before insertion is the layer's index. It also marks the base layer, whose
            // weight is forced to 1 whatever was passed; on later layers 1.5 becomes 1 and -0.2
            // becomes 0.
            var layer = new AnimatorControllerLayer(name, _c._layers.Count, _c._layers.Count == 0 ? 1f : Math.Clamp(weight, 0f, 1f))
            {
                IKPass = _c._layers.Count == 0,
            };
            _c._layers.Add(layer);
            var lb = new LayerBuilder(this, layer);
            _layers.Add(lb);
            // Runs at once, so states are numbered in the order in which the layers and their
            // states are declared.
            build(lb);
            return this;
        }

        /// <summary>
        /// Registers a parameter under its name's hash and returns it so the caller can set a
        /// default. A duplicate is logged and gives null; a null or empty name throws.
        /// </summary>
        private AnimatorControllerParameter? Add(string name, AnimatorControllerParameterType type)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            var hash = AnimatorHash.Of(name);
            // Uniqueness is judged by hash and across types, since conditions later find their
            // parameter by hash alone.
            if (_c._parameterIndex.ContainsKey(hash))
            {
                Log.Error($"Animator controller {_c.Name}: parameter {name} is declared twice");
                return null;
            }
            // The index must equal the position the parameter takes in the list, because the hash
            // map stores it and lookups index the list with it.
            var p = new AnimatorControllerParameter(name, type, _c._parameters.Count);
            _c._parameters.Add(p);
            _c._parameterIndex[hash] = p.Index;
            return p;
        }

        /// <summary>
        /// Numbers the state across the whole controller, not per layer: if the base layer has
        /// three states (0 to 2), the first state of the next layer gets 3. The caller adds it to
        /// the layer.
        /// </summary>
        internal AnimatorState NewState(AnimatorControllerLayer layer, string name, AnimationClip? clip)
        {
            var s = new AnimatorState(layer.Name, name, clip, _c._allStates.Count);
            _c._allStates.Add(s);
            // A clip shared by several states is listed once; override controllers check clip
            // names against this list.
            if (clip is not null && !_c._clips.Contains(clip)) _c._clips.Add(clip);
            return s;
        }

        /// <summary>
        /// Called by Build after the user's callback, when the declared names are known. A
        /// controller without layers is logged but still returned.
        /// </summary>
        internal void Complete()
        {
            if (_c._layers.Count == 0) Log.Error($"Animator controller {_c.Name} has no layer");
            foreach (var lb in _layers) lb.Complete(_c);
        }
    }

    /// <summary>Declares the states and transitions of one layer.</summary>
    public sealed class LayerBuilder
    {
        private readonly Builder _owner;
        private readonly AnimatorControllerLayer _layer;
        private readonly List<TransitionBuilder> _transitions = [];
        private string? _default;

        internal LayerBuilder(Builder owner, AnimatorControllerLayer layer)
        {
            _owner = owner;
            _layer = layer;
        }

        /// <summary>Adds a state; the first state of a layer is its default state unless <see cref="Default"/> says otherwise.</summary>
        public StateBuilder State(string name, AnimationClip? clip = null)
        {
            if (_layer.FindState(name) is not null)
            {
                Log.Error($"Layer {_layer.Name}: state {name} is declared twice");
                // The existing state is handed back, so chained settings apply to it, while the
                // clip passed with the duplicate is ignored.
                return new StateBuilder(_layer.FindState(name)!);
            }
            var state = _owner.NewState(_layer, name, clip);
            _layer.StateList.Add(state);
            return new StateBuilder(state);
        }

        /// <summary>
        /// Stores only the name, so it may come before the state is declared; the last call wins.
        /// </summary>
        public LayerBuilder Default(string stateName)
        {
            _default = stateName;
            return this;
        }

        /// <summary>Runs the inverse-kinematics pass for this layer too.</summary>
        public LayerBuilder IKPass(bool on = true)
        {
            _layer.IKPass = on;
            return this;
        }

        /// <summary>
        /// The transition stays pending and can still be configured through the returned builder;
        /// unknown names are reported on completion.
        /// </summary>
        public TransitionBuilder Transition(string from, string to)
        {
            var tb = new TransitionBuilder(from, to);
            _transitions.Add(tb);
            return tb;
        }

        /// <summary>A transition from whichever state is playing.</summary>
        public TransitionBuilder FromAny(string to)
        {
            var tb = new TransitionBuilder(null, to);
            _transitions.Add(tb);
            return tb;
        }

        internal void Complete(AnimatorController c)
        {
            if (_default is not null)
            {
                _layer.DefaultState = _layer.FindState(_default);
                if (_layer.DefaultState is null) Log.Error($"Layer {_layer.Name}: unknown default state {_default}");
            }
            // Covers both no explicit default and an unknown one. The result stays null only for a
            // layer without states.
            _layer.DefaultState ??= _layer.StateList.Count > 0 ? _layer.StateList[0] : null;
            foreach (var tb in _transitions) tb.Complete(c, _layer);
        }
    }

    /// <summary>Settings of one state.</summary>
    public sealed class StateBuilder
    {
        internal StateBuilder(AnimatorState state) => State = state;

        public AnimatorState State { get; }

        public StateBuilder Speed(float speed)
        {
            State.Speed = speed;
            return this;
        }

        /// <summary>Multiplies the state's speed by a float parameter (a fire rate pacing a shooting loop, say).</summary>
        public StateBuilder SpeedParameter(string parameter)
        {
            ArgumentException.ThrowIfNullOrEmpty(parameter);
            State.SpeedParameter = parameter;
            return this;
        }

        /// <summary>Attaches a state behaviour (shared by every animator running the controller).</summary>
        public StateBuilder Behaviour(StateMachineBehaviour behaviour)
        {
            ArgumentNullException.ThrowIfNull(behaviour);
            State.BehaviourList.Add(behaviour);
            return this;
        }
    }

    /// <summary>Conditions and timing of one transition.</summary>
    public sealed class TransitionBuilder
    {
        /// <summary>
        /// Null means any state.
        /// </summary>
        private readonly string? _from;
        private readonly string _to;
        private readonly List<AnimatorCondition> _conditions = [];
        private bool _hasExitTime;
        private float _exitTime = 1f;
        private float _duration;
        private float _offset;
        private bool _canTransitionToSelf = true;

        internal TransitionBuilder(string? from, string to)
        {
            _from = from;
            _to = to;
        }

        /// <summary>A bool parameter is true, or a trigger is set (the transition consumes the trigger).</summary>
        public TransitionBuilder When(string parameter) => When(parameter, AnimatorConditionMode.If, 0f);

        /// <summary>A bool parameter is false.</summary>
        public TransitionBuilder WhenNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot, 0f);

        public TransitionBuilder When(string parameter, AnimatorConditionMode mode, float threshold)
        {
            _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
            return this;
        }

        /// <summary>Waits for the source state's normalised time to reach <paramref name="exitTime"/> (each loop, for a looping state and an exit time below 1).</summary>
        public TransitionBuilder AfterExitTime(float exitTime = 1f)
        {
            _hasExitTime = true;
            // Negative values become 0; values above 1 are kept, so 2.5 asks for two and a half
            // clip lengths.
            _exitTime = MathF.Max(0f, exitTime);
            return this;
        }

        /// <summary>Crossfades over <paramref name="seconds"/>.</summary>
        public TransitionBuilder Blend(float seconds)
        {
            _duration = MathF.Max(0f, seconds);
            return this;
        }

        public TransitionBuilder Offset(float normalizedTime)
        {
            _offset = MathF.Max(0f, normalizedTime);
            return this;
        }

        public TransitionBuilder CanTransitionToSelf(bool can)
        {
            _canTransitionToSelf = can;
            return this;
        }

        /// <summary>
        /// Checks everything before creating the transition, so an early return leaves the graph
        /// without a half-built one and the layer's other transitions still complete.
        /// </summary>
        internal void Complete(AnimatorController c, AnimatorControllerLayer layer)
        {
            var label = $"Animator controller {c.Name}, layer {layer.Name}, transition {_from ?? "Any"} -> {_to}";
            var to = layer.FindState(_to);
            var from = _from is null ? null : layer.FindState(_from);
            if (to is null || (_from is not null && from is null))
            {
                Log.Error($"{label}: unknown state");
                return;
            }
            // An exit time is measured on a source state, so it suffices alone only when there is
            // one. "Idle" to "Run" with just an exit time passes; the same from any state is
            // rejected.
            if (_conditions.Count == 0 && (!_hasExitTime || from is null))
            {
                Log.Error($"{label}: needs a condition{(from is null ? "" : " or an exit time")}");
                return;
            }
            // Entry i is the parameter index for condition i, so both lists must keep the same
            // order.
            var indices = new int[_conditions.Count];
            for (var i = 0; i < _conditions.Count; i++)
            {
                var cond = _conditions[i];
                var pi = c.ParameterIndex(cond.ParameterHash);
                if (pi < 0)
                {
                    Log.Error($"{label}: unknown parameter {cond.Parameter}");
                    return;
                }
                if (!Fits(c._parameters[pi].Type, cond.Mode))
                {
                    Log.Error($"{label}: condition {cond.Mode} does not apply to the {c._parameters[pi].Type} parameter {cond.Parameter}");
                    return;
                }
                indices[i] = pi;
            }
            var t = new AnimatorStateTransition(from, to)
            {
                HasExitTime = _hasExitTime,
                ExitTime = _exitTime,
                Duration = _duration,
                Offset = _offset,
                CanTransitionToSelf = _canTransitionToSelf,
                ConditionParameterIndex = indices,
            };
            t.ConditionList.AddRange(_conditions);
            // A null source can only mean any state here, as an unknown named source has already
            // returned.
            if (from is null) layer.AnyStateList.Add(t);
            else from.TransitionList.Add(t);
        }

        /// <summary>
        /// Tells whether a condition mode suits a parameter type. Floats accept no equality tests,
        /// triggers can only be tested as set, and the last arm serves Int.
        /// </summary>
        private static bool Fits(AnimatorControllerParameterType type, AnimatorConditionMode mode) => type switch
        {
            AnimatorControllerParameterType.Trigger => mode == AnimatorConditionMode.If,
            AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
        };
    }
}
