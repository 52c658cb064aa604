using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Bike;
using Kits.Cameras;
using World.Layout;
using Game.Crash;
using Game.Gameplay;

namespace World.Templates;

/// <summary>
/// What a motorbike carries beyond its frame: the animated rider (a humanoid figure posed by rig
/// constraints that follow target nodes, and the pose nodes the rider's animation eases those
/// targets toward), the crash logic with its dummy motorbike and rider ragdoll templates, and the
/// camera rig of three virtual cameras. Pose nodes sit under the lean pivot, so the rider leans
/// with the frame; the grips sit on the fork, so the hands turn with the bars.
/// </summary>
public static class RiderTemplates
{
    /// <summary>Where the rider's hips rest against the lean pivot (over the seat).</summary>
    public static readonly Vector3 SeatedHips = new(0f, 0.93f, -0.2f);

    /// <summary>Names of the pose nodes and rig targets, for tools and tests.</summary>
    public const string RiderName = "Biker";
    public const string RigTargetsName = "RigTargets";
    public const string PoseNodesName = "RiderPoses";
    public const string CameraRigName = "CameraController";

    /// <summary>
    /// Puts the rider, the crash logic and the camera rig on a motorbike template built by
    /// <see cref="BikeTemplates.CreateMotorbike"/>. <paramref name="crashEnabled"/>: the crash logic
    /// watches collisions from the start (test scenes); in the game the hub switches it on.
    /// </summary>
    public static void Equip(SceneObject root, MotorbikeController bike, bool crashEnabled, HumanoidTemplates.Look? look = null)
    {
        var refs = bike.bikeReferences;
        var lean = refs.LeanTransform?.Owner ?? throw new ArgumentException("The motorbike has no lean pivot.", nameof(bike));
        var fork = refs.BikeSteering?.Owner ?? lean;
        var rotator = refs.Rotator?.Owner ?? root;
        look ??= HumanoidTemplates.Rider;

        // The dummy copies the frame as it is now, before the rider sits on it.
        var dummy = CreateDummyMotorbike(root.Name + " Dummy", lean);
        var ragdoll = HumanoidTemplates.CreateRagdoll(root.Name + " Rider Ragdoll", look, SeatedHips);

        var rider = Child(lean, RiderName);
        var skeleton = HumanoidTemplates.AddFigure(rider, look, SeatedHips);
        var animator = rider.GetComponent<Animator>()!;
        var rigBuilder = rider.AddComponent<RigBuilder>();
        BuildRig(rider, skeleton, lean, fork, bike, out var rigRefs, out var poses);
        _ = rigBuilder;
        // Getting on: from the left, hands to the grips, the right leg swung over the seat; the rig takes over seated.
        var mount = rider.AddComponent<RideFigure>();
        mount.Skeleton = skeleton;
        mount.Style = BoardingStyle.Astride;
        mount.Door = new Vector3(-0.55f, 0f, SeatedHips.Z);
        mount.SeatedLean = 50f;
        mount.Saddle = poses.hipIdleTarget;
        mount.LeftHand = poses.leftHandTarget;
        mount.RightHand = poses.rightHandTarget;
        mount.LeftFoot = poses.leftlegIdleTarget;
        mount.RightFoot = poses.rightlegIdleTarget;

        // The motorbike holds its pose nodes; the rider holds its constraints and targets.
        var holder = root.AddComponent<BikerAnimationTargets>();
        CopyPoses(poses, holder);

        AddCrashBumper(rotator);
        var rig = CreateCameraRig(root, rotator, bike);
        refs.cameraController = rig;

        var crash = root.AddComponent<RagdollActivator>();
        crash.bikeController = bike;
        crash.cameraController = rig;
        crash.dummyBikePrefab = dummy;
        crash.characterRagdollPrefab = ragdoll;
        crash.characterAnimator = animator;
        crash.Enabled = crashEnabled;
        refs.ragdollActivator = crash;
    }

