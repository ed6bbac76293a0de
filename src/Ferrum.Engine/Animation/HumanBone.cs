/*
 * Names rig bones by implicit values, 0 (Hips) to 18 (RightFoot), so inserting or reordering
 * members renumbers those after them.
 */
namespace Ferrum.Engine.Animation;

/// <summary>Bones a character rig can name.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}
