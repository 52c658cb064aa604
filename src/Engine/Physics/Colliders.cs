/*
 * Supplies the concrete collider shapes: box, sphere, capsule and triangle mesh. Setters swap
 * non-finite input for a default and then call ShapeChanged, which reaches the physics world only
 * once the collider has a runtime record. In the three primitives a private Scaled turns local
 * dimensions and absolute node scale into final sizes, and solver shape, mass and bounds all go
 * through it, so they agree. The mesh has no single primitive: it overrides CreateShapes to emit
 * one shape per triangle and reports no mass.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the node's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = JX.IsFinite(value) ? value : Vector3.Zero; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        // A negative size is mirrored to positive, so (-2, 1, 1) is stored as (2, 1, 1).
        set { _size = JX.IsFinite(value) ? Vector3.Abs(value) : Vector3.One; ShapeChanged(); }
    }

    internal override Vector3 ShapeCenter => _center;

    /// <summary>
    /// The floor of 1e-4 per axis keeps a zero size or a flattened node from giving a box with no
    /// thickness, and so zero volume and inertia.
    /// </summary>
    Vector3 Scaled(Vector3 absScale) => Vector3.Max(_size * absScale, new Vector3(1e-4f));

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, bool asProxy)
    {
        var s = Scaled(absScale).J();
        // The proxy form carries this collider itself; the bare form is for the base CreateShapes,
        // which wraps it in an OffsetProxy that holds the collider and the pose.
        return asProxy ? new BoxProxy(this, s) : new BoxShape(s);
    }

    internal override bool MassProperties(Vector3 absScale, out float volume, out Vector3 inertia)
    {
        var s = Scaled(absScale);
        volume = s.X * s.Y * s.Z;
        var q = s * s;
        // Solid box about its centre: each axis uses the squares of the other two sides. Sides (1,
        // 2, 3) give volume 6 and inertia 0.5 * (13, 10, 5) = (6.5, 5, 2.5).
        inertia = volume / 12f * new Vector3(q.Y + q.Z, q.X + q.Z, q.X + q.Y);
        return true;
    }

    internal override Bounds WorldBounds(Vector3 center, Quaternion rotation, Vector3 absScale) =>
        BoxBounds(center, rotation, Scaled(absScale) * 0.5f);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = JX.IsFinite(value) ? value : Vector3.Zero; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = float.IsFinite(value) ? MathF.Abs(value) : 0.5f; ShapeChanged(); }
    }

    internal override Vector3 ShapeCenter => _center;

    /// <summary>
    /// A sphere cannot be stretched, so the largest axis wins: radius 0.5 under scale (1, 3, 2)
    /// becomes 1.5.
    /// </summary>
    float Scaled(Vector3 absScale) => MathF.Max(_radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)), 1e-4f);

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, bool asProxy)
    {
        float r = Scaled(absScale);
        return asProxy ? new SphereProxy(this, r) : new SphereShape(r);
    }

    internal override bool MassProperties(Vector3 absScale, out float volume, out Vector3 inertia)
    {
        float r = Scaled(absScale);
        volume = 4f / 3f * MathF.PI * r * r * r;
        // A solid sphere has 2/5 m r² about every axis, with volume standing in for mass at unit
        // density.
        inertia = new Vector3(0.4f * volume * r * r);
        return true;
    }

    internal override Bounds WorldBounds(Vector3 center, Quaternion rotation, Vector3 absScale) =>
        new() { Center = center, Extents = new Vector3(Scaled(absScale)) };
}

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> along a local axis
/// (<see cref="Direction"/>: 0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>
    /// The primitive's own axis is y, as WorldBounds and MassProperties assume. These two rotations
    /// carry +y onto +x and +y onto +z.
    /// </summary>
    static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set { _center = JX.IsFinite(value) ? value : Vector3.Zero; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = float.IsFinite(value) ? MathF.Abs(value) : 0.5f; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = float.IsFinite(value) ? MathF.Abs(value) : 2f; ShapeChanged(); }
    }

    /// <summary>The local axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); }
    }

    internal override Vector3 ShapeCenter => _center;

    internal override Quaternion PrimitiveRotation => _direction switch { 0 => AlongX, 2 => AlongZ, _ => Quaternion.Identity };

    /// <summary>
    /// Gives the radius and the length of the straight middle part, caps excluded. Height follows
    /// the scale along the capsule's axis, while the radius follows the larger of the two scales
    /// across it.
    /// </summary>
    void Scaled(Vector3 absScale, out float radius, out float length)
    {
        float axis, side;
        switch (_direction)
        {
            case 0: axis = absScale.X; side = MathF.Max(absScale.Y, absScale.Z); break;
            case 2: axis = absScale.Z; side = MathF.Max(absScale.X, absScale.Y); break;
            default: axis = absScale.Y; side = MathF.Max(absScale.X, absScale.Z); break;
        }
        radius = MathF.Max(_radius * side, 1e-4f);
        // With radius 0.5 and height 2, scale (1, 2, 1) along y gives radius 0.5 and length 4 - 1
        // = 3. Scale (3, 1, 1) gives radius 1.5 and 2 - 3 < 0, clamped to 0: a plain sphere,
        // taller than the scaled height.
        length = MathF.Max(0f, _height * axis - 2f * radius);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, bool asProxy)
    {
        Scaled(absScale, out float r, out float l);
        return asProxy ? new CapsuleProxy(this, r, l) : new CapsuleShape(r, l);
    }

    internal override bool MassProperties(Vector3 absScale, out float volume, out Vector3 inertia)
    {
        Scaled(absScale, out float r, out float l);
        float vc = MathF.PI * r * r * l;
        float vs = 4f / 3f * MathF.PI * r * r * r;
        volume = vc + vs;
        float axial = vc * r * r * 0.5f + vs * 0.4f * r * r;
        // The two caps together weigh vs. Their terms are the parallel-axis shift of each
        // half-sphere's centroid, l/2 + 3r/8 from the middle; at l = 0 only the sphere's 0.4 r²
        // remains.
        float across = vc * (3f * r * r + l * l) / 12f + vs * (0.4f * r * r + l * l * 0.25f + 0.375f * l * r);
        // Ordered for the primitive frame, where y is the long axis; PrimitiveRotation has to be
        // applied to bring it into the node's frame.
        inertia = new Vector3(across, axial, across);
        return true;
    }

    internal override Bounds WorldBounds(Vector3 center, Quaternion rotation, Vector3 absScale)
    {
        Scaled(absScale, out float r, out float l);
        // The box encloses the rotated middle segment, then grows by the radius on all sides.
        // Radius 0.5 and length 1 lying along x give extents (1, 0.5, 0.5).
        var axis = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation)) * (l * 0.5f);
        return new Bounds { Center = center, Extents = axis + new Vector3(r) };
    }
}

/// <summary>
/// A triangle mesh for static geometry (the city): never on a moving dynamic body. Vertices are in
/// the node's local space; set them with <see cref="SetMesh"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();
    /// <summary>
    /// Unscaled bounds of the vertices, refreshed only by SetMesh, so WorldBounds need not walk the
    /// mesh.
    /// </summary>
    Vector3 _localMin, _localMax;
    bool _warned;

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Replaces the mesh; three indices per triangle. The arrays are copied.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes, one triple per triangle.", nameof(indices));
        // The unsigned compare also catches negative indices. All checks run before the first
        // assignment, so a rejected call leaves the previous mesh intact.
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        _localMin = new Vector3(float.MaxValue);
        _localMax = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            _localMin = Vector3.Min(_localMin, v);
            _localMax = Vector3.Max(_localMax, v);
        }
        // Without vertices the loop leaves the inverted start values, which would make huge
        // negative extents.
        if (_vertices.Length == 0) _localMin = _localMax = Vector3.Zero;
        ShapeChanged();
    }

    public int TriangleCount => _indices.Length / 3;

    internal override Vector3 ShapeCenter => Vector3.Zero;

    /// <summary>
    /// Not reached from this class's own CreateShapes, which builds triangles directly.
    /// </summary>
    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, bool asProxy) =>
        throw new NotSupportedException("A mesh is made of triangle shapes.");

    internal override bool MassProperties(Vector3 absScale, out float volume, out Vector3 inertia)
    {
        volume = 0f;
        inertia = Vector3.Zero;
        return false;
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 absScale, bool forceWrap)
    {
        if (_indices.Length == 0) return;
        var body = Rt?.Body;
        // A null body means static geometry, which is allowed, as is a kinematic body. Otherwise
        // nothing is added to the list, and _warned limits the log to the first attempt.
        if (body != null && !body.IsKinematic)
        {
            if (!_warned) Log.Warning($"{this}: a mesh collider on a dynamic body is left out of the simulation; make the body kinematic or use primitives.");
            _warned = true;
            return;
        }
        var verts = new JVector[_vertices.Length];
        // The pose is baked into the vertices, so the triangles need no OffsetProxy and forceWrap
        // is ignored. Scale must come before rotation, because it is given along the node's axes.
        for (int i = 0; i < verts.Length; i++) verts[i] = (offset + Vector3.Transform(_vertices[i] * absScale, rotation)).J();
        TriangleMesh mesh;
        // A mesh the library refuses is logged and leaves this collider without shapes, instead of
        // letting the exception escape to the caller.
        try { mesh = new TriangleMesh(verts, _indices, true); }
        catch (Exception e)
        {
            Log.Error($"{this}: mesh rejected ({e.Message}).");
            return;
        }
        int n = mesh.Indices.Length;
        // All triangle proxies share the one mesh and differ only by index.
        for (int i = 0; i < n; i++) into.Add(new TriangleProxy(this, mesh, i));
    }

    internal override Bounds WorldBounds(Vector3 center, Quaternion rotation, Vector3 absScale)
    {
        // ShapeCenter is zero, so center is the node's origin and the middle of the vertices must
        // be added here, scaled and then rotated. The result encloses the rotated local box, so it
        // can be looser than the mesh itself.
        var c = (_localMin + _localMax) * 0.5f * absScale;
        var half = (_localMax - _localMin) * 0.5f * absScale;
        return BoxBounds(center + Vector3.Transform(c, rotation), rotation, half);
    }
}
