/*
 * Advances the layers by one time step and turns the result into events, callbacks, curve
 * parameters and root motion. Update walks the layers through UpdateLayer, which moves the state
 * clocks and ends in EvaluateTransitions, where the next state is picked. Callbacks can re-enter
 * the animator, so a pass carries its own serial: a nested Update or a controller change raises
 * _passSerial, and a false result travels up to end the older pass. Transitions read _values,
 * which ApplyCurves writes only after the layers, so conditions see the curve values of the pass
 * before.
 */
using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Animation;

public sealed partial class Animator
{
    // ---------------------------------------------------------------- the pass

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (0 applies pending plays and events at the current time).</summary>
    public void Update(float deltaTime)
    {
        if (_controller is null || IsDestroyed) return;
        // Written as a negated test so that NaN becomes 0 too, along with negative steps.
        if (!(deltaTime > 0f)) deltaTime = 0f;
        var serial = ++_passSerial;
        LastDeltaTime = deltaTime;
        _rootVelocity = Vector3.Zero;
        _rootTurnSpeed = 0f;

        for (var i = 0; i < _layers.Length; i++)
        {
            // False ends the whole pass: curves, deltas and inverse kinematics are skipped, and
            // the delta properties keep their earlier values.
            if (!UpdateLayer(i, deltaTime, serial)) return;
        }
        if (_curveParameters.Count > 0) ApplyCurves();

        var local = _rootVelocity * deltaTime;
        DeltaYaw = _rootTurnSpeed * deltaTime;
        DeltaRotation = DeltaYaw == 0f ? Quaternion.Identity : MathEx.YawRotation(DeltaYaw);
        // The clips' velocity is in the object's own space; it is turned to world space with the
        // rotation held before this pass's yaw is applied.
        DeltaPosition = local == Vector3.Zero ? Vector3.Zero : Vector3.Transform(local, Transform.Rotation);

        if (Avatar is null)
        {
            // without a rig nothing is driven: no goals are left for the renderer either
            Array.Clear(_ikPositionWeights);
            Array.Clear(_ikRotationWeights);
            return;
        }
        HandOverRootMotion();
        // A receiver may have destroyed the object, swapped the controller or run another Update,
        // so the serial is checked before going on.
        if (serial != _passSerial || IsDestroyed) return;
        RunInverseKinematics(serial);
    }

    /// <summary>
    /// Runs one layer's share of the pass; false tells Update to stop, while a layer with nothing
    /// to play returns true and leaves the others running.
    /// </summary>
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
        // State times are normalised to the clip length: a step of 0.1 s at speed 1 on a 2 s clip
        // adds 0.05. A state without a clip counts as 1 s long.
        l.CurrentTime += dt * currentSpeed / (currentClip?.EffectiveLength ?? 1f);
        var next = l.Next;
        var nextFrom = l.NextTime;
        var nextSpeed = 0f;
        if (next is not null)
        {
            nextSpeed = EffectiveSpeed(next);
            l.NextTime += dt * nextSpeed / (_clips[next.Index]?.EffectiveLength ?? 1f);
            // The crossfade clock takes the plain step, so playback speed does not change how long
            // a blend lasts.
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
        // Cleared before the events go out, so a handler that runs another pass does not find the
        // state fresh again.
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
        // Handlers may have changed the layer, hence the check that the destination is still the
        // one advanced above.
        if (next is not null && l.Next == next && l.Elapsed >= l.Duration)
        {
            var left = l.Current!;
            var leftTime = l.CurrentTime;
            l.Current = next;
            l.CurrentTime = l.NextTime;
            l.Next = null;
            // The exit time of the new current state must be tested over the span that state
            // itself covered, not the span of the state just left.
            evaluatedFrom = nextFrom;
            if (!Notify(left, leftTime, 0f, index, NotifyKind.Exit, serial)) return false;
        }

        if (!EvaluateTransitions(index, l, evaluatedFrom, serial)) return false;

        // state behaviours' every-pass hook
        if (l.Current is { BehaviourList.Count: > 0 } cur && !Notify(cur, l.CurrentTime, CurrentWeight(l), index, NotifyKind.Update, serial)) return false;
        // A destination entered in this same pass gets its update call too, with weight 0 because
        // no blend time has elapsed.
        if (l.Next is { BehaviourList.Count: > 0 } nxt && !Notify(nxt, l.NextTime, 1f - CurrentWeight(l), index, NotifyKind.Update, serial)) return false;
        return true;
    }

