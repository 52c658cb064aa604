using System.Numerics;
using Engine.Scene;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Puts its object under physics: the colliders on the object and below it (up to the next body)
/// move as one, and after each fixed step the node follows the body. Moving the node from code
/// teleports the body. Forces, impulses and velocity changes added during a step's hooks act in
/// that same step. Velocities are world-space, angular velocity in radians per second.
/// <para>
/// Sleeping: a body at rest for a second is put to sleep (<see cref="CanSleep"/>, default true);
/// every call that drives it (forces, velocity, move, teleport) wakes it, so a body a script drives
/// every step never sleeps. Turn <see cref="CanSleep"/> off for a body that a script only reads.
/// </para>
/// </summary>
public sealed class RigidBody : Component
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    float _maxAngularVelocity = 50f;
    bool _useGravity = true;
    bool _isKinematic;
    bool _canSleep = true;
    bool _continuous;
    bool _autoCenterOfMass = true;
    Vector3 _centerOfMass;
    RigidbodyConstraints _constraints;
    Vector3 _velocity, _angularVelocity; // held while out of the world

    internal BodyRuntime? Rt;

    internal JBody? J => Rt?.J;
    internal BodyRuntime Runtime => Rt ??= new BodyRuntime();

    // ---- settings

    /// <summary>Mass in kg (the inertia follows the colliders' shapes).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? MathF.Max(value, 1e-6f) : 1f;
            if (Rt?.World != null) PhysicsWorld.ApplyMass(this);
        }
    }

    /// <summary>Linear drag: each step v ← v / (1 + drag·dt).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Angular drag: each step ω ← ω / (1 + angularDrag·dt).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0.05f;
    }

    /// <summary>Angular speed cap in radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsFinite(value) ? MathF.Max(0f, value) : 50f;
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>Moved only by code (<see cref="MovePosition"/>, <see cref="MoveRotation"/>, the node); pushes dynamic bodies, is pushed by none.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Rt?.World?.ApplyMotionType(this);
        }
    }

    /// <summary>Whether the body may fall asleep when it rests (default true).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            var j = J;
            if (j != null) PhysicsWorld.ApplySleep(this, j);
        }
    }

    /// <summary>Continuous collision detection for fast bodies (costs more).</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            var j = J;
            if (j == null) return;
            j.EnableCcd = value;
            Rt!.AutoCcd = value;
        }
    }

    /// <summary>World axes this body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            var j = J;
            if (j != null) j.AllowedMotion = PhysicsWorld.Motion(value);
        }
    }

    /// <summary>Centre of mass in the object's local frame; computed from the solid colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            Flush();
            var rt = Rt;
            return rt is { J: not null } ? rt.Com : _autoCenterOfMass ? Vector3.Zero : _centerOfMass;
        }
        set
        {
            if (!JX.IsFinite(value)) return;
            _centerOfMass = value;
            _autoCenterOfMass = false;
            Rt?.World?.MarkMassDirty(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _autoCenterOfMass = true;
        Rt?.World?.MarkMassDirty(this);
    }

    internal bool AutoCenterOfMass => _autoCenterOfMass;
    internal Vector3 ManualCenterOfMass => _centerOfMass;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            Flush();
            var j = J;
            if (j != null) return j.Position.V();
            return Node.Position + Vector3.Transform(_autoCenterOfMass ? Vector3.Zero : _centerOfMass, Node.Rotation);
        }
    }

    // ---- state

    public Vector3 Velocity
    {
        get
        {
            var rt = Rt;
            if (rt?.J == null) return _velocity;
            return _isKinematic ? rt.KinVelocity : rt.J.Velocity.V();
        }
        set
        {
            if (!JX.IsFinite(value)) return;
            var rt = Rt;
            if (rt?.J == null) { _velocity = value; return; }
            if (_isKinematic) return; // a kinematic body goes where code moves it
            rt.J.Velocity = PhysicsWorld.MaskLinear(value, _constraints).J();
            rt.J.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get
        {
            var rt = Rt;
            if (rt?.J == null) return _angularVelocity;
            return _isKinematic ? rt.KinAngular : rt.J.AngularVelocity.V();
        }
        set
        {
            if (!JX.IsFinite(value)) return;
            var rt = Rt;
            if (rt?.J == null) { _angularVelocity = value; return; }
            if (_isKinematic) return;
            rt.J.AngularVelocity = PhysicsWorld.MaskAngular(value, _constraints).J();
            rt.J.SetActivationState(true);
        }
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void ClearStoredVelocity()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    /// <summary>Velocity of the body at a world point (linear plus angular contribution).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity at a point given in the object's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Node.TransformPoint(localPoint));

    /// <summary>The object's pose as the body holds it; setting it teleports the body (velocities kept).</summary>
    public Vector3 Position
    {
        get
        {
            var j = J;
            if (j == null) return Node.Position;
            return j.Position.V() - Vector3.Transform(Rt!.Com, j.Orientation.Q());
        }
        set
        {
            if (!JX.IsFinite(value)) return;
            Node.Position = value;
            if (Rt?.World != null) PhysicsWorld.TeleportFromNode(this);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var j = J;
            return j == null ? Node.Rotation : j.Orientation.Q();
        }
        set
        {
            if (!JX.IsFinite(value)) return;
            Node.Rotation = value;
            if (Rt?.World != null) PhysicsWorld.TeleportFromNode(this);
        }
    }

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: teleports there at the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JX.IsFinite(position)) return;
        var rt = Runtime;
        rt.MovePos = position;
        rt.HasMovePos = true;
    }

    /// <summary>Kinematic: turns there during the next step. Dynamic: takes that rotation at the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!JX.IsFinite(rotation)) return;
        var rt = Runtime;
        rt.MoveRot = JX.Normalized(rotation);
        rt.HasMoveRot = true;
    }

    public bool IsSleeping => J is { IsActive: false } && Rt!.WakeRequested == false;

    public void Sleep()
    {
        var j = J;
        if (j == null) return;
        Rt!.WakeRequested = false;
        j.SetActivationState(false);
    }

    public void WakeUp()
    {
        var j = J;
        if (j == null) return;
        Rt!.WakeRequested = true;
        j.SetActivationState(true);
    }

    // ---- forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JX.IsFinite(force)) return;
        var rt = Runtime;
        switch (mode)
        {
            case ForceMode.Force: rt.Force += force; break;
            case ForceMode.Acceleration: rt.Accel += force; break;
            case ForceMode.Impulse: rt.DeltaV += force / _mass; break;
            default: rt.DeltaV += force; break;
        }
        rt.Pending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JX.IsFinite(force) || !JX.IsFinite(position)) return;
        AddForce(force, mode);
        var arm = Vector3.Cross(position - WorldCenterOfMass, force);
        var rt = Runtime;
        switch (mode)
        {
            case ForceMode.Force: rt.Torque += arm; break;
            case ForceMode.Acceleration: rt.TorqueAccel += arm; break; // scaled by mass at the step
            case ForceMode.Impulse: rt.AngularImpulse += arm; break;
            default: rt.AngularImpulseMassless += arm; break;
        }
    }

    /// <summary>Torque in world axes. Acceleration and VelocityChange modes ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JX.IsFinite(torque)) return;
        var rt = Runtime;
        switch (mode)
        {
            case ForceMode.Force: rt.Torque += torque; break;
            case ForceMode.Acceleration: rt.AngAccel += torque; break;
            case ForceMode.Impulse: rt.AngularImpulse += torque; break;
            default: rt.DeltaW += torque; break;
        }
        rt.Pending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>An explosion-style push: strength falls off linearly to zero at <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        var from = center - new Vector3(0f, upwardsModifier, 0f);
        var d = com - from;
        float dist = d.Length();
        if (radius > 0f && dist > radius) return;
        float k = radius > 0f ? 1f - dist / radius : 1f;
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * force * k, mode);
    }

    void Flush() => Rt?.World?.Flush();

    // ---- scene hooks

    protected override void OnEnable()
    {
        var scene = SceneObject.Scene;
        if (scene != null) PhysicsWorld.For(scene).Queue(this);
    }

    protected override void OnDisable() => Rt?.World?.Queue(this);

    protected override void OnCloned() => Rt = null;
}

