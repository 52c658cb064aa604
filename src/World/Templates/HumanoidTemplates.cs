using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Bike;
using World.Layout;
using Game.Crash;

namespace World.Templates;

/// <summary>
/// Humanoid figures built from primitives: a bone hierarchy named after the humanoid bones (so a
/// <see cref="Skeleton"/> maps it by name) with a box or ball on each bone, standing at rest with
/// the arms down and every bone's axes along the figure's (x right, y up, z forward). The same
/// bones, with a rigid body, a collider and a joint on fifteen of them, make the ragdoll, so a
/// figure's pose copies onto its ragdoll bone by bone.
/// </summary>
public static class HumanoidTemplates
{
    /// <summary>Colours of a figure.</summary>
    /// <summary>Colours of a figure. Without a helmet the head is a face (eyes, nose, mouth, ears) under hair of <see cref="Hair"/>.</summary>
    public sealed record Look(Color Jacket, Color Trousers, Color Hands, Color Head, bool Helmet)
    {
        public Color Hair { get; init; } = new(0.18f, 0.12f, 0.08f);
        public Color Shoes { get; init; } = new(0.1f, 0.09f, 0.09f);
        /// <summary>Forearms bare (a T-shirt, a summer dress).</summary>
        public bool ShortSleeves { get; init; }
        /// <summary>Shins bare (shorts, a skirt).</summary>
        public bool BareShins { get; init; }
    }

    public static readonly Look Rider = new(new Color(0.15f, 0.2f, 0.38f), new Color(0.1f, 0.1f, 0.12f),
        new Color(0.06f, 0.06f, 0.07f), new Color(0.95f, 0.85f, 0.2f), Helmet: true);

    public static readonly Look Pedestrian = new(new Color(0.55f, 0.25f, 0.2f), new Color(0.2f, 0.24f, 0.35f),
        new Color(0.86f, 0.68f, 0.55f), new Color(0.86f, 0.68f, 0.55f), Helmet: false);

    /// <summary>Standing hip height above the figure's root (metres).</summary>
    public const float HipHeight = 0.95f;

    // Bone layout: each bone's position in its parent, the bone's segment (size, centre) for the
    // mesh and the collider. Rest rotations are identity.
    sealed record Bone(HumanBodyBones Id, HumanBodyBones? Parent, Vector3 Local, Vector3 Size, Vector3 Centre);

    static readonly Bone[] Layout =
    [
        new(HumanBodyBones.Hips, null, new(0f, HipHeight, 0f), new(0.32f, 0.17f, 0.2f), new(0f, 0.02f, 0f)),
        new(HumanBodyBones.Spine, HumanBodyBones.Hips, new(0f, 0.1f, 0f), new(0.29f, 0.2f, 0.18f), new(0f, 0.08f, 0f)),
        new(HumanBodyBones.Chest, HumanBodyBones.Spine, new(0f, 0.18f, 0f), new(0.38f, 0.3f, 0.22f), new(0f, 0.14f, 0f)),
        new(HumanBodyBones.Neck, HumanBodyBones.Chest, new(0f, 0.28f, 0f), new(0.09f, 0.09f, 0.09f), new(0f, 0.03f, 0f)),
        new(HumanBodyBones.Head, HumanBodyBones.Neck, new(0f, 0.07f, 0f), new(0.25f, 0.26f, 0.27f), new(0f, 0.12f, 0.01f)),
        new(HumanBodyBones.LeftUpperArm, HumanBodyBones.Chest, new(-0.225f, 0.24f, 0f), new(0.09f, 0.31f, 0.09f), new(0f, -0.15f, 0f)),
        new(HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm, new(0f, -0.3f, 0f), new(0.08f, 0.28f, 0.08f), new(0f, -0.135f, 0f)),
        new(HumanBodyBones.LeftHand, HumanBodyBones.LeftLowerArm, new(0f, -0.27f, 0f), new(0.07f, 0.1f, 0.09f), new(0f, -0.05f, 0f)),
        new(HumanBodyBones.RightUpperArm, HumanBodyBones.Chest, new(0.225f, 0.24f, 0f), new(0.09f, 0.31f, 0.09f), new(0f, -0.15f, 0f)),
        new(HumanBodyBones.RightLowerArm, HumanBodyBones.RightUpperArm, new(0f, -0.3f, 0f), new(0.08f, 0.28f, 0.08f), new(0f, -0.135f, 0f)),
        new(HumanBodyBones.RightHand, HumanBodyBones.RightLowerArm, new(0f, -0.27f, 0f), new(0.07f, 0.1f, 0.09f), new(0f, -0.05f, 0f)),
        new(HumanBodyBones.LeftUpperLeg, HumanBodyBones.Hips, new(-0.1f, -0.04f, 0f), new(0.14f, 0.43f, 0.15f), new(0f, -0.21f, 0f)),
        new(HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg, new(0f, -0.42f, 0f), new(0.11f, 0.42f, 0.11f), new(0f, -0.21f, 0f)),
        new(HumanBodyBones.LeftFoot, HumanBodyBones.LeftLowerLeg, new(0f, -0.42f, 0f), new(0.1f, 0.07f, 0.25f), new(0f, -0.04f, 0.06f)),
        new(HumanBodyBones.RightUpperLeg, HumanBodyBones.Hips, new(0.1f, -0.04f, 0f), new(0.14f, 0.43f, 0.15f), new(0f, -0.21f, 0f)),
        new(HumanBodyBones.RightLowerLeg, HumanBodyBones.RightUpperLeg, new(0f, -0.42f, 0f), new(0.11f, 0.42f, 0.11f), new(0f, -0.21f, 0f)),
        new(HumanBodyBones.RightFoot, HumanBodyBones.RightLowerLeg, new(0f, -0.42f, 0f), new(0.1f, 0.07f, 0.25f), new(0f, -0.04f, 0.06f)),
    ];

