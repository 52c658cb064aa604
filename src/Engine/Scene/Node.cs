using System.Numerics;
using Engine.Mathematics;

namespace Engine.Scene;

/// <summary>
/// The positional part of a scene object: local pose relative to the parent, world pose,
/// and the ordered children. World values are cached and recomputed only when a node
/// above them moved.
/// </summary>
public sealed class Node
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Node? _parent;
    readonly List<Node> _children = new();

    // World cache: position and rotation composed without scale shear, matrix for points.
    bool _dirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped on every change of this node's world pose; lets readers skip work.</summary>
    public int Version { get; private set; }

    internal Node(SceneObject owner) { Owner = owner; }

    /// <summary>The simulated body whose pose this node is, while one is registered (drawn interpolated).</summary>
    internal Physics.RigidBody? Body;

    public SceneObject Owner { get; }
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];

    public Node Root
    {
        get { var n = this; while (n._parent != null) n = n._parent; return n; }
    }

    // ---- local pose

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = SafeNormalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees (z, then x, then y), read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = SafeNormalize(rotation);
        MarkDirty();
    }

    // ---- world pose

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * SafeNormalize(value);
    }

    /// <summary>World Euler angles in degrees (z, then x, then y), read back in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null) { SetLocalPose(position, rotation); return; }
        var inv = Quaternion.Inverse(_parent.Rotation);
        SetLocalPose(_parent.InverseTransformPoint(position), inv * SafeNormalize(rotation));
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    // ---- transforms both ways

    /// <summary>Local point to world (position, rotation and scale).</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        // Undo translation, rotation, then scale; avoids inverting the matrix for the common case.
        var p = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(Div(p.X, _lossyScale.X), Div(p.Y, _lossyScale.Y), Div(p.Z, _lossyScale.Z));
    }

    /// <summary>Local direction to world: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Local vector to world: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    // ---- hierarchy

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: the scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, else the local pose is.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot be parented under its own descendant.");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent == null) { _localPosition = pos; _localRotation = rot; _localScale = scale; }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = SafeNormalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        Owner.OnParentChanged(oldParent?.Owner, parent?.Owner);
    }

    internal void DetachChild(Node child)
    {
        _children.Remove(child);
        child._parent = null;
    }

    public int GetSiblingIndex() => _parent == null ? Owner.RootIndex : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(System.Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Wheel").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Owner.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Depth-first search of the descendants by name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Owner.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    // ---- cache

    void MarkDirty()
    {
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        foreach (var c in _children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _worldPosition = Vector3.Transform(_localPosition, _parent._localToWorld);
            _worldRotation = SafeNormalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        _localToWorld = _parent == null ? local : local * _parent._localToWorld;
        _dirty = false;
    }

    static float Div(float a, float b) => System.MathF.Abs(b) < 1e-12f ? 0f : a / b;

    static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.LengthSquared();
        if (l < 1e-12f || !float.IsFinite(l)) return Quaternion.Identity;
        return System.MathF.Abs(l - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }
}
