using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Connects the <see cref="RigidBody"/> on this object to <see cref="ConnectedBody"/> (or to the
/// world when that is null). The joint is made from the poses the two bodies have when it is built
/// (when enabled, or when a setting changes). Jointed bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    RigidBody? _connected;
    Vector3 _anchor;
    Vector3 _axis = Vector3.UnitX;
    bool _enableCollision;

    internal JointRuntime? Rt;

    public RigidBody? ConnectedBody
    {
        get => _connected;
        set { _connected = value; Rebuild(); }
    }

    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (JX.IsFinite(value)) { _anchor = value; Rebuild(); } }
    }

    /// <summary>The main axis in this object's local space (hinge axis, twist axis).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { if (JX.IsFinite(value) && value != Vector3.Zero) { _axis = value; Rebuild(); } }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Rebuild(); }
    }

    /// <summary>The body this joint is on.</summary>
    public RigidBody? Body => GetComponent<RigidBody>();

    /// <summary>True while the joint acts in the world.</summary>
    public bool IsBuilt => Rt is { Constraints.Count: > 0 };

    /// <summary>Re-makes the joint from the bodies' current poses.</summary>
    protected void Rebuild() => Rt?.World.Queue(this);

    internal abstract void Build(PhysicsWorld world, JBody first, JBody second, Vector3 anchor, Vector3 axis, List<Constraint> into);

    protected override void OnEnable()
    {
        var scene = SceneObject.Scene;
        if (scene != null) PhysicsWorld.For(scene).Queue(this);
    }

    protected override void OnDisable() => Rt?.World.Queue(this);

    protected override void OnCloned() => Rt = null;
}

internal sealed class JointRuntime(PhysicsWorld world) : ISharedAsset
{
    public readonly PhysicsWorld World = world;
    public bool Queued;
    public bool Waiting;
    public readonly List<Constraint> Constraints = new();
    public RigidBody? BodyA, BodyB;
    public bool Ignoring;
}

/// <summary>A ball-and-socket joint whose swing about <see cref="Joint.Axis"/> is held inside a cone and whose twist about it is limited.</summary>
public sealed class BallSocketJoint : Joint
{
    float _swing = 45f;
    JointLimits _twist = new(-45f, 45f);

    /// <summary>Half-angle of the swing cone in degrees (180 = free).</summary>
    public float SwingLimit
    {
        get => _swing;
        set { _swing = float.IsFinite(value) ? Math.Clamp(value, 0f, 180f) : 45f; Rebuild(); }
    }

    /// <summary>Twist about the axis in degrees, min..max.</summary>
    public JointLimits TwistLimits
    {
        get => _twist;
        set { _twist = value; Rebuild(); }
    }

    internal override void Build(PhysicsWorld world, JBody first, JBody second, Vector3 anchor, Vector3 axis, List<Constraint> into)
    {
        var socket = world.J.CreateConstraint<BallSocket>(first, second);
        socket.Initialize(anchor.J());
        into.Add(socket);
        if (_swing < 180f)
        {
            var cone = world.J.CreateConstraint<ConeLimit>(first, second);
            cone.Initialize(axis.J(), AngularLimit.FromDegree(0f, _swing));
            into.Add(cone);
        }
        float lo = MathF.Min(_twist.Min, _twist.Max), hi = MathF.Max(_twist.Min, _twist.Max);
        if (lo > -180f || hi < 180f)
        {
            var twist = world.J.CreateConstraint<TwistAngle>(first, second);
            twist.Initialize(axis.J(), axis.J(), AngularLimit.FromDegree(Math.Clamp(lo, -180f, 180f), Math.Clamp(hi, -180f, 180f)));
            into.Add(twist);
        }
    }
}

/// <summary>Turns about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/> only, optionally within <see cref="Limits"/>.</summary>
public sealed class HingeJoint : Joint
{
    bool _useLimits;
    JointLimits _limits = new(-90f, 90f);
    HingeAngle? _angle;

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; Rebuild(); }
    }

    /// <summary>Angle limits in degrees, measured from the pose the joint was built in.</summary>
    public JointLimits Limits
    {
        get => _limits;
        set { _limits = value; Rebuild(); }
    }

    /// <summary>Current angle in degrees from the built pose.</summary>
    public float Angle => _angle is { IsValid: true } a ? (float)a.Angle.Degree : 0f;

    internal override void Build(PhysicsWorld world, JBody first, JBody second, Vector3 anchor, Vector3 axis, List<Constraint> into)
    {
        var socket = world.J.CreateConstraint<BallSocket>(first, second);
        socket.Initialize(anchor.J());
        into.Add(socket);
        var angle = world.J.CreateConstraint<HingeAngle>(first, second);
        float lo = MathF.Min(_limits.Min, _limits.Max), hi = MathF.Max(_limits.Min, _limits.Max);
        angle.Initialize(axis.J(), _useLimits ? AngularLimit.FromDegree(Math.Clamp(lo, -180f, 180f), Math.Clamp(hi, -180f, 180f)) : AngularLimit.Full);
        into.Add(angle);
        _angle = angle;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _angle = null;
    }
}

/// <summary>Holds two bodies together as they are.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(PhysicsWorld world, JBody first, JBody second, Vector3 anchor, Vector3 axis, List<Constraint> into)
    {
        var socket = world.J.CreateConstraint<BallSocket>(first, second);
        socket.Initialize(anchor.J());
        into.Add(socket);
        var angle = world.J.CreateConstraint<FixedAngle>(first, second);
        angle.Initialize();
        into.Add(angle);
    }
}

internal sealed partial class PhysicsWorld
{
    void FlushJoint(Joint joint)
    {
        var rt = joint.Rt!;
        rt.Queued = false;
        TearDown(joint);
        if (!WantsWorld(joint)) return;
        if (ForwardIfMoved(joint)) return;
        var body = joint.Body;
        var other = joint.ConnectedBody;
        if (body?.Rt?.J == null || body.Rt.World != this || other != null && (other.Rt?.J == null || other.Rt.World != this) || other == body)
        {
            if (!rt.Waiting) { rt.Waiting = true; _waitingJoints.Add(joint); }
            return;
        }
        var node = joint.Node;
        var anchor = node.TransformPoint(joint.Anchor);
        var axis = MathX.Normalize(node.TransformDirection(joint.Axis));
        if (axis == Vector3.Zero) axis = Vector3.UnitX;
        joint.Build(this, other?.Rt!.J ?? J.NullBody, body.Rt.J, anchor, axis, rt.Constraints);
        rt.BodyA = body;
        rt.BodyB = other;
        body.Rt.Joints.Add(joint);
        if (other != null)
        {
            other.Rt!.Joints.Add(joint);
            if (!joint.EnableCollision)
            {
                IgnoreBodies(body.Rt, other.Rt, true);
                rt.Ignoring = true;
            }
        }
        body.Rt.J.SetActivationState(true);
    }

    void TearDown(Joint joint)
    {
        var rt = joint.Rt!;
        if (rt.Waiting) { rt.Waiting = false; _waitingJoints.Remove(joint); }
        foreach (var c in rt.Constraints)
            if (c.IsValid) J.Remove(c);
        rt.Constraints.Clear();
        rt.BodyA?.Rt?.Joints.Remove(joint);
        rt.BodyB?.Rt?.Joints.Remove(joint);
        if (rt.Ignoring && rt.BodyA?.Rt != null && rt.BodyB?.Rt != null) IgnoreBodies(rt.BodyA.Rt, rt.BodyB.Rt, false);
        rt.Ignoring = false;
        rt.BodyA = rt.BodyB = null;
    }
}
