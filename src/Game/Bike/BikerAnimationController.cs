using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;

namespace Game.Bike;

/// <summary>
/// Poses the rider on the motorbike by moving the target nodes the rig's constraints follow: the
/// hips, spine and feet ease toward the pose nodes of the riding situation (idle, normal speed,
/// high speed, in the air, reversing), the hips shift and roll into a lean, the knees open while
/// leaning, the hands stay on the grips and the feet paddle while reversing.
/// </summary>
public class BikerAnimationController : Behaviour
{
    public MotorbikeController? bikeController;

    public float maxHipPosOffset = 0.2f;
    public float maxHipRotOffset = 20f;
    public float maxSpineRotOffset = 10f;
    public float maxKneeOffset = 0.2f;
    public float spineTipOffset = 10f;

    public float normalSpeedThreshold = 1f;
    public float highSpeedThreshold = 10f;
    public float leanSpeed = 20f;
    public float transitionSpeed = 5f;

    public bool useReverseLegAnimation = true;
    public float reverseStepHeight = 0.25f;
    public float reverseStepDistance = 0.5f;
    /// <summary>Radians per second.</summary>
    public float reverseStepSpeed = 5f;

    public Node? hipTarget_rig, spineRootTarget_rig, spineTipTargetRig;
    public Node? rightLegTarget_rig, rightLegHint_rig, leftLegTarget_rig, leftLegHintRig;
    public Node? rightHandTarget_rig, leftHandTarget_rig, headLookAtTargetRig;

    public Node? hipIdleTarget, hipNormalSpeedTarget, hipHighSpeedTarget, hipInAirTarget, hipReverseTarget;
    public Node? spineIdleTarget, spineNormalSpeedTarget, spineHighSpeedTarget, spineReverseTarget;
    public Node? leftlegIdleTarget, leftlegInMotionTarget, leftlegReverseTarget;
    public Node? rightlegIdleTarget, rightlegInMotionTarget, rightlegReverseTarget;
    public Node? leftHandTarget, rightHandTarget, leftHandReverseTarget, rightHandReverseTarget;

    // ---- run-time state

    internal float currentSpeed;
    internal float currentLeanAngle;
    internal Vector3 leanPosOffsetForHip, leanRotOffsetForHip, leanRotOffsetForSpine;
    internal Vector3 leftLegHint_InitalPos, rightLegHint_InitalPos;
    internal Vector3 leftlegReverseTargetInitialPos, rightlegReverseTargetInitialPos;
    internal float leanLerp;

    /// <summary>The pose nodes chosen in the last frame (tests and tools read them).</summary>
    internal Node? chosenHip, chosenSpine, chosenRightLeg, chosenLeftLeg, chosenRightHand, chosenLeftHand;

    protected override void Start()
    {
        if (leftLegHintRig != null) leftLegHint_InitalPos = leftLegHintRig.LocalPosition;
        if (rightLegHint_rig != null) rightLegHint_InitalPos = rightLegHint_rig.LocalPosition;
        InitializeRigTargets();
        if (leftlegReverseTarget != null) leftlegReverseTargetInitialPos = leftlegReverseTarget.LocalPosition;
        if (rightlegReverseTarget != null) rightlegReverseTargetInitialPos = rightlegReverseTarget.LocalPosition;
    }

    void InitializeRigTargets()
    {
        if (hipTarget_rig != null && hipIdleTarget != null)
            hipTarget_rig.SetLocalPose(hipIdleTarget.LocalPosition, hipIdleTarget.LocalRotation);
        if (spineIdleTarget != null)
        {
            if (spineRootTarget_rig != null) spineRootTarget_rig.LocalRotation = spineIdleTarget.LocalRotation;
            if (spineTipTargetRig != null) spineTipTargetRig.LocalRotation = spineIdleTarget.LocalRotation;
        }
        if (rightLegTarget_rig != null && rightlegIdleTarget != null) rightLegTarget_rig.LocalPosition = rightlegIdleTarget.LocalPosition;
        if (leftLegTarget_rig != null && leftlegIdleTarget != null) leftLegTarget_rig.LocalPosition = leftlegIdleTarget.LocalPosition;
    }

