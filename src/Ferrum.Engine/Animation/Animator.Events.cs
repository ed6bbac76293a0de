/*
 * Runs the callbacks of an animator pass: state behaviours through Notify, and clip events through
 * FireEvents, which hands each crossing to Dispatch. Callbacks may run any code, so each method
 * takes the serial of its pass and compares it with _passSerial after a call. A false result means
 * the pass is over or the animator destroyed, and the caller must stop using its state. Exceptions
 * from callbacks are logged and do not end the pass by themselves.
 */
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Animation;

public sealed partial class Animator
{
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
        // Built once, so each behaviour in the list is given the same time and weight.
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

    /// <summary>
    /// Fires events in the half-open span (from, to], so one lying on the boundary between two
    /// steps fires once; inclusive also admits an event exactly at from. For looping clips the
    /// times keep counting past 1.
    /// </summary>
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
            // An inclusive start at 0 with an event at 1 gives Ceiling(-1) = -1, a loop before the
            // clip began.
            if (first < 0f) first = 0f;
            var last = MathF.Floor(to - e);
            // From 0.9 to 2.3 with an event at 0.25, first is 1 and last is 2, so it fires for
            // 1.25 and 2.25. The cap bounds the calls after a very long step; further repeats are
            // dropped.
            for (var k = first; k <= last && k < first + MaxEventRepeatsPerPass; k++)
            {
                if (!Dispatch(layer, state, clip, events[i], to, weight, serial)) return false;
            }
        }
        return true;
    }

    private bool Dispatch(int layer, AnimatorState state, AnimationClip clip, AnimationEventDefinition definition, float time, float weight, int serial)
    {
        // The instance is shared, so every property is overwritten, or values of the previous
        // event would leak into this one.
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
        // Carries the time at the end of the step, whereas Time above is the event's place on the
        // clip.
        e.StateInfo = new AnimatorStateInfo(state, clip, time, EffectiveSpeed(state), weight);
        bool received;
        try
        {
            received = SceneObject.SendMessage(definition.FunctionName, e, requireReceiver: false);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Animation event {definition.FunctionName} of {clip.Name} on {SceneObject.Name}");
            // A throw counts as received, which avoids a misleading no-receiver message.
            received = true;
        }
        // Add returns false for a name already in the set, so a missing receiver is logged once
        // per function name, whichever clip fires it.
        if (!received && (_reportedEvents ??= new HashSet<string>(StringComparer.Ordinal)).Add(definition.FunctionName))
        {
            Log.Info($"Animation event {definition.FunctionName} of clip {clip.Name} has no receiver on {SceneObject.Name}");
        }
        return serial == _passSerial && !IsDestroyed;
    }
}