    private bool ApplyPlay(int index, LayerState l, int serial)
    {
        var state = l.PendingPlay!;
        var time = l.PendingTime;
        // Cleared before the callbacks below, so a Play made inside one stays queued for the next
        // pass.
        l.PendingPlay = null;
        // Negative infinity means carry on, but only for the current state with no crossfade
        // running; otherwise it becomes 0 below and the state starts over.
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
        // The layer already holds its new state when callbacks run. The order is exit of the old
        // destination, exit of the old source, then enter.
        if (oldNext is not null && !Notify(oldNext, oldNextTime, 0f, index, NotifyKind.Exit, serial)) return false;
        if (oldCurrent is not null && !Notify(oldCurrent, oldCurrentTime, 0f, index, NotifyKind.Exit, serial)) return false;
        return Notify(state, time, 1f, index, NotifyKind.Enter, serial);
    }

    /// <summary>
    /// Takes the first any-state transition that holds, even during a crossfade; the current
    /// state's own list is tried only when none is running. List order is therefore priority.
    /// </summary>
    private bool EvaluateTransitions(int index, LayerState l, float fromTime, int serial, int repeat = 0)
    {
        AnimatorStateTransition? chosen = null;
        var any = l.Definition.AnyStateList;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // The layer is already blending to that state; without the skip, a condition that
            // stays true would restart the crossfade every pass.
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

        // Only the chosen transition uses up its triggers, and it does so before any callback, so
        // a trigger set inside one survives.
        ConsumeTriggers(chosen);
        // A layer blends two states at most, so the old source drops out at once, whatever weight
        // it still had.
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
        // With no duration, or nothing to blend from, the change is a direct cut.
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
            // The repeat limit bounds the recursion when cycles are far shorter than the step;
            // time left over at the limit is dropped. The state checks cover callbacks that moved
            // the layer elsewhere.
            if (carried <= 0f || repeat >= MaxEventRepeatsPerPass || l.Current != to || l.Next is not null) return true;
            // the new cycle's share of this frame plays now: its events, then (if it too reached the
            // exit) the next turn
            l.CurrentTime = chosen.Offset + carried;
            // FireEvents is told below that this stretch is fresh, so the flag must not mark it
            // again next pass.
            l.CurrentFresh = false;
            var weight = CurrentWeight(l) * (index == 0 ? 1f : l.Weight);
            if (!FireEvents(index, to, _clips[to.Index], chosen.Offset, l.CurrentTime, true, weight, serial)) return false;
            // With exit time 1, offset 0 and a time of 2.25, the first turn restarts at 1.25, the
            // second at 0.25, and the third finds no exit reached.
            return EvaluateTransitions(index, l, chosen.Offset, serial, repeat + 1);
        }
        // The destination waits at its offset with weight 0 and starts to advance in the next
        // pass.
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
        // With exit time 0.75 and a time of 2.8, k is 2 and the latest crossing lies at 2.75: a
        // start of 2.7 passed it, a start of 2.76 did not. A negative k means the first crossing
        // is still ahead.
        return k >= 0f && from < exitTime + k;
    }

    /// <summary>
    /// All conditions must hold, so an empty list is true at once. Conditions and parameter indices
    /// run in parallel.
    /// </summary>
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
            // The equality modes compare whole numbers and cut the threshold toward zero, so 2.9
            // compares as 2.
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

    /// <summary>
    /// Multiplies state, animator and clip speeds, then up to two float parameters; index -1 means
    /// no parameter. A parameter at 0 freezes the state.
    /// </summary>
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

    /// <summary>
    /// Share of the source state; the destination gets the rest. At 0.05 s into a 0.2 s crossfade
    /// this is 0.75.
    /// </summary>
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
        // The unsigned cast lets one comparison reject negative indices as well.
        if ((uint)layer < (uint)_layers.Length) return true;
        if (!_reportedLayer && _controller is not null)
        {
            _reportedLayer = true;
            Log.Error($"Animator {_controller.Name} on {SceneObject.Name} has no layer {layer}");
        }
        return false;
    }
}
