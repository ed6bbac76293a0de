using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Animation;

public sealed partial class Animator
{
    // ---------------------------------------------------------------- inverse kinematics

    private void RunInverseKinematics(int serial)
    {
        Array.Clear(_ikPositionWeights);
        Array.Clear(_ikRotationWeights);
        FindReceivers();
        // the receivers as they stood when the pass began (one that adds a component does not refill the list under it)
        var count = _ikReceivers.Count;
        if (count == 0) return;
        for (var layer = 0; layer < _layers.Length; layer++)
        {
            if (!_layers[layer].Definition.IKPass) continue;
            for (var i = 0; i < count; i++)
            {
                var c = _ikReceiverComponents[i];
                if (c is Behaviour { IsActiveAndEnabled: false }) continue;
                var r = _ikReceivers[i];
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
}
