using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;

namespace Kits.Character;

/// <summary>How the character turns while it moves.</summary>
public enum LocomotionType
{
    /// <summary>Turns towards where it walks, or strafes while <see cref="ThirdPersonController.lockInStrafe"/> is set.</summary>
    FreeWithStrafe,
    /// <summary>Always faces where the camera looks and strafes.</summary>
    OnlyStrafe,
    /// <summary>Always turns towards where it walks.</summary>
    OnlyFree,
}

/// <summary>
/// The on-foot character: walks, runs, sprints, jumps and falls on a physics capsule (the
/// <see cref="RigidBody"/> and <see cref="CapsuleCollider"/> on its object). Movement is relative
/// to <see cref="moveReference"/> (usually the camera). It has health; at zero, or when code sets
/// <see cref="isDead"/> through <see cref="Die"/>, it stops and raises <see cref="onDead"/>.
/// </summary>
public class ThirdPersonController : Behaviour
{
    public float walkSpeed = 2.2f;
    public float runningSpeed = 4.6f;
    public float sprintSpeed = 7f;
    /// <summary>Change of horizontal speed per second on the ground, m/s².</summary>
    public float acceleration = 25f;
    /// <summary>Share of <see cref="acceleration"/> left in the air.</summary>
    public float airControl = 0.25f;
    /// <summary>How quickly the character turns to face its way, per second.</summary>
    public float rotationSpeed = 12f;
    public float jumpHeight = 1.1f;
    /// <summary>What the character can stand on.</summary>
    public int groundLayers = Physics.DefaultRaycastLayers;
    /// <summary>How far below the capsule the ground still counts as under the feet.</summary>
    public float groundDistance = 0.2f;
    public float maxHealth = 100f;
    public float currentHealth = 100f;

    /// <summary>The dead flag: nothing moves the character while it is set.</summary>
    public bool isDead;
    /// <summary>Set while a scripted action plays (climbing, sitting): inputs do not move the character.</summary>
    public bool customAction;
    public LocomotionType locomotionType = LocomotionType.FreeWithStrafe;
    /// <summary>Strafe (face the camera's way) while moving, in <see cref="LocomotionType.FreeWithStrafe"/>.</summary>
    public bool lockInStrafe;
    /// <summary>The node movement is measured against (the camera); world axes when empty.</summary>
    public Node? moveReference;

    /// <summary>Move input: x right, y forward, each −1..1.</summary>
    public Vector2 input;
    public bool isSprinting;

    /// <summary>Raised once when the character dies.</summary>
    public EventHook OnDead { get; } = new();

    RigidBody? _body;
    CapsuleCollider? _capsule;
    bool _grounded, _jumpRequested, _jumping;
    Vector3 _groundNormal = Vector3.UnitY;
    float _speed;

    public bool IsGrounded => _grounded;
    public bool IsJumping => _jumping;
    public bool IsFalling => !_grounded && (_body?.Velocity.Y ?? 0f) < -0.5f;
    /// <summary>Horizontal speed, m/s.</summary>
    public float Speed => _speed;
    public bool IsStrafing => locomotionType == LocomotionType.OnlyStrafe || (locomotionType == LocomotionType.FreeWithStrafe && lockInStrafe);
    public RigidBody? Body => _body;

    protected override void Awake()
    {
        _body = GetComponent<RigidBody>();
        _capsule = GetComponent<CapsuleCollider>();
        if (_body != null)
        {
            _body.Constraints = RigidbodyConstraints.FreezeRotation;
            _body.CanSleep = false; // its trigger contacts must keep coming while it stands still
        }
    }

