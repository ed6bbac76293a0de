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
}
