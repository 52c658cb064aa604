using System.Numerics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Evaluates the rigging constraints on its object and below it, in hierarchy order, once per
/// frame after the frame hooks (the scene's animation pass: animators first, then rigs, then
/// look-at constraints). Each frame starts from a clean pose: the animator's output when an
/// animator with states sits on the same object, otherwise the rest pose the constrained nodes had
/// when the rig was built, so results never pile up from frame to frame.
/// </summary>
public sealed class RigBuilder : Component
{
    /// <summary>Multiplies every constraint's weight.</summary>
    public float weight = 1f;

    readonly List<RigConstraint> _constraints = new();
    readonly List<Node> _driven = new();
    Vector3[] _restPosition = [];
    Quaternion[] _restRotation = [];
    bool _built;
    AnimationSystem? _system;

    /// <summary>The constraints in evaluation order, as last built.</summary>
    public IReadOnlyList<RigConstraint> Constraints { get { if (!_built) Build(); return _constraints; } }

    /// <summary>Collects the constraints and the rest pose again at the next evaluation.</summary>
    public void MarkDirty() => _built = false;

    /// <summary>Collects the constraints below and the rest pose of the nodes they drive.</summary>
    public void Build()
    {
        // A rebuild keeps the rest pose of nodes it already knew: they may be posed right now.
        var oldNodes = _driven.ToArray();
        var oldPos = _restPosition;
        var oldRot = _restRotation;

        _constraints.Clear();
        _constraints.AddRange(SceneObject.GetComponentsInChildren<RigConstraint>(includeInactive: true));
        _driven.Clear();
        foreach (var c in _constraints)
        {
            c.Rebind();
            c.CollectDriven(_driven);
        }
        // One entry per node.
        for (int i = _driven.Count - 1; i >= 0; i--)
            if (_driven.IndexOf(_driven[i]) != i) _driven.RemoveAt(i);

        _restPosition = new Vector3[_driven.Count];
        _restRotation = new Quaternion[_driven.Count];
        for (int i = 0; i < _driven.Count; i++)
        {
            int known = Array.IndexOf(oldNodes, _driven[i]);
            _restPosition[i] = known >= 0 ? oldPos[known] : _driven[i].LocalPosition;
            _restRotation[i] = known >= 0 ? oldRot[known] : _driven[i].LocalRotation;
        }
        _built = true;
    }

    /// <summary>One frame of the rig: reset the pose, then each active constraint in order.</summary>
    public void Evaluate()
    {
        if (!_built) Build();
        var animator = GetComponent<Animator>();
        if (animator == null || !animator.IsActiveAndEnabled || !animator.WritesPose)
            for (int i = 0; i < _driven.Count; i++) _driven[i].SetLocalPose(_restPosition[i], _restRotation[i]);
        float w = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        if (w <= 0f) return;
        for (int i = 0; i < _constraints.Count; i++)
        {
            var c = _constraints[i];
            if (!c.IsActiveAndEnabled) continue;
            float cw = float.IsFinite(c.weight) ? Math.Clamp(c.weight, 0f, 1f) : 0f;
            if (cw > 0f) c.Evaluate(cw * w);
        }
    }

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
        _built = false;
        _driven.Clear();
        _constraints.Clear();
        _restPosition = [];
        _restRotation = [];
    }
}
