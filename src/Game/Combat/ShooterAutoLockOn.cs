/*
 * Recomputes the lock from the shooter input's aiming state whenever LockOnInput runs, then
 * derives strafing from the result; a missing shooter input counts as not aiming.
 */
using Kits.Character;

namespace Game.Combat;

/// <summary>The on-foot shooter lock: locks on while aiming; strafes while aiming with the aim control.</summary>
public class ShooterAutoLockOn : ShooterLockOn
{
    protected override void LockOnInput()
    {
        var input = tpInput;
        var cam = input?.tpCamera;
        var cc = input?.cc;
        if (input == null || cam == null || cc == null) return;
        var shooter = ShooterInput;
        isLockingOn = shooter?.isAiming ?? false;
        if (isLockingOn)
        {
            if (!cc.customAction) LockOn(true);
            else if (cam.lockTarget == null)
            {
                isLockingOn = false;
                LockOn(false);
            }
        }
        else LockOn(false);
        // Aiming by input strafes even without a target: lockTarget null and isAimingByInput true
        // still give true. When this condition fails, lockInStrafe keeps its previous value.
        if (strafeWhileLockOn && cc.locomotionType != LocomotionType.OnlyStrafe)
            cc.lockInStrafe = (strafeWhileLockOn && isLockingOn && cam.lockTarget != null) || (shooter?.isAimingByInput ?? false);
    }
}
