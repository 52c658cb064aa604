using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using Kits.Character;
using World.Layout;

namespace World.Templates;

/// <summary>
/// The people of the city, on the humanoid figure: the on-foot player (walker, entry trigger and
/// figure), pedestrians in several looks, and the seated pose the drivers of rides use.
/// </summary>
public static class CharacterTemplates
{
    static readonly Color Skin1 = new(0.9f, 0.72f, 0.58f), Skin2 = new(0.62f, 0.44f, 0.32f), Skin3 = new(0.42f, 0.29f, 0.2f);

    static readonly Color Brown = new(0.22f, 0.13f, 0.07f), Black = new(0.06f, 0.05f, 0.05f), Blond = new(0.78f, 0.62f, 0.3f),
        Auburn = new(0.45f, 0.18f, 0.08f), Grey = new(0.7f, 0.7f, 0.7f);

    public static readonly HumanoidTemplates.Look Player = new(new Color(0.15f, 0.42f, 0.85f), new Color(0.14f, 0.17f, 0.28f), Skin1, Skin1, Helmet: false)
    {
        Hair = Brown, Shoes = new Color(0.85f, 0.85f, 0.82f),
    };

    /// <summary>The characters the showroom offers the player, in the order of the stored choice (the first is the default).</summary>
    public static readonly (string Name, HumanoidTemplates.Look Look)[] Characters =
    [
        ("Alex", Player),
        ("Maya", new(new Color(0.82f, 0.14f, 0.18f), new Color(0.12f, 0.12f, 0.15f), Skin2, Skin2, Helmet: false)),
        ("Jay", new(new Color(0.2f, 0.62f, 0.32f), new Color(0.32f, 0.26f, 0.2f), Skin3, Skin3, Helmet: false)),
        ("Sam", new(new Color(0.98f, 0.6f, 0.1f), new Color(0.16f, 0.2f, 0.32f), Skin1, Skin1, Helmet: false)),
    ];

    /// <summary>Pedestrian looks: office, tourist, worker (with a hard hat), jogger, student, elder, summer dress, courier.</summary>
    public static readonly HumanoidTemplates.Look[] PedestrianLooks =
    [
        new(new Color(0.2f, 0.22f, 0.26f), new Color(0.18f, 0.19f, 0.22f), Skin1, Skin1, Helmet: false) { Hair = Black, Shoes = new Color(0.05f, 0.04f, 0.04f) },
        new(new Color(0.95f, 0.55f, 0.2f), new Color(0.85f, 0.78f, 0.6f), Skin2, Skin2, Helmet: false) { Hair = Blond, Shoes = new Color(0.55f, 0.4f, 0.25f), ShortSleeves = true, BareShins = true },
        new(new Color(0.98f, 0.72f, 0.05f), new Color(0.2f, 0.3f, 0.5f), Skin3, new Color(0.98f, 0.85f, 0.1f), Helmet: true) { Shoes = new Color(0.35f, 0.22f, 0.1f) },
        new(new Color(0.85f, 0.15f, 0.45f), new Color(0.12f, 0.12f, 0.14f), Skin3, Skin3, Helmet: false) { Hair = Black, Shoes = new Color(0.95f, 0.95f, 0.95f), ShortSleeves = true, BareShins = true },
        new(new Color(0.3f, 0.6f, 0.35f), new Color(0.35f, 0.3f, 0.25f), Skin1, Skin1, Helmet: false) { Hair = Auburn, Shoes = new Color(0.2f, 0.25f, 0.5f), ShortSleeves = true },
        new(new Color(0.55f, 0.45f, 0.6f), new Color(0.4f, 0.4f, 0.42f), Skin2, Skin2, Helmet: false) { Hair = Grey },
        new(new Color(0.2f, 0.55f, 0.75f), new Color(0.2f, 0.55f, 0.75f), Skin1, Skin1, Helmet: false) { Hair = Blond, Shoes = new Color(0.75f, 0.2f, 0.2f), ShortSleeves = true, BareShins = true },
        new(new Color(0.75f, 0.12f, 0.1f), new Color(0.1f, 0.1f, 0.12f), Skin2, Skin2, Helmet: false) { Hair = Brown, Shoes = new Color(0.9f, 0.9f, 0.9f) },
    ];

