namespace Engine.Animation;

/// <summary>
/// The humanoid bones a skeleton maps. Parents come before their children, so walking the ids in
/// order visits a limb root before the bones it carries.
/// </summary>
public enum HumanBodyBones
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    /// <summary>End marker: the number of bones, not a bone.</summary>
    LastBone,
}

/// <summary>The four limb ends an animator's inverse kinematics can pin.</summary>
public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>The middle joints whose bending direction a limb goal can be given.</summary>
public enum AvatarIKHint
{
    LeftKnee,
    RightKnee,
    LeftElbow,
    RightElbow,
}
