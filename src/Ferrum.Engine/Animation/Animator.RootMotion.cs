/*
 * Blends the root motion of the playing clips and passes it to the object. AddRootMotion sums
 * samples into _rootVelocity and _rootTurnSpeed, which Update clears when a pass starts and
 * converts to the delta properties after the layers. HandOverRootMotion must run after that
 * conversion, since it offers those deltas to a receiver or applies them itself.
 */
using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Animation;

public sealed partial class Animator
{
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
        // A clip moving at 2 units per second, played at speed 1.5 with weight 0.25, adds 0.75.
        _rootVelocity += sample.Velocity * (speed * weight);
        _rootTurnSpeed += sample.TurnSpeed * speed * weight;
    }

    /// <summary>Lists the object's root-motion and IK receivers again if its components changed since the last look.</summary>
    private void FindReceivers()
    {
        var version = SceneObject.ComponentsVersion;
        if (version == _receiversVersion) return;
        _receiversVersion = version;
        _rootMotionReceivers.Clear();
        _rootMotionReceiverComponents.Clear();
        _ikReceivers.Clear();
        _ikReceiverComponents.Clear();
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IRootMotionReceiver motion)
            {
                // Both lists grow together, so one index gives the receiver and the component
                // whose enabled and destroyed state is checked.
                _rootMotionReceivers.Add(motion);
                _rootMotionReceiverComponents.Add(c);
            }
            if (c is IInverseKinematicsReceiver ik)
            {
                _ikReceivers.Add(ik);
                _ikReceiverComponents.Add(c);
            }
        }
    }

    private void HandOverRootMotion()
    {
        FindReceivers();
        for (var i = 0; i < _rootMotionReceivers.Count; i++)
        {
            var c = _rootMotionReceiverComponents[i];
            if (c is Behaviour { IsActiveAndEnabled: false } || c.IsDestroyed) continue;
            try
            {
                _rootMotionReceivers[i].OnAnimatorMove(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c}.OnAnimatorMove");
            }
            // The first usable receiver takes the motion, even if it threw; ApplyRootMotion is
            // then not consulted.
            return;
        }
        if (!ApplyRootMotion) return;
        if (DeltaPosition != Vector3.Zero)
        {
            var mover = SceneObject.GetComponent<IMotionMover>();
            if (mover is not null) mover.Move(DeltaPosition);
            else Transform.Position += DeltaPosition;
        }
        // Multiplying from the left turns about the world's axis, and normalising stops rounding
        // errors from building up.
        if (DeltaYaw != 0f) Transform.Rotation = Quaternion.Normalize(DeltaRotation * Transform.Rotation);
    }
}
