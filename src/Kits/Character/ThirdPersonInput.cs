using Engine.Input;
using Engine.Scene;

namespace Kits.Character;

/// <summary>
/// Reads the walking controls each frame into the character (<see cref="cc"/>) — move, sprint,
/// jump — and the melee state: <see cref="isAttacking"/> while the fire control is held.
/// Movement is relative to <see cref="tpCamera"/>.
/// </summary>
public class ThirdPersonInput : Behaviour
{
    public ThirdPersonController? cc;
    public ThirdPersonCamera? tpCamera;
    /// <summary>Melee: true while the attack control is held.</summary>
    public bool isAttacking;

    protected override void Awake()
    {
        cc ??= GetComponent<ThirdPersonController>();
    }

    protected override void OnDisable()
    {
        isAttacking = false;
        if (cc != null) cc.input = default;
    }

    protected override void Update()
    {
        var c = cc;
        if (c == null) return;
        if (tpCamera != null) c.moveReference = tpCamera.Node;
        if (c.isDead)
        {
            c.input = default;
            isAttacking = false;
            return;
        }
        c.input = new System.Numerics.Vector2(InputActions.GetAxis(InputActions.MoveX), InputActions.GetAxis(InputActions.MoveY));
        c.isSprinting = InputActions.GetAction(InputActions.Sprint);
        if (InputActions.GetActionDown(InputActions.Jump)) c.Jump();
        isAttacking = !c.customAction && InputActions.GetAction(InputActions.Fire);
    }
}
