using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Turns its own node so its forward (+z) faces the weighted average of its sources, rolled by
/// <see cref="roll"/> about that line and turned further by <see cref="rotationOffset"/>.
/// <see cref="weight"/> blends from the rest rotation (0) to the look (1). The up direction is the
/// world's, or the direction toward <see cref="worldUpObject"/> when <see cref="useUpObject"/> is set.
/// Evaluated in the scene's animation pass, after the rigs.
/// </summary>
public sealed class LookAtConstraint : Component
{
    public List<WeightedSource> sources = new();
    public float weight = 1f;
    /// <summary>When off, the node is left alone.</summary>
    public bool constraintActive = true;
    /// <summary>Degrees about the look direction.</summary>
    public float roll;
    /// <summary>Euler degrees applied after the look, in the node's frame.</summary>
    public Vector3 rotationOffset;
    /// <summary>Local rotation with no sources or at weight 0; taken when the constraint is first enabled.</summary>
    public Quaternion rotationAtRest = Quaternion.Identity;
    public bool useUpObject;
    public Node? worldUpObject;

    bool _restTaken;
    AnimationSystem? _system;

    public void AddSource(Node node, float sourceWeight = 1f) => sources.Add(new WeightedSource(node, sourceWeight));

    /// <summary>Applies the constraint now.</summary>
    public void Evaluate()
    {
        if (!constraintActive) return;
        var node = Node;
        float w = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (var s in sources)
        {
            if (s?.node == null || !(s.weight > 0f)) continue;
            sum += s.node.Position * s.weight;
            total += s.weight;
        }
        if (!(total > 0f) || w <= 0f)
        {
            node.LocalRotation = rotationAtRest;
            return;
        }
        var pos = node.Position;
        var dir = sum / total - pos;
        if (dir.LengthSquared() < 1e-10f) return;
        var up = Vector3.UnitY;
        if (useUpObject && worldUpObject != null)
        {
            var toUp = worldUpObject.Position - pos;
            if (toUp.LengthSquared() > 1e-10f) up = toUp;
        }
        var look = MathX.LookRotation(dir, up);
        if (roll != 0f) look = MathX.AngleAxis(roll, dir) * look;
        if (rotationOffset != Vector3.Zero) look *= MathX.Euler(rotationOffset);
        if (w < 1f)
        {
            var rest = (node.Parent?.Rotation ?? Quaternion.Identity) * rotationAtRest;
            look = Quaternion.Slerp(rest, look, w);
        }
        node.Rotation = look;
    }

    protected override void OnEnable()
    {
        if (!_restTaken)
        {
            rotationAtRest = Node.LocalRotation;
            _restTaken = true;
        }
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

    protected override void OnCloned() => _system = null;
}