    protected override void OnEnable()
    {
        // Put down somewhere new (leaving a vehicle): no old run-up carries over.
        if (_body != null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
        input = Vector2.Zero;
        isSprinting = false;
        _jumpRequested = _jumping = false;
    }

    /// <summary>Jumps at the next physics step if the character stands on the ground.</summary>
    public void Jump() => _jumpRequested = true;

    public void AddHealth(float amount)
    {
        if (!(amount > 0f)) return;
        currentHealth = MathF.Min(maxHealth, currentHealth + amount);
    }

    /// <summary>Takes health away; at zero the character dies.</summary>
    public void TakeDamage(float amount)
    {
        if (isDead || !(amount > 0f)) return;
        currentHealth -= amount;
        if (currentHealth <= 0f) Die();
    }

    /// <summary>Marks the character dead (once) and tells the listeners.</summary>
    public void Die()
    {
        if (isDead) return;
        isDead = true;
        currentHealth = MathF.Min(currentHealth, 0f);
        input = Vector2.Zero;
        OnDead.Invoke();
    }

    /// <summary>Back on its feet with full health.</summary>
    public void Revive()
    {
        isDead = false;
        currentHealth = maxHealth;
    }

    protected override void FixedUpdate()
    {
        var body = _body;
        if (body == null || body.IsKinematic) return;
        float dt = GameTime.DeltaTime;
        CheckGround(body);

        var v = body.Velocity;
        var horizontal = new Vector3(v.X, 0f, v.Z);
        var dir = MoveDirection();
        float amount = MathF.Min(1f, dir.Length());
        bool still = isDead || customAction;
        float top = still ? 0f : (isSprinting ? sprintSpeed : amount > 0.55f ? runningSpeed : walkSpeed);
        var wanted = amount > 1e-3f ? dir / MathF.Max(amount, 1e-3f) * (top * amount) : Vector3.Zero;
        float accel = acceleration * (_grounded ? 1f : airControl);
        var next = MathX.MoveTowards(horizontal, new Vector3(wanted.X, 0f, wanted.Z), accel * dt);
        float vy = v.Y;
        if (_jumpRequested)
        {
            _jumpRequested = false;
            if (_grounded && !still)
            {
                float g = MathF.Abs(Physics.Gravity.Y);
                vy = MathF.Sqrt(2f * g * MathF.Max(0f, jumpHeight));
                _jumping = true;
                _grounded = false;
            }
        }
        if (_jumping && _grounded && vy <= 0.1f) _jumping = false;
        body.Velocity = new Vector3(next.X, vy, next.Z);
        _speed = new Vector2(next.X, next.Z).Length();

        Turn(body, dir, dt, still);
    }

    Vector3 MoveDirection()
    {
        var ref_ = moveReference;
        Vector3 fwd = Vector3.UnitZ, right = Vector3.UnitX;
        if (ref_ != null)
        {
            fwd = MathX.Normalize(new Vector3(ref_.Forward.X, 0f, ref_.Forward.Z));
            if (fwd == Vector3.Zero) fwd = MathX.Normalize(new Vector3(ref_.Up.X, 0f, ref_.Up.Z));
            right = new Vector3(fwd.Z, 0f, -fwd.X);
        }
        var x = MathX.Clamp(input.X, -1f, 1f);
        var y = MathX.Clamp(input.Y, -1f, 1f);
        return fwd * y + right * x;
    }

    void Turn(RigidBody body, Vector3 dir, float dt, bool still)
    {
        if (still) return;
        Vector3 face;
        if (IsStrafing && moveReference != null) face = new Vector3(moveReference.Forward.X, 0f, moveReference.Forward.Z);
        else if (dir.LengthSquared() > 0.01f) face = dir;
        else return;
        face = MathX.Normalize(face);
        if (face == Vector3.Zero) return;
        var want = MathX.LookRotation(face, Vector3.UnitY);
        body.MoveRotation(MathX.Slerp(Node.Rotation, want, rotationSpeed * dt));
    }

    void CheckGround(RigidBody body)
    {
        float radius = _capsule?.Radius ?? 0.3f;
        var centre = _capsule?.Center ?? new Vector3(0f, 0.9f, 0f);
        float halfHeight = MathF.Max(radius, (_capsule?.Height ?? 1.8f) * 0.5f);
        // From just above the bottom sphere's centre, straight down past the feet.
        var origin = Node.TransformPoint(centre) - Vector3.UnitY * (halfHeight - radius) + Vector3.UnitY * 0.05f;
        float reach = radius + groundDistance;
        if (Physics.SphereCast(origin, radius * 0.9f, -Vector3.UnitY, out var hit, reach, groundLayers, QueryTriggerInteraction.Ignore, body)
            && hit.Normal.Y > 0.55f)
        {
            _grounded = true;
            _groundNormal = hit.Normal;
        }
        else
        {
            _grounded = false;
            _groundNormal = Vector3.UnitY;
        }
    }
}