    protected override void Update()
    {
        var bike = bikeController;
        if (bike == null) return;
        var v = bike.LocalBikeVelocity;
        currentSpeed = v.Z < 0f ? -v.Length() : v.Length();
        currentLeanAngle = bike.CurrentLeanAngle;

        HandleLeaning();
        HandleHipTargets();
        HandleSpineTargets();
        HandleLegTargets();
        KeepHandsOnHandlebars();
        HandleKneesOffset();
        ReverseLegAnimation();
    }

    /// <summary>The lean ratio: the motorbike's lean over its largest lean (0 when that is not set).</summary>
    float LeanRatio()
    {
        float max = bikeController?.bikeSettings.maxLeanAngle ?? 0f;
        return MathF.Abs(max) > 1e-6f ? currentLeanAngle / max : 0f;
    }

    void HandleLeaning()
    {
        float s = bikeController!.CurrentSteerInput != 0 ? 1f : 0f;
        leanLerp += (s - leanLerp) * MathX.Clamp01(GameTime.DeltaTime * leanSpeed);
        float q = LeanRatio();
        leanPosOffsetForHip = new Vector3(-q * maxHipPosOffset, -MathF.Abs(q * maxHipPosOffset / 2f), 0f);
        leanRotOffsetForHip = new Vector3(0f, 0f, q * maxHipRotOffset * leanLerp);
        leanRotOffsetForSpine = new Vector3(0f, 0f, q * maxSpineRotOffset);
    }

    /// <summary>Rolling backwards on purpose: below −0.5 m/s, no burnout, and the reverse poses wanted.</summary>
    bool Reversing => currentSpeed < -0.5f && !bikeController!.IsDoingBurnout && useReverseLegAnimation;

    void HandleHipTargets()
    {
        var bike = bikeController!;
        Node? pose;
        if (bike.bikeIsGrounded)
        {
            if (currentSpeed >= normalSpeedThreshold)
                pose = currentSpeed < highSpeedThreshold ? hipNormalSpeedTarget : hipHighSpeedTarget;
            else
                pose = Reversing ? hipReverseTarget : hipIdleTarget;
        }
        else pose = hipInAirTarget;
        chosenHip = pose;
        TransitionToTarget(hipTarget_rig, pose, leanPosOffsetForHip, leanRotOffsetForHip);
    }

    void HandleSpineTargets()
    {
        Node? pose;
        if (currentSpeed < normalSpeedThreshold) pose = Reversing ? spineReverseTarget : spineIdleTarget;
        else pose = currentSpeed < highSpeedThreshold ? spineNormalSpeedTarget : spineHighSpeedTarget;
        chosenSpine = pose;
        TransitionToTarget(spineRootTarget_rig, pose, Vector3.Zero, leanRotOffsetForSpine);
        TransitionToTarget(spineTipTargetRig, pose, Vector3.Zero, leanRotOffsetForSpine + new Vector3(spineTipOffset, 0f, 0f));
    }

    void HandleLegTargets()
    {
        Node? right, left;
        if (currentSpeed < normalSpeedThreshold && bikeController!.bikeIsGrounded)
        {
            if (Reversing) { right = rightlegReverseTarget; left = leftlegReverseTarget; }
            else { right = rightlegIdleTarget; left = leftlegIdleTarget; }
        }
        else { right = rightlegInMotionTarget; left = leftlegInMotionTarget; }
        chosenRightLeg = right;
        chosenLeftLeg = left;
        TransitionToTarget(rightLegTarget_rig, right, Vector3.Zero, Vector3.Zero);
        TransitionToTarget(leftLegTarget_rig, left, Vector3.Zero, Vector3.Zero);
    }

    void KeepHandsOnHandlebars()
    {
        // The reverse grips follow the rolling direction alone: the reverse-pose switch is not consulted.
        bool back = currentSpeed < -0.5f && !bikeController!.IsDoingBurnout;
        var right = back ? rightHandReverseTarget : rightHandTarget;
        var left = back ? leftHandReverseTarget : leftHandTarget;
        chosenRightHand = right;
        chosenLeftHand = left;
        if (rightHandTarget_rig != null && right != null) rightHandTarget_rig.SetPositionAndRotation(right.Position, right.Rotation);
        if (leftHandTarget_rig != null && left != null) leftHandTarget_rig.SetPositionAndRotation(left.Position, left.Rotation);
    }