    // ---- the rider's rig ------------------------------------------------------------------------

    static void BuildRig(SceneObject rider, Skeleton skeleton, SceneObject lean, SceneObject fork, MotorbikeController bike,
        out BikerRigReferences rigRefs, out BikerAnimationController poses)
    {
        Node Bone(HumanBodyBones b) => skeleton.GetBone(b)!;

        // Targets the constraints follow; the animation moves them.
        var targets = Child(lean, RigTargetsName);
        var hipTarget = Child(targets, "HipTarget", SeatedHips);
        var spineRoot = Child(targets, "SpineRootTarget", SeatedHips + new Vector3(0f, 0.1f, 0f));
        var spineTip = Child(targets, "SpineTipTarget", SeatedHips + new Vector3(0f, 0.45f, 0f));
        var rightLeg = Child(targets, "RightLegTarget", new Vector3(0.22f, 0.4f, -0.12f));
        var leftLeg = Child(targets, "LeftLegTarget", new Vector3(-0.22f, 0.4f, -0.12f));
        var rightKnee = Child(targets, "RightLegHint", new Vector3(0.24f, 0.75f, 0.4f));
        var leftKnee = Child(targets, "LeftLegHint", new Vector3(-0.24f, 0.75f, 0.4f));
        var rightHand = Child(targets, "RightHandTarget", new Vector3(0.3f, 0.95f, 0.4f));
        var leftHand = Child(targets, "LeftHandTarget", new Vector3(-0.3f, 0.95f, 0.4f));
        var rightElbow = Child(targets, "RightHandHint", new Vector3(0.55f, 1.05f, -0.1f));
        var leftElbow = Child(targets, "LeftHandHint", new Vector3(-0.55f, 1.05f, -0.1f));
        var lookAt = Child(targets, "HeadLookAtTarget", new Vector3(0f, 1.4f, 8f));

        // Pose nodes, one per riding situation (Euler x > 0 bends forward).
        var p = Child(lean, PoseNodesName);
        var c = rider.AddComponent<BikerAnimationController>();
        c.bikeController = bike;
        c.hipIdleTarget = Child(p, "HipIdle", new Vector3(0f, 0.93f, -0.1f), MathX.Euler(6f, 0f, 0f)).Node;
        c.hipNormalSpeedTarget = Child(p, "HipNormalSpeed", new Vector3(0f, 0.93f, -0.08f), MathX.Euler(12f, 0f, 0f)).Node;
        c.hipHighSpeedTarget = Child(p, "HipHighSpeed", new Vector3(0f, 0.92f, -0.07f), MathX.Euler(22f, 0f, 0f)).Node;
        c.hipInAirTarget = Child(p, "HipInAir", new Vector3(0f, 1.08f, -0.06f), MathX.Euler(10f, 0f, 0f)).Node;
        c.hipReverseTarget = Child(p, "HipReverse", new Vector3(0f, 0.93f, -0.15f), MathX.Euler(6f, 0f, 0f)).Node;
        c.spineIdleTarget = Child(p, "SpineIdle", SeatedHips + new Vector3(0f, 0.3f, 0f), MathX.Euler(36f, 0f, 0f)).Node;
        c.spineNormalSpeedTarget = Child(p, "SpineNormalSpeed", SeatedHips + new Vector3(0f, 0.3f, 0.1f), MathX.Euler(42f, 0f, 0f)).Node;
        c.spineHighSpeedTarget = Child(p, "SpineHighSpeed", SeatedHips + new Vector3(0f, 0.25f, 0.2f), MathX.Euler(60f, 0f, 0f)).Node;
        c.spineReverseTarget = Child(p, "SpineReverse", SeatedHips + new Vector3(0f, 0.3f, 0f), MathX.Euler(34f, 0f, 0f)).Node;
        // Feet: both down at a stand, on the pegs when moving, paddling when reversing.
        c.leftlegIdleTarget = Child(p, "LeftLegIdle", new Vector3(-0.33f, 0.11f, -0.1f)).Node;
        c.rightlegIdleTarget = Child(p, "RightLegIdle", new Vector3(0.33f, 0.11f, -0.1f)).Node;
        c.leftlegInMotionTarget = Child(p, "LeftLegInMotion", new Vector3(-0.22f, 0.4f, -0.12f)).Node;
        c.rightlegInMotionTarget = Child(p, "RightLegInMotion", new Vector3(0.22f, 0.4f, -0.12f)).Node;
        c.leftlegReverseTarget = Child(p, "LeftLegReverse", new Vector3(-0.33f, 0.12f, -0.05f)).Node;
        c.rightlegReverseTarget = Child(p, "RightLegReverse", new Vector3(0.33f, 0.12f, -0.05f)).Node;
        // Grips on the bars (wrists just behind the bar ends), fingers forward and down.
        var grip = MathX.Euler(-50f, 0f, 0f);
        c.rightHandTarget = Child(fork, "RightGrip", new Vector3(0.3f, 0.62f, -0.14f), grip).Node;
        c.leftHandTarget = Child(fork, "LeftGrip", new Vector3(-0.3f, 0.62f, -0.14f), grip).Node;
        c.rightHandReverseTarget = Child(fork, "RightGripReverse", new Vector3(0.28f, 0.6f, -0.2f), MathX.Euler(-30f, 0f, 0f)).Node;
        c.leftHandReverseTarget = Child(fork, "LeftGripReverse", new Vector3(-0.28f, 0.6f, -0.2f), MathX.Euler(-30f, 0f, 0f)).Node;

        c.hipTarget_rig = hipTarget.Node;
        c.spineRootTarget_rig = spineRoot.Node;
        c.spineTipTargetRig = spineTip.Node;
        c.rightLegTarget_rig = rightLeg.Node;
        c.rightLegHint_rig = rightKnee.Node;
        c.leftLegTarget_rig = leftLeg.Node;
        c.leftLegHintRig = leftKnee.Node;
        c.rightHandTarget_rig = rightHand.Node;
        c.leftHandTarget_rig = leftHand.Node;
        c.headLookAtTargetRig = lookAt.Node;
        poses = c;

        // Constraints, evaluated in this order: hips, spine, legs, hands, head.
        var rigRoot = Child(rider, "Rig");
        var hip = Child(rigRoot, "HipRig").AddComponent<MultiParentConstraint>();
        hip.constrainedObject = Bone(HumanBodyBones.Hips);
        hip.sourceObjects = [new WeightedSource(hipTarget.Node)];

        var spine = Child(rigRoot, "SpineRig").AddComponent<TwistChainConstraint>();
        spine.root = Bone(HumanBodyBones.Spine);
        spine.tip = Bone(HumanBodyBones.Neck);
        spine.rootTarget = spineRoot.Node;
        spine.tipTarget = spineTip.Node;

        TwoBoneIKConstraint Limb(string name, HumanBodyBones a, HumanBodyBones b, HumanBodyBones t, SceneObject target, SceneObject hint, float rotationWeight)
        {
            var k = Child(rigRoot, name).AddComponent<TwoBoneIKConstraint>();
            k.root = Bone(a);
            k.mid = Bone(b);
            k.tip = Bone(t);
            k.target = target.Node;
            k.hint = hint.Node;
            k.targetRotationWeight = rotationWeight;
            return k;
        }
        var rightLegRig = Limb("RightLegRig", HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, rightLeg, rightKnee, 1f);
        var leftLegRig = Limb("LeftLegRig", HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, leftLeg, leftKnee, 1f);
        var rightHandRig = Limb("RightHandRig", HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand, rightHand, rightElbow, 1f);
        var leftHandRig = Limb("LeftHandRig", HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, leftHand, leftElbow, 1f);

        var head = Child(rigRoot, "HeadRig").AddComponent<MultiAimConstraint>();
        head.constrainedObject = Bone(HumanBodyBones.Head);
        head.sourceObjects = [new WeightedSource(lookAt.Node)];
        head.worldUpType = WorldUpType.None;
        head.maxAngle = 70f;

        rigRefs = rider.AddComponent<BikerRigReferences>();
        rigRefs.hipRig = hip;
        rigRefs.spineRig = spine;
        rigRefs.RightLegRig = rightLegRig;
        rigRefs.LeftLegRig = leftLegRig;
        rigRefs.RightHandRig = rightHandRig;
        rigRefs.LeftHandRig = leftHandRig;
        rigRefs.headRig = head;
        rigRefs.hipTarget = hipTarget.Node;
        rigRefs.spineRootTarget = spineRoot.Node;
        rigRefs.spineTipTarget = spineTip.Node;
        rigRefs.rightLegTarget = rightLeg.Node;
        rigRefs.rightLegHint = rightKnee.Node;
        rigRefs.leftLegTarget = leftLeg.Node;
        rigRefs.leftLegHint = leftKnee.Node;
        rigRefs.rightHandTarget = rightHand.Node;
        rigRefs.rightHandHint = rightElbow.Node;
        rigRefs.leftHandTarget = leftHand.Node;
        rigRefs.leftHandHint = leftElbow.Node;
        rigRefs.headLookAtTarget = lookAt.Node;
    }

