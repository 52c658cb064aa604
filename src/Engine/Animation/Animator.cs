using System.Numerics;
using Engine.Scene;
using Engine.Time;

namespace Engine.Animation;

/// <summary>Components on an animator's object that take part in its inverse-kinematics pass.</summary>
public interface IAnimatorIKHandler
{
    /// <summary>Called during the pass, after the state's pose and before the limb goals are solved.</summary>
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// Drives a humanoid skeleton: a state machine of still poses with cross-fades, parameters the
/// transitions test, and inverse-kinematics goals for hands and feet. Evaluated once per frame
/// after the frame hooks (see <see cref="RigBuilder"/> for the order). Without a controller the
/// animator leaves the bones as they are and only solves the goals whose weights are set: a
/// ragdoll keeps one, disabled, just for its bone map.
/// </summary>
public sealed class Animator : Component
{
    const int GoalCount = 4;

    /// <summary>The state machine; shared by copies.</summary>
    public AnimatorController? runtimeAnimatorController;
    /// <summary>The bone map; the skeleton on the same object when left empty.</summary>
    public Skeleton? avatar;
    /// <summary>Playback rate of cross-fades.</summary>
    public float speed = 1f;
    /// <summary>Whether the inverse-kinematics pass runs at all.</summary>
    public bool ikPass = true;

    // Parameter values by controller index: floats, and ints/bools/triggers as integers.
    float[] _floats = [];
    int[] _ints = [];
    AnimatorController? _boundController;

    int _current = -1, _next = -1;
    float _fadeTime, _fadeDuration;
    Quaternion[] _fadeFrom = new Quaternion[Skeleton.BoneCount];

    readonly Vector3[] _goalPos = new Vector3[GoalCount];
    readonly Quaternion[] _goalRot = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];
    readonly float[] _goalPosWeight = new float[GoalCount];
    readonly float[] _goalRotWeight = new float[GoalCount];
    readonly Vector3[] _hintPos = new Vector3[GoalCount];
    readonly float[] _hintWeight = new float[GoalCount];

    AnimationSystem? _system;

    public Skeleton? Skeleton => avatar ??= GetComponent<Skeleton>();

    public bool IsHuman => Skeleton is { IsHuman: true };

    /// <summary>The node of a humanoid bone, or null.</summary>
    public Node? GetBoneTransform(HumanBodyBones bone) => Skeleton?.GetBone(bone);