    void HandleKneesOffset()
    {
        float r = MathF.Abs(LeanRatio());
        float spread = maxKneeOffset * r * MathF.Min(r, 1f);
        float k = MathX.Clamp01(GameTime.DeltaTime * leanSpeed);
        // Both knees open outward whichever way the motorbike leans.
        if (leftLegHintRig != null)
            leftLegHintRig.LocalPosition = Vector3.Lerp(leftLegHintRig.LocalPosition, leftLegHint_InitalPos + new Vector3(-spread, 0f, 0f), k);
        if (rightLegHint_rig != null)
            rightLegHint_rig.LocalPosition = Vector3.Lerp(rightLegHint_rig.LocalPosition, rightLegHint_InitalPos + new Vector3(spread, 0f, 0f), k);
    }

    void ReverseLegAnimation()
    {
        // Always stepping, so the reverse pose nodes are in motion whenever they are chosen.
        float a = GameTime.Time * reverseStepSpeed;
        if (leftlegReverseTarget != null)
            leftlegReverseTarget.LocalPosition = leftlegReverseTargetInitialPos
                + new Vector3(0f, reverseStepHeight * MathX.Clamp01(MathF.Sin(a)), reverseStepDistance * MathF.Cos(a));
        float b = a + MathF.PI;
        if (rightlegReverseTarget != null)
            rightlegReverseTarget.LocalPosition = rightlegReverseTargetInitialPos
                + new Vector3(0f, reverseStepHeight * MathX.Clamp01(MathF.Sin(b)), reverseStepDistance * MathF.Cos(b));
    }

    /// <summary>
    /// Eases <paramref name="target"/> toward the point <paramref name="PositionOffset"/> in
    /// <paramref name="desiredTransform"/>'s space and toward its rotation turned by the Euler
    /// <paramref name="RotationOffset"/> (degrees), at <see cref="transitionSpeed"/>.
    /// </summary>
    public void TransitionToTarget(Node? target, Node? desiredTransform, Vector3 PositionOffset, Vector3 RotationOffset)
    {
        if (target == null || desiredTransform == null) return;
        float k = GameTime.DeltaTime * transitionSpeed;
        var position = Vector3.Lerp(target.Position, desiredTransform.TransformPoint(PositionOffset), MathX.Clamp01(k));
        var rotation = MathX.Slerp(target.Rotation, desiredTransform.Rotation * MathX.Euler(RotationOffset), k);
        target.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Head aiming is left to the scene's aim constraint and its target.</summary>
    void HandleHeadLookAt() { }
}

/// <summary>The motorbike's pose nodes, one per riding situation; a holder for the scene set-up.</summary>
public class BikerAnimationTargets : Component
{
    public Node? hipIdleTarget, hipNormalSpeedTarget, hipHighSpeedTarget, hipInAirTarget, hipReverseTarget;
    public Node? spineIdleTarget, spineNormalSpeedTarget, spineHighSpeedTarget, spineReverseTarget;
    public Node? leftlegIdleTarget, leftlegInMotionTarget, leftlegReverseTarget;
    public Node? rightlegIdleTarget, rightlegInMotionTarget, rightlegReverseTarget;
    public Node? leftHandTarget, rightHandTarget, leftHandReverseTarget, rightHandReverseTarget;
}

/// <summary>The rider's rig constraints and the nodes they follow; a holder for the scene set-up.</summary>
public class BikerRigReferences : Component
{
    public MultiParentConstraint? hipRig;
    public TwistChainConstraint? spineRig;
    public TwoBoneIKConstraint? RightLegRig, LeftLegRig, RightHandRig, LeftHandRig;
    public MultiAimConstraint? headRig;

    public Node? hipTarget, spineRootTarget, spineTipTarget;
    public Node? rightLegTarget, rightLegHint, leftLegTarget, leftLegHint;
    public Node? rightHandTarget, rightHandHint, leftHandTarget, leftHandHint;
    public Node? headLookAtTarget;
}
