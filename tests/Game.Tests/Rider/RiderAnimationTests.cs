/*
 * Checks which pose nodes the rider controller chooses in each riding situation, and how its rig
 * targets, knee hints and lean offsets move from there. Fixture builds a bike that does not drive
 * itself, so a test writes the bike's state with Set, advances the rig with Step or Seconds, and
 * then reads the results off Rider. Set by itself changes nothing on the rider; the choice shows
 * only after a step. Pose nodes are told apart by their object names, so the names given in
 * Fixture and the ones in Poses must stay the same.
 */
using System.Numerics;
using Engine.Scene;
using Game.Bike;
using Game.Tests.Bike;

namespace Game.Tests.Rider;

public class RiderAnimationTests
{
    /// <summary>
    /// The test motorbike, its controller switched off so the test sets its state, with a rider
    /// controller whose pose nodes and targets are bare nodes under the lean pivot.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly BikeRig Rig;
        public readonly BikerAnimationController Rider;

        public Fixture(bool useReverse = true)
        {
            // Assigned inside the Tune callback below, which has to run before Create returns;
            // otherwise Rider would be stored as null.
            BikerAnimationController rider = null!;
            Rig = BikeRig.Create(o =>
            {
                o.Enabled = false;
                o.Tune = bike =>
                {
                    var scene = bike.SceneObject.Scene!;
                    var lean = bike.bikeReferences.LeanTransform!;
                    // Positions are local to the lean pivot, so the nodes tilt with it. The name
                    // matters as much as the place, since the pose theory compares names.
                    Node N(string name, float x, float y, float z)
                    {
                        var n = scene.CreateObject(name, lean).Node;
                        n.LocalPosition = new Vector3(x, y, z);
                        return n;
                    }
                    rider = scene.CreateObject("Biker", lean).AddComponent<BikerAnimationController>();
                    rider.bikeController = bike;
                    rider.useReverseLegAnimation = useReverse;
                    // The idle and normal hip nodes lie 0.1 apart in Z. The easing test relies on
                    // that gap, so moving either node changes what its 0.05 limit means.
                    rider.hipIdleTarget = N("HipIdle", 0f, 0.9f, -0.2f);
                    rider.hipNormalSpeedTarget = N("HipNormal", 0f, 0.9f, -0.1f);
                    rider.hipHighSpeedTarget = N("HipHigh", 0f, 0.85f, 0f);
                    rider.hipInAirTarget = N("HipAir", 0f, 1.1f, -0.1f);
                    rider.hipReverseTarget = N("HipReverse", 0f, 0.9f, -0.3f);
                    rider.spineIdleTarget = N("SpineIdle", 0f, 1.2f, 0f);
                    rider.spineNormalSpeedTarget = N("SpineNormal", 0f, 1.2f, 0f);
                    rider.spineHighSpeedTarget = N("SpineHigh", 0f, 1.2f, 0f);
                    rider.spineReverseTarget = N("SpineReverse", 0f, 1.2f, 0f);
                    rider.leftlegIdleTarget = N("LeftIdle", -0.3f, 0.1f, 0f);
                    rider.rightlegIdleTarget = N("RightIdle", 0.3f, 0.1f, 0f);
                    rider.leftlegInMotionTarget = N("LeftMotion", -0.2f, 0.4f, 0f);
                    rider.rightlegInMotionTarget = N("RightMotion", 0.2f, 0.4f, 0f);
                    rider.leftlegReverseTarget = N("LeftReverse", -0.3f, 0.1f, 0f);
                    rider.rightlegReverseTarget = N("RightReverse", 0.3f, 0.1f, 0f);
                    rider.leftHandTarget = N("LeftGrip", -0.3f, 1f, 0.5f);
                    rider.rightHandTarget = N("RightGrip", 0.3f, 1f, 0.5f);
                    rider.leftHandReverseTarget = N("LeftGripReverse", -0.3f, 1f, 0.4f);
                    rider.rightHandReverseTarget = N("RightGripReverse", 0.3f, 1f, 0.4f);
                    // The hip, spine, leg and hand targets start at the pivot's origin, away from
                    // every pose node, so a target found on a pose was moved there by the
                    // controller.
                    rider.hipTarget_rig = N("HipTarget", 0f, 0f, 0f);
                    rider.spineRootTarget_rig = N("SpineRootTarget", 0f, 0f, 0f);
                    rider.spineTipTargetRig = N("SpineTipTarget", 0f, 0f, 0f);
                    rider.leftLegTarget_rig = N("LeftLegTarget", 0f, 0f, 0f);
                    rider.rightLegTarget_rig = N("RightLegTarget", 0f, 0f, 0f);
                    // The knee hints start at real rest positions because the lean test measures
                    // their spread from there: a spread of 0.2 takes the left knee from X -0.25 to
                    // -0.45.
                    rider.leftLegHintRig = N("LeftKnee", -0.25f, 0.7f, 0.4f);
                    rider.rightLegHint_rig = N("RightKnee", 0.25f, 0.7f, 0.4f);
                    rider.leftHandTarget_rig = N("LeftHandTarget", 0f, 0f, 0f);
                    rider.rightHandTarget_rig = N("RightHandTarget", 0f, 0f, 0f);
                };
            });
            Rider = rider;
            Rig.Step(); // first run
        }