/// <summary>What the world keeps about a body while it is registered.</summary>
internal sealed class BodyRuntime : ISharedAsset
{
    static int s_nextUid;
    /// <summary>Stable id for pair keys (the list index moves when bodies leave).</summary>
    public readonly int Uid = Interlocked.Increment(ref s_nextUid);
    public PhysicsWorld? World;
    public bool Queued;
    public bool MassQueued;
    public JBody? J;
    public int Index = -1;
    public int Depth;
    public readonly List<Collider> Colliders = new();
    public readonly List<Joint> Joints = new();
    public bool HasChildColliders;
    /// <summary>Thinnest solid collider and farthest shape point from the centre of mass.</summary>
    public float Thickness = float.MaxValue, Reach;
    public bool AutoCcd;
    public int WheelsGrounded, WheelsGroundedNext;
    /// <summary>Centre of mass in the body frame (the object's pose without scale).</summary>
    public Vector3 Com;
    /// <summary>Inertia of the current shapes for a mass of 1, so a new mass needs no rebuild.</summary>
    public Sym3 UnitInertia = Sym3.Diagonal(new Vector3(1f / 6f));
    public int NodeVersion;
    public JVector LastPos;
    public JQuaternion LastRot;

    // The node's pose before and after the last step, for drawing between them.
    public Vector3 FromPos, ToPos;
    public Quaternion FromRot = Quaternion.Identity, ToRot = Quaternion.Identity;
    public int ToVersion = -1;
    // The draw correction of one frame (see RenderPose).
    public int CorrectionFrame = -1, CorrectionStep = -1;
    public bool HasCorrection;
    public Vector3 CorrectionAt;
    public Quaternion CorrectionTurn = Quaternion.Identity;
    public System.Numerics.Matrix4x4 Correction = System.Numerics.Matrix4x4.Identity;

    // Accumulated by the force calls, consumed by the next step.
    public bool Pending;
    public Vector3 Force, Accel, DeltaV;
    public Vector3 Torque, TorqueAccel, AngAccel, AngularImpulse, AngularImpulseMassless, DeltaW;
    public bool WakeRequested;
    /// <summary>Awake when the step began: only then has the solver tested its pairs in that step.</summary>
    public bool AwakeBefore;

    // Velocities entering the solve, for relative contact velocities.
    public Vector3 PreVelocity, PreAngular;
    public bool HalfKick;

    // Moves from code.
    public bool HasMovePos, HasMoveRot;
    public Vector3 MovePos;
    public Quaternion MoveRot = Quaternion.Identity;
    public Vector3 KinVelocity, KinAngular;

    public void ClearPending()
    {
        Pending = false;
        Force = Accel = DeltaV = Vector3.Zero;
        Torque = TorqueAccel = AngAccel = AngularImpulse = AngularImpulseMassless = DeltaW = Vector3.Zero;
    }
}