    static void CopyPoses(BikerAnimationController c, BikerAnimationTargets t)
    {
        t.hipIdleTarget = c.hipIdleTarget;
        t.hipNormalSpeedTarget = c.hipNormalSpeedTarget;
        t.hipHighSpeedTarget = c.hipHighSpeedTarget;
        t.hipInAirTarget = c.hipInAirTarget;
        t.hipReverseTarget = c.hipReverseTarget;
        t.spineIdleTarget = c.spineIdleTarget;
        t.spineNormalSpeedTarget = c.spineNormalSpeedTarget;
        t.spineHighSpeedTarget = c.spineHighSpeedTarget;
        t.spineReverseTarget = c.spineReverseTarget;
        t.leftlegIdleTarget = c.leftlegIdleTarget;
        t.leftlegInMotionTarget = c.leftlegInMotionTarget;
        t.leftlegReverseTarget = c.leftlegReverseTarget;
        t.rightlegIdleTarget = c.rightlegIdleTarget;
        t.rightlegInMotionTarget = c.rightlegInMotionTarget;
        t.rightlegReverseTarget = c.rightlegReverseTarget;
        t.leftHandTarget = c.leftHandTarget;
        t.rightHandTarget = c.rightHandTarget;
        t.leftHandReverseTarget = c.leftHandReverseTarget;
        t.rightHandReverseTarget = c.rightHandReverseTarget;
    }

