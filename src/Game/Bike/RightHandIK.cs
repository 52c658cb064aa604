/*
 * Copies a node's position and rotation into the animator's right-hand goal at full weight, from
 * both the frame update and the animator's IK callback.
 */
using Engine.Animation;
using Engine.Scene;

namespace Game.Bike;

/// <summary>Pins a humanoid's right hand to a node through its animator's hand goal.</summary>
public class RightHandIK : Behaviour, IAnimatorIKHandler
{
    public Node? rightHand;
    public Animator? Animator;

    public void OnAnimatorIK(int layerIndex) => Pin();

    protected override void Update() => Pin();

    void Pin()
    {
        var animator = Animator;
        // With either reference null nothing is written, weights included; clearing rightHand does
        // not itself set them back to 0.
        if (animator == null || rightHand == null) return;
        animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
        animator.SetIKPosition(AvatarIKGoal.RightHand, rightHand.Position);
        animator.SetIKRotation(AvatarIKGoal.RightHand, rightHand.Rotation);
    }
}
