/*
 * Checks that joints hold bodies together under motion and stop at their limits. The first test
 * builds a ragdoll from a table of limbs, throws it at the ground, tracks the worst values over 10
 * s of simulation and then asserts on those extremes and on the final resting state. The second
 * drives a hinged door against its stops and drops a welded pair. Scenes are built inside the Load
 * callback, which hands its bodies out through captured locals, and stepping starts after that.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using static Engine.Tests.Physics.PhysicsKit;

namespace Engine.Tests.Physics;

/// <summary>
/// Parents must come before their children in the limb table, because the builder looks each parent
/// up among the bodies it has already made. Positions and pivots are offsets from the ragdoll's
/// origin in the standing pose, not from the parent limb.
/// </summary>
public class JointTests
{
    /// <summary>One limb of the test ragdoll and where its joint to the parent sits.</summary>
    sealed record Part(string Name, string? Parent, string Shape, Vector3 Position, Vector3 Size, float Mass, string Joint, Vector3 Pivot, Vector3 Axis);

    // A 15-body humanoid standing in a T-pose, pelvis at 1 m. Capsule sizes are (radius, height, axis).
    static readonly Part[] Humanoid =
    {
        new("pelvis", null, "box", new(0f, 1f, 0f), new(0.3f, 0.2f, 0.2f), 10f, "", default, default),
        new("chest", "pelvis", "box", new(0f, 1.325f, 0f), new(0.34f, 0.45f, 0.2f), 14f, "ball", new(0f, 1.1f, 0f), Vector3.UnitY),
        new("head", "chest", "sphere", new(0f, 1.68f, 0f), new(0.11f, 0f, 0f), 4f, "ball", new(0f, 1.56f, 0f), Vector3.UnitY),
        new("upperarm.l", "chest", "capsule", new(-0.32f, 1.48f, 0f), new(0.05f, 0.3f, 0f), 2f, "ball", new(-0.17f, 1.48f, 0f), -Vector3.UnitX),
        new("forearm.l", "upperarm.l", "capsule", new(-0.61f, 1.48f, 0f), new(0.045f, 0.28f, 0f), 1.5f, "hinge", new(-0.47f, 1.48f, 0f), Vector3.UnitY),
        new("hand.l", "forearm.l", "box", new(-0.8f, 1.48f, 0f), new(0.08f, 0.04f, 0.06f), 0.5f, "ball", new(-0.75f, 1.48f, 0f), -Vector3.UnitX),
        new("upperarm.r", "chest", "capsule", new(0.32f, 1.48f, 0f), new(0.05f, 0.3f, 0f), 2f, "ball", new(0.17f, 1.48f, 0f), Vector3.UnitX),
        new("forearm.r", "upperarm.r", "capsule", new(0.61f, 1.48f, 0f), new(0.045f, 0.28f, 0f), 1.5f, "hinge", new(0.47f, 1.48f, 0f), Vector3.UnitY),
        new("hand.r", "forearm.r", "box", new(0.8f, 1.48f, 0f), new(0.08f, 0.04f, 0.06f), 0.5f, "ball", new(0.75f, 1.48f, 0f), Vector3.UnitX),
        new("thigh.l", "pelvis", "capsule", new(-0.1f, 0.695f, 0f), new(0.07f, 0.45f, 1f), 6f, "ball", new(-0.1f, 0.92f, 0f), -Vector3.UnitY),
        new("shin.l", "thigh.l", "capsule", new(-0.1f, 0.275f, 0f), new(0.055f, 0.39f, 1f), 4f, "hinge", new(-0.1f, 0.47f, 0f), Vector3.UnitX),
        new("foot.l", "shin.l", "box", new(-0.1f, 0.04f, 0.05f), new(0.09f, 0.06f, 0.22f), 0.8f, "ball", new(-0.1f, 0.07f, 0f), -Vector3.UnitY),
        new("thigh.r", "pelvis", "capsule", new(0.1f, 0.695f, 0f), new(0.07f, 0.45f, 1f), 6f, "ball", new(0.1f, 0.92f, 0f), -Vector3.UnitY),
        new("shin.r", "thigh.r", "capsule", new(0.1f, 0.275f, 0f), new(0.055f, 0.39f, 1f), 4f, "hinge", new(0.1f, 0.47f, 0f), Vector3.UnitX),
        new("foot.r", "shin.r", "box", new(0.1f, 0.04f, 0.05f), new(0.09f, 0.06f, 0.22f), 0.8f, "ball", new(0.1f, 0.07f, 0f), -Vector3.UnitY),
    };

    /// <summary>Builds the ragdoll as a bone hierarchy under <paramref name="origin"/>; returns the bodies by name.</summary>
    static Dictionary<string, RigidBody> Ragdoll(Engine.Scene.Scene s, Vector3 origin)
    {
        // Filled in table order while the loop runs, so it serves both as the parent lookup and as
        // the result.
        var bodies = new Dictionary<string, RigidBody>();
        foreach (var p in Humanoid)
        {
            // The indexer throws if a limb is listed ahead of its parent. A null parent marks the
            // root.
            var parent = p.Parent == null ? null : bodies[p.Parent];
            var o = s.CreateObject(p.Name, parent?.Node);
            // Position is set in world space although the node hangs under its parent, so the
            // table's offsets need no conversion. It must precede the anchor calculation below,
            // which reads the node's transform.
            o.Node.Position = origin + p.Position;
            switch (p.Shape)
            {
                case "box": o.AddComponent<BoxCollider>().Size = p.Size; break;
                case "sphere": o.AddComponent<SphereCollider>().Radius = p.Size.X; break;
                default:
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = p.Size.X;
                    c.Height = p.Size.Y;
                    // Size.Z carries the axis index for capsules: 0 lays the arms along x, 1
                    // stands the legs along y.
                    c.Direction = (int)p.Size.Z;
                    break;
            }
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = p.Mass;
            bodies[p.Name] = rb;
            // The root is stored before this exit, so its children can find it, but it gets no
            // joint: 15 bodies give 14 joints.
            if (parent == null) continue;
            Joint j;
            if (p.Joint == "hinge")
            {
                var h = o.AddComponent<HingeJoint>();
                h.UseLimits = true;
                // The range is lopsided so that elbows and knees bend far one way, 120°, and
                // barely the other, 5°.
                h.Limits = new JointLimits(-120f, 5f);
                j = h;
            }
            else
            {
                var b = o.AddComponent<BallSocketJoint>();
                // Shoulders and hips may swing 70°. The other ball joints, at chest, head, hands
                // and feet, get 35°.
                b.SwingLimit = p.Name.StartsWith("upperarm") || p.Name.StartsWith("thigh") ? 70f : 35f;
                b.TwistLimits = new JointLimits(-30f, 30f);
                j = b;
            }
            j.ConnectedBody = parent;
            // The pivot becomes a point in the child's own space. For forearm.l it is x = -0.47
            // against a centre at -0.61, so the anchor is 0.14 m along +x, the elbow end of the
            // capsule.
            j.Anchor = o.Node.InverseTransformPoint(origin + p.Pivot);
            j.Axis = p.Axis;
        }
        return bodies;
    }

    [Fact]
    public void A_ragdoll_spawned_at_speed_falls_tumbles_and_settles_without_exploding()
    {
        using var host = Host();
        Dictionary<string, RigidBody> rag = null!;
        host.Load("Ragdoll", s =>
        {
            Ground(s);
            rag = Ragdoll(s, new Vector3(0f, 2f, 0f));
            // A shared velocity of 13 m/s moves the whole figure as one. The differing spins set
            // on pelvis and chest next are what load the joints from the first step.
            foreach (var rb in rag.Values) rb.Velocity = new Vector3(12f, 4f, 3f);
            rag["pelvis"].AngularVelocity = new Vector3(0f, 4f, 9f);
            rag["chest"].AngularVelocity = new Vector3(6f, 0f, 9f);
        });
        Assert.Equal(15, rag.Count);

        // Each joint's two anchor points, in their own bodies' spaces, must stay together.
        var pivots = new List<(RigidBody child, Vector3 onChild, RigidBody parent, Vector3 onParent)>();
        // These points have to be taken before the stepping loop, while the bodies are still in
        // the spawn pose, since that is where the table's pivots are valid. The origin must equal
        // the one given to Ragdoll.
        foreach (var p in Humanoid)
        {
            if (p.Parent == null) continue;
            var world = new Vector3(0f, 2f, 0f) + p.Pivot;
            var c = rag[p.Name];
            var par = rag[p.Parent];
            pivots.Add((c, c.Node.InverseTransformPoint(world), par, par.Node.InverseTransformPoint(world)));
        }

        // The maxima start at 0 and the minimum at float.MaxValue, so the first sample replaces
        // each one.
        float worstGap = 0f, fastest = 0f, lowest = float.MaxValue;
        var pelvis = rag["pelvis"];
        float startX = pelvis.Node.Position.X;
        float turned = 0f;
        var lastRot = pelvis.Node.Rotation;
        for (int frame = 0; frame < 500; frame++) // 10 s
        {
            host.Step(1);
            foreach (var (child, onChild, parent, onParent) in pivots)
                worstGap = MathF.Max(worstGap, Vector3.Distance(child.Node.TransformPoint(onChild), parent.Node.TransformPoint(onParent)));
            foreach (var rb in rag.Values)
            {
                fastest = MathF.Max(fastest, rb.Velocity.Length());
                // Uses the bottom of the collider's world bounds rather than the body's centre, so
                // a foot or hand dipping below the floor counts too.
                lowest = MathF.Min(lowest, rb.GetComponent<Collider>()!.Bounds.Min.Y);
            }
            // Adds up the rotation between successive frames. Comparing only first and last pose
            // would lose whole turns, as a 360° roll ends where it began.
            turned += MathX.Angle(lastRot, pelvis.Node.Rotation);
            lastRot = pelvis.Node.Rotation;
        }

        Assert.True(pelvis.Node.Position.X - startX > 1.5f, "it was thrown forward");
        Assert.True(turned > 90f, $"it tumbled (pelvis turned {turned}°)");
        Assert.True(worstGap < 0.1f, $"joints held together (worst gap {worstGap} m)");
        // The launch speed is 13 m/s, so 20 leaves room for falling and for limbs whipping round,
        // while a solver blow-up goes past it.
        Assert.True(fastest < 20f, $"no body flew off (fastest {fastest} m/s)");
        Assert.True(lowest > -0.1f, $"nothing sank through the ground (lowest {lowest} m)");
        foreach (var (name, rb) in rag)
        {
            Assert.True(rb.Velocity.Length() < 0.1f && rb.AngularVelocity.Length() < 0.5f, $"{name} still moves: {rb.Velocity}, {rb.AngularVelocity}");
            // In the standing pose the furthest limbs, the feet, are about 0.97 m from the pelvis
            // and the hands 0.93 m, so 1.2 m allows any sprawl that keeps the joints intact.
            Assert.True(Vector3.Distance(rb.Node.Position, pelvis.Node.Position) < 1.2f, $"{name} is {Vector3.Distance(rb.Node.Position, pelvis.Node.Position)} m from the pelvis");
            // The pelvis starts 1 m and the chest 1.325 m above the feet's level, so a figure
            // still upright fails here.
            Assert.True(rb.Node.Position.Y < 0.6f, $"{name} lies on the ground (y {rb.Node.Position.Y})");
        }
    }

    [Fact]
    public void A_hinge_swings_within_its_limits_and_a_fixed_joint_holds()
    {
        using var host = Host();
        RigidBody door = null!, weld = null!, beam = null!;
        HingeJoint hinge = null!;
        host.Load("Hinges", s =>
        {
            // A door hinged to the world about y at x = 0, pushed round.
            door = Box(s, "door", new Vector3(0.5f, 1f, 0f), new Vector3(1f, 2f, 0.1f), mass: 20f);
            // With gravity and angular drag off, the initial spin is what carries the door to its
            // stop.
            door.UseGravity = false;
            door.AngularDrag = 0f;
            hinge = door.SceneObject.AddComponent<HingeJoint>();
            // Half the door's 1 m width to the left of its centre, which puts the hinge line at
            // world x = 0.
            hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
            hinge.Axis = Vector3.UnitY;
            hinge.UseLimits = true;
            hinge.Limits = new JointLimits(-30f, 30f);
            door.AngularVelocity = new Vector3(0f, 3f, 0f);
            // A beam welded to a hanging block: they fall as one.
            beam = Box(s, "beam", new Vector3(10f, 5f, 0f), new Vector3(2f, 0.2f, 0.2f));
            // The beam ends at x = 11 and the block begins there, so the two faces touch. Their
            // masses differ, 1 and 3.
            weld = Box(s, "block", new Vector3(11.2f, 5f, 0f), new Vector3(0.4f, 0.4f, 0.4f), mass: 3f);
            weld.SceneObject.AddComponent<FixedJoint>().ConnectedBody = beam;
        });
        float widest = 0f;
        // Starts as (1.2, 0, 0) and is kept in world axes, so the final comparison also fails if
        // the pair rotates, not just if it separates.
        var offset = weld.Node.Position - beam.Node.Position;
        for (int i = 0; i < 100; i++)
        {
            host.Step(1);
            widest = MathF.Max(widest, MathF.Abs(hinge.Angle));
            Near(new Vector3(0f, 1f, 0f), door.Node.TransformPoint(new Vector3(-0.5f, 0f, 0f)), 0.02f, "hinge line stays put");
        }
        // The lower bound proves the door really swung towards its 30° stop, and the upper one
        // grants 3° of overshoot.
        Assert.InRange(widest, 20f, 33f);
        // This scene has no ground, so two seconds of free fall from y = 5 take the pair well
        // below zero.
        Assert.True(beam.Node.Position.Y < 0f, "welded pair fell");
        Near(offset, weld.Node.Position - beam.Node.Position, 0.02f, "weld keeps the offset");
    }
}
