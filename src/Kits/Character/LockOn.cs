using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;

namespace Kits.Character;

/// <summary>
/// Target lock of the on-foot character: <see cref="LockOn(bool)"/> picks the nearest lockable
/// target in front of the camera and gives it to the camera as its lock target, or lets go.
/// Each frame <see cref="LockOnInput"/> decides whether to lock (the base toggles with
/// <see cref="lockOnKey"/>; derived components replace the rule), then a target that died or went
/// out of range is dropped.
/// </summary>
public class LockOnBehaviour : Behaviour
{
    static readonly List<Collider> s_found = new(32);

    /// <summary>The character's input; the one on the same object when empty.</summary>
    public ThirdPersonInput? tpInput;
    public bool isLockingOn;
    /// <summary>While locked, also turn the character to face the target.</summary>
    public bool RotateCam;
    /// <summary>Strafe around the target while locked.</summary>
    public bool strafeWhileLockOn = true;
    public float range = 18f;
    public int targetLayers = Physics.AllLayers;
    /// <summary>Tags of what can be locked on.</summary>
    public string[] tagsToDetect = ["Enemy"];
    public Key lockOnKey = Key.Tab;

    /// <summary>The target locked on, if any.</summary>
    public Node? CurrentTarget => tpInput?.tpCamera?.lockTarget;

    protected override void Start()
    {
        tpInput ??= GetComponent<ThirdPersonInput>();
    }

    protected override void Update()
    {
        if (tpInput == null) return;
        LockOnInput();
        DropLostTarget();
        FaceTarget();
    }

    /// <summary>The lock rule run every frame; the base toggles the lock with <see cref="lockOnKey"/>.</summary>
    protected virtual void LockOnInput()
    {
        var input = tpInput;
        if (input?.tpCamera == null || input.cc == null) return;
        if (lockOnKey != Key.None && Input.GetKeyDown(lockOnKey))
        {
            isLockingOn = !isLockingOn;
            LockOn(isLockingOn);
            if (isLockingOn && input.tpCamera.lockTarget == null) isLockingOn = false;
        }
        if (strafeWhileLockOn && input.cc.locomotionType != LocomotionType.OnlyStrafe)
            input.cc.lockInStrafe = isLockingOn && input.tpCamera.lockTarget != null;
    }

    /// <summary>Locks on the best target (true) or lets go (false).</summary>
    public void LockOn(bool value)
    {
        var cam = tpInput?.tpCamera;
        if (cam == null) return;
        if (!value)
        {
            cam.lockTarget = null;
            return;
        }
        if (cam.lockTarget is { } t && IsLockable(t)) return;
        cam.lockTarget = FindTarget();
    }

    bool IsLockable(Node t)
    {
        var o = t.Owner;
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var self = tpInput?.cc?.Node ?? Node;
        if (Vector3.DistanceSquared(t.Position, self.Position) > range * range) return false;
        var health = o.GetComponent<ThirdPersonController>();
        return health is not { isDead: true };
    }

    Node? FindTarget()
    {
        var scene = SceneObject.Scene;
        var cam = tpInput?.tpCamera;
        var self = tpInput?.cc?.Node ?? Node;
        if (scene == null || cam == null) return null;
        Physics.OverlapSphere(scene, self.Position, range, s_found, targetLayers, QueryTriggerInteraction.Ignore);
        Node? best = null;
        float bestScore = float.MaxValue;
        var look = cam.Node.Forward;
        foreach (var c in s_found)
        {
            var node = c.AttachedRigidBody?.Node ?? c.Node;
            var o = node.Owner;
            if (node == self || !HasTag(o)) continue;
            if (!IsLockable(node)) continue;
            var d = node.Position - self.Position;
            float dist = d.Length();
            if (dist < 1e-3f) continue;
            float facing = Vector3.Dot(d / dist, look);
            if (facing < 0.2f) continue; // behind the camera
            float score = dist * (2f - facing);
            if (score < bestScore) { bestScore = score; best = node; }
        }
        s_found.Clear();
        return best;
    }

    bool HasTag(SceneObject o)
    {
        foreach (var t in tagsToDetect) if (o.CompareTag(t)) return true;
        return false;
    }

    void DropLostTarget()
    {
        var cam = tpInput?.tpCamera;
        if (cam?.lockTarget is { } t && !IsLockable(t))
        {
            cam.lockTarget = null;
            isLockingOn = false;
        }
    }

    void FaceTarget()
    {
        if (!RotateCam || tpInput?.cc is not { } cc || CurrentTarget is not { } t) return;
        var d = t.Position - cc.Node.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 0.01f) return;
        cc.Body?.MoveRotation(Engine.Mathematics.MathX.LookRotation(Vector3.Normalize(d), Vector3.UnitY));
    }
}

/// <summary>The shooter's target lock: the same lock, used with a <see cref="ShooterMeleeInput"/>.</summary>
public class ShooterLockOn : LockOnBehaviour
{
    /// <summary>The input as the shooter input it must be; null when the character has a melee-only input.</summary>
    public ShooterMeleeInput? ShooterInput => tpInput as ShooterMeleeInput;

    /// <summary>The shooter locks while aiming rather than with a key.</summary>
    protected override void LockOnInput()
    {
        var input = ShooterInput;
        if (input?.tpCamera == null || input.cc == null) return;
        isLockingOn = input.isAiming;
        LockOn(isLockingOn);
        if (strafeWhileLockOn && input.cc.locomotionType != LocomotionType.OnlyStrafe)
            input.cc.lockInStrafe = input.isAiming;
    }
}