    /// <summary>What the on-foot player stands and walks on.</summary>
    public static readonly int WalkableMask = Layers.StaticMask | Layers.Mask(Layers.Vehicle, Layers.Props);

    /// <summary>The child carrying the figure, under the player and the pedestrians.</summary>
    public const string Model = "Model";

    /// <summary>
    /// The on-foot player, tagged "Player": a capsule body walked by the character controller
    /// (keyboard and pads through its input), the entry trigger that offers rides, the death a fast
    /// vehicle's hit brings, and the figure.
    /// </summary>
    public static SceneObject CreatePlayer(HumanoidTemplates.Look? look = null, string name = "Player")
    {
        var root = new SceneObject(name) { Tag = Tags.Player, Layer = Layers.Player };
        var body = root.AddComponent<RigidBody>();
        body.Mass = 75f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.32f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Friction = 0f;
        var walker = root.AddComponent<ThirdPersonController>();
        walker.groundLayers = WalkableMask;
        root.AddComponent<ThirdPersonInput>().cc = walker;
        root.AddComponent<OnFootTriggers>().Controller = walker;
        root.AddComponent<OnFootDeath>().VehicleLayers = Layers.Mask(Layers.Vehicle, Layers.Traffic);
        AddModel(root, look ?? Player, gait: true);
        return root;
    }

    /// <summary>A pedestrian figure (no body and no gait: the crowd's own components walk and animate it).</summary>
    public static SceneObject CreatePedestrian(int lookIndex, string? name = null)
    {
        var look = PedestrianLooks[((lookIndex % PedestrianLooks.Length) + PedestrianLooks.Length) % PedestrianLooks.Length];
        var root = new SceneObject(name ?? $"Pedestrian{lookIndex}") { Layer = Layers.Pedestrian };
        AddModel(root, look, gait: false);
        return root;
    }

    static void AddModel(SceneObject root, HumanoidTemplates.Look look, bool gait)
    {
        var model = new SceneObject(Model) { Layer = root.Layer };
        model.Node.SetParent(root.Node, worldPositionStays: false);
        var skeleton = HumanoidTemplates.AddFigure(model, look);
        if (gait) model.AddComponent<WalkCycle>().Skeleton = skeleton;
    }

    /// <summary>The name of the figure on a ride.</summary>
    public const string RideFigureName = "Driver";

    /// <summary>
    /// The person on a ride, under <paramref name="parent"/> (what sways with the ride): a figure
    /// whose hips rest at <paramref name="seatHips"/>, put away until the player gets on at
    /// <paramref name="door"/> (a point on the ground), then holding what the hands and feet are
    /// given (points in the parent's space; the hands' fingers point along the parent's forward,
    /// tipped down by <paramref name="gripPitch"/> degrees).
    /// </summary>
    public static RideFigure AddRideFigure(SceneObject parent, Vector3 seatHips, Vector3 door, (Vector3 Left, Vector3 Right) hands,
        (Vector3 Left, Vector3 Right) feet, BoardingStyle style = BoardingStyle.Seat, float climb = 0f, float gripPitch = -75f)
    {
        var driver = new SceneObject(RideFigureName) { Layer = parent.Layer };
        driver.Node.SetParent(parent.Node, worldPositionStays: false);
        driver.Node.SetLocalPose(seatHips - new Vector3(0f, HumanoidTemplates.HipHeight, 0f), Quaternion.Identity);
        var skeleton = HumanoidTemplates.AddFigure(driver, Player);
        var figure = driver.AddComponent<RideFigure>();
        figure.Skeleton = skeleton;
        figure.Style = style;
        figure.Door = door;
        figure.Climb = climb;
        var grip = MathX.Euler(gripPitch, 0f, 0f);
        figure.LeftHand = Point(parent, "LeftGripPoint", hands.Left, grip);
        figure.RightHand = Point(parent, "RightGripPoint", hands.Right, grip);
        figure.LeftFoot = Point(parent, "LeftFootPoint", feet.Left, Quaternion.Identity);
        figure.RightFoot = Point(parent, "RightFootPoint", feet.Right, Quaternion.Identity);
        driver.SetActive(false);
        return figure;
    }

