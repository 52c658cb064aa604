/*
 * Checks which contact events objects get and when, for triggers and for solid collisions, and
 * which settings keep two colliders from touching. A ContactLog component on an object records its
 * events as text such as "trigger enter runner", naming the other side, along with a count of
 * stays and the details of collision enters. Tests build a scene, step it and compare these lists,
 * often whole, so a repeated or missing event fails as much as a wrong one. Layer rules, ignored
 * pairs and the substep count are set through static members, after the host is made.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using static Engine.Tests.Physics.PhysicsKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Makes a trigger box without a rigid body, so it stays where it is put and other objects come
    /// to it. The object is returned so that the caller can add a log to it.
    /// </summary>
    static SceneObject Zone(Engine.Scene.Scene s, Vector3 at, Vector3 size, string name = "zone")
    {
        var z = s.CreateObject(name);
        z.Node.Position = at;
        var c = z.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return z;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_crossing_a_trigger_reports_enter_once_and_exit_once_and_is_not_pushed(bool kinematic)
    {
        using var host = Host();
        RigidBody runner = null!;
        ContactLog zoneLog = null!, runnerLog = null!;
        host.Load("Zone", s =>
        {
            zoneLog = Zone(s, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f)).AddComponent<ContactLog>();
            runner = Box(s, "runner", new Vector3(-6f, 1f, 0f), Vector3.One);
            runner.UseGravity = false;
            runner.IsKinematic = kinematic;
            // A dynamic runner gets its speed once and coasts, while a kinematic one is carried by
            // MovePosition in the loop below. Both cover 0.12 m per step, so the same expectations
            // hold for both.
            if (!kinematic) runner.Velocity = new Vector3(6f, 0f, 0f);
            runnerLog = runner.SceneObject.AddComponent<ContactLog>();
        });
        for (int i = 1; i <= 100; i++)
        {
            if (kinematic) runner.MovePosition(new Vector3(-6f + i * 6f * Dt, 1f, 0f));
            host.Step(1);
        }
        // 100 steps of 0.12 m make 12 m, from -6 to 6. A push from the zone would leave the
        // dynamic runner short of that.
        Near(6f, runner.Node.Position.X, 0.01f, "passed through untouched");
        if (!kinematic) Near(6f, runner.Velocity.X, 1e-3f, "speed unchanged");
        // Whole lists are compared, so a second enter while the runner is still inside would fail.
        Assert.Equal(new[] { "trigger enter runner", "trigger exit runner" }, zoneLog.Events);
        Assert.Equal(new[] { "trigger enter zone", "trigger exit zone" }, runnerLog.Events);
        // The centres are within 1.5 m of each other for 3 m of the way. The range leaves room for
        // how the first and last step of the overlap are counted.
        Assert.InRange(zoneLog.Stays, 22, 26); // (2 + 1) m at 6 m/s: 0.5 s of overlap, 25 steps
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside_it()
    {
        using var host = Host();
        ContactLog zone = null!;
        RigidBody box = null!;
        host.Load("Asleep", s =>
        {
            Ground(s);
            zone = Zone(s, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f)).AddComponent<ContactLog>();
            box = Box(s, "box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        });
        host.Step(200);
        // Without this check the test would prove nothing, since a box that is still awake would
        // stay inside anyway.
        Assert.True(box.IsSleeping);
        // Falling asleep must not look like leaving: there is no exit, and no second enter.
        Assert.Equal(new[] { "trigger enter box" }, zone.Events);
        box.Velocity = new Vector3(10f, 0f, 0f); // woken and sent out
        // The box has to travel 2 m, the zone's half width plus its own, before it is outside. At
        // 10 m/s the 0.6 s allow up to 6 m, which leaves room for friction.
        host.Step(30);
        Assert.Equal(new[] { "trigger enter box", "trigger exit box" }, zone.Events);
    }

    [Fact]
    public void A_trigger_volume_meets_another_trigger_volume()
    {
        using var host = Host();
        ContactLog handle = null!;
        RigidBody player = null!;
        host.Load("TwoTriggers", s =>
        {
            handle = Zone(s, new Vector3(0f, 1f, 0f), Vector3.One, "handle").AddComponent<ContactLog>();
            player = Box(s, "player", new Vector3(-3f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            player.IsKinematic = true;
            // Now both sides are triggers, and the player still has to be noticed by the handle.
            player.GetComponent<BoxCollider>()!.IsTrigger = true;
        });
        host.Step(1);
        // Goes the whole 3 m in one step, to the middle of the handle, and stays there, so an
        // enter without an exit is expected.
        player.MovePosition(new Vector3(0f, 1f, 0f));
        host.Step(2);
        Assert.Equal(new[] { "trigger enter player" }, handle.Events);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // substeps: the impulse is summed over them
    public void Collision_impulse_matches_the_momentum_change_of_the_body(int substeps)
    {
        using var host = Host();
        // Set before the scene is loaded, so the scene runs with this count from its first step.
        PhysicsSettings.SubstepCount = substeps;
        RigidBody ball = null!;
        ContactLog log = null!;
        var velocities = new List<Vector3>();
        host.Load("Impact", s =>
        {
            Ground(s);
            ball = Box(s, "ball", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 4f);
            ball.Velocity = new Vector3(2f, -6f, 0f);
            log = ball.SceneObject.AddComponent<ContactLog>();
        });
        // Notes the velocity before each step and stops after the step in which contact began. The
        // limit of 200 ends the loop if the ball never lands, and the check below then fails.
        while (log.Enters.Count == 0 && velocities.Count < 200)
        {
            velocities.Add(ball.Velocity);
            host.Step(1);
        }
        Assert.Single(log.Enters);
        // The last entry was taken just before the step with the impact. The list can't be empty,
        // because no contact has been logged when the loop starts.
        var before = velocities[^1];
        var after = ball.Velocity;
        // What the contact did = the momentum change minus what gravity added during the step.
        var expected = 4f * (after - before - PhysicsSettings.Gravity * Dt);
        var (impulse, relative, contacts, normal, point) = log.Enters[0];
        // The vectors are compared whole, so friction against the 2 m/s of sideways motion counts
        // too. The ball lands at about 9.5 m/s, so stopping its 4 kg takes roughly 38 N·s.
        // Gravity's share of the step, 4 * 9.81 * 0.02 = 0.78 N·s, has been taken out because the
        // contact didn't cause it.
        Assert.True(Vector3.Distance(expected, impulse) <= 0.1f * expected.Length(), $"impulse {impulse}, m·Δv {expected}");
        Assert.True(impulse.Y > 0f, "the ground pushed the ball up");
        Assert.True(contacts >= 1);
        Near(Vector3.UnitY, normal, 0.05f, "normal points from the ground to the ball");
        Near(0f, point.Y, 0.05f, "contact on the ground surface");
        // The ground saw the ball come at it (other minus this: downward), the ball saw the ground come up.
        Assert.True(relative.Y > 5f, $"ball's view of the relative velocity {relative}");
    }

    [Fact]
    public void Both_objects_get_collision_enter_once_and_exit_once_even_with_disabled_components()
    {
        using var host = Host();
        RigidBody box = null!;
        ContactLog boxLog = null!, groundLog = null!;
        host.Load("Touch", s =>
        {
            var g = Ground(s);
            groundLog = g.AddComponent<ContactLog>();
            groundLog.Enabled = false; // contact hooks run on disabled components
            box = Box(s, "box", new Vector3(0f, 1f, 0f), Vector3.One);
            boxLog = box.SceneObject.AddComponent<ContactLog>();
        });
        host.Step(100);
        Assert.Equal(new[] { "collision enter ground" }, boxLog.Events);
        Assert.Equal(new[] { "collision enter box" }, groundLog.Events);
        // Stays are counted apart from the event list, which is why the lists above hold a single
        // enter after a long rest.
        Assert.True(boxLog.Stays > 10);
        box.Velocity = new Vector3(0f, 8f, 0f);
        // Thrown up at 8 m/s, the box is about 1.4 m higher after these 0.2 s and still rising, so
        // it can't land again and add a second enter.
        host.Step(10);
        Assert.Equal(new[] { "collision enter ground", "collision exit ground" }, boxLog.Events);
        Assert.Equal(new[] { "collision enter box", "collision exit box" }, groundLog.Events);
    }

    [Fact]
    public void Contact_hooks_reach_the_body_object_of_a_child_collider_and_skip_inactive_objects()
    {
        using var host = Host();
        ContactLog onBody = null!, onChild = null!;
        SceneObject zone = null!;
        host.Load("Child", s =>
        {
            zone = Zone(s, new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 4f));
            zone.AddComponent<ContactLog>();
            var car = s.CreateObject("car");
            car.Node.Position = new Vector3(-10f, 0f, 0f);
            var rb = car.AddComponent<RigidBody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(10f, 0f, 0f);
            onBody = car.AddComponent<ContactLog>();
            // The collider sits on the child and the body on the parent. Both carry a log, to show
            // that one contact is reported to both objects.
            var shell = s.CreateObject("shell", car.Node);
            shell.AddComponent<BoxCollider>();
            onChild = shell.AddComponent<ContactLog>();
        });
        // 16 m at 10 m/s, from -10 to 6. The car is clear of the zone from 2.5 on.
        host.Step(80);
        Assert.Equal(new[] { "trigger enter zone", "trigger exit zone" }, onBody.Events);
        Assert.Equal(new[] { "trigger enter zone", "trigger exit zone" }, onChild.Events);

        // An inactive object hears nothing; its collider has left the world.
        zone.SetActive(false);
        var rbody = onBody.GetComponent<RigidBody>()!;
        rbody.Velocity = new Vector3(-10f, 0f, 0f);
        // Drives 12 m back, from 6 to -6, across the place where the zone was. Both logs must stay
        // at the two events of the first pass.
        host.Step(60);
        Assert.Equal(2, onBody.Events.Count);
        Assert.Equal(2, zone.GetComponent<ContactLog>()!.Events.Count);
    }

    [Fact]
    public void Switching_a_collider_to_trigger_lets_the_body_through_and_back_stops_it()
    {
        using var host = Host();
        RigidBody box = null!;
        BoxCollider floor = null!;
        ContactLog log = null!;
        host.Load("Switch", s =>
        {
            var g = Ground(s);
            floor = g.GetComponent<BoxCollider>()!;
            // With its top at -5, a box of half height 0.5 comes to rest at -4.5.
            Ground(s, top: -5f, name: "basement");
            box = Box(s, "box", new Vector3(0f, 0.5f, 0f), Vector3.One);
            log = box.SceneObject.AddComponent<ContactLog>();
        });
        host.Step(30);
        Near(0.5f, box.Node.Position.Y, 0.02f, "resting on the floor");
        floor.IsTrigger = true;
        // Three steps are enough for the solid contact to end and the trigger contact to begin,
        // while the box has barely started to sink.
        host.Step(3);
        Assert.Contains("collision exit ground", log.Events);
        Assert.Contains("trigger enter ground", log.Events);
        // Falling 5 m takes about 1.01 s and 60 steps are 1.2 s, so the box has landed but has
        // little time to spare.
        host.Step(60);
        Near(-4.5f, box.Node.Position.Y, 0.03f, "fell through onto the basement");
        Assert.Contains("trigger exit ground", log.Events);
        Assert.Contains("collision enter basement", log.Events);
    }

    [Fact]
    public void The_layer_matrix_decides_which_layers_touch()
    {
        using var host = Host();
        RigidBody ghost = null!, solid = null!;
        host.Load("Layers", s =>
        {
            Ground(s).Layer = 9;
            ghost = Box(s, "ghost", new Vector3(0f, 2f, 0f), Vector3.One);
            ghost.SceneObject.Layer = 10;
            solid = Box(s, "solid", new Vector3(3f, 2f, 0f), Vector3.One);
            solid.SceneObject.Layer = 11;
        });
        P.IgnoreLayerCollision(9, 10);
        // Asked with the layers the other way round: the rule belongs to the pair, not to an
        // order.
        Assert.True(P.GetIgnoreLayerCollision(10, 9));
        Assert.False(P.GetIgnoreLayerCollision(9, 11));
        host.Step(60);
        // 1.2 s of free fall are about 7 m, so from 2 m the ghost ends far below -2, while a box
        // held by the ground would stop at 0.5.
        Assert.True(ghost.Node.Position.Y < -2f, "ghost layer fell through the ground");
        Near(0.5f, solid.Node.Position.Y, 0.02f, "other layer rests");
        // The mask has one bit per layer. Bit 9 must be clear in the mask of layer 10, in step
        // with the matrix.
        Assert.Equal(0, PhysicsSettings.GetLayerCollisionMask(10) & (1 << 9)); // the mask wheels cast with
        // The solid box has been lying on the ground and gets no push here. It falls only if the
        // change also ends contacts that already exist.
        P.IgnoreLayerCollision(9, 11);
        host.Step(60);
        Assert.True(solid.Node.Position.Y < -2f, "a matrix change applies to resting bodies at once");
    }

    [Fact]
    public void A_partner_that_leaves_the_world_ends_the_contact_for_the_side_still_there()
    {
        using var host = Host();
        ContactLog groundLog = null!, zoneLog = null!;
        RigidBody box = null!, inZone = null!;
        host.Load("Leave", s =>
        {
            groundLog = Ground(s).AddComponent<ContactLog>();
            zoneLog = Zone(s, new Vector3(10f, 1f, 0f), new Vector3(3f, 3f, 3f)).AddComponent<ContactLog>();
            box = Box(s, "box", new Vector3(0f, 0.5f, 0f), Vector3.One);
            inZone = Box(s, "visitor", new Vector3(10f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            // Hangs still in the middle of the zone, so its later events come from switching its
            // collider and not from motion.
            inZone.UseGravity = false;
        });
        host.Step(5);
        Assert.Contains("collision enter box", groundLog.Events);
        Assert.Equal(new[] { "trigger enter visitor" }, zoneLog.Events);
        SceneObject.Destroy(box.SceneObject);
        // Two ways of leaving are tried together: the box is destroyed with its object, while the
        // visitor loses its collider and keeps its object.
        inZone.GetComponent<Collider>()!.Enabled = false;
        host.Step(2);
        // The exit still gives the name of the box, although its object was destroyed before the
        // step.
        Assert.Equal(new[] { "collision enter box", "collision exit box" }, groundLog.Events);
        Assert.Equal(new[] { "trigger enter visitor", "trigger exit visitor" }, zoneLog.Events);
        inZone.GetComponent<Collider>()!.Enabled = true;
        host.Step(2);
        // Coming back at the same place counts as a new contact, so enter is reported again
        // without the visitor having moved.
        Assert.Equal(new[] { "trigger enter visitor", "trigger exit visitor", "trigger enter visitor" }, zoneLog.Events);
    }

    [Fact]
    public void Ignored_collider_pairs_pass_through_each_other()
    {
        using var host = Host();
        RigidBody a = null!;
        SceneObject g = null!;
        host.Load("Ignore", s =>
        {
            g = Ground(s);
            a = Box(s, "a", new Vector3(0f, 2f, 0f), Vector3.One);
        });
        // Set after loading but before the first step, so the pair has not touched yet. It
        // concerns these two colliders and leaves their layers alone.
        P.IgnoreCollision(a.GetComponent<Collider>()!, g.GetComponent<Collider>()!);
        host.Step(60);
        // Resting on the ground would mean 0.5, so anything below -2 shows that the box went
        // through.
        Assert.True(a.Node.Position.Y < -2f);
    }
}
