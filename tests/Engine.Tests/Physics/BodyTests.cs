/*
 * Runs small scenes through the physics engine and compares where bodies end up, and how fast,
 * with figures worked out by hand. Each test makes its own host, builds its objects in the Load
 * callback, keeps the bodies it needs in locals, and then alternates between host.Step and reading
 * or changing them. One step is a fixed 0.02 s (Dt), so step counts below stand for times: 50
 * steps are one second. Tolerances are part of the checks, since several are tight enough to tell
 * one integration rule from another.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using static Engine.Tests.Physics.PhysicsKit;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Free_fall_follows_half_g_t_squared_over_one_second()
    {
        using var host = Host();
        RigidBody ball = null!;
        host.Load("Fall", s =>
        {
            var o = s.CreateObject("ball");
            o.Node.Position = new Vector3(0f, 100f, 0f);
            o.AddComponent<SphereCollider>();
            ball = o.AddComponent<RigidBody>();
            ball.AngularDrag = 0f;
        });
        host.Step(50); // 50 fixed steps of 0.02 s
        float drop = 100f - ball.Node.Position.Y;
        float expected = 0.5f * 9.81f * 1f * 1f;
        // The expected drop is 4.905 m and the tolerance 1 %. Adding gravity once per 0.02 s step
        // and then moving would give 9.81 * 0.0004 * 1275 = 5.003 m, 2 % too far, so the
        // integration has to be finer than that.
        Near(expected, drop, expected * 0.01f, "drop after 1 s");
        Near(9.81f, -ball.Velocity.Y, 9.81f * 0.01f, "speed after 1 s");
        // Compared exactly: nothing acts sideways, so x must not pick up even a rounding error.
        Assert.Equal(0f, ball.Node.Position.X);
    }

    [Fact]
    public void A_box_comes_to_rest_on_the_ground_and_a_stack_of_five_stays_up()
    {
        using var host = Host();
        RigidBody single = null!;
        var stack = new List<RigidBody>();
        host.Load("Rest", s =>
        {
            Ground(s);
            single = Box(s, "single", new Vector3(-5f, 2f, 0f), Vector3.One);
            // The boxes start 1 mm apart (box 4 at 4.504), so none overlaps another at the start
            // and gets pushed out. The stack stands 10 m from the single box, out of its reach.
            for (int i = 0; i < 5; i++) stack.Add(Box(s, $"s{i}", new Vector3(5f, 0.5f + i * 1.001f, 0f), Vector3.One));
        });
        host.Step(200); // 4 s
        Near(0.5f, single.Node.Position.Y, 0.02f, "single box height");
        Assert.True(single.Velocity.Length() < 0.05f, $"single box still moves at {single.Velocity}");
        for (int i = 0; i < 5; i++)
        {
            var p = stack[i].Node.Position;
            // Box i belongs at 0.5 + i. The gaps must have closed, and boxes sinking into each
            // other by more than 5 cm in total would fail here.
            Near(0.5f + i, p.Y, 0.05f, $"stack box {i} height");
            Assert.True(MathF.Abs(p.X - 5f) < 0.05f && MathF.Abs(p.Z) < 0.05f, $"stack box {i} slid to {p}");
            Assert.True(MathX.Angle(Quaternion.Identity, stack[i].Node.Rotation) < 2f, $"stack box {i} tipped");
        }
    }

    [Fact]
    public void Forces_of_every_mode_change_the_velocity_in_the_same_step()
    {
        using var host = Host();
        var bodies = new RigidBody[4];
        var pusher = new Pusher();
        host.Load("Forces", s =>
        {
            for (int i = 0; i < 4; i++)
            {
                var rb = Box(s, $"b{i}", new Vector3(i * 3f, 10f, 0f), Vector3.One, mass: 2f);
                // Without gravity and angular drag, the velocities read after the step come from
                // the pushes alone.
                rb.UseGravity = false;
                rb.AngularDrag = 0f;
                bodies[i] = rb;
            }
            var o = s.CreateObject("pusher");
            pusher = o.AddComponent<Pusher>();
            // Has to be set before the first step, because FixedUpdate indexes four bodies and the
            // field starts as an empty array.
            pusher.Bodies = bodies;
        });
        host.Step(1);
        // 10 N on 2 kg for 0.02 s; 10 m/s² for 0.02 s; 10 N·s on 2 kg; 10 m/s.
        Near(0.1f, bodies[0].Velocity.X, 1e-4f, "Force");
        Near(0.2f, bodies[1].Velocity.X, 1e-4f, "Acceleration");
        Near(5f, bodies[2].Velocity.X, 1e-4f, "Impulse");
        Near(10f, bodies[3].Velocity.X, 1e-4f, "VelocityChange");
        // At 0.1 m/s for 0.02 s the body must have moved 0.002 m. It would still be at 0 if the
        // force changed the velocity only after positions were updated.
        Near(0.1f * Dt, bodies[0].Node.Position.X, 1e-5f, "moved within the step");
    }

    /// <summary>
    /// Pushes the bodies from inside FixedUpdate, the place where game code would do it, with the
    /// same vector for each so that the mode alone makes the difference.
    /// </summary>
    sealed class Pusher : Behaviour
    {
        public RigidBody[] Bodies = Array.Empty<RigidBody>();
        /// <summary>
        /// Set on the first run, so further steps wouldn't push again and add to the velocities.
        /// </summary>
        bool _done;

        protected override void FixedUpdate()
        {
            if (_done) return;
            _done = true;
            // Called without a mode it acts as a force over the step: 10 / 2 * 0.02 = 0.1 m/s.
            Bodies[0].AddForce(new Vector3(10f, 0f, 0f));
            Bodies[1].AddForce(new Vector3(10f, 0f, 0f), ForceMode.Acceleration);
            Bodies[2].AddForce(new Vector3(10f, 0f, 0f), ForceMode.Impulse);
            Bodies[3].AddForce(new Vector3(10f, 0f, 0f), ForceMode.VelocityChange);
        }
    }

    [Fact]
    public void Force_at_a_point_spins_the_body_and_point_velocity_adds_the_spin()
    {
        using var host = Host();
        RigidBody rb = null!;
        host.Load("Spin", s =>
        {
            rb = Box(s, "b", new Vector3(0f, 10f, 0f), new Vector3(2f, 2f, 2f), mass: 6f);
            rb.UseGravity = false;
            rb.AngularDrag = 0f;
        });
        host.Step(1);
        // Impulse of 1 N·s along +z at +1 x: Δv = 1/6, Δω_y = (r × J)/I with I = m·(2²+2²)/12 = 4.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), rb.WorldCenterOfMass + new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        host.Step(1);
        Near(1f / 6f, rb.Velocity.Z, 1e-4f, "linear part");
        // The arm (1,0,0) crossed with the impulse (0,0,1) is (0,-1,0), and divided by the inertia
        // of 4 that gives -0.25 rad/s about y.
        Near(-0.25f, rb.AngularVelocity.Y, 2e-3f, "angular part");
        // The spin adds ω × r, here (0,-0.25,0) × (1,0,0) = (0,0,0.25), to the 1/6 m/s of the
        // centre, about 0.417 m/s. The centre of mass is read again because the body has moved
        // since the push.
        var pv = rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(1f, 0f, 0f));
        Near(1f / 6f + 0.25f, pv.Z, 2e-3f, "point velocity on the pushed side");
    }

    [Fact]
    public void Drag_divides_the_velocity_by_one_plus_drag_dt_each_step()
    {
        using var host = Host();
        RigidBody rb = null!;
        host.Load("Drag", s =>
        {
            rb = Box(s, "b", new Vector3(0f, 10f, 0f), Vector3.One);
            rb.UseGravity = false;
            rb.Drag = 2f;
            rb.AngularDrag = 5f;
            rb.Velocity = new Vector3(10f, 0f, 0f);
            rb.AngularVelocity = new Vector3(0f, 4f, 0f);
        });
        host.Step(10);
        // Ten divisions by 1.04 leave 6.756 m/s. Exponential decay over the same 0.2 s would leave
        // 6.703, well outside the tolerance, so this pins the formula and not just a slowdown. The
        // spin is divided by 1.1 ten times, from 4 to 1.542.
        Near(10f / MathF.Pow(1f + 2f * Dt, 10), rb.Velocity.X, 1e-3f, "linear drag");
        Near(4f / MathF.Pow(1f + 5f * Dt, 10), rb.AngularVelocity.Y, 1e-3f, "angular drag");
    }

    [Fact]
    public void Constraints_freeze_world_axes()
    {
        using var host = Host();
        RigidBody rb = null!;
        host.Load("Freeze", s =>
        {
            rb = Box(s, "b", new Vector3(0f, 10f, 0f), Vector3.One);
            rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            rb.Velocity = new Vector3(1f, 0f, 0f);
            // Spin is given about all three axes, so the two frozen ones have something to remove.
            rb.AngularVelocity = new Vector3(3f, 2f, 1f);
        });
        host.Step(25);
        Near(10f, rb.Node.Position.Y, 1e-4f, "height held against gravity");
        Near(0.5f, rb.Node.Position.X, 1e-3f, "free x motion");
        var w = rb.AngularVelocity;
        // The frozen axes must read exactly zero. AngularDrag is left at its default here, so the
        // free axis gets a lower bound instead of an exact value.
        Assert.True(w.X == 0f && w.Z == 0f && w.Y > 1.5f, $"angular velocity {w}");
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_dynamic_one()
    {
        using var host = Host();
        RigidBody pusher = null!, crate = null!;
        host.Load("Push", s =>
        {
            Ground(s);
            pusher = Box(s, "pusher", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 3f), mass: 100f);
            pusher.IsKinematic = true;
            // Crate and pusher are both 1 m wide in x, so 1 m of free space lies between them at
            // the start.
            crate = Box(s, "crate", new Vector3(2f, 0.5f, 0f), Vector3.One);
        });
        host.Step(20);
        Near(2f, crate.Node.Position.X, 0.01f, "crate waits");
        // 3 m/s for 2 s, moved by MovePosition each step.
        for (int i = 1; i <= 100; i++)
        {
            // The target is an absolute place, 0.06 m further each step and 6 m at the last. It is
            // set before the step that carries it out.
            pusher.MovePosition(new Vector3(i * 3f * Dt, 0.5f, 0f));
            host.Step(1);
        }
        Near(6f, pusher.Node.Position.X, 0.02f, "pusher went where it was moved");
        // No velocity was assigned: it follows from the moves, 0.06 m in 0.02 s.
        Near(3f, pusher.Velocity.X, 0.01f, "pusher velocity from its moves");
        // Half widths of 0.5 and 0.5 put the centres 1 m apart when the faces touch, so 0.95
        // allows 5 cm of overlap.
        Assert.True(crate.Node.Position.X > pusher.Node.Position.X + 0.95f, $"crate at {crate.Node.Position.X}, pusher at {pusher.Node.Position.X}");
        Near(0.5f, pusher.Node.Position.Y, 1e-4f, "kinematic ignores gravity and contacts");
    }

    [Fact]
    public void Moving_a_node_teleports_its_body_and_static_colliders_follow_their_node()
    {
        using var host = Host();
        RigidBody rb = null!;
        SceneObject wall = null!;
        host.Load("Teleport", s =>
        {
            rb = Box(s, "b", new Vector3(0f, 10f, 0f), Vector3.One);
            rb.UseGravity = false;
            wall = s.CreateObject("wall");
            wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 10f, 10f);
            wall.Node.Position = new Vector3(50f, 0f, 0f);
        });
        host.Step(2);
        // Written to the node after the body has already been simulated at its old place. The next
        // step must start from here, giving x = 20 + 1 * 0.02, and not put the old place back.
        rb.Node.Position = new Vector3(20f, 3f, 0f);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        host.Step(1);
        Near(new Vector3(20f + Dt, 3f, 0f), rb.Node.Position, 1e-4f, "body after the node moved");
        wall.Node.Position = new Vector3(-50f, 0f, 0f);
        host.Step(1);
        // The moved wall is centred at -50 and 1 m thick, so its near face is at -49.5, 9.5 m
        // along the ray.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-40f, 0f, 0f), -Vector3.UnitX, out var hit, 20f));
        Near(-49.5f, hit.Point.X, 1e-3f, "moved wall hit");
        // Aims at the wall's former face at 49.5, within reach of the ray, so a miss shows that
        // the old place is empty.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(40f, 0f, 0f), Vector3.UnitX, 20f));
    }

    [Fact]
    public void A_body_follows_its_objects_active_flag_and_bodies_come_and_go_at_run_time()
    {
        using var host = Host();
        RigidBody rb = null!;
        Engine.Scene.Scene scene = null!;
        host.Load("Active", s =>
        {
            scene = s;
            Ground(s);
            rb = Box(s, "b", new Vector3(0f, 5f, 0f), Vector3.One);
        });
        host.Step(10);
        float y = rb.Node.Position.Y;
        Assert.True(y < 5f);
        rb.SceneObject.SetActive(false);
        host.Step(10);
        Assert.Equal(y, rb.Node.Position.Y); // out of the world: frozen where it was
        // The ground lies under the body, so the ray may well hit something. What counts is that
        // it isn't the switched-off body.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit) && hit.Collider.Name == "b");
        rb.SceneObject.SetActive(true);
        // From below 5 m the fall takes less than a second, and the remaining steps let the body
        // settle.
        host.Step(100);
        Near(0.5f, rb.Node.Position.Y, 0.02f, "back in the world, it lands");

        // Added at run time, then destroyed.
        var late = Box(scene, "late", new Vector3(3f, 4f, 0f), Vector3.One);
        host.Step(100);
        Near(0.5f, late.Node.Position.Y, 0.02f, "late body landed");
        // A step follows before the ray is cast, so the removal is checked after the world has run
        // once more.
        SceneObject.Destroy(late.SceneObject);
        host.Step(1);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(3f, 20f, 0f), -Vector3.UnitY, out hit) && hit.Collider.Name == "late");
    }

    [Fact]
    public void Colliders_on_children_make_one_compound_body_with_a_shared_centre_of_mass()
    {
        using var host = Host();
        RigidBody rb = null!;
        host.Load("Compound", s =>
        {
            Ground(s);
            var root = s.CreateObject("dumbbell");
            root.Node.Position = new Vector3(0f, 3f, 0f);
            rb = root.AddComponent<RigidBody>();
            rb.Mass = 2f;
            foreach (var x in new[] { -1f, 3f })
            {
                var end = s.CreateObject(x < 0 ? "left" : "right", root.Node);
                // The children carry colliders but no bodies of their own, so their shapes count
                // towards the root's body.
                end.Node.LocalPosition = new Vector3(x, 0f, 0f);
                end.AddComponent<BoxCollider>();
            }
        });
        host.Step(1);
        // Two equal boxes at -1 and 3 balance at 1. The value is relative to the body: its y is 0
        // although the root is almost 3 m up.
        Near(new Vector3(1f, 0f, 0f), rb.CenterOfMass, 1e-4f, "centre of mass halfway between the ends");
        // Another 3 s to fall and settle. The root has no shape of its own but lies level with the
        // two boxes, so it ends at their half height.
        host.Step(150);
        // Both ends rest on the floor: the compound lies flat at its boxes' half height.
        Near(0.5f, rb.Node.Position.Y, 0.03f, "compound rests on both ends");
        Assert.True(MathX.Angle(Quaternion.Identity, rb.Node.Rotation) < 2f, "compound stays level");
        Assert.Same(rb, rb.SceneObject.FindChild("left")!.GetComponent<Collider>()!.AttachedRigidBody);
    }
}