    // Shared by every loop of the process (test classes build scenes side by side): built once, safely.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Vector3, Mesh> BoxMeshes = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Color, Color), Mesh> FaceMeshes = new();
    static readonly Lazy<Mesh> HeadMesh = new(() => Mesh.CreateSphere(0.135f, 18, 12));

    /// <summary>
    /// A standing figure template with its <see cref="Skeleton"/> and an <see cref="Animator"/>
    /// (no state machine: whatever drives the bones, a rig or the game, owns the pose).
    /// <paramref name="hips"/>: where the hips rest against the root (standing: (0, 0.95, 0)).
    /// </summary>
    public static SceneObject CreateFigure(string name, Look look, Vector3? hips = null)
    {
        var root = new SceneObject(name);
        Build(root, look, hips, physics: false);
        return root;
    }

    /// <summary>Builds a figure's bones and meshes under an existing object (a rider under a motorbike's frame).</summary>
    public static Skeleton AddFigure(SceneObject root, Look look, Vector3? hips = null) => Build(root, look, hips, physics: false);

    /// <summary>
    /// The figure as a ragdoll: fifteen bodies (hips, chest, head, and three per limb) with their
    /// colliders on the "Ragdoll" layer, each jointed to the body above it. Joints are made in the
    /// pose the ragdoll has when it first steps, so their limits are measured from that pose: wide
    /// enough that a rider copied in mid-ride hangs loose without folding through itself.
    /// The animator is kept off: it is only the bone map a pose is copied through.
    /// </summary>
    public static SceneObject CreateRagdoll(string name, Look look, Vector3? hips = null)
    {
        var root = new SceneObject(name) { Layer = Layers.Ragdoll };
        var skeleton = Build(root, look, hips, physics: true);
        skeleton.SceneObject.GetComponent<Animator>()!.Enabled = false;
        var refs = root.AddComponent<RagdollReference>();
        RigidBody? B(HumanBodyBones b) => skeleton.GetBone(b)?.Owner.GetComponent<RigidBody>();
        refs.hips = B(HumanBodyBones.Hips);
        refs.chest = B(HumanBodyBones.Chest);
        refs.head = B(HumanBodyBones.Head);
        refs.leftUpperArm = B(HumanBodyBones.LeftUpperArm);
        refs.leftLowerArm = B(HumanBodyBones.LeftLowerArm);
        refs.leftHand = B(HumanBodyBones.LeftHand);
        refs.rightUpperArm = B(HumanBodyBones.RightUpperArm);
        refs.rightLowerArm = B(HumanBodyBones.RightLowerArm);
        refs.rightHand = B(HumanBodyBones.RightHand);
        refs.leftUpperLeg = B(HumanBodyBones.LeftUpperLeg);
        refs.leftLowerLeg = B(HumanBodyBones.LeftLowerLeg);
        refs.leftFoot = B(HumanBodyBones.LeftFoot);
        refs.rightUpperLeg = B(HumanBodyBones.RightUpperLeg);
        refs.rightLowerLeg = B(HumanBodyBones.RightLowerLeg);
        refs.rightFoot = B(HumanBodyBones.RightFoot);
        return root;
    }