    // ---- camera rig -----------------------------------------------------------------------------

    /// <summary>
    /// A trailing chase camera, a close one locked behind the heading and a far trailing one, each
    /// with its own shake. The trailing ones also follow a tumbling ragdoll without spinning with it.
    /// </summary>
    public static MotorbikeCamera CreateCameraRig(SceneObject root, SceneObject rotator, MotorbikeController bike)
    {
        var lookAt = Child(rotator, "CameraLookAt", new Vector3(0f, 1.15f, 0.6f));
        var rigObj = Child(root, CameraRigName);
        var rig = rigObj.AddComponent<MotorbikeCamera>();
        rig.bikeController = bike;
        rig.cameras =
        [
            Camera(rigObj, "ChaseCamera", new Vector3(0f, 2f, -5.4f), rotator.Node, lookAt.Node, 1, FollowMode.Trailing),
            Camera(rigObj, "CloseCamera", new Vector3(0.7f, 1.4f, -2.9f), rotator.Node, lookAt.Node, 2, FollowMode.BehindHeading),
            Camera(rigObj, "FarCamera", new Vector3(0f, 4.5f, -11f), rotator.Node, lookAt.Node, 3, FollowMode.Trailing),
        ];
        return rig;
    }

    static VirtualCamera Camera(SceneObject rig, string name, Vector3 offset, Node follow, Node lookAt, int seed, FollowMode mode)
    {
        var o = Child(rig, name, offset);
        var cam = o.AddComponent<VirtualCamera>();
        cam.Mode = mode;
        cam.FollowOffset = offset;
        cam.Follow = follow;
        cam.LookAt = lookAt;
        cam.Lens.FieldOfView = 60f;
        var noise = o.AddComponent<CameraNoise>();
        noise.Profile = NoiseProfile.Rattle();
        noise.Seed = seed;
        noise.AmplitudeGain = 0f;
        noise.FrequencyGain = 0f;
        return cam;
    }

