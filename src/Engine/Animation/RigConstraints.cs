using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>A node and how much it counts among a constraint's sources.</summary>
public sealed class WeightedSource
{
    public WeightedSource() { }
    public WeightedSource(Node? node, float weight = 1f) { this.node = node; this.weight = weight; }

    public Node? node;
    public float weight = 1f;
}

/// <summary>
/// One rigging constraint: it poses bones after their target nodes. Constraints are evaluated by
/// the <see cref="RigBuilder"/> above them, in hierarchy order, each blended into the pose by its
/// <see cref="weight"/>.
/// </summary>
public abstract class RigConstraint : Component
{
    /// <summary>0: the pose is left as it came; 1: the constraint's result in full.</summary>
    public float weight = 1f;

    /// <summary>Applies the constraint with the effective weight <paramref name="w"/> (its own times the rig's).</summary>
    public abstract void Evaluate(float w);

    /// <summary>The nodes this constraint writes, for the rig to put back into their rest pose each frame.</summary>
    internal abstract void CollectDriven(List<Node> into);

    /// <summary>Offsets and chains are taken again at the next evaluation.</summary>
    internal virtual void Rebind() { }

    protected override void OnEnable() => GetComponentInParent<RigBuilder>()?.MarkDirty();
    protected override void OnDisable() => GetComponentInParent<RigBuilder>()?.MarkDirty();

    protected static Vector3 WeightedPosition(WeightedSource[]? sources, out float total)
    {
        total = 0f;
        Vector3 sum = Vector3.Zero;
        if (sources == null) return sum;
        foreach (var s in sources)
        {
            if (s?.node == null || !(s.weight > 0f)) continue;
            sum += s.node.Position * s.weight;
            total += s.weight;
        }
        return total > 0f ? sum / total : sum;
    }

    protected static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    protected static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    protected static void Blend(Node node, Vector3 position, Quaternion rotation, float w, bool writePosition, bool writeRotation)
    {
        if (writePosition && IsFinite(position)) node.Position = w >= 1f ? position : Vector3.Lerp(node.Position, position, w);
        if (writeRotation && IsFinite(rotation) && rotation.LengthSquared() > 1e-12f)
            node.Rotation = w >= 1f ? Quaternion.Normalize(rotation) : Quaternion.Slerp(node.Rotation, Quaternion.Normalize(rotation), w);
    }
}

/// <summary>
/// The constrained node follows the weighted pose of its sources (a hip following a target).
/// With the offsets kept, the pose the node had against each source when the rig was built is held.
/// </summary>
public sealed class MultiParentConstraint : RigConstraint
{
    public Node? constrainedObject;
    public WeightedSource[] sourceObjects = [];
    public bool constrainPosition = true;
    public bool constrainRotation = true;
    public bool maintainPositionOffset;
    public bool maintainRotationOffset;

    Vector3[] _posOffset = [];
    Quaternion[] _rotOffset = [];
    bool _bound;

    public override void Evaluate(float w)
    {
        var node = constrainedObject;
        var sources = sourceObjects;
        if (node == null || sources == null || sources.Length == 0 || !(w > 0f)) return;
        if (!_bound) Bind(node, sources);

        Vector3 pos = Vector3.Zero;
        Quaternion rot = default;
        float total = 0f;
        for (int i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            if (s?.node == null || !(s.weight > 0f)) continue;
            var sr = s.node.Rotation;
            var p = s.node.Position + (maintainPositionOffset ? Vector3.Transform(_posOffset[i], sr) : Vector3.Zero);
            var r = maintainRotationOffset ? sr * _rotOffset[i] : sr;
            pos += p * s.weight;
            // Keep the quaternions in one hemisphere so the weighted sum averages them.
            if (total > 0f && Quaternion.Dot(rot, r) < 0f) r = -r;
            rot += r * s.weight;
            total += s.weight;
        }
        if (!(total > 0f)) return;
        Blend(node, pos / total, rot, w, constrainPosition, constrainRotation);
    }

