/*
 * Sets up a walking character with its input and orbit camera in a headless scene, for tests that
 * press keys and step frames. The constructor resets the physics settings, builds ground and
 * player, links input, controller and camera, and then steps 20 frames so the player has settled
 * before a test begins. Dispose resets the physics settings again for whatever runs next.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Kits.Character;

namespace Kits.Tests.Character;

/// <summary>The on-foot character (capsule, controller, input) with its orbit camera on flat ground.</summary>
internal sealed class CharacterRig : IDisposable
{
    public HeadlessHost Host { get; } = new() { FrameTime = 0.02f };
    public ThirdPersonController Controller { get; private set; } = null!;
    public ThirdPersonInput Input { get; private set; } = null!;
    public ThirdPersonCamera Camera { get; private set; } = null!;
    public Engine.Scene.Scene Scene => Host.Scene;

    public CharacterRig(Action<Engine.Scene.Scene, SceneObject>? extra = null)
    {
        PhysicsSettings.Reset();
        Host.Load("CharacterTest", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Node.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);

            var player = scene.CreateObject("Player");
            player.Node.Position = new Vector3(0f, 0.02f, 0f);
            var body = player.AddComponent<RigidBody>();
            body.Mass = 70f;
            var capsule = player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            // Half the height, which puts the capsule's foot at the node's origin. With the
            // ground's top at y = 0, Position.Y therefore reads as the height of the feet.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            capsule.Friction = 0f;
            Controller = player.AddComponent<ThirdPersonController>();
            Input = player.AddComponent<ThirdPersonInput>();

            var cam = scene.CreateObject("Camera");
            Camera = cam.AddComponent<ThirdPersonCamera>();
            Camera.target = player.Node;
            Input.tpCamera = Camera;
            Input.cc = Controller;
            // Runs last in the load, so a test's additions find the player fully wired.
            extra?.Invoke(scene, player);
        });
        Host.Step(20);
    }

    public Vector3 Position => Controller.Node.Position;

    public void Dispose()
    {
        Host.Dispose();
        PhysicsSettings.Reset();
    }
}
