/*
 * Supplies the shared pieces of the physics tests: a host with known settings, ready-made bodies
 * and floors, tolerance checks and a recorder of contact callbacks. A test makes a host first,
 * builds its scene with the helpers inside the load callback, then steps the host and compares the
 * results.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

/// <summary>Scene pieces for the physics tests; every scene runs at the default 0.02 s step, one step a frame.</summary>
internal static class PhysicsKit
{
    /// <summary>
    /// Tests turn frames into seconds with this: 100 frames are 2 s.
    /// </summary>
    public const float Dt = 0.02f;

    public static HeadlessHost Host()
    {
        // The settings are static and outlive a host, so they are reset before each new one. The
        // caller disposes the host.
        PhysicsSettings.Reset();
        return new HeadlessHost { FrameTime = Dt };
    }

    /// <summary>A static floor whose top face is at y = <paramref name="top"/>.</summary>
    public static SceneObject Ground(Engine.Scene.Scene s, float top = 0f, float size = 200f, string name = "ground")
    {
        var g = s.CreateObject(name);
        // The slab is 1 m thick, so its centre lies half a metre under the requested top. It has
        // no RigidBody, which keeps it static.
        g.Node.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return g;
    }

    public static RigidBody Box(Engine.Scene.Scene s, string name, Vector3 position, Vector3 size, float mass = 1f, Node? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.Node.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Direction 0 lies along x and 1 stands along y. Height is the full length, round ends
    /// included.
    /// </summary>
    public static RigidBody Capsule(Engine.Scene.Scene s, string name, Vector3 position, float radius, float height, int direction, float mass)
    {
        var o = s.CreateObject(name);
        o.Node.Position = position;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// The tolerance is inclusive, and a NaN result fails because its comparison is false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected} ± {tolerance}, got {actual}");

    /// <summary>
    /// Measures straight-line distance, so the tolerance bounds the whole vector rather than each
    /// component.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected} ± {tolerance}, got {actual}");
}

/// <summary>Logs the contact hooks it receives, with what they carried.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<(Vector3 impulse, Vector3 relative, int contacts, Vector3 normal, Vector3 point)> Enters = new();
    /// <summary>
    /// Counts trigger and collision stays together.
    /// </summary>
    public int Stays;

    protected override void OnTriggerEnter(Collider other) => Events.Add($"trigger enter {other.Name}");
    protected override void OnTriggerStay(Collider other) => Stays++;
    protected override void OnTriggerExit(Collider other) => Events.Add($"trigger exit {other.Name}");

    protected override void OnCollisionEnter(Collision collision)
    {
        var c = collision;
        Events.Add($"collision enter {c.Collider.Name}");
        // A collision without contacts is logged with a zero normal and point, since GetContact(0)
        // needs at least one.
        Enters.Add((c.Impulse, c.RelativeVelocity, c.ContactCount, c.ContactCount > 0 ? c.GetContact(0).Normal : default,
            c.ContactCount > 0 ? c.GetContact(0).Point : default));
    }

    protected override void OnCollisionStay(Collision collision) => Stays++;
    protected override void OnCollisionExit(Collision collision) => Events.Add($"collision exit {collision.Collider.Name}");
}
