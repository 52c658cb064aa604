/*
 * Checks TwoBoneIK.Solve on a three-node chain by the pose it leaves behind. Each test builds its
 * own Limb, hanging straight down or bent at the middle joint, solves for a target and a bend
 * hint, and reads positions and rotations back from the nodes. With the default bones of 0.3 and
 * 0.27 the tip can reach distances from 0.03 to 0.57, and that range decides whether a test may
 * demand an exact hit. Solve changes the nodes in place, so a repeated call starts from the
 * previous result.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Tests.Animation;

public class TwoBoneIKTests
{
    /// <summary>An arm hanging from a shoulder at the origin: upper 0.3, lower 0.27, a small hand.</summary>
    sealed class Limb
    {
        public readonly Node Root, Mid, Tip;

        public Limb(float upper = 0.3f, float lower = 0.27f, Quaternion? start = null)
        {
            var root = new SceneObject("UpperArm");
            var mid = new SceneObject("LowerArm");
            var tip = new SceneObject("Hand");
            mid.Node.SetParent(root.Node, false);
            tip.Node.SetParent(mid.Node, false);
            // Offsets are set after parenting, so each is relative to its parent: by default the
            // middle joint starts at y = -0.3 and the tip at y = -0.57.
            mid.Node.LocalPosition = new Vector3(0f, -upper, 0f);
            tip.Node.LocalPosition = new Vector3(0f, -lower, 0f);
            if (start.HasValue) mid.Node.LocalRotation = start.Value;
            Root = root.Node;
            Mid = mid.Node;
            Tip = tip.Node;
        }

        public void Solve(Vector3 target, Vector3 hint, float hintWeight = 1f, Quaternion? rotation = null, float rotationWeight = 0f) =>
            TwoBoneIK.Solve(Root, Mid, Tip, target, rotation ?? Quaternion.Identity, 1f, rotationWeight, hint, hintWeight);

        public bool Finite => Ok(Root) && Ok(Mid) && Ok(Tip);

        static bool Ok(Node n)
        {
            var p = n.Position;
            var q = n.Rotation;
            // One NaN or infinity in any component fails the node; comparing against an expected
            // pose would not separate a wrong pose from a broken one.
            return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
                && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
        }
    }

    public static TheoryData<float, float, float, bool> Reachable => new()
    {
        // Target, from straight, from a bent start; near full stretch; close to the shoulder.
        { 0.2f, -0.35f, 0.25f, false },
        { -0.3f, -0.2f, 0.1f, false },
        { 0.05f, 0.4f, 0.2f, true },
        { 0.0f, -0.56f, 0.0f, false },   // 98 % of the reach, straight down
        { 0.3f, 0.1f, -0.45f, true },
        { 0.02f, -0.04f, 0.05f, true },  // folded almost shut
    };

    [Theory, MemberData(nameof(Reachable))]
    public void The_hand_lands_on_a_reachable_target_within_a_millimetre(float x, float y, float z, bool bentStart)
    {
        var limb = new Limb(start: bentStart ? MathX.Euler(-40f, 10f, 0f) : null);
        var target = new Vector3(x, y, z);
        var hint = new Vector3(0.4f, -0.2f, -0.3f);
        limb.Solve(target, hint);
        Assert.True(Vector3.Distance(limb.Tip.Position, target) < 1e-3f, $"hand at {limb.Tip.Position}, target {target}");
        // Bone lengths are kept.
        Assert.Equal(0.3f, Vector3.Distance(limb.Root.Position, limb.Mid.Position), 4);
        Assert.Equal(0.27f, Vector3.Distance(limb.Mid.Position, limb.Tip.Position), 4);
    }

    [Fact]
    public void The_elbow_bends_toward_the_hint()
    {
        var target = new Vector3(0f, -0.4f, 0f);
        foreach (var side in new[] { -1f, 1f })
        {
            var limb = new Limb();
            limb.Solve(target, new Vector3(side * 0.5f, -0.2f, 0f));
            Assert.True(Vector3.Distance(limb.Tip.Position, target) < 1e-3f);
            // With the target 0.4 below the root, the law of cosines puts the elbow about 0.22
            // down the line and 0.20 off it, so 0.1 demands a clear bend to the hinted side and
            // not just the right sign.
            Assert.True(limb.Mid.Position.X * side > 0.1f, $"elbow at {limb.Mid.Position} for a hint on side {side}");
        }
    }

    [Fact]
    public void An_unreachable_target_straightens_the_limb_toward_it()
    {
        var limb = new Limb();
        var target = new Vector3(2f, 1f, -1f);
        limb.Solve(target, new Vector3(0f, 0f, 1f));
        Assert.True(limb.Finite);
        var dir = Vector3.Normalize(target);
        // The target is about 2.45 away and the limb spans 0.57, so the tip must stop at full
        // stretch along the same direction, with the elbow on that line at 0.3.
        Assert.True(Vector3.Distance(limb.Tip.Position, dir * 0.57f) < 2e-3f, $"hand at {limb.Tip.Position}");
        Assert.True(Vector3.Distance(limb.Mid.Position, dir * 0.3f) < 2e-3f, $"elbow at {limb.Mid.Position}");
    }

    public static TheoryData<string> Degenerate => new() { "on the shoulder", "no upper bone", "hint on the line", "hint on the shoulder", "not a number", "infinite", "straight toward" };

    [Theory, MemberData(nameof(Degenerate))]
    public void Degenerate_input_never_leaves_a_non_finite_pose(string kind)
    {
        var limb = kind == "no upper bone" ? new Limb(upper: 0f) : new Limb();
        var target = kind switch
        {
            "on the shoulder" => Vector3.Zero,
            "not a number" => new Vector3(float.NaN, 0f, 0f),
            "infinite" => new Vector3(float.PositiveInfinity, 1f, 0f),
            "straight toward" => new Vector3(0f, -0.3f, 0f),
            _ => new Vector3(0f, -0.4f, 0.1f),
        };
        var hint = kind switch
        {
            "hint on the line" => new Vector3(0f, -1f, 0f),
            "hint on the shoulder" => Vector3.Zero,
            _ => new Vector3(0f, 0f, 1f),
        };
        // Each pass starts from the pose the last one left, so a non-finite value that gets into a
        // node would still be there, or spread, by the final check.
        for (int i = 0; i < 3; i++) limb.Solve(target, hint);
        Assert.True(limb.Finite, kind);
        // Just these kinds have a target the limb can touch. The zero target is nearer than the
        // 0.03 minimum, and without an upper bone 0.27 falls short of the 0.41 needed.
        if (kind is "hint on the line" or "hint on the shoulder" or "straight toward")
            Assert.True(Vector3.Distance(limb.Tip.Position, target) < 1e-3f, $"{kind}: hand at {limb.Tip.Position}");
    }

    [Fact]
    public void The_end_bone_takes_the_target_rotation_by_its_weight()
    {
        var limb = new Limb();
        var turn = MathX.Euler(0f, 90f, 0f);
        limb.Solve(new Vector3(0.1f, -0.4f, 0.1f), new Vector3(0f, 0f, 1f), rotation: turn, rotationWeight: 1f);
        Assert.True(MathX.Angle(limb.Tip.Rotation, turn) < 0.01f);

        var half = new Limb();
        half.Solve(new Vector3(0.1f, -0.4f, 0.1f), new Vector3(0f, 0f, 1f), rotation: turn, rotationWeight: 0.5f);
        // The wide range in degrees rules out both ends, full rotation (0) and none at all (90),
        // without fixing how the blend is curved.
        Assert.InRange(MathX.Angle(half.Tip.Rotation, turn), 1f, 89f);
    }
}
