/*
 * Checks a physics world from end to end: the same scene replays identically, stepping and
 * querying settle down to almost no allocation, and bodies survive or go as scenes are copied,
 * unloaded and replaced. Busy builds the crowded scene that the repeatability, allocation and
 * unloading tests load, and Run turns its final poses into text. Each test owns a host for its
 * duration, fills the scene inside the Load callback and then advances time only through
 * host.Step. The static queries take no scene argument, so what they hit depends on which scene is
 * loaded at that moment.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using static Engine.Tests.Physics.PhysicsKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>The world as a whole: repeatability, steady-state allocation, spawning and unloading.</summary>
public class WorldTests
{
    /// <summary>A busy little scene: a pile, a trigger, a car on wheels and a ragdoll-ish chain.</summary>
    static List<RigidBody> Busy(Engine.Scene.Scene s)
    {
        // Holds 35 bodies in creation order: 30 boxes, the car and four links. Run depends on that
        // order, because it joins poses by position in the list.
        var bodies = new List<RigidBody>();
        Ground(s);
        var zone = s.CreateObject("zone");
        zone.Node.Position = new Vector3(0f, 1f, 0f);
        var t = zone.AddComponent<BoxCollider>();
        t.Size = new Vector3(3f, 2f, 3f);
        t.IsTrigger = true;
        zone.AddComponent<HookCounter>();
        // The fixed seed makes two calls build the same layout. Each box draws x, z, yaw and pitch
        // in that order, so an extra draw would shift the boxes after it.
        var rnd = new Random(7);
        for (int i = 0; i < 30; i++)
        {
            // Boxes start within 2 m of the axis on x and z, at heights from 1 m to 18.4 m (1 + 29
            // * 0.6), so they fall through and around the trigger, which spans 1.5 m each way and
            // 0 to 2 m in height.
            var b = Box(s, $"b{i}", new Vector3((float)rnd.NextDouble() * 4f - 2f, 1f + i * 0.6f, (float)rnd.NextDouble() * 4f - 2f), new Vector3(0.5f, 0.5f, 0.5f));
            b.SceneObject.Node.Rotation = Quaternion.CreateFromYawPitchRoll((float)rnd.NextDouble(), (float)rnd.NextDouble(), 0f);
            // A sleeping pile would stop producing contacts, and the allocation test would then
            // measure an idle world.
            b.CanSleep = false;
            b.SceneObject.AddComponent<HookCounter>();
            bodies.Add(b);
        }
        var car = Box(s, "car", new Vector3(10f, 0.8f, 0f), new Vector3(1.8f, 0.5f, 4f), mass: 1000f);
        car.CanSleep = false;
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = s.CreateObject("wheel", car.Node);
            w.Node.LocalPosition = new Vector3(x, -0.1f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.MotorTorque = 100f;
        }
        bodies.Add(car);
        RigidBody? prev = null;
        for (int i = 0; i < 4; i++)
        {
            // Link centres sit 0.6 m apart, at 5, 4.4, 3.8 and 3.2 m. The anchor 0.3 m above a
            // centre is therefore halfway to the link before it: 4.4 + 0.3 = 5 - 0.3.
            var link = Box(s, $"link{i}", new Vector3(-10f, 5f - i * 0.6f, 0f), new Vector3(0.2f, 0.5f, 0.2f));
            var j = link.SceneObject.AddComponent<BallSocketJoint>();
            // Null for the first link, then the link made just before, so the joints form one
            // chain.
            j.ConnectedBody = prev;
            j.Anchor = new Vector3(0f, 0.3f, 0f);
            j.Axis = Vector3.UnitY;
            bodies.Add(link);
            prev = link;
        }
        // After the loop prev is the lowest link, so this push sets the whole chain swinging.
        prev!.Velocity = new Vector3(3f, 0f, 0f);
        return bodies;
    }

    static string Run(int frames)
    {
        using var host = Host();
        List<RigidBody> bodies = null!;
        host.Load("Busy", s => bodies = Busy(s));
        host.Step(frames);
        // The R format round-trips a float, so even a last-digit difference changes the string. Of
        // the rotation only W is compared.
        return string.Join(";", bodies.Select(b => $"{b.Node.Position.X:R},{b.Node.Position.Y:R},{b.Node.Position.Z:R},{b.Node.Rotation.W:R}"));
    }

    [Fact]
    public void The_same_scene_stepped_twice_gives_identical_results()
    {
        Assert.Equal(Run(150), Run(150));
    }

    /// <summary>Counts contact hooks without allocating, reading what they carry.</summary>
    sealed class HookCounter : Behaviour
    {
        public int Count;
        /// <summary>
        /// Gives the values read from a collision somewhere to go; no test checks the total.
        /// </summary>
        public float Sum;

        protected override void OnTriggerEnter(Collider other) => Count++;
        protected override void OnTriggerStay(Collider other) => Count++;
        protected override void OnTriggerExit(Collider other) => Count++;
        protected override void OnCollisionEnter(Collision c) => Read(c);
        protected override void OnCollisionStay(Collision c) => Read(c);
        protected override void OnCollisionExit(Collision c) => Count++;

        /// <summary>
        /// Touches the impulse, the velocity and every contact point, so an allocation made while
        /// reading them would show up in the measured frames.
        /// </summary>
        void Read(Collision c)
        {
            Count++;
            Sum += c.Impulse.Y + c.RelativeVelocity.X;
            for (int i = 0; i < c.ContactCount; i++) Sum += c.GetContact(i).Point.Y;
        }
    }

    [Fact]
    public void A_running_world_allocates_nothing_per_step()
    {
        using var host = Host();
        host.Load("Busy", s => Busy(s));
        // Created once and passed to every frame, so these lists grow during the warm-up and not
        // while bytes are counted.
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        void Frame()
        {
            host.Step(1);
            P.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out _);
            P.RaycastAll(new Vector3(-20f, 0.3f, 0f), Vector3.UnitX, hits, 40f);
            P.SphereCast(new Vector3(-20f, 0.3f, 0.5f), 0.2f, Vector3.UnitX, out _, 40f);
            P.OverlapSphere(new Vector3(0f, 0.5f, 0f), 2f, found);
        }
        for (int i = 0; i < 400; i++) Frame(); // pools and lists reach their size
        // The solver grows a body's own contact set the first time that body touches more
        // neighbours than ever before (a few hundred bytes, now and then, in a restless pile):
        // a rare growth is allowed, an allocation in step after step is not.
        int allocating = 0;
        long total = 0;
        long before = ThreadAllocations.Begin();
        for (int i = 0; i < 100; i++)
        {
            Frame();
            // Counts from the last Begin. A frame with zero bytes leaves that baseline valid, and
            // a frame with some moves it, so no bytes enter the total twice.
            long bytes = ThreadAllocations.Since(before);
            if (bytes > 0) allocating++;
            total += bytes;
            // A growth refills this thread's allocation context; start the next frame empty again.
            if (bytes > 0) before = ThreadAllocations.Begin();
        }
        // Both limits must hold: two frames of 300 bytes pass, but three frames of 50 bytes fail
        // although they add up to less.
        Assert.True(allocating <= 2 && total < 1024, $"{total} bytes in {allocating} of 100 frames");
        // Without this check the test could pass with hooks that were never called.
        Assert.True(host.Scene.FindObjectOfType<HookCounter>()!.Count > 0, "hooks ran");
    }

    [Fact]
    public void Spawned_copies_of_a_template_or_a_live_body_are_bodies_of_their_own()
    {
        using var host = Host();
        var template = new SceneObject("crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<RigidBody>().Mass = 5f;
        Engine.Scene.Scene scene = null!;
        host.Load("Spawn", s => { scene = s; Ground(s); });
        var a = SceneObject.Instantiate(template, scene, new Vector3(0f, 3f, 0f));
        host.Step(20);
        var b = SceneObject.Instantiate(a, scene, new Vector3(5f, 3f, 0f)); // a copy of a live, moving body
        host.Step(100);
        // Half a metre is the resting height of the centre of a box one metre high on ground at
        // zero.
        Near(0.5f, a.Node.Position.Y, 0.02f, "first copy landed");
        Near(0.5f, b.Node.Position.Y, 0.02f, "copy of the copy landed by itself");
        Near(5f, b.Node.Position.X, 0.02f, "copy stayed where it was put");
        Near(5f, b.GetComponent<RigidBody>()!.Mass, 0f, "settings copied");
        Assert.NotSame(a.GetComponent<RigidBody>()!.Rt, b.GetComponent<RigidBody>()!.Rt);
    }

    [Fact]
    public void Unloading_the_scene_disposes_its_world_and_a_new_scene_starts_clean()
    {
        using var host = Host();
        RigidBody first = null!;
        // Sits on the line of the ray cast later, so a body left over from this scene would be met
        // before the new ground.
        host.Load("One", s => { Busy(s); first = Box(s, "first", new Vector3(0f, 30f, 0f), Vector3.One); });
        host.Step(10);
        // Taken before the second load, after which host.Scene is a different object.
        var oldScene = host.Scene;
        Assert.NotNull(oldScene.Physics);
        host.Load("Two", s => Ground(s));
        host.Step(2);
        Assert.Null(oldScene.Physics);
        Assert.Null(first.Rt?.J);
        Assert.True(P.Raycast(new Vector3(0f, 30f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("ground", hit.Collider.Name);
        Assert.Same(host.Scene, hit.Collider.SceneObject.Scene);
    }

    [Fact]
    public void A_body_kept_across_a_scene_load_carries_on_in_its_new_scene()
    {
        using var host = Host();
        RigidBody kept = null!;
        host.Load("One", s =>
        {
            Ground(s);
            kept = Box(s, "kept", new Vector3(0f, 50f, 0f), Vector3.One);
        });
        // Must come before the second load, or the body would be unloaded with scene One.
        SceneObject.DontDestroyOnLoad(kept.SceneObject);
        host.Step(10);
        float y = kept.Node.Position.Y;
        host.Load("Two", s => Ground(s));
        host.Step(10);
        // The margin also catches lost speed. With steps of 1/60 s and normal gravity, ten steps
        // from rest fall about 0.15 m, while a body that keeps its speed falls about 0.42 m.
        Assert.True(kept.Node.Position.Y < y - 0.3f, "still falling under gravity");
        Assert.NotNull(kept.SceneObject.Scene!.Physics);
    }
}