    // ---- crash copies ---------------------------------------------------------------------------

    /// <summary>
    /// A ball over the headlight, turning with the heading frame: a wall met head-on touches it high
    /// up, where the crash logic counts contacts (the upright body capsule meets a wall anywhere along
    /// its side, as often below its centre as above), and it reaches nearer the front wheel.
    /// </summary>
    static void AddCrashBumper(SceneObject rotator)
    {
        var bumper = Child(rotator, "CrashBumper", new Vector3(0f, 1.1f, 0.5f));
        var ball = bumper.AddComponent<SphereCollider>();
        ball.Radius = 0.3f;
        ball.Friction = 0.1f;
    }

    /// <summary>
    /// A loose copy of the frame under <paramref name="lean"/>: its meshes where they are against
    /// the lean pivot, one body with a frame box and two wheel balls, on the "Ragdoll" layer, and
    /// no motorbike logic (no controller, crash logic or water check rides along).
    /// </summary>
    public static SceneObject CreateDummyMotorbike(string name, SceneObject lean)
    {
        var root = new SceneObject(name) { Layer = Layers.Ragdoll };
        CopyMeshes(lean.Node, lean.Node, root);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 180f;
        rb.Drag = 0.1f;
        rb.AngularDrag = 0.6f;
        var frame = Child(root, "FrameCollider", new Vector3(0f, 0.62f, -0.05f));
        var box = frame.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.34f, 0.5f, 1.45f);
        box.Friction = 0.6f;
        float r = BikeTemplates.WheelRadius, half = BikeTemplates.Wheelbase * 0.5f;
        foreach (var (wheel, z) in new[] { ("FrontWheelCollider", half), ("RearWheelCollider", -half) })
        {
            var w = Child(root, wheel, new Vector3(0f, r, z));
            var ball = w.AddComponent<SphereCollider>();
            ball.Radius = r;
            ball.Friction = 0.8f;
        }
        return root;
    }

    static void CopyMeshes(Node frame, Node node, SceneObject into)
    {
        foreach (var child in node.Children)
        {
            var mr = child.Owner.GetComponent<MeshRenderer>();
            if (mr?.Mesh != null)
            {
                var copy = new SceneObject(child.Owner.Name) { Layer = into.Layer };
                copy.Node.SetParent(into.Node, worldPositionStays: false);
                copy.Node.SetLocalPose(frame.InverseTransformPoint(child.Position), Quaternion.Inverse(frame.Rotation) * child.Rotation);
                copy.Node.LocalScale = child.LossyScale;
                var r = copy.AddComponent<MeshRenderer>();
                r.Mesh = mr.Mesh;
                r.SharedMaterial = mr.SharedMaterial;
            }
            CopyMeshes(frame, child, into);
        }
    }

    // ---- pieces ---------------------------------------------------------------------------------

    static SceneObject Child(SceneObject parent, string name, Vector3 position = default, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Node.SetParent(parent.Node, worldPositionStays: false);
        o.Node.SetLocalPose(position, rotation ?? Quaternion.Identity);
        return o;
    }
}