    void Bind(Node node, WeightedSource[] sources)
    {
        _posOffset = new Vector3[sources.Length];
        _rotOffset = new Quaternion[sources.Length];
        for (int i = 0; i < sources.Length; i++)
        {
            var s = sources[i]?.node;
            if (s == null) { _rotOffset[i] = Quaternion.Identity; continue; }
            var inv = Quaternion.Inverse(s.Rotation);
            _posOffset[i] = Vector3.Transform(node.Position - s.Position, inv);
            _rotOffset[i] = inv * node.Rotation;
        }
        _bound = true;
    }

    internal override void Rebind() => _bound = false;

    internal override void CollectDriven(List<Node> into) { if (constrainedObject != null) into.Add(constrainedObject); }

    protected override void OnCloned() => _bound = false;
}

/// <summary>
/// A chain of bones from <see cref="root"/> down to <see cref="tip"/> whose two ends take the world
/// rotations of their targets; the bones between turn by shares along the chain (a spine bending
/// and twisting as one). <see cref="curve"/> maps the position along the chain (0 at the root, 1 at
/// the tip) to the share; linear when absent.
/// </summary>
public sealed class TwistChainConstraint : RigConstraint
{
    public Node? root;
    public Node? tip;
    public Node? rootTarget;
    public Node? tipTarget;
    public Curve? curve;

    readonly List<Node> _chain = new();
    Node? _boundRoot, _boundTip;

    /// <summary>The chain from root to tip, as last resolved (empty when the tip is not below the root).</summary>
    public IReadOnlyList<Node> Chain { get { Resolve(); return _chain; } }

    public override void Evaluate(float w)
    {
        if (!(w > 0f)) return;
        Resolve();
        int n = _chain.Count;
        if (n < 2) return;
        var r0 = rootTarget?.Rotation ?? _chain[0].Rotation;
        var r1 = tipTarget?.Rotation ?? _chain[n - 1].Rotation;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            if (curve != null && curve.Length > 0) t = MathX.Clamp01(curve.Evaluate(t));
            var q = Quaternion.Slerp(r0, r1, t);
            Blend(_chain[i], default, q, w, writePosition: false, writeRotation: true);
        }
    }

    void Resolve()
    {
        if (ReferenceEquals(_boundRoot, root) && ReferenceEquals(_boundTip, tip)) return;
        _boundRoot = root;
        _boundTip = tip;
        _chain.Clear();
        if (root == null || tip == null) return;
        for (var n = tip; n != null; n = n.Parent)
        {
            _chain.Add(n);
            if (n == root)
            {
                _chain.Reverse();
                return;
            }
        }
        _chain.Clear(); // the tip is not below the root
    }

    internal override void Rebind() { _boundRoot = _boundTip = null; }

    internal override void CollectDriven(List<Node> into)
    {
        Resolve();
        into.AddRange(_chain);
    }

    protected override void OnCloned()
    {
        // The list was copied with the template's nodes remapped; resolve it afresh anyway.
        _boundRoot = _boundTip = null;
    }
}

/// <summary>
/// A limb of two bones (<see cref="root"/>, <see cref="mid"/>) ending in <see cref="tip"/> reaches
/// for <see cref="target"/>, bending toward <see cref="hint"/> (a knee or an elbow direction).
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public Node? root;
    public Node? mid;
    public Node? tip;
    public Node? target;
    public Node? hint;
    public float targetPositionWeight = 1f;
    public float targetRotationWeight = 1f;
    public float hintWeight = 1f;

    public override void Evaluate(float w)
    {
        if (root == null || mid == null || tip == null || target == null || !(w > 0f)) return;
        TwoBoneIK.Solve(root, mid, tip, target.Position, target.Rotation,
            targetPositionWeight * w, targetRotationWeight * w,
            hint?.Position ?? Vector3.Zero, hint != null ? hintWeight * w : 0f);
    }

    internal override void CollectDriven(List<Node> into)
    {
        if (root != null) into.Add(root);
        if (mid != null) into.Add(mid);
        if (tip != null) into.Add(tip);
    }
}