    static Skeleton Build(SceneObject root, Look look, Vector3? hips, bool physics)
    {
        var jacket = new Material(root.Name + " Jacket") { Color = look.Jacket };
        var trousers = new Material(root.Name + " Trousers") { Color = look.Trousers };
        var hands = new Material(root.Name + " Hands") { Color = look.Hands };
        var head = new Material(root.Name + " Head") { Color = look.Head };
        var visor = new Material("Visor") { Color = new Color(0.05f, 0.06f, 0.08f) };
        var shoes = new Material(root.Name + " Shoes") { Color = look.Shoes };
        // The face's colours are in its mesh: its material stays white.
        if (!look.Helmet) head.Color = Color.White;

        var nodes = new SceneObject?[Skeleton.BoneCount];
        foreach (var b in Layout)
        {
            var parent = b.Parent is { } p ? nodes[(int)p]! : root;
            var local = b.Id == HumanBodyBones.Hips && hips.HasValue ? hips.Value : b.Local;
            var o = Child(parent, Skeleton.BoneName(b.Id), local);
            o.Layer = root.Layer;
            nodes[(int)b.Id] = o;
            var material = b.Id is HumanBodyBones.LeftFoot or HumanBodyBones.RightFoot ? shoes
                : b.Id == HumanBodyBones.Neck && !look.Helmet ? hands
                : look.ShortSleeves && b.Id is HumanBodyBones.LeftLowerArm or HumanBodyBones.RightLowerArm ? hands
                : look.BareShins && b.Id is HumanBodyBones.LeftLowerLeg or HumanBodyBones.RightLowerLeg ? hands
                : MaterialFor(b.Id, jacket, trousers, hands, head);
            if (b.Id == HumanBodyBones.Head)
            {
                var ball = Child(o, "HeadMesh", b.Centre);
                Render(ball, look.Helmet ? HeadMesh.Value : FaceMesh(look.Head, look.Hair), head);
                if (look.Helmet) Render(Child(ball, "Visor", new Vector3(0f, 0.01f, 0.1f)), BoxMesh(new Vector3(0.2f, 0.08f, 0.08f)), visor);
            }
            else Render(Child(o, b.Id + "Mesh", b.Centre), PieceMesh(b), material);
        }

        if (physics) AddPhysics(nodes);

        var skeleton = root.AddComponent<Skeleton>();
        for (int i = 0; i < Skeleton.BoneCount; i++) skeleton.SetBone((HumanBodyBones)i, nodes[i]?.Node);
        root.AddComponent<Animator>().avatar = skeleton;
        return skeleton;
    }

    static Material MaterialFor(HumanBodyBones id, Material jacket, Material trousers, Material hands, Material head) => id switch
    {
        HumanBodyBones.Hips or HumanBodyBones.LeftUpperLeg or HumanBodyBones.LeftLowerLeg or HumanBodyBones.RightUpperLeg
            or HumanBodyBones.RightLowerLeg => trousers,
        HumanBodyBones.LeftHand or HumanBodyBones.RightHand or HumanBodyBones.LeftFoot or HumanBodyBones.RightFoot => hands,
        HumanBodyBones.Neck or HumanBodyBones.Head => head,
        _ => jacket,
    };

    // Masses (kg) and joints of the fifteen bodies; spine and neck ride on the body below them.
    static void AddPhysics(SceneObject?[] nodes)
    {
        void Body(HumanBodyBones id, float mass, Action<SceneObject, Bone> collider)
        {
            var o = nodes[(int)id]!;
            var bone = Array.Find(Layout, b => b.Id == id)!;
            collider(o, bone);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = mass;
            rb.Drag = 0.05f;
            rb.AngularDrag = 0.3f;
        }

        static void BoxC(SceneObject o, Bone b) { var c = o.AddComponent<BoxCollider>(); c.Size = b.Size; c.Center = b.Centre; c.Friction = 0.5f; }
        static void CapC(SceneObject o, Bone b)
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = MathF.Min(b.Size.X, b.Size.Z) * 0.5f;
            c.Height = b.Size.Y;
            c.Direction = 1;
            c.Center = b.Centre;
            c.Friction = 0.5f;
        }
        static void Ball(SceneObject o, Bone b) { var c = o.AddComponent<SphereCollider>(); c.Radius = 0.13f; c.Center = b.Centre; c.Friction = 0.5f; }

