/*
 * Flies a helicopter with key presses through take-off, hover, forward flight, turning and
 * landing, and checks that losing the engine brings it down. The nested Rig builds ground, a roof
 * and the craft, then steps a few frames before handing over. Tests use Hold for timed inputs, and
 * Press with StepUntil where an input must last until something happens. Step counts assume 60
 * frames a second, so 60 * 15 is a limit of fifteen seconds.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Kits.Helicopter;

namespace Kits.Tests.Helicopter;

public class HelicopterControllerTests
{
    sealed class Rig : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public HelicopterController Heli = null!;
        public RigidBody Body = null!;
        public Node Rotor = null!;

        /// <summary>
        /// The ground's top lies at groundY and the craft starts on it. The roof stays put whatever
        /// groundY is: its top is at y = 8 and it spans z from 5 to 25.
        /// </summary>
        public Rig(float groundY = 0f)
        {
            PhysicsSettings.Reset();
            Host.Load("HeliTest", scene =>
            {
                var ground = scene.CreateObject("Ground");
                ground.Node.Position = new Vector3(0f, groundY - 0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
                // A flat roof to land on.
                var roof = scene.CreateObject("Roof");
                roof.Node.Position = new Vector3(0f, 7.5f, 15f);
                roof.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

                var root = scene.CreateObject("Heli");
                root.Node.Position = new Vector3(0f, groundY, 0f);
                Body = root.AddComponent<RigidBody>();
                Body.Mass = 1400f;
                Body.AngularDrag = 2f;
                Body.Drag = 0.3f;
                Body.CanSleep = false;
                var box = root.AddComponent<BoxCollider>();
                // Half the box's height, so the bottom of the hull is at the body's origin and
                // Position.Y reads as height above the ground when groundY is 0.
                box.Center = new Vector3(0f, 1.1f, 0f);
                box.Size = new Vector3(2f, 2.2f, 4f);
                var rotor = scene.CreateObject("MainRotor", root.Node);
                Rotor = rotor.Node;
                rotor.AddComponent<MainRotorController>();
                scene.CreateObject("TailRotor", root.Node).AddComponent<SubRotorController>();
                Heli = root.AddComponent<HelicopterController>();
            });
            Host.Step(5);
        }

        /// <summary>
        /// Releases the key before returning, so whatever a test steps next is flown hands off.
        /// </summary>
        public void Hold(Key key, float seconds)
        {
            Host.Press(key);
            Host.StepSeconds(seconds);
            Host.Release(key);
        }

        public void Dispose()
        {
            Host.Dispose();
            PhysicsSettings.Reset();
        }
    }

    [Fact]
    public void Lifts_off_hovers_within_a_metre_for_ten_seconds_hands_off_and_lands()
    {
        using var rig = new Rig();
        // The rotor spins up first; the craft stays on the ground until it carries it.
        rig.Hold(Key.W, 0.5f);
        Assert.True(rig.Body.Position.Y < 0.2f, $"left the ground at rotor speed {rig.Heli.RotorSpeed:F2}");
        rig.Hold(Key.W, 5f);
        Assert.True(rig.Heli.RotorSpeed > 0.99f);
        Assert.True(rig.Body.Position.Y > 8f, $"climbed only to {rig.Body.Position.Y:F1} m");
        Assert.False(rig.Heli.IsLanded);

        rig.Host.StepSeconds(1f); // let the climb settle into the hover
        var start = rig.Body.Position;
        float worst = 0f;
        // Ten seconds of frames. The largest distance from the start is kept, so a drift that
        // later corrects itself still counts.
        for (int i = 0; i < 600; i++)
        {
            rig.Host.Step();
            worst = MathF.Max(worst, Vector3.Distance(start, rig.Body.Position));
        }
        Assert.True(worst < 1f, $"drifted {worst:F2} m in the hover");
        // For a unit quaternion this sum is sin² of half the rotation angle. Below 0.001 the craft
        // is within about 3.6 degrees of its starting attitude, heading included.
        Assert.True(rig.Body.Rotation.Y * rig.Body.Rotation.Y + rig.Body.Rotation.X * rig.Body.Rotation.X + rig.Body.Rotation.Z * rig.Body.Rotation.Z < 1e-3f, "not level");

        rig.Host.Press(Key.S);
        // S stays down for the whole descent, and StepUntil returns false if the landing takes
        // longer than fifteen seconds.
        Assert.True(rig.Host.StepUntil(() => rig.Heli.IsLanded, 60 * 15), $"still at {rig.Body.Position.Y:F2} m");
        rig.Host.Release(Key.S);
        rig.Host.StepSeconds(2f);
        Assert.InRange(rig.Body.Position.Y, -0.05f, 0.1f);
        Assert.True(rig.Body.Velocity.Length() < 0.1f);
        Assert.True(rig.Heli.IsLanded);
    }

    [Fact]
    public void Flies_forward_when_pitched_turns_with_yaw_and_settles_on_a_roof()
    {
        using var rig = new Rig();
        rig.Hold(Key.W, 5f); // up past the roof
        Assert.True(rig.Body.Position.Y > 10f);
        rig.Hold(Key.Up, 3f);
        Assert.True(rig.Body.Velocity.Z > 3f, $"forward speed {rig.Body.Velocity.Z:F1}");
        Assert.True(rig.Host.StepUntil(() => rig.Body.Velocity.Length() < 0.3f, 60 * 15), "the hover did not brake the drift");
        // The roof spans z from 5 to 25 and the hull reaches 2 m either way, so this range keeps
        // the whole hull over it for the landing below.
        Assert.InRange(rig.Body.Position.Z, 7f, 23f);

        rig.Hold(Key.D, 1.5f);
        rig.Host.StepSeconds(1f);
        // DeltaAngle gives the signed turn from heading 0, so a right turn of about 90 degrees
        // reads the same however the Euler angle is wrapped.
        Assert.InRange(MathX.DeltaAngle(0f, MathX.ToEuler(rig.Body.Rotation).Y), 60f, 120f);

        rig.Host.Press(Key.S);
        Assert.True(rig.Host.StepUntil(() => rig.Heli.IsLanded, 60 * 15));
        rig.Host.Release(Key.S);
        rig.Host.StepSeconds(1f);
        // The roof's top is at 8, from its centre at 7.5 plus half its thickness. Landing on the
        // ground would read near 0.
        Assert.InRange(rig.Body.Position.Y, 7.95f, 8.1f);
    }

    [Fact]
    public void Engine_off_runs_the_rotor_down_and_the_craft_comes_down()
    {
        using var rig = new Rig();
        rig.Hold(Key.W, 4f);
        float h = rig.Body.Position.Y;
        Assert.True(h > 5f);
        rig.Heli.HeliEngineOff();
        rig.Host.StepSeconds(1f);
        // One second after the engine is cut the rotor must be slowing but still turning.
        Assert.True(rig.Heli.RotorSpeed is > 0f and < 1f, "the rotor stopped at once");
        // No key is held here, so the descent comes from the loss of rotor speed alone.
        Assert.True(rig.Host.StepUntil(() => rig.Heli.IsLanded, 60 * 15));
        rig.Host.StepSeconds(5f);
        Assert.Equal(0f, rig.Heli.RotorSpeed);
    }
}
