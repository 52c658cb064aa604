using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition using it clears again.</summary>
    Trigger,
}

/// <summary>A named value the state machine's transitions test; each animator holds its own values.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }
}

/// <summary>Local bone rotations of one still pose; bones it leaves out stay at their rest rotation.</summary>
public sealed class BonePose
{
    readonly Quaternion[] _rotation = new Quaternion[Skeleton.BoneCount];
    readonly bool[] _has = new bool[Skeleton.BoneCount];

    public BonePose Set(HumanBodyBones bone, Quaternion localRotation)
    {
        int i = Index(bone);
        _rotation[i] = Quaternion.Normalize(localRotation);
        _has[i] = true;
        return this;
    }

    /// <summary>Sets a bone's local rotation from Euler degrees (z, then x, then y).</summary>
    public BonePose Set(HumanBodyBones bone, float x, float y, float z) => Set(bone, MathX.Euler(x, y, z));

    public bool TryGet(HumanBodyBones bone, out Quaternion localRotation)
    {
        int i = (int)bone;
        if ((uint)i < (uint)Skeleton.BoneCount && _has[i]) { localRotation = _rotation[i]; return true; }
        localRotation = Quaternion.Identity;
        return false;
    }

    static int Index(HumanBodyBones bone) =>
        (uint)bone < (uint)Skeleton.BoneCount ? (int)bone : throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a bone.");
}

/// <summary>A state of the state machine: a name and the pose shown while it is current.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, BonePose? pose)
    {
        Name = name;
        Pose = pose;
    }

    public string Name { get; }
    public BonePose? Pose { get; }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a parameter against a threshold (If/IfNot for bools and triggers).</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move from one state (or from any state) to another once every condition holds, cross-fading
/// over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal int FromIndex = -1, ToIndex = -1;
    internal int[] ParameterIndex = [];

    /// <summary>The source state; null: from any state.</summary>
    public string? From { get; init; }
    public required string To { get; init; }
    public float Duration { get; init; } = 0.25f;
    public AnimatorCondition[] Conditions { get; init; } = [];
}

/// <summary>
/// The shared definition of a state machine: parameters, states with poses and transitions. Copies
/// of a character share it; each <see cref="Animator"/> keeps its own parameter values and state.
/// </summary>
public sealed class AnimatorController : ISharedAsset
{
    readonly List<AnimatorParameter> _parameters = new();
    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorTransition> _transitions = new();
    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    bool _resolved;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>The state entered first; the first state added when not set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddParameter(AnimatorParameter parameter)
    {
        if (_parameterIndex.ContainsKey(parameter.Name)) throw new ArgumentException($"Parameter '{parameter.Name}' exists already.", nameof(parameter));
        _parameterIndex[parameter.Name] = _parameters.Count;
        _parameters.Add(parameter);
        _resolved = false;
        return this;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type) => AddParameter(new AnimatorParameter(name, type));

    public AnimatorController AddState(string name, BonePose? pose)
    {
        if (_stateIndex.ContainsKey(name)) throw new ArgumentException($"State '{name}' exists already.", nameof(name));
        _stateIndex[name] = _states.Count;
        _states.Add(new AnimatorState(name, pose));
        _resolved = false;
        return this;
    }

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        _transitions.Add(transition);
        _resolved = false;
        return this;
    }

    public AnimatorController AddTransition(string? from, string to, float duration, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition { From = from, To = to, Duration = duration, Conditions = conditions });

    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;
    public int StateIndex(string name) => _stateIndex.TryGetValue(name, out int i) ? i : -1;

    internal int DefaultStateIndex => DefaultState != null ? StateIndex(DefaultState) : _states.Count > 0 ? 0 : -1;

    /// <summary>Resolves the names of the transitions once; unknown names make a transition inert.</summary>
    internal void Resolve()
    {
        if (_resolved) return;
        foreach (var t in _transitions)
        {
            t.FromIndex = t.From == null ? -1 : StateIndex(t.From);
            t.ToIndex = StateIndex(t.To);
            var idx = new int[t.Conditions.Length];
            for (int i = 0; i < idx.Length; i++) idx[i] = ParameterIndex(t.Conditions[i].Parameter);
            t.ParameterIndex = idx;
        }
        _resolved = true;
    }
}