        public MotorbikeController Bike => Rig.Bike;

        /// <summary>
        /// Every call writes all five values, so an omitted argument goes back to its default:
        /// Set(8f) after a steered call also clears the steer and the lean. Speed goes into local
        /// Z, where negative means rolling backwards.
        /// </summary>
        public void Set(float speed, bool grounded = true, bool burnout = false, int steer = 0, float lean = 0f)
        {
            Bike.LocalBikeVelocity = new Vector3(0f, 0f, speed);
            Bike.bikeIsGrounded = grounded;
            Bike.IsDoingBurnout = burnout;
            Bike.CurrentSteerInput = steer;
            Bike.CurrentLeanAngle = lean;
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The rows vary one condition at a time to show what each body part follows. In the air at a
    /// stand the hips and feet change but the spine stays idle, so the spine goes by speed alone
    /// there. Rolling back at 0.4 still counts as standing, while 2 counts as reversing. Switching
    /// the reverse poses off affects hips, spine and feet but not the grips; a burnout suppresses
    /// all four.
    /// </summary>
    public static TheoryData<string, float, bool, bool, bool, string, string, string, string> Poses => new()
    {
        // case, speed, grounded, burnout, reverse poses wanted → hips, spine, right foot, right grip
        { "standing still", 0f, true, false, true, "HipIdle", "SpineIdle", "RightIdle", "RightGrip" },
        { "creeping back", -0.4f, true, false, true, "HipIdle", "SpineIdle", "RightIdle", "RightGrip" },
        { "normal speed", 5f, true, false, true, "HipNormal", "SpineNormal", "RightMotion", "RightGrip" },
        { "at the high-speed threshold", 10f, true, false, true, "HipHigh", "SpineHigh", "RightMotion", "RightGrip" },
        { "in the air", 5f, false, false, true, "HipAir", "SpineNormal", "RightMotion", "RightGrip" },
        { "in the air at a stand", 0f, false, false, true, "HipAir", "SpineIdle", "RightMotion", "RightGrip" },
        { "reversing", -2f, true, false, true, "HipReverse", "SpineReverse", "RightReverse", "RightGripReverse" },
        { "reversing without reverse poses", -2f, true, false, false, "HipIdle", "SpineIdle", "RightIdle", "RightGripReverse" },
        { "burnout rolling back", -2f, true, true, true, "HipIdle", "SpineIdle", "RightIdle", "RightGrip" },
        { "burnout at speed", 5f, true, true, true, "HipNormal", "SpineNormal", "RightMotion", "RightGrip" },
    };

    /// <summary>
    /// One step after Set is enough, because the choice is made anew from the current state and
    /// does not wait for the targets to arrive.
    /// </summary>
    [Theory, MemberData(nameof(Poses))]
    public void Each_riding_situation_picks_its_pose_nodes(string situation, float speed, bool grounded, bool burnout, bool reversePoses,
        string hips, string spine, string rightFoot, string rightGrip)
    {
        using var f = new Fixture(reversePoses);
        f.Set(speed, grounded, burnout);
        f.Rig.Step();
        var r = f.Rider;
        // Assert.True with a message is used so that a failure names the situation and the node
        // that was chosen instead.
        Assert.True(hips == r.chosenHip?.Owner.Name, $"{situation}: hips {r.chosenHip?.Owner.Name}");
        Assert.True(spine == r.chosenSpine?.Owner.Name, $"{situation}: spine {r.chosenSpine?.Owner.Name}");
        Assert.True(rightFoot == r.chosenRightLeg?.Owner.Name, $"{situation}: foot {r.chosenRightLeg?.Owner.Name}");
        Assert.True(rightGrip == r.chosenRightHand?.Owner.Name, $"{situation}: grip {r.chosenRightHand?.Owner.Name}");
        // Left follows right.
        Assert.Equal(rightFoot.Replace("Right", "Left"), r.chosenLeftLeg?.Owner.Name);
        // Only the right side is listed in the table; "RightGripReverse" becomes "LeftGripReverse"
        // here, so the left and right node names must differ in that word alone.
        Assert.Equal(rightGrip.Replace("Right", "Left"), r.chosenLeftHand?.Owner.Name);
    }

    /// <summary>
    /// Hips and feet are given time to arrive, while the hands must be on the grips after a single
    /// step, or they would visibly trail the handlebar.
    /// </summary>
    [Fact]
    public void Targets_ease_onto_the_chosen_poses_and_the_hands_land_on_the_grips_at_once()
    {
        using var f = new Fixture();
        var r = f.Rider;
        f.Set(5f);
        f.Rig.Step();
        // A target resting on the idle node would start 0.1 away, so more than 0.05 left means one
        // step covers less than half of that gap.
        float firstStep = Vector3.Distance(r.hipTarget_rig!.Position, r.hipNormalSpeedTarget!.Position);
        Assert.True(firstStep > 0.05f, "eases, does not jump");
        Assert.True(Vector3.Distance(r.rightHandTarget_rig!.Position, r.rightHandTarget!.Position) < 1e-5f);
        // Two seconds is ample for the easing to close to within a millimetre.
        f.Rig.Seconds(2f);
        Assert.True(Vector3.Distance(r.hipTarget_rig!.Position, r.hipNormalSpeedTarget.Position) < 1e-3f);
        Assert.True(Vector3.Distance(r.rightLegTarget_rig!.Position, r.rightlegInMotionTarget!.Position) < 1e-3f);
    }

    /// <summary>
    /// The spread is 0.2 times the square of lean / 40. At 20 degrees that is 0.5 squared, 0.25,
    /// times 0.2, which gives 0.05. Squaring drops the sign, so leaning left or right opens both
    /// knees equally.
    /// </summary>
    [Theory]
    [InlineData(-40f, 0.2f)]  // full lean right: the whole offset
    [InlineData(40f, 0.2f)]   // full lean left: both knees still open outward
    [InlineData(-20f, 0.05f)] // half lean: a quarter
    [InlineData(0f, 0f)]
    public void The_knees_open_by_the_square_of_the_lean(float lean, float spread)
    {
        using var f = new Fixture();
        var r = f.Rider;
        // The rest positions are read before any lean is set; every expected value below is an
        // offset from them.
        var left0 = r.leftLegHintRig!.LocalPosition;
        var right0 = r.rightLegHint_rig!.LocalPosition;
        f.Set(8f, lean: lean);
        f.Rig.Seconds(1f);
        // Outward is negative X for the left knee and positive X for the right, hence the opposite
        // signs. Height must not change.
        Assert.Equal(left0.X - spread, r.leftLegHintRig.LocalPosition.X, 4);
        Assert.Equal(right0.X + spread, r.rightLegHint_rig.LocalPosition.X, 4);
        Assert.Equal(left0.Y, r.leftLegHintRig.LocalPosition.Y, 5);
    }

    /// <summary>
    /// At a lean of -40 the spine's roll is -10 and the hips' full roll is -20. The spine and the
    /// hip shift depend on the lean and apply in one step; the hip roll also needs steering and is
    /// blended over time.
    /// </summary>
    [Fact]
    public void The_hip_roll_fades_in_and_out_with_steering_while_the_spine_follows_the_lean_at_once()
    {
        using var f = new Fixture();
        var r = f.Rider;
        f.Set(8f, steer: 1, lean: -40f);
        f.Rig.Step();
        Assert.Equal(-10f, r.leanRotOffsetForSpine.Z, 4);
        // A third of -20 is about -6.7. The range rules out both a jump to the full roll and no
        // movement at all.
        Assert.InRange(r.leanRotOffsetForHip.Z, -10f, -1f); // a third of the way after one frame
        Assert.Equal(0.2f, r.leanPosOffsetForHip.X, 4);      // the hips shift into the lean at once
        Assert.Equal(-0.1f, r.leanPosOffsetForHip.Y, 4);
        f.Rig.Seconds(0.5f);
        Assert.Equal(-20f, r.leanRotOffsetForHip.Z, 2);

        f.Set(8f, steer: 0, lean: -40f); // let go of the bars, still leaning
        f.Rig.Seconds(0.5f);
        // The lean is still -40, so only the released steering can have brought the hip roll back
        // to zero; the spine keeps its -10.
        Assert.Equal(0f, r.leanRotOffsetForHip.Z, 2);
        Assert.Equal(-10f, r.leanRotOffsetForSpine.Z, 4);
    }

    /// <summary>
    /// No Set call is made, so the reverse leg targets are expected to run their stepping cycle
    /// from the fixture's starting state.
    /// </summary>
    [Fact]
    public void Reversing_feet_step_in_turn()
    {
        using var f = new Fixture();
        var r = f.Rider;
        // Both reverse leg nodes are created at the same height, so the left one's initial Y
        // serves as ground level for both feet.
        float baseY = r.leftlegReverseTargetInitialPos.Y;
        bool leftUp = false, rightUp = false;
        for (int i = 0; i < 90; i++)
        {
            f.Rig.Step();
            float l = r.leftlegReverseTarget!.LocalPosition.Y - baseY, rr = r.rightlegReverseTarget!.LocalPosition.Y - baseY;
            // A foot may leave the ground only while the other is down; the small tolerance
            // absorbs rounding at the moment they swap.
            Assert.False(l > 1e-4f && rr > 1e-4f, "both feet lifted at once");
            // These flags latch, so each foot has to rise above 0.2 at some point in the 90 steps,
            // not at the end.
            leftUp |= l > 0.2f;
            rightUp |= rr > 0.2f;
            // The stride stays within half a metre either side of the foot's starting point.
            Assert.InRange(r.leftlegReverseTarget.LocalPosition.Z - r.leftlegReverseTargetInitialPos.Z, -0.5001f, 0.5001f);
        }
        Assert.True(leftUp && rightUp);
    }
}
