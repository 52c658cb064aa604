/*
 * Builds the motorbike scene used by the crash and camera tests on top of BikeRig. The constructor
 * fills the options, then hands BikeRig two callbacks: one creates the obstacles and the hub, the
 * other runs Equip, which adds rider, cameras, crash component and templates. The hub gets its
 * current vehicle last, once the motorbike can be reached through Rig. Afterwards tests drive time
 * through Step, Seconds and StepUntil, and dispose the rig at the end.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Scene;
using Game.Bike;
using Game.Gameplay;
using Game.Tests.Bike;
using Kits.Cameras;
using Game.Crash;

namespace Game.Tests.Rider;

/// <summary>
/// The test motorbike with crash logic: a two-bone rider (hips and spine) under the lean pivot, a
/// camera rig of two virtual cameras, a one-body dummy motorbike and a two-body ragdoll, and
/// optionally the gameplay hub holding the motorbike as its current vehicle.
/// </summary>
internal sealed class CrashRig : IDisposable
{
    /// <summary>
    /// Read while the rig is built, so a test sets these in the configure callback and not
    /// afterwards.
    /// </summary>
    public sealed class Options
    {
        public bool Hub = true;
        public bool CameraRig = true;
        public bool Templates = true;
        public bool CrashEnabled = true;
        /// <summary>Off: no suspension, the body falls under engine gravity onto its capsule.</summary>
        public bool BikeEnabled = true;
        public Vector3 Start;
        public Vector3 Velocity;
        /// <summary>Obstacles, built before the motorbike.</summary>
        public Action<Engine.Scene.Scene>? World;
    }

    public BikeRig Rig { get; }
    public RagdollActivator Crash { get; private set; } = null!;
    /// <summary>
    /// Null when the CameraRig option is off, as Hub is when its option is off. Tests that use
    /// either one rely on the defaults.
    /// </summary>
    public MotorbikeCamera? Cameras { get; private set; }
    public GameManager? Hub { get; private set; }
    public Node RiderSpine { get; private set; } = null!;

    public MotorbikeController Bike => Rig.Bike;
    public RigidBody Body => Rig.Body;
    /// <summary>
    /// A crash deactivates this object without destroying it, so position and bones can still be
    /// read while the copies are out.
    /// </summary>
    public SceneObject Root => Rig.Bike.SceneObject;

    public CrashRig(Action<Options>? configure = null)
    {
        var o = new Options();
        configure?.Invoke(o);
        Rig = BikeRig.Create(b =>
        {
            b.Start = o.Start;
            b.Velocity = o.Velocity;
            b.Enabled = o.BikeEnabled;
            b.World = scene =>
            {
                o.World?.Invoke(scene);
                if (o.Hub) Hub = scene.CreateObject("GameManager").AddComponent<GameManager>();
            };
            b.Tune = bike => Equip(bike, o);
        });
        // Has to wait until Create has returned, because Root reads Rig. Without this assignment
        // the hub would not lift the motorbike on a restore.
        if (Hub != null) Hub.CurrentCar = Root;
    }

    /// <summary>
    /// Passed to Create as a callback, so it can run before Rig is assigned. Use the bike argument
    /// here and not Rig, Bike, Body or Root.
    /// </summary>
    void Equip(MotorbikeController bike, Options o)
    {
        var scene = bike.SceneObject.Scene!;
        var refs = bike.bikeReferences;
        var lean = refs.LeanTransform!;

        var rider = scene.CreateObject("Biker", lean);
        var hips = scene.CreateObject("Hips", rider.Node);
        hips.Node.LocalPosition = new Vector3(0f, 1f, -0.2f);
        var spine = scene.CreateObject("Spine", hips.Node);
        spine.Node.LocalPosition = new Vector3(0f, 0.2f, 0f);
        // The ragdoll template has a straight spine, so these 30 degrees show whether the pose was
        // really copied.
        spine.Node.LocalRotation = Engine.Mathematics.MathX.Euler(30f, 0f, 0f); // leaning forward
        RiderSpine = spine.Node;
        rider.AddComponent<Skeleton>();
        var animator = rider.AddComponent<Animator>();

        if (o.CameraRig)
        {
            var rigObj = scene.CreateObject("CameraController", bike.SceneObject.Node);
            var cams = new VirtualCamera[2];
            for (int i = 0; i < cams.Length; i++)
            {
                var c = scene.CreateObject("Cam" + i, rigObj.Node);
                cams[i] = c.AddComponent<VirtualCamera>();
                cams[i].Follow = refs.Rotator;
                // Unlike the cameras in CameraFixture, these also get a LookAt, which lets a crash
                // test check that it is restored to a real target.
                cams[i].LookAt = refs.Rotator;
                c.AddComponent<CameraNoise>();
            }
            Cameras = rigObj.AddComponent<MotorbikeCamera>();
            Cameras.cameras = cams;
            Cameras.bikeController = bike;
            refs.cameraController = Cameras;
        }

        Crash = bike.SceneObject.AddComponent<RagdollActivator>();
        Crash.bikeController = bike;
        Crash.cameraController = Cameras;
        Crash.characterAnimator = animator;
        Crash.Enabled = o.CrashEnabled;
        refs.ragdollActivator = Crash;
        // Leaves both prefabs null. A crash then logs the missing templates but still hides and
        // restores the motorbike.
        if (!o.Templates) return;

        // The templates are made with new and not through the scene, so they are not among its
        // roots and SceneObjectsNamed counts just the spawned copies.
        var dummy = new SceneObject("Dummy");
        dummy.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.6f, 1.6f);
        dummy.AddComponent<RigidBody>().Mass = 150f;
        Crash.dummyBikePrefab = dummy;

        var ragdoll = new SceneObject("Ragdoll");
        // The bones repeat the names and offsets of the rider above, so that the pose can be
        // carried over bone by bone. Change both together.
        var rh = new SceneObject("Hips");
        rh.Node.SetParent(ragdoll.Node, false);
        rh.Node.LocalPosition = new Vector3(0f, 1f, -0.2f);
        rh.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.2f);
        var hipBody = rh.AddComponent<RigidBody>();
        hipBody.Mass = 10f;
        var rs = new SceneObject("Spine");
        rs.Node.SetParent(rh.Node, false);
        rs.Node.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var sc = rs.AddComponent<BoxCollider>();
        sc.Size = new Vector3(0.3f, 0.3f, 0.2f);
        // The box is 0.3 high, so a centre at 0.15 makes it start at the joint and reach upwards.
        // It clears the hips box, whose top is 0.1 below the joint.
        sc.Center = new Vector3(0f, 0.15f, 0f);
        rs.AddComponent<RigidBody>().Mass = 14f;
        var joint = rs.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = hipBody;
        joint.Axis = Vector3.UnitY;
        ragdoll.AddComponent<Skeleton>();
        // The animator starts off and leaves the bones to the rigid bodies. Tests look the bones
        // up through the copy's animator.
        ragdoll.AddComponent<Animator>().Enabled = false;
        Crash.characterRagdollPrefab = ragdoll;
    }

    /// <summary>A solid beam across the road, its underside above the body capsule's centre.</summary>
    public static void HighBeam(Engine.Scene.Scene scene, float z = 12f)
    {
        var beam = scene.CreateObject("Beam");
        // The box is 1 m high and deep, so it spans heights 1.4 to 2.4 and its near face is at z -
        // 0.5.
        beam.Node.Position = new Vector3(0f, 1.9f, z);
        beam.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 1f);
    }

    public void Step(int frames = 1) => Rig.Step(frames);
    public void Seconds(float s) => Rig.Seconds(s);
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Rig.Host.StepUntil(condition, maxFrames);

    public int SceneObjectsNamed(string name)
    {
        int n = 0;
        // Looks at scene roots only, and skips objects that are already destroyed but still
        // listed.
        foreach (var r in Rig.Scene.Roots) if (r.Name == name && !r.IsDestroyed) n++;
        return n;
    }

    public void Dispose() => Rig.Dispose();
}
