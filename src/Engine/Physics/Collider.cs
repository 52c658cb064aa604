using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest <see cref="RigidBody"/> on its object
/// or above it; with none it is static. It enters the world when enabled on an active object and
/// leaves it when disabled, deactivated or destroyed. Trigger colliders report overlaps and never
/// push; they add no mass to their body.
/// </summary>
public abstract partial class Collider : Component
{
    static int s_nextId;

    bool _isTrigger;
    float _friction = 0.6f;
    float _bounciness;

    internal int Id;
    internal int LayerCache;
    internal ColliderRuntime? Rt;

    /// <summary>Reports overlaps through the trigger hooks instead of pushing; switchable at run time.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Rt?.World.OnColliderChanged(this, shapesChanged: false);
        }
    }

    /// <summary>Friction coefficient; a contact uses the mean of its two colliders.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0.6f;
            Rt?.World.OnColliderChanged(this, shapesChanged: false);
        }
    }

    /// <summary>Restitution 0..1; a contact uses the mean of its two colliders.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Rt?.World.OnColliderChanged(this, shapesChanged: false);
        }
    }

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            var rt = Rt;
            if (rt != null && rt.InWorld) return rt.Body;
            return PhysicsWorld.FindBodyFor(this);
        }
    }

    /// <summary>World-space axis-aligned box around the collider's current shape.</summary>
    public Bounds Bounds
    {
        get
        {
            var node = Node;
            var pos = node.TransformPoint(ShapeCenter);
            var rot = node.Rotation * PrimitiveRotation;
            return WorldBounds(pos, rot, Vector3.Abs(node.LossyScale));
        }
    }

    /// <summary>Casts a ray against this collider only (it must be in the world).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var rt = Rt;
        if (rt == null || !rt.InWorld) return false;
        rt.World.Flush();
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f)) return false;
        var o = origin.J();
        var d = (direction / len).J();
        float best = maxDistance;
        bool found = false;
        foreach (var shape in rt.Shapes)
        {
            if (shape.RayCast(o, d, out var n, out var lambda) && lambda < best && !n.IsZero())
            {
                best = lambda;
                hit.Normal = n.V();
                found = true;
            }
        }
        if (!found) return false;
        hit.Distance = best;
        hit.Point = origin + direction / len * best;
        hit.Collider = this;
        return true;
    }

    // ---- the shape contract of the concrete colliders

    /// <summary>Centre of the primitive in the node's local space (scaled with the node).</summary>
    internal abstract Vector3 ShapeCenter { get; }

    /// <summary>Rotation of the primitive's own frame against the node (a capsule's axis).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>False for colliders that have no solver shape (wheels).</summary>
    internal virtual bool HasShape => true;

    /// <summary>A primitive for the node's absolute lossy scale; a proxy when it is added to a body as is.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 absScale, bool asProxy);

    /// <summary>Volume at unit density and the principal inertia in the primitive frame; false when massless.</summary>
    internal abstract bool MassProperties(Vector3 absScale, out float volume, out Vector3 inertia);

    internal abstract Bounds WorldBounds(Vector3 center, Quaternion rotation, Vector3 absScale);

    /// <summary>Thinnest dimension of the primitive, for deciding when a body moves fast enough to need swept contacts.</summary>
    internal virtual float Thickness(Vector3 absScale)
    {
        var e = WorldBounds(Vector3.Zero, Quaternion.Identity, absScale).Extents;
        return 2f * MathF.Min(e.X, MathF.Min(e.Y, e.Z));
    }

    /// <summary>Adds the solver shapes for a primitive placed at <paramref name="offset"/> and turned by <paramref name="rotation"/> in its body frame.</summary>
    internal virtual void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 absScale, bool forceWrap)
    {
        bool plain = !forceWrap && offset.LengthSquared() < 1e-12f && IsIdentity(rotation);
        if (plain) into.Add(CreatePrimitive(absScale, true));
        else into.Add(new OffsetProxy(this, CreatePrimitive(absScale, false), offset.J(), rotation.M()));
    }

    internal static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    /// <summary>A property that changes the shape was set.</summary>
    internal void ShapeChanged() => Rt?.World.OnColliderChanged(this, shapesChanged: true);

    internal static Bounds BoxBounds(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var ex = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rotation)) * half.X;
        var ey = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation)) * half.Y;
        var ez = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rotation)) * half.Z;
        return new Bounds { Center = center, Extents = ex + ey + ez };
    }

    // ---- scene hooks

    internal override void OnAttached()
    {
        Id = Interlocked.Increment(ref s_nextId);
        LayerCache = SceneObject.Layer;
    }

    internal override void OnLayerChanged()
    {
        LayerCache = SceneObject.Layer;
        Rt?.World.OnColliderChanged(this, shapesChanged: false);
    }

    protected override void OnEnable()
    {
        var scene = SceneObject.Scene;
        if (scene != null) PhysicsWorld.For(scene).Queue(this);
    }

    protected override void OnDisable() => Rt?.World.Queue(this);

    protected override void OnCloned() => Rt = null;

    public override string ToString() => OwnerOrNull == null ? GetType().Name : $"{Name}.{GetType().Name}";
}

/// <summary>What the world keeps about a collider while it is registered.</summary>
internal sealed class ColliderRuntime(PhysicsWorld world) : ISharedAsset
{
    public readonly PhysicsWorld World = world;
    public bool Queued;
    public bool InWorld;
    public bool ShapesDirty;
    /// <summary>The body it moves with; null when static.</summary>
    public RigidBody? Body;
    /// <summary>The solver body of a static collider.</summary>
    public JBody? Static;
    public int StaticIndex = -1;
    public readonly List<RigidBodyShape> Shapes = new();
    public int NodeVersion;
    public Vector3 Scale;
    /// <summary>Primitive pose in the body frame, kept to notice a moved child collider.</summary>
    public Vector3 RelPos;
    public Quaternion RelRot = Quaternion.Identity;
    public bool CountedInMass;
    public int ListenStamp = -1;
    public bool Listens;
    public int PairCount;
    public int QueryStamp;
}

internal static class JVectorExtensions
{
    public static bool IsZero(this JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;
}
