/*
 * Poses small skeletons in a headless scene and checks where the bones end up. The constraint
 * tests share Figure, which builds bones, targets and constraints in one Load; the look-at and
 * animator tests build smaller scenes of their own. Each test sets targets, weights or parameters,
 * calls Step to run whole frames, and then reads the nodes. The expected values follow from the
 * rest offsets and weights given here, so changing an offset can move the numbers in several
 * tests. Two small behaviours at the end supply the frame hook and the IK handler that the
 * order-of-work tests depend on.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Tests.Animation;

public class RigTests
{
    /// <summary>A small figure (hips, spine, chest, neck, head, a right arm) with its rig, in a live scene.</summary>
    sealed class Figure : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// These start as null! and are filled inside the Load callback, which has run by the time
        /// the constructor returns.
        /// </summary>
        public SceneObject Root = null!;
        public Skeleton Skeleton = null!;
        public RigBuilder Rig = null!;
        public Node HipTarget = null!, SpineRoot = null!, SpineTip = null!, HandTarget = null!, Elbow = null!, Look = null!;
        public MultiParentConstraint Hip = null!;
        public TwistChainConstraint Spine = null!;
        public TwoBoneIKConstraint Arm = null!;
        public MultiAimConstraint Head = null!;

        /// <summary>
        /// The extra callback runs last in the same Load, when the whole figure already exists.
        /// </summary>
        public Figure(Action<Engine.Scene.Scene>? extra = null)
        {
            Host.Load("Rig", s =>
            {
                Root = s.CreateObject("Figure");
                // Offsets are relative to the parent and add up: hips 1.0, spine 1.1, chest 1.3,
                // neck 1.55 and head 1.63 high.
                var hips = Bone(s, "Hips", Root, new Vector3(0f, 1f, 0f));
                var spine = Bone(s, "Spine", hips, new Vector3(0f, 0.1f, 0f));
                var chest = Bone(s, "Chest", spine, new Vector3(0f, 0.2f, 0f));
                var neck = Bone(s, "Neck", chest, new Vector3(0f, 0.25f, 0f));
                Bone(s, "Head", neck, new Vector3(0f, 0.08f, 0f));
                // The shoulder rests at (0.2, 1.52, 0), and the arm below it is 0.3 + 0.27 = 0.57
                // long. A hand target farther away than that cannot be reached.
                var arm = Bone(s, "RightUpperArm", chest, new Vector3(0.2f, 0.22f, 0f));
                var fore = Bone(s, "RightLowerArm", arm, new Vector3(0f, -0.3f, 0f));
                Bone(s, "RightHand", fore, new Vector3(0f, -0.27f, 0f));
                Skeleton = Root.AddComponent<Skeleton>();
                Rig = Root.AddComponent<RigBuilder>();

                // The targets hang from an object of their own and not from the figure, so posing
                // a bone does not carry its target along.
                var targets = s.CreateObject("Targets");
                HipTarget = s.CreateObject("HipTarget", targets.Node).Node;
                HipTarget.Position = new Vector3(0f, 1f, 0f);
                SpineRoot = s.CreateObject("SpineRoot", targets.Node).Node;
                SpineTip = s.CreateObject("SpineTip", targets.Node).Node;
                HandTarget = s.CreateObject("HandTarget", targets.Node).Node;
                // About 0.556 from the resting shoulder, which is just within the arm's 0.57.
                HandTarget.Position = new Vector3(0.3f, 1.1f, 0.35f);
                Elbow = s.CreateObject("Elbow", targets.Node).Node;
                Elbow.Position = new Vector3(0.6f, 1.2f, -0.2f);
                Look = s.CreateObject("Look", targets.Node).Node;
                Look.Position = new Vector3(0f, 1.6f, 5f);

                var rig = s.CreateObject("Rig", Root.Node);
                Hip = s.CreateObject("HipRig", rig.Node).AddComponent<MultiParentConstraint>();
                Hip.constrainedObject = hips.Node;
                Hip.sourceObjects = [new WeightedSource(HipTarget)];
                Spine = s.CreateObject("SpineRig", rig.Node).AddComponent<TwistChainConstraint>();
                // The chain runs from spine to neck with the chest between them, the bone whose
                // share of the twist is tested.
                Spine.root = spine.Node;
                Spine.tip = neck.Node;
                Spine.rootTarget = SpineRoot;
                Spine.tipTarget = SpineTip;
                Arm = s.CreateObject("ArmRig", rig.Node).AddComponent<TwoBoneIKConstraint>();
                Arm.root = arm.Node;
                Arm.mid = fore.Node;
                // The hand is the forearm's only child.
                Arm.tip = fore.Node.Children[0];
                Arm.target = HandTarget;
                Arm.hint = Elbow;
                // Only the hand's position is asked for; the target's rotation is left out of the
                // solution.
                Arm.targetRotationWeight = 0f;
                Head = s.CreateObject("HeadRig", rig.Node).AddComponent<MultiAimConstraint>();
                // Should the skeleton give no head, the neck's only child is the same bone.
                Head.constrainedObject = Skeleton.GetBone(HumanBodyBones.Head) ?? neck.Node.Children[0];
                Head.sourceObjects = [new WeightedSource(Look)];
                extra?.Invoke(s);
            });
        }

        static SceneObject Bone(Engine.Scene.Scene s, string name, SceneObject parent, Vector3 local)
        {
            var o = s.CreateObject(name, parent.Node);
            o.Node.LocalPosition = local;
            return o;
        }

        /// <summary>
        /// The null is suppressed, so use this only for bones the figure has. Tests for missing
        /// bones ask the skeleton directly.
        /// </summary>
        public Node B(HumanBodyBones b) => Skeleton.GetBone(b)!;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_skeleton_maps_bones_by_name_and_leaves_missing_ones_empty()
    {
        using var f = new Figure();
        Assert.Equal("Hips", f.B(HumanBodyBones.Hips).Owner.Name);
        Assert.Equal("RightHand", f.B(HumanBodyBones.RightHand).Owner.Name);
        Assert.Null(f.Skeleton.GetBone(HumanBodyBones.LeftFoot));
        // LastBone must give null like a bone that is absent, and not throw.
        Assert.Null(f.Skeleton.GetBone(HumanBodyBones.LastBone));
        // Holds although the figure has no legs and no left arm.
        Assert.True(f.Skeleton.IsHuman);
    }

    [Fact]
    public void Constraints_pose_the_figure_after_the_frame_hooks_moved_the_targets()
    {
        // The mover goes in through the extra callback but gets its target only afterwards, before
        // the first step.
        using var f = new Figure(s => s.CreateObject("Mover").AddComponent<TargetMover>());
        var mover = f.Host.Scene.FindObjectOfType<TargetMover>()!;
        mover.Target = f.HipTarget;
        mover.Aim = new Vector3(0.1f, 0.95f, 0.2f);
        mover.Turn = MathX.Euler(0f, 0f, -15f);
        f.SpineRoot.Rotation = MathX.Euler(20f, 0f, 0f);
        f.SpineTip.Rotation = MathX.Euler(40f, 0f, 0f);
        // One step only: a rig that ran before the frame hooks would still show the hips at their
        // old place.
        f.Host.Step();

        // Same frame: the hips stand on the target the frame hook just moved.
        Assert.True(Vector3.Distance(f.B(HumanBodyBones.Hips).Position, mover.Aim) < 1e-4f);
        Assert.True(MathX.Angle(f.B(HumanBodyBones.Hips).Rotation, mover.Turn) < 0.05f);
        // The spine's ends take the targets' rotations, the chest half way between.
        Assert.True(MathX.Angle(f.B(HumanBodyBones.Spine).Rotation, f.SpineRoot.Rotation) < 0.05f);
        Assert.True(MathX.Angle(f.B(HumanBodyBones.Neck).Rotation, f.SpineTip.Rotation) < 0.05f);
        // 20° and 40° about the same axis meet at 30°. These are world rotations, so the hips' own
        // turn of -15° must not show up in the chest.
        Assert.True(MathX.Angle(f.B(HumanBodyBones.Chest).Rotation, MathX.Euler(30f, 0f, 0f)) < 0.05f);
        // The hand is on its target, the head looks at its point.
        Assert.True(Vector3.Distance(f.B(HumanBodyBones.RightHand).Position, f.HandTarget.Position) < 1e-3f);
        var head = f.B(HumanBodyBones.Head);
        // A dot product above 0.9999 allows an error of about 0.8°.
        Assert.True(Vector3.Dot(head.Forward, Vector3.Normalize(f.Look.Position - head.Position)) > 0.9999f);
    }

    [Fact]
    public void Each_frame_starts_from_the_rest_pose_so_partial_weights_do_not_pile_up()
    {
        using var f = new Figure();
        f.Hip.weight = 0.5f;
        f.HipTarget.Position = new Vector3(0.4f, 1f, 0f);
        f.Host.Step();
        var first = f.B(HumanBodyBones.Hips).Position;
        // Half way from the rest position, 0, to the target at 0.4.
        Assert.Equal(0.2f, first.X, 4);
        // If each frame began from the last pose, half the remaining way would be added every
        // time, and six frames would bring the hips to about 0.394 instead of 0.2.
        f.Host.Step(5);
        Assert.Equal(first.X, f.B(HumanBodyBones.Hips).Position.X, 4);

        // Weight 0 leaves the rest pose; switching the rig off leaves the last pose.
        f.Hip.weight = 0f;
        f.Host.Step();
        Assert.Equal(0f, f.B(HumanBodyBones.Hips).Position.X, 4);
    }

    [Fact]
    public void Multi_parent_blends_weighted_sources_and_multi_aim_respects_its_limit()
    {
        using var f = new Figure();
        var other = f.Host.Scene.CreateObject("Other").Node;
        other.Position = new Vector3(1f, 1f, 0f);
        f.HipTarget.Position = new Vector3(0f, 1f, 0f);
        // The weights are taken as shares of their sum: (3 × 0 + 1 × 1) / 4 = 0.25 along x.
        f.Hip.sourceObjects = [new WeightedSource(f.HipTarget, 3f), new WeightedSource(other, 1f)];
        f.Hip.constrainRotation = false;
        // Read from the rest pose, before the hips move. Their shift of 0.25 runs along x too, so
        // the point stays exactly to the side of the head.
        f.Look.Position = f.B(HumanBodyBones.Head).Position + new Vector3(5f, 0f, 0f); // 90° to the side
        f.Head.maxAngle = 30f;
        f.Host.Step();
        Assert.Equal(0.25f, f.B(HumanBodyBones.Hips).Position.X, 4);
        var forward = f.B(HumanBodyBones.Head).Forward;
        // The source asks for 90° and the limit stops the turn at 30°, measured from the +z the
        // head faces at rest.
        Assert.Equal(30f, MathX.Angle(Vector3.UnitZ, forward), 1);
    }

    [Fact]
    public void Look_at_faces_the_weighted_sources_and_blends_from_rest_by_weight()
    {
        using var host = new HeadlessHost();
        LookAtConstraint look = null!;
        Node a = null!, b = null!;
        host.Load("Look", s =>
        {
            a = s.CreateObject("A").Node;
            a.Position = new Vector3(10f, 0f, 0f);
            b = s.CreateObject("B").Node;
            b.Position = new Vector3(0f, 0f, 10f);
            look = s.CreateObject("Eye").AddComponent<LookAtConstraint>();
            look.AddSource(a);
            look.AddSource(b);
        });
        host.Step();
        // The eye sits at the origin, so equal weights on (10, 0, 0) and (0, 0, 10) aim it along
        // the diagonal, 45° from rest.
        Assert.True(Vector3.Dot(look.Node.Forward, Vector3.Normalize(new Vector3(1f, 0f, 1f))) > 0.9999f);

        look.sources[0].weight = 0f;
        // Also shows that the blend starts from rest: begun from the 45° of the step before, half
        // weight would leave 22.5° instead of 0.
        look.weight = 0.5f;
        host.Step();
        Assert.Equal(0f, MathX.Angle(look.Node.Rotation, Quaternion.Identity), 1); // toward +z already: rest and look agree
        look.sources[0].weight = 1f;
        look.sources[1].weight = 0f;
        host.Step();
        // Only the source on +x counts now, 90° from rest, and half the weight gives 45°.
        Assert.Equal(45f, MathX.Angle(look.Node.Rotation, Quaternion.Identity), 1);
    }

    [Fact]
    public void The_animator_cross_fades_between_state_poses_on_its_parameters()
    {
        // The fixed frame time turns step counts into seconds, which the fade checks below rely
        // on.
        using var host = new HeadlessHost { FrameTime = 0.05f };
        Animator animator = null!;
        Skeleton skeleton = null!;
        // The transition with null as its source is the one that fires from Lean below. Its
        // duration of 0 makes the change complete within a single step.
        var controller = new AnimatorController()
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Jump", AnimatorParameterType.Trigger)
            .AddState("Idle", new BonePose())
            .AddState("Lean", new BonePose().Set(HumanBodyBones.Spine, 40f, 0f, 0f))
            .AddState("Air", new BonePose().Set(HumanBodyBones.Spine, -20f, 0f, 0f))
            .AddTransition("Idle", "Lean", 0.5f, new AnimatorCondition("Speed", AnimatorConditionMode.Greater, 1f))
            .AddTransition(null, "Air", 0f, new AnimatorCondition("Jump", AnimatorConditionMode.If));
        host.Load("Anim", s =>
        {
            var root = s.CreateObject("Figure");
            var hips = s.CreateObject("Hips", root.Node);
            s.CreateObject("Spine", hips.Node).Node.LocalPosition = new Vector3(0f, 0.1f, 0f);
            skeleton = root.AddComponent<Skeleton>();
            animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
        });
        var spine = skeleton.GetBone(HumanBodyBones.Spine)!;
        host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetFloat("Speed", 2f);
        animator.SetFloat("NoSuchParameter", 5f); // ignored
        host.Step(5); // 0.25 s of a 0.5 s fade
        Assert.True(animator.IsInTransition);
        // Half of the fade is half of the 40° lean. Precision 0 compares whole degrees.
        Assert.Equal(20f, MathX.Angle(spine.LocalRotation, Quaternion.Identity), 0);
        // Eleven steps make 0.55 s, one frame past the 0.5 s fade, so rounding in the summed time
        // cannot leave it unfinished.
        host.Step(6);
        Assert.Equal("Lean", animator.CurrentStateName);
        Assert.Equal(40f, MathX.Angle(spine.LocalRotation, Quaternion.Identity), 1);
        // Poses set rotations only; the bone keeps its offset from the hips.
        Assert.Equal(0.1f, spine.LocalPosition.Y, 5);

        animator.SetTrigger("Jump");
        host.Step();
        Assert.Equal("Air", animator.CurrentStateName);
        Assert.False(animator.GetBool("Jump")); // a trigger is not a bool
        host.Step();
        Assert.Equal("Air", animator.CurrentStateName); // the trigger was used up, no second fire
    }

    [Fact]
    public void Hand_goals_are_solved_in_the_animator_pass_after_its_handlers_ran()
    {
        using var host = new HeadlessHost();
        Animator animator = null!;
        Node hand = null!;
        // 0.45 from the shoulder at (0.2, 1.5, 0), well within the arm's 0.57, so the hand can
        // reach it exactly.
        var goal = new Vector3(0.35f, 1.2f, 0.3f);
        host.Load("IK", s =>
        {
            var root = s.CreateObject("Figure");
            var chest = s.CreateObject("Chest", root.Node);
            chest.Node.LocalPosition = new Vector3(0f, 1.3f, 0f);
            var arm = s.CreateObject("RightUpperArm", chest.Node);
            arm.Node.LocalPosition = new Vector3(0.2f, 0.2f, 0f);
            var fore = s.CreateObject("RightLowerArm", arm.Node);
            fore.Node.LocalPosition = new Vector3(0f, -0.3f, 0f);
            hand = s.CreateObject("RightHand", fore.Node).Node;
            hand.LocalPosition = new Vector3(0f, -0.27f, 0f);
            root.AddComponent<Skeleton>();
            // There is no RigBuilder and no controller in this scene, so the hand can reach the
            // goal only through the animator's own IK pass.
            animator = root.AddComponent<Animator>();
            var pin = root.AddComponent<GoalSetter>();
            pin.Goal = goal;
        });
        host.Step();
        // Tells a handler that was never called from a solver that missed the goal.
        Assert.True(animator.GetComponent<GoalSetter>()!.Calls > 0);
        Assert.True(Vector3.Distance(hand.Position, goal) < 1e-3f, $"hand at {hand.Position}");
    }

    sealed class GoalSetter : Behaviour, IAnimatorIKHandler
    {
        public Vector3 Goal;
        public int Calls;

        /// <summary>
        /// Sets weight and goal anew at each call. The test steps one frame, so both must take
        /// effect in the very pass that called the handler.
        /// </summary>
        public void OnAnimatorIK(int layerIndex)
        {
            Calls++;
            var a = GetComponent<Animator>()!;
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            a.SetIKPosition(AvatarIKGoal.RightHand, Goal);
        }
    }

    sealed class TargetMover : Behaviour
    {
        public Node? Target;
        public Vector3 Aim;
        public Quaternion Turn = Quaternion.Identity;

        /// <summary>
        /// Does nothing until a test has assigned the target. The constraints have to run after
        /// this hook for the hips to follow within the same frame.
        /// </summary>
        protected override void Update() => Target?.SetPositionAndRotation(Aim, Turn);
    }
}