public enum WorldUpType
{
    /// <summary>No up correction: the shortest turn onto the aim.</summary>
    None,
    /// <summary>The world's up axis.</summary>
    SceneUp,
    /// <summary>The up axis of <see cref="MultiAimConstraint.worldUpObject"/>.</summary>
    ObjectRotationUp,
    /// <summary>A fixed world vector, <see cref="MultiAimConstraint.worldUpVector"/>.</summary>
    Vector,
}

/// <summary>
/// Turns the constrained node so its <see cref="aimAxis"/> points at the weighted sources (a head
/// looking at a point), keeping <see cref="upAxis"/> toward the world up when asked, and turning
/// no further than <see cref="maxAngle"/> from the pose it came in with.
/// </summary>
public sealed class MultiAimConstraint : RigConstraint
{
    public Node? constrainedObject;
    public WeightedSource[] sourceObjects = [];
    public Vector3 aimAxis = Vector3.UnitZ;
    public Vector3 upAxis = Vector3.UnitY;
    public WorldUpType worldUpType = WorldUpType.None;
    public Node? worldUpObject;
    public Vector3 worldUpVector = Vector3.UnitY;
    /// <summary>Largest turn in degrees from the incoming pose.</summary>
    public float maxAngle = 180f;
    /// <summary>Extra rotation after the aim, Euler degrees in the node's frame.</summary>
    public Vector3 offset;

    public override void Evaluate(float w)
    {
        var node = constrainedObject;
        if (node == null || !(w > 0f)) return;
        var target = WeightedPosition(sourceObjects, out float total);
        if (!(total > 0f)) return;
        var rot = AimRotation(node.Rotation, node.Position, target);
        Blend(node, default, rot, w, writePosition: false, writeRotation: true);
    }

    /// <summary>The world rotation that aims a node at a point from its incoming rotation.</summary>
    public Quaternion AimRotation(Quaternion incoming, Vector3 from, Vector3 target)
    {
        var dir = MathX.Normalize(target - from);
        var axis = MathX.Normalize(aimAxis);
        if (dir == Vector3.Zero || axis == Vector3.Zero) return incoming;
        var current = Vector3.Transform(axis, incoming);
        var rot = MathX.FromToRotation(current, dir) * incoming;

        var worldUp = worldUpType switch
        {
            WorldUpType.SceneUp => Vector3.UnitY,
            WorldUpType.ObjectRotationUp => worldUpObject?.Up ?? Vector3.UnitY,
            WorldUpType.Vector => worldUpVector,
            _ => Vector3.Zero,
        };
        if (worldUp != Vector3.Zero)
        {
            // Roll about the aim until the up axis is as close to the world up as it can be.
            var up = Vector3.Transform(MathX.Normalize(upAxis), rot);
            var upP = MathX.ProjectOnPlane(up, dir);
            var wantP = MathX.ProjectOnPlane(worldUp, dir);
            if (upP.LengthSquared() > 1e-8f && wantP.LengthSquared() > 1e-8f)
                rot = MathX.AngleAxis(MathX.SignedAngle(upP, wantP, dir), dir) * rot;
        }
        if (offset != Vector3.Zero) rot *= MathX.Euler(offset);
        if (maxAngle < 180f)
        {
            float angle = MathX.Angle(incoming, rot);
            if (angle > maxAngle && angle > 0f) rot = Quaternion.Slerp(incoming, rot, MathF.Max(0f, maxAngle) / angle);
        }
        return rot;
    }

    internal override void CollectDriven(List<Node> into) { if (constrainedObject != null) into.Add(constrainedObject); }
}