        Body(HumanBodyBones.Hips, 10f, BoxC);
        Body(HumanBodyBones.Chest, 14f, (o, b) =>
        {
            // The chest box reaches down over the spine, so the torso has no gap.
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.34f, 0.42f, 0.21f);
            c.Center = new Vector3(0f, 0.06f, 0f);
            c.Friction = 0.5f;
        });
        Body(HumanBodyBones.Head, 4.5f, Ball);
        foreach (var side in new[] { (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand),
                                     (HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand) })
        {
            Body(side.Item1, 2.2f, CapC);
            Body(side.Item2, 1.5f, CapC);
            Body(side.Item3, 0.5f, BoxC);
        }
        foreach (var side in new[] { (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot),
                                     (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot) })
        {
            Body(side.Item1, 7f, CapC);
            Body(side.Item2, 4f, CapC);
            Body(side.Item3, 1f, BoxC);
        }

        RigidBody Rb(HumanBodyBones id) => nodes[(int)id]!.GetComponent<RigidBody>()!;
        void Ball3(HumanBodyBones child, HumanBodyBones parent, Vector3 anchor, Vector3 axis, float swing, float twist)
        {
            var j = nodes[(int)child]!.AddComponent<BallSocketJoint>();
            j.ConnectedBody = Rb(parent);
            j.Anchor = anchor;
            j.Axis = axis;
            j.SwingLimit = swing;
            j.TwistLimits = new JointLimits(-twist, twist);
        }
        void Hinge(HumanBodyBones child, HumanBodyBones parent, float range)
        {
            var j = nodes[(int)child]!.AddComponent<HingeJoint>();
            j.ConnectedBody = Rb(parent);
            j.Anchor = Vector3.Zero;
            j.Axis = Vector3.UnitX;
            j.UseLimits = true;
            j.Limits = new JointLimits(-range, range);
        }

        var down = -Vector3.UnitY;
        // The chest turns about the waist (the spine's root), the head about the neck's.
        Ball3(HumanBodyBones.Chest, HumanBodyBones.Hips, new Vector3(0f, -0.18f, 0f), Vector3.UnitY, 35f, 30f);
        Ball3(HumanBodyBones.Head, HumanBodyBones.Chest, new Vector3(0f, -0.07f, 0f), Vector3.UnitY, 45f, 50f);
        Ball3(HumanBodyBones.LeftUpperArm, HumanBodyBones.Chest, Vector3.Zero, down, 85f, 60f);
        Ball3(HumanBodyBones.RightUpperArm, HumanBodyBones.Chest, Vector3.Zero, down, 85f, 60f);
        // Elbows bend in whatever plane the rider's arms were in: a limited ball keeps them loose but sane.
        Ball3(HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm, Vector3.Zero, down, 70f, 20f);
        Ball3(HumanBodyBones.RightLowerArm, HumanBodyBones.RightUpperArm, Vector3.Zero, down, 70f, 20f);
        Ball3(HumanBodyBones.LeftHand, HumanBodyBones.LeftLowerArm, Vector3.Zero, down, 40f, 30f);
        Ball3(HumanBodyBones.RightHand, HumanBodyBones.RightLowerArm, Vector3.Zero, down, 40f, 30f);
        Ball3(HumanBodyBones.LeftUpperLeg, HumanBodyBones.Hips, Vector3.Zero, down, 70f, 30f);
        Ball3(HumanBodyBones.RightUpperLeg, HumanBodyBones.Hips, Vector3.Zero, down, 70f, 30f);
        // Knees bend about the shin's x axis (the rider's knees point forward).
        Hinge(HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg, 75f);
        Hinge(HumanBodyBones.RightLowerLeg, HumanBodyBones.RightUpperLeg, 75f);
        Ball3(HumanBodyBones.LeftFoot, HumanBodyBones.LeftLowerLeg, Vector3.Zero, down, 30f, 20f);
        Ball3(HumanBodyBones.RightFoot, HumanBodyBones.RightLowerLeg, Vector3.Zero, down, 30f, 20f);
    }

    // ---- pieces

    static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Node.SetParent(parent.Node, worldPositionStays: false);
        o.Node.SetLocalPose(position, Quaternion.Identity);
        return o;
    }

    /// <summary>A head: skull, hair over the crown and back, eyes with brows, nose, mouth and ears (one mesh per skin and hair).</summary>
    static Mesh FaceMesh(Color skin, Color hair)
    {
        return FaceMeshes.GetOrAdd((skin, hair), static k =>
        {
            var (skin, hair) = k;
            var m = new ModelBuilder();
            m.Ball(Vector3.Zero, new Vector3(0.118f, 0.132f, 0.125f), skin, 12, 8);
            m.Ball(new Vector3(0f, 0.04f, -0.018f), new Vector3(0.126f, 0.112f, 0.128f), hair, 12, 8);
            var white = ModelBuilder.Rgb(0.95f, 0.95f, 0.93f);
            var dark = ModelBuilder.Rgb(0.08f, 0.06f, 0.05f);
            foreach (float x in new[] { -0.043f, 0.043f })
            {
                m.Box(new Vector3(x, 0.012f, 0.112f), new Vector3(0.036f, 0.026f, 0.02f), white);
                m.Box(new Vector3(x, 0.012f, 0.122f), new Vector3(0.016f, 0.02f, 0.008f), dark);
                m.Box(new Vector3(x, 0.045f, 0.114f), new Vector3(0.04f, 0.01f, 0.02f), ModelBuilder.Shade(hair, 0.8f));
                m.Box(new Vector3(x * 2.75f, 0f, -0.005f), new Vector3(0.022f, 0.05f, 0.035f), ModelBuilder.Shade(skin, 0.92f));
            }
            m.Taper(new Vector3(0f, -0.03f, 0.118f), new Vector2(0.034f, 0.03f), new Vector2(0.02f, 0.012f), 0.05f, -0.006f, ModelBuilder.Shade(skin, 0.93f));
            m.Box(new Vector3(0f, -0.062f, 0.112f), new Vector3(0.05f, 0.012f, 0.014f), ModelBuilder.Rgb(0.55f, 0.22f, 0.2f));
            var mesh = m.ToMesh("Face");
            // A head a few pixels across: skull and hair, coarser.
            var far = new ModelBuilder();
            far.Ball(Vector3.Zero, new Vector3(0.118f, 0.132f, 0.125f), skin, 6, 4);
            far.Ball(new Vector3(0f, 0.04f, -0.018f), new Vector3(0.126f, 0.112f, 0.128f), hair, 6, 4);
            mesh.Lod = far.ToMesh("Face far");
            return mesh;
        });
    }

    static Mesh BoxMesh(Vector3 size) => BoxMeshes.GetOrAdd(size, static s => Mesh.CreateBox(s));

    static readonly Lazy<Mesh> LeftHandMesh = new(() => HandMesh(1f)), RightHandMesh = new(() => HandMesh(-1f));
    static readonly Lazy<Mesh> ShoeMesh = new(() =>
    {
        var m = new ModelBuilder();
        m.Box(new Vector3(0f, 0.012f, -0.005f), new Vector3(0.094f, 0.058f, 0.2f), Color.White);
        m.Box(new Vector3(0f, 0.005f, 0.11f), new Vector3(0.09f, 0.044f, 0.06f), Color.White); // toe cap
        m.Box(new Vector3(0f, -0.028f, 0.02f), new Vector3(0.104f, 0.026f, 0.27f), ModelBuilder.Rgb(0.45f, 0.45f, 0.45f)); // sole
        return m.ToMesh("Shoe");
    });
    static readonly Lazy<Mesh> ChestMesh = new(() =>
    {
        // Wider at the shoulders than at the waist, rounded off at the top.
        var m = new ModelBuilder();
        m.Taper(new Vector3(0f, -0.15f, 0f), new Vector2(0.31f, 0.2f), new Vector2(0.4f, 0.22f), 0.25f, 0f, Color.White);
        m.Taper(new Vector3(0f, 0.1f, 0f), new Vector2(0.4f, 0.22f), new Vector2(0.3f, 0.17f), 0.05f, 0f, Color.White);
        return m.ToMesh("Chest");
    });

    /// <summary>A hand in the segment's box: palm, fingers curled a little forward and a thumb on the inner side (<paramref name="inward"/> +1 for the left hand).</summary>
    static Mesh HandMesh(float inward)
    {
        var m = new ModelBuilder();
        m.Box(new Vector3(0f, 0.012f, 0f), new Vector3(0.078f, 0.075f, 0.03f * 3f), Color.White);
        m.Box(new Vector3(0f, -0.04f, 0.008f), new Vector3(0.072f, 0.045f, 0.082f), ModelBuilder.Rgb(0.94f, 0.94f, 0.94f));
        m.Box(new Vector3(inward * 0.035f, 0.0f, 0.035f), new Vector3(0.028f, 0.06f, 0.03f), Color.White);
        return m.ToMesh(inward > 0f ? "Left Hand" : "Right Hand");
    }

    static Mesh PieceMesh(Bone b) => b.Id switch
    {
        HumanBodyBones.LeftHand => LeftHandMesh.Value,
        HumanBodyBones.RightHand => RightHandMesh.Value,
        HumanBodyBones.LeftFoot or HumanBodyBones.RightFoot => ShoeMesh.Value,
        HumanBodyBones.Chest => ChestMesh.Value,
        _ => BoxMesh(b.Size),
    };

    static void Render(SceneObject o, Mesh mesh, Material material)
    {
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = material;
    }
}