    // ---- parameters

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i >= 0) _floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimatorParameterType.Int);
        if (i >= 0) _ints[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(name, AnimatorParameterType.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        if (i >= 0) _ints[i] = value ? 1 : 0;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        return i >= 0 && _ints[i] != 0;
    }

    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _ints[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _ints[i] = 0;
    }

    /// <summary>Whether the controller has a parameter of that name and type.</summary>
    public bool HasParameter(string name, AnimatorParameterType type) => Param(name, type) >= 0;

    // ---- states

    public string? CurrentStateName => StateName(_current);
    /// <summary>The state being faded into, or null when no cross-fade runs.</summary>
    public string? NextStateName => StateName(_next);
    public bool IsInTransition => _next >= 0;

    /// <summary>Switches to a state at once.</summary>
    public void Play(string stateName)
    {
        Bind();
        int s = runtimeAnimatorController?.StateIndex(stateName) ?? -1;
        if (s < 0) return;
        _current = s;
        _next = -1;
    }

    /// <summary>Fades from the pose shown now into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        Bind();
        int s = runtimeAnimatorController?.StateIndex(stateName) ?? -1;
        if (s < 0) return;
        BeginFade(s, duration);
    }

    // ---- inverse kinematics

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) { if (IsFinite(position)) _goalPos[Goal(goal)] = position; }
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _goalRot[Goal(goal)] = Quaternion.Normalize(rotation);
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goalPosWeight[Goal(goal)] = Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goalRotWeight[Goal(goal)] = Clamp01(weight);
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goalPos[Goal(goal)];
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _goalRot[Goal(goal)];
    public float GetIKPositionWeight(AvatarIKGoal goal) => _goalPosWeight[Goal(goal)];
    public float GetIKRotationWeight(AvatarIKGoal goal) => _goalRotWeight[Goal(goal)];
    public void SetIKHintPosition(AvatarIKHint hint, Vector3 position) { if (IsFinite(position)) _hintPos[(int)hint & 3] = position; }
    public void SetIKHintPositionWeight(AvatarIKHint hint, float weight) => _hintWeight[(int)hint & 3] = Clamp01(weight);

    // ---- evaluation

    /// <summary>True when the animator writes a pose each frame (it has states to show).</summary>
    public bool WritesPose => runtimeAnimatorController is { States.Count: > 0 } && Skeleton != null;

    /// <summary>One frame: transitions, the state pose (with its fade), then the inverse-kinematics pass.</summary>
    public void Evaluate(float deltaTime)
    {
        var skeleton = Skeleton;
        if (skeleton == null) return;
        Bind();
        var controller = runtimeAnimatorController;
        if (controller is { States.Count: > 0 })
        {
            if (_current < 0) _current = controller.DefaultStateIndex;
            RunTransitions(controller);
            WritePose(controller, skeleton, deltaTime * speed);
        }
        if (ikPass) IKPass(skeleton);
    }

    void RunTransitions(AnimatorController controller)
    {
        controller.Resolve();
        var list = controller.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            int from = _next >= 0 ? _next : _current;
            if (t.ToIndex < 0 || (t.FromIndex >= 0 && t.FromIndex != from) || (t.FromIndex < 0 && t.ToIndex == from)) continue;
            if (!ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            BeginFade(t.ToIndex, t.Duration);
            return;
        }
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        var conds = t.Conditions;
        var index = t.ParameterIndex;
        var parameters = runtimeAnimatorController!.Parameters;
        for (int i = 0; i < conds.Length; i++)
        {
            int p = index[i];
            if (p < 0) return false;
            var c = conds[i];
            var type = parameters[p].Type;
            float v = type == AnimatorParameterType.Float ? _floats[p] : _ints[p];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition t)
    {
        var parameters = runtimeAnimatorController!.Parameters;
        foreach (int p in t.ParameterIndex)
            if (p >= 0 && parameters[p].Type == AnimatorParameterType.Trigger) _ints[p] = 0;
    }

    void BeginFade(int state, float duration)
    {
        var skeleton = Skeleton;
        if (skeleton == null || !(duration > 0f) || _current < 0)
        {
            _current = state;
            _next = -1;
            return;
        }
        // Fade from what is shown now, even from the middle of another fade.
        for (int i = 0; i < Skeleton.BoneCount; i++)
        {
            var n = skeleton.GetBone((HumanBodyBones)i);
            _fadeFrom[i] = n?.LocalRotation ?? Quaternion.Identity;
        }
        _next = state;
        _fadeTime = 0f;
        _fadeDuration = duration;
    }

    void WritePose(AnimatorController controller, Skeleton skeleton, float dt)
    {
        float blend = 1f;
        if (_next >= 0)
        {
            _fadeTime += MathF.Max(0f, dt);
            blend = Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f);
        }
        var shown = controller.States[_next >= 0 ? _next : _current].Pose;
        for (int i = 0; i < Skeleton.BoneCount; i++)
        {
            var bone = (HumanBodyBones)i;
            var n = skeleton.GetBone(bone);
            if (n == null) continue;
            var target = shown != null && shown.TryGet(bone, out var q) ? q : skeleton.RestRotation(bone);
            var rot = _next >= 0 ? Quaternion.Slerp(_fadeFrom[i], target, blend) : target;
            n.SetLocalPose(skeleton.RestPosition(bone), rot);
        }
        if (_next >= 0 && blend >= 1f)
        {
            _current = _next;
            _next = -1;
        }
    }

    void IKPass(Skeleton skeleton)
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IAnimatorIKHandler h && !comps[i].IsDestroyed && comps[i].IsActiveAndEnabled) h.OnAnimatorIK(0);

        Limb(skeleton, AvatarIKGoal.LeftHand, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, AvatarIKHint.LeftElbow);
        Limb(skeleton, AvatarIKGoal.RightHand, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand, AvatarIKHint.RightElbow);
        Limb(skeleton, AvatarIKGoal.LeftFoot, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, AvatarIKHint.LeftKnee);
        Limb(skeleton, AvatarIKGoal.RightFoot, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, AvatarIKHint.RightKnee);
    }

    void Limb(Skeleton skeleton, AvatarIKGoal goal, HumanBodyBones root, HumanBodyBones mid, HumanBodyBones tip, AvatarIKHint hint)
    {
        int g = (int)goal;
        float pw = _goalPosWeight[g], rw = _goalRotWeight[g];
        if (pw <= 0f && rw <= 0f) return;
        var a = skeleton.GetBone(root);
        var b = skeleton.GetBone(mid);
        var c = skeleton.GetBone(tip);
        if (a == null || b == null || c == null) return;
        TwoBoneIK.Solve(a, b, c, _goalPos[g], _goalRot[g], pw, rw, _hintPos[(int)hint], _hintWeight[(int)hint]);
    }

    // ---- plumbing

    int Param(string name, AnimatorParameterType type)
    {
        Bind();
        var c = runtimeAnimatorController;
        if (c == null) return -1;
        int i = c.ParameterIndex(name);
        return i >= 0 && c.Parameters[i].Type == type ? i : -1;
    }

    /// <summary>Sizes the value arrays to the controller, with its defaults, when the controller changed.</summary>
    void Bind()
    {
        var c = runtimeAnimatorController;
        if (ReferenceEquals(c, _boundController)) return;
        _boundController = c;
        _current = _next = -1;
        int n = c?.Parameters.Count ?? 0;
        _floats = new float[n];
        _ints = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = c!.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.Type == AnimatorParameterType.Int ? p.DefaultInt : p.DefaultBool ? 1 : 0;
        }
    }

    string? StateName(int index)
    {
        var c = runtimeAnimatorController;
        return c != null && index >= 0 && index < c.States.Count ? c.States[index].Name : null;
    }

    static int Goal(AvatarIKGoal goal) => (int)goal & 3;
    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnEnable()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        _system = AnimationSystem.For(scene);
        _system.Add(this);
    }

    protected override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    protected override void LateUpdate() => _system?.Tick();

    protected override void OnCloned()
    {
        _system = null;
        _fadeFrom = new Quaternion[Skeleton.BoneCount];
        // Parameter values were copied with the arrays; the bound controller is the same shared one.
    }
}
