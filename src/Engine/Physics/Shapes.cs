/*
 * Ties solver shapes to the colliders they stand for, and holds the math that passes between
 * engine and solver types. The proxies derive from the solver's own shapes, so code that gets a
 * shape back from the solver can test it for IColliderShape and read its Owner. JX copies vectors
 * and quaternions component by component and screens out non-finite input for RigidBody. Sym3 sums
 * inertia in place and becomes a solver matrix through J.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A solver shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class BoxProxy(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class SphereProxy(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CapsuleProxy(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A primitive placed off the body's centre of mass or turned against it.</summary>
internal sealed class OffsetProxy(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class TriangleProxy(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>Conversions between System.Numerics and the solver's types (same layout and conventions).</summary>
internal static class JX
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix M(this Quaternion q) => JMatrix.CreateFromQuaternion(q.J());

    /// <summary>
    /// One NaN or infinite component fails the whole vector; RigidBody's setters and force calls
    /// then return without changing anything.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static Quaternion Normalized(Quaternion q)
    {
        float l = q.LengthSquared();
        // Written as a negated comparison so that a NaN length also lands here; near-zero and
        // overflowing lengths give identity too, since dividing by them yields no usable rotation.
        if (!(l > 1e-12f) || !float.IsFinite(l)) return Quaternion.Identity;
        return MathF.Abs(l - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }
}

/// <summary>A symmetric 3×3 matrix for inertia tensors.</summary>
internal struct Sym3
{
    /// <summary>
    /// Upper triangle only: XY also stands for YX, so symmetry cannot be lost.
    /// </summary>
    public float XX, XY, XZ, YY, YZ, ZZ;

    public static Sym3 Diagonal(Vector3 d) => new() { XX = d.X, YY = d.Y, ZZ = d.Z };

    /// <summary>R·diag(d)·Rᵀ for the rotation <paramref name="q"/>.</summary>
    public static Sym3 Rotated(Vector3 d, Quaternion q)
    {
        var ex = Vector3.Transform(Vector3.UnitX, q);
        var ey = Vector3.Transform(Vector3.UnitY, q);
        var ez = Vector3.Transform(Vector3.UnitZ, q);
        var s = new Sym3();
        // The turned axes are R's columns, so the three weighted outer products add up to
        // R·diag(d)·Rᵀ. With d = (1, 2, 3) and a quarter turn about Z, the diagonal becomes (2, 1,
        // 3).
        s.AddOuter(ex, d.X);
        s.AddOuter(ey, d.Y);
        s.AddOuter(ez, d.Z);
        return s;
    }

    public void AddOuter(Vector3 v, float w)
    {
        XX += w * v.X * v.X; XY += w * v.X * v.Y; XZ += w * v.X * v.Z;
        YY += w * v.Y * v.Y; YZ += w * v.Y * v.Z; ZZ += w * v.Z * v.Z;
    }

    public void Add(in Sym3 o)
    {
        XX += o.XX; XY += o.XY; XZ += o.XZ; YY += o.YY; YZ += o.YZ; ZZ += o.ZZ;
    }

    /// <summary>Parallel-axis term m·(|d|²·E − d·dᵀ): moves an inertia from the centre to a distance d.</summary>
    public void AddPointMass(Vector3 d, float m)
    {
        // For m = 2 and d = (1, 2, 0), dd is 5: XX gains 8, YY 2, ZZ 10, and XY loses 4.
        float dd = d.LengthSquared();
        XX += m * (dd - d.X * d.X); YY += m * (dd - d.Y * d.Y); ZZ += m * (dd - d.Z * d.Z);
        XY -= m * d.X * d.Y; XZ -= m * d.X * d.Z; YZ -= m * d.Y * d.Z;
    }

    /// <summary>
    /// Inertia is linear in mass, so a tensor kept for mass 1 times k is the one for mass k.
    /// </summary>
    public readonly Sym3 Scaled(float k) => new() { XX = XX * k, XY = XY * k, XZ = XZ * k, YY = YY * k, YZ = YZ * k, ZZ = ZZ * k };

    public readonly JSymmetricMatrix J() => new(XX, XY, XZ, YY, YZ, ZZ);
}
