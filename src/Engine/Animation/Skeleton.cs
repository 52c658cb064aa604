using System.Numerics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// The humanoid bone map of a character: which node is the hips, the spine, each arm and leg
/// bone. Bones are found by name (the <see cref="HumanBodyBones"/> names) under the skeleton's
/// object unless the scene set-up assigns them. The pose the bones have when the skeleton wakes
/// is kept as the rest pose, the base every animated pose starts from.
/// </summary>
public sealed class Skeleton : Component
{
    public const int BoneCount = (int)HumanBodyBones.LastBone;

    static readonly string[] Names = MakeNames();

    /// <summary>Bone nodes by <see cref="HumanBodyBones"/> id; an empty entry is a bone the figure lacks.</summary>
    public Node?[] bones = new Node?[BoneCount];

    Vector3[] _restPosition = new Vector3[BoneCount];
    Quaternion[] _restRotation = new Quaternion[BoneCount];
    bool _restCaptured;

    /// <summary>A character is humanoid once its hips are mapped.</summary>
    public bool IsHuman => GetBone(HumanBodyBones.Hips) != null;

    public bool HasRestPose => _restCaptured;

    /// <summary>The node of a bone, or null when the figure lacks it (or for the end marker).</summary>
    public Node? GetBone(HumanBodyBones bone)
    {
        int i = (int)bone;
        var list = bones;
        return (uint)i < (uint)BoneCount && list != null && i < list.Length ? list[i] : null;
    }

    public void SetBone(HumanBodyBones bone, Node? node)
    {
        int i = (int)bone;
        if ((uint)i >= (uint)BoneCount) throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a bone.");
        if (bones == null || bones.Length != BoneCount) Array.Resize(ref bones, BoneCount);
        bones[i] = node;
        _restCaptured = false;
    }

    /// <summary>The name a bone node must carry to be found by <see cref="MapByName"/>.</summary>
    public static string BoneName(HumanBodyBones bone) =>
        (uint)bone < (uint)BoneCount ? Names[(int)bone] : throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a bone.");

    /// <summary>Fills the empty entries with descendants named like the bones; returns how many bones are mapped.</summary>
    public int MapByName()
    {
        if (bones == null || bones.Length != BoneCount) Array.Resize(ref bones, BoneCount);
        int mapped = 0;
        for (int i = 0; i < BoneCount; i++)
        {
            bones[i] ??= Node.FindDeep(Names[i]);
            if (bones[i] != null) mapped++;
        }
        _restCaptured = false;
        return mapped;
    }

    /// <summary>Keeps the bones' current local poses as the rest pose.</summary>
    public void CaptureRestPose()
    {
        for (int i = 0; i < BoneCount; i++)
        {
            var n = GetBone((HumanBodyBones)i);
            if (n == null) continue;
            _restPosition[i] = n.LocalPosition;
            _restRotation[i] = n.LocalRotation;
        }
        _restCaptured = true;
    }

    /// <summary>Puts every mapped bone back into its rest pose.</summary>
    public void RestorePose()
    {
        if (!_restCaptured) { CaptureRestPose(); return; }
        for (int i = 0; i < BoneCount; i++)
        {
            var n = GetBone((HumanBodyBones)i);
            n?.SetLocalPose(_restPosition[i], _restRotation[i]);
        }
    }

    /// <summary>The rest local rotation of a bone (identity for one the figure lacks).</summary>
    public Quaternion RestRotation(HumanBodyBones bone)
    {
        if (!_restCaptured) CaptureRestPose();
        int i = (int)bone;
        return (uint)i < (uint)BoneCount && GetBone(bone) != null ? _restRotation[i] : Quaternion.Identity;
    }

    public Vector3 RestPosition(HumanBodyBones bone)
    {
        if (!_restCaptured) CaptureRestPose();
        int i = (int)bone;
        return (uint)i < (uint)BoneCount && GetBone(bone) != null ? _restPosition[i] : Vector3.Zero;
    }

    protected override void Awake()
    {
        if (bones == null || bones.Length != BoneCount) Array.Resize(ref bones, BoneCount);
        bool any = false;
        foreach (var b in bones) any |= b != null;
        if (!any) MapByName();
        if (!_restCaptured) CaptureRestPose();
    }

    protected override void OnCloned()
    {
        // A copy keeps the template's rest pose (the arrays were copied), but its own bones may differ.
        _restCaptured = false;
    }

    static string[] MakeNames()
    {
        var n = new string[BoneCount];
        for (int i = 0; i < BoneCount; i++) n[i] = ((HumanBodyBones)i).ToString();
        return n;
    }
}
