using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Animation;

/// <summary>Inverse-kinematics goals.</summary>
public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>
/// The rig of one character: which child transform is which bone. While an animator has an avatar
/// the animation drives the body (root motion, inverse kinematics); without one (a ragdoll) it only
/// runs its states, parameters and events.
/// </summary>
public sealed class Avatar
{
    private readonly Transform?[] _bones = new Transform?[Enum.GetValues<HumanBone>().Length];

    public Avatar(string name) => Name = name;

    public string Name { get; }

    /// <summary>Names <paramref name="transform"/> as <paramref name="bone"/>.</summary>
    public Avatar Bind(HumanBone bone, Transform transform)
    {
        _bones[(int)bone] = transform;
        return this;
    }

    /// <summary>The transform of a bone, or null when the rig has none (or it was destroyed).</summary>
    public Transform? GetBone(HumanBone bone)
    {
        var i = (int)bone;
        if ((uint)i >= (uint)_bones.Length) return null;
        var t = _bones[i];
        return t is { IsAlive: true } ? t : null;
    }

    /// <summary>Binds every bone that has a child (at any depth) named after it, e.g. "RightHand".</summary>
    public static Avatar FromHierarchy(string name, SceneObject root)
    {
        var avatar = new Avatar(name);
        foreach (var bone in Enum.GetValues<HumanBone>())
        {
            var t = Find(root.Transform, bone.ToString());
            if (t is not null) avatar.Bind(bone, t);
        }
        return avatar;
    }

    private static Transform? Find(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name) return c;
            var deeper = Find(c, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public override string ToString() => $"Avatar {Name}";
}

/// <summary>A behaviour that takes over the root motion an animator computed (it reads <see cref="Animator.DeltaPosition"/> and <see cref="Animator.DeltaRotation"/>).</summary>
public interface IRootMotionReceiver
{
    void OnAnimatorMove(Animator animator);
}

/// <summary>A behaviour that sets inverse-kinematics goals during an animator's IK pass (once per layer with the pass on).</summary>
public interface IInverseKinematicsReceiver
{
    void OnAnimatorIK(int layer);
}

/// <summary>An inverse-kinematics goal as the renderer reads it.</summary>
public readonly record struct IKGoal(Vector3 Position, float PositionWeight, Quaternion Rotation, float RotationWeight);
