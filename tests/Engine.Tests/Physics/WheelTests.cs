/*
 * Compares a four-wheeled car with hand-calculated vehicle physics: rest height on the springs,
 * acceleration and braking, steering with and without locked rear wheels, and rolling over. Each
 * test builds its cars through BuildCar, lets them settle on their suspension, then applies
 * torque, steering or a set velocity and steps on. The expected values come from the constants
 * shared with BuildCar, so changing one of them moves both the car and the prediction.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using static Engine.Tests.Physics.PhysicsKit;

namespace Engine.Tests.Physics;

public class WheelTests
{
    /// <summary>
    /// WheelY is the height of the wheel mounts relative to the body's centre. The suspension hangs
    /// down from there.
    /// </summary>
    const float Mass = 1200f, Radius = 0.35f, Travel = 0.3f, Spring = 35000f, WheelY = -0.1f;

    sealed class Car
    {
        public RigidBody Body = null!;
        public WheelCollider FL = null!, FR = null!, RL = null!, RR = null!;
        public WheelCollider[] All => new[] { FL, FR, RL, RR };
        /// <summary>
        /// Signed speed along the car's nose, so sideways sliding doesn't count and reversing is
        /// negative.
        /// </summary>
        public float Speed => Vector3.Dot(Body.Velocity, Body.Node.Forward);
    }

    static Car BuildCar(Engine.Scene.Scene s, Vector3 at, float yawDegrees = 0f)
    {
        var car = new Car();
        var o = s.CreateObject("car");
        o.Node.Position = at;
        o.Node.Rotation = MathX.Euler(0f, yawDegrees, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4.2f);
        car.Body = o.AddComponent<RigidBody>();
        car.Body.Mass = Mass;
        // Mounts are children of the body's node and carry no RigidBody. Their symmetric places
        // around the centre give each wheel a quarter of the weight, which the sag test relies on.
        WheelCollider Wheel(string name, float x, float z)
        {
            var w = s.CreateObject(name, o.Node);
            w.Node.LocalPosition = new Vector3(x, WheelY, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = Radius;
            wc.SuspensionDistance = Travel;
            wc.SuspensionSpring = new JointSpring(Spring, 4500f, 0.5f);
            return wc;
        }
        car.FL = Wheel("fl", -0.8f, 1.35f);
        car.FR = Wheel("fr", 0.8f, 1.35f);
        car.RL = Wheel("rl", -0.8f, -1.35f);
        car.RR = Wheel("rr", 0.8f, -1.35f);
        return car;
    }

    [Fact]
    public void A_car_on_four_wheels_rests_at_its_suspension_sag()
    {
        using var host = Host();
        Car car = null!;
        host.Load("Sag", s =>
        {
            Ground(s);
            // At 0.8 the fully extended wheels hang 5 cm above the floor (0.8 - 0.1 - 0.3 - 0.35),
            // so the car drops a little and has to damp out the bounce.
            car = BuildCar(s, new Vector3(0f, 0.8f, 0f));
        });
        host.Step(250);
        // Each wheel carries a quarter: compression = rest point + m·g/4 / k.
        float sag = 0.5f * Travel + Mass * 9.81f / 4f / Spring;
        foreach (var w in car.All)
        {
            Near(sag, w.Compression, 0.005f, $"{w.Name} compression");
            Assert.True(w.IsGrounded);
            Near(Mass / 4f, w.SprungMass, Mass * 0.01f, $"{w.Name} sprung mass");
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("ground", hit.Collider.Name);
            Near(Vector3.UnitY, hit.Normal, 1e-3f, "ground normal");
        }
        // The wheel centre is one radius up and the mount Travel - sag above it. Subtracting the
        // negative WheelY adds the last 0.1, giving about 0.516.
        Near(Radius + Travel - sag - WheelY, car.Body.Node.Position.Y, 0.005f, "body height on the springs");
        Assert.True(car.Body.Velocity.Length() < 0.01f, $"car creeps at {car.Body.Velocity}");
        // The drawn wheel sits on the ground.
        car.FL.GetWorldPose(out var pos, out _);
        Near(Radius, pos.Y, 0.005f, "wheel centre one radius above the ground");
    }

    [Fact]
    public void Motor_torque_accelerates_and_brake_torque_stops_the_car_as_force_over_mass_predicts()
    {
        using var host = Host();
        Car car = null!;
        host.Load("Drive", s =>
        {
            Ground(s, size: 2000f);
            // Slightly above the rest height of 0.516, so the car settles quickly.
            car = BuildCar(s, new Vector3(0f, 0.55f, 0f));
        });
        host.Step(100);
        Assert.True(car.Speed < 0.01f);

        // 2 × 400 N·m at the rear through 0.35 m wheels on 1200 kg (plus the wheels' spin inertia).
        const float torque = 400f;
        float wheelInertiaMass = 4f * 0.5f * 20f; // I/r² per wheel = m/2
        // 2 × 400 / 0.35 = 2286 N on 1240 kg, about 1.84 m/s², or 3.7 m/s after two seconds.
        float accel = 2f * torque / Radius / (Mass + wheelInertiaMass);
        car.RL.MotorTorque = car.RR.MotorTorque = torque;
        host.Step(100); // 2 s
        Near(accel * 2f, car.Speed, accel * 2f * 0.05f, "speed after 2 s of drive");
        Assert.True(MathF.Abs(car.Body.Node.Position.X) < 0.05f, "went straight");
        // Converts revolutions per minute to rim speed: rpm × 2π / 60 × radius. A wheel spinning
        // freely would exceed the car's speed.
        Assert.True(car.RL.Rpm > 0f && MathF.Abs(car.RL.Rpm * 2f * MathF.PI / 60f * Radius - car.Speed) < 0.2f, "driven wheels roll with the car");

        // Three more seconds of drive, five in all, bring the car to about 9.2 m/s.
        host.Step(150);
        car.RL.MotorTorque = car.RR.MotorTorque = 0f;
        float v0 = car.Speed;
        Assert.True(v0 > 9f, $"up to speed {v0}");
        // 4 × 500 N·m of brake: within the tyres' grip, so a = F / m.
        const float brake = 500f;
        // 4 × 500 / 0.35 on 1240 kg is about 4.6 m/s², so 9.2 m/s takes some 2 s and 9.2 m to
        // stop.
        float decel = 4f * brake / Radius / (Mass + wheelInertiaMass);
        var start = car.Body.Node.Position;
        foreach (var w in car.All) w.BrakeTorque = brake;
        int frames = 0;
        // The frame cap ends the loop if the car never stops. The stopping-time check then fails,
        // as 1000 frames are 20 s.
        while (car.Speed > 0.01f && frames < 1000) { host.Step(1); frames++; }
        float distance = Vector3.Distance(start, car.Body.Node.Position);
        Near(v0 * v0 / (2f * decel), distance, v0 * v0 / (2f * decel) * 0.1f, "stopping distance");
        Near(v0 / decel, frames * Dt, v0 / decel * 0.1f, "stopping time");
        // The brakes stay on for two more seconds, to show that the standing car doesn't creep.
        host.Step(100);
        Assert.True(car.Body.Velocity.Length() < 0.02f, $"the brake holds it: {car.Body.Velocity}");
    }

    [Fact]
    public void Steering_turns_the_car_and_the_hand_brake_swings_its_tail_out()
    {
        using var host = Host();
        Car plain = null!, drift = null!;
        host.Load("Turns", s =>
        {
            Ground(s, size: 2000f);
            plain = BuildCar(s, new Vector3(-50f, 0.55f, 0f));
            drift = BuildCar(s, new Vector3(50f, 0.55f, 0f));
        });
        host.Step(50);
        // Both cars face +z, so this is straight ahead. They start 100 m apart and stay clear of
        // each other.
        foreach (var c in new[] { plain, drift }) c.Body.Velocity = new Vector3(0f, 0f, 18f);
        host.Step(5); // the wheels pick up the ground speed
        foreach (var c in new[] { plain, drift }) { c.FL.SteerAngle = 12f; c.FR.SteerAngle = 12f; }
        drift.RL.BrakeTorque = drift.RR.BrakeTorque = 20000f; // hand brake: the rear locks
        float driftSlip = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step(1);
            // Keeps the largest slip in either direction, and skips frames in which the wheel is
            // off the ground.
            if (drift.RL.GetGroundHit(out var hit)) driftSlip = MathF.Max(driftSlip, MathF.Abs(hit.SidewaysSlip));
        }
        float plainYaw = plain.Body.Node.EulerAngles.Y;
        float driftYaw = drift.Body.Node.EulerAngles.Y;
        Assert.InRange(plainYaw, 10f, 120f); // a positive steer angle turns right (+y)
        // With the rear locked the car rotates further than its path: the tail comes round.
        var heading = drift.Body.Node.Forward;
        var travel = Vector3.Normalize(drift.Body.Velocity);
        // Angle from the direction of travel to the nose, positive when the nose points further
        // right than the car is moving.
        float bodySlip = MathX.SignedAngle(travel, heading, Vector3.UnitY);
        Assert.True(bodySlip > 10f, $"drift angle {bodySlip}° (plain car turned {plainYaw}°, drift car {driftYaw}°)");
        Assert.True(driftSlip > 0.15f, $"locked rear slides sideways (slip {driftSlip} rad)");
        var plainTravel = Vector3.Normalize(plain.Body.Velocity);
        Assert.True(MathF.Abs(MathX.SignedAngle(plainTravel, plain.Body.Node.Forward, Vector3.UnitY)) < 6f, "the plain car follows its wheels");
    }

    [Fact]
    public void A_car_hitting_a_ramp_with_one_side_rolls_over()
    {
        using var host = Host();
        Car car = null!;
        host.Load("Ramp", s =>
        {
            Ground(s, size: 2000f);
            // A kicker 0.8 m high over 2 m, meeting only the car's left wheels.
            var ramp = s.CreateObject("ramp");
            // The ramp covers x -2.2 to -0.2. The left wheels run at -0.8 and the right ones at
            // 0.8, so one side is lifted.
            ramp.Node.Position = new Vector3(-1.2f, 0f, 20f);
            // The first two triangles form the slope facing the car, the last two the upright face
            // at its far end.
            ramp.AddComponent<MeshCollider>().SetMesh(
                new[] { new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(-1f, 0.8f, 2f), new Vector3(1f, 0.8f, 2f),
                        new Vector3(-1f, 0f, 2f), new Vector3(1f, 0f, 2f) },
                new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 });
            car = BuildCar(s, new Vector3(0f, 0.55f, 0f));
        });
        host.Step(50);
        // No motor is used: at 16 m/s the front wheels reach the ramp after a little over a
        // second, well within the 150 frames.
        car.Body.Velocity = new Vector3(0f, 0f, 16f);
        float maxRoll = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Step(1);
            // 0° is upright, 90° on its side and 180° on its roof. The maximum is kept because the
            // car may roll on past its most tilted pose.
            float roll = MathX.Angle(Vector3.UnitY, car.Body.Node.Up);
            maxRoll = MathF.Max(maxRoll, roll);
        }
        Assert.True(maxRoll > 100f, $"the car rolled over (max tilt {maxRoll}°)");
    }
}