    static Node Point(SceneObject parent, string name, Vector3 at, Quaternion rotation)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Node.SetParent(parent.Node, worldPositionStays: false);
        o.Node.SetLocalPose(at, rotation);
        return o.Node;
    }
}

/// <summary>
/// Swings a figure's legs and arms with the speed its node moves at, so walkers stride and
/// stand still when they stop. It reads the motion of its own node: whatever moves the figure.
/// </summary>
public sealed class WalkCycle : Behaviour
{
    public Skeleton? Skeleton;
    /// <summary>Thigh swing at a run, degrees.</summary>
    public float Stride = 38f;
    /// <summary>Strides per metre walked.</summary>
    public float StridesPerMetre = 0.75f;

    Vector3 _last;
    bool _started;
    float _phase, _amount, _rise, _fall;

    static void AirPose(Skeleton s, float rise, float fall)
    {
        Set(s, HumanBodyBones.LeftUpperLeg, -55f * rise - 20f * fall);
        Set(s, HumanBodyBones.RightUpperLeg, -25f * rise + 15f * fall);
        Set(s, HumanBodyBones.LeftLowerLeg, 70f * rise + 25f * fall);
        Set(s, HumanBodyBones.RightLowerLeg, 45f * rise + 35f * fall);
        Set(s, HumanBodyBones.LeftUpperArm, -40f * rise - 150f * fall);
        Set(s, HumanBodyBones.RightUpperArm, -40f * rise - 150f * fall);
        Set(s, HumanBodyBones.LeftLowerArm, -35f * rise - 10f * fall);
        Set(s, HumanBodyBones.RightLowerArm, -35f * rise - 10f * fall);
    }

    protected override void LateUpdate()
    {
        var s = Skeleton;
        float dt = GameTime.DeltaTime;
        if (s == null || dt <= 0f) return;
        var p = Node.Position;
        if (!_started) { _last = p; _started = true; }
        var d = p - _last;
        _last = p;
        float speed = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
        float climb = d.Y / dt;
        if (speed > 20f || MathF.Abs(climb) > 40f) { speed = 0f; climb = 0f; } // a teleport, not a stride
        // In the air: knees up and arms out while rising, legs apart and arms up while falling.
        _rise = MathX.MoveTowards(_rise, climb > 1.2f ? 1f : 0f, dt * 6f);
        _fall = MathX.MoveTowards(_fall, climb < -2.5f ? 1f : 0f, dt * 5f);
        if (_rise > 0.01f || _fall > 0.01f)
        {
            AirPose(s, _rise, _fall);
            return;
        }
        _amount = MathX.MoveTowards(_amount, Math.Clamp(speed / 4f, 0f, 1f), dt * 4f);
        _phase = (_phase + speed * dt * StridesPerMetre * MathF.PI) % (MathF.PI * 2f);
        float swing = MathF.Sin(_phase) * Stride * _amount;
        float knee = MathF.Max(0f, MathF.Cos(_phase)) * Stride * 1.2f * _amount;
        float knee2 = MathF.Max(0f, -MathF.Cos(_phase)) * Stride * 1.2f * _amount;
        Set(s, HumanBodyBones.LeftUpperLeg, -swing);
        Set(s, HumanBodyBones.RightUpperLeg, swing);
        Set(s, HumanBodyBones.LeftLowerLeg, knee);
        Set(s, HumanBodyBones.RightLowerLeg, knee2);
        Set(s, HumanBodyBones.LeftUpperArm, swing * 0.8f);
        Set(s, HumanBodyBones.RightUpperArm, -swing * 0.8f);
        Set(s, HumanBodyBones.LeftLowerArm, -MathF.Abs(swing) * 0.5f - 8f * _amount);
        Set(s, HumanBodyBones.RightLowerArm, -MathF.Abs(swing) * 0.5f - 8f * _amount);
    }

    static void Set(Skeleton s, HumanBodyBones bone, float pitch)
    {
        var n = s.GetBone(bone);
        if (n != null) n.LocalRotation = MathX.Euler(pitch, 0f, 0f);
    }
}
