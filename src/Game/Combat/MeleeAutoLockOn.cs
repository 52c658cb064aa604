/*
 * Derives the lock from the input's state whenever LockOnInput runs: attacking or aiming requests
 * it, anything else releases it, and only aiming sets RotateCam.
 */
using Kits.Character;

namespace Game.Combat;

/// <summary>The on-foot melee lock: locks on while attacking or aiming, without a key.</summary>
public class MeleeAutoLockOn : LockOnBehaviour
{
    protected ShooterMeleeInput? shooterMelee;

    protected override void Start()
    {
        base.Start();
        // Null for another input type; aiming then reads false and only attacks lock.
        shooterMelee = tpInput as ShooterMeleeInput;
    }

    protected override void LockOnInput()
    {
        var input = tpInput;
        var cam = input?.tpCamera;
        var cc = input?.cc;
        if (input == null || cam == null || cc == null) return;
        bool aiming = shooterMelee?.isAiming ?? false;
        isLockingOn = input.isAttacking || aiming;
        RotateCam = aiming;
        if (isLockingOn)
        {
            // A custom action blocks new requests: an existing target is kept, but without one the
            // lock is released.
            if (!cc.customAction) LockOn(true);
            else if (cam.lockTarget == null)
            {
                isLockingOn = false;
                LockOn(false);
            }
        }
        else LockOn(false);
        if (strafeWhileLockOn && cc.locomotionType != LocomotionType.OnlyStrafe)
            cc.lockInStrafe = strafeWhileLockOn && isLockingOn && cam.lockTarget != null;
    }
}
