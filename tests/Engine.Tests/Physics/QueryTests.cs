/*
 * Checks ray, sphere and overlap queries, and collider bounds, against shapes whose hit points can
 * be worked out by hand. Most scenes start from World, which places a box, a floor, a trigger
 * volume and a ramp far enough apart along x for a query to single one out. The host is stepped a
 * few frames before the queries run, and expected distances follow from the sizes given there.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using static Engine.Tests.Physics.PhysicsKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Layers are bit positions: a mask selects one with 1 &lt;&lt; layer, so layer 8 is 256 and
    /// layer 9 is 512.
    /// </summary>
    const int PropLayer = 8, GroundLayer = 9;

    /// <summary>Ground (layer 9), a box on it (layer 8, body), a trigger volume and a sloped static mesh.</summary>
    static (RigidBody box, SceneObject ground, SceneObject zone, SceneObject ramp) World(Engine.Scene.Scene s)
    {
        var ground = Ground(s);
        ground.Layer = GroundLayer;
        // A unit cube centred at 0.5 rests exactly on the floor and has its top at y = 1.
        var box = Box(s, "box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.SceneObject.Layer = PropLayer;
        box.CanSleep = true;
        var zone = s.CreateObject("zone");
        // The volume spans x 9 to 11 and y 0 to 2, so a ray coming down at x = 10 meets its top
        // before the floor.
        zone.Node.Position = new Vector3(10f, 1f, 0f);
        var t = zone.AddComponent<BoxCollider>();
        t.Size = new Vector3(2f, 2f, 2f);
        t.IsTrigger = true;
        // A ramp rising 1 m over 2 m along +x, from x = 20 to x = 22.
        var ramp = s.CreateObject("ramp");
        ramp.Node.Position = new Vector3(20f, 0f, 0f);
        var mesh = ramp.AddComponent<MeshCollider>();
        // The low edge sits at 0.01 rather than 0, which keeps the slope clear of the floor's top
        // face. Both triangles are wound so that their normals point up, along (-0.99, 2, 0).
        mesh.SetMesh(new[] { new Vector3(0f, 0.01f, -1f), new Vector3(0f, 0.01f, 1f), new Vector3(2f, 1f, -1f), new Vector3(2f, 1f, 1f) },
            new[] { 0, 1, 2, 2, 1, 3 });
        return (box, ground, zone, ramp);
    }

    [Fact]
    public void Raycast_returns_point_normal_distance_and_honours_the_mask()
    {
        using var host = Host();
        RigidBody box = null!;
        host.Load("Rays", s => box = World(s).box);
        host.Step(5);

        Assert.True(P.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(box.GetComponent<Collider>(), hit.Collider);
        Assert.Same(box, hit.RigidBody);
        Near(1f, hit.Point.Y, 0.02f, "box top");
        Near(Vector3.UnitY, hit.Normal, 1e-3f, "box top normal");
        // From y = 10 down to the top at y = 1.
        Near(9f, hit.Distance, 0.02f, "distance to the box top");

        // The mask leaves out the box's layer, so the same ray goes through it and reaches the
        // floor.
        Assert.True(P.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out hit, 100f, 1 << GroundLayer));
        Assert.Equal("ground", hit.Collider.Name);
        Assert.Null(hit.RigidBody);
        Near(0f, hit.Point.Y, 1e-3f, "ground top under the masked-out box");

        // The fourth argument limits the length: this ray stops at y = 5, four metres above the
        // box.
        Assert.False(P.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 5f), "short ray ends above the box");
        Assert.False(P.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 100f, 1 << 20), "no collider on layer 20");

        // Sideways into the box: the normal faces the ray.
        Assert.True(P.Raycast(new Vector3(-5f, 0.5f, 0f), new Vector3(2f, 0f, 0f), out hit));
        Near(-Vector3.UnitX, hit.Normal, 1e-3f, "side normal");
        Near(4.5f, hit.Distance, 0.02f, "side distance with an unnormalised direction");

        // Against one collider only.
        var boxCollider = box.GetComponent<Collider>()!;
        Assert.True(boxCollider.Raycast(new Vector3(0f, 0.5f, -5f), Vector3.UnitZ, out hit, 10f));
        Near(4.5f, hit.Distance, 0.02f, "collider ray");
        // Passes at x = 3 while the box ends at 0.5, so this collider reports a miss.
        Assert.False(boxCollider.Raycast(new Vector3(3f, 0.5f, -5f), Vector3.UnitZ, out _, 10f));

        // The sloped mesh: normal is the slope's.
        Assert.True(P.Raycast(new Vector3(21f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal("ramp", hit.Collider.Name);
        // Midway between the edges at 0.01 and 1.
        Near(0.505f, hit.Point.Y, 0.01f, "ramp height halfway");
        Near(Vector3.Normalize(new Vector3(-0.99f, 2f, 0f)), hit.Normal, 0.01f, "ramp normal");
    }

    [Fact]
    public void A_ray_from_inside_a_body_passes_its_own_colliders_when_told_to()
    {
        using var host = Host();
        RigidBody car = null!;
        host.Load("Inside", s =>
        {
            World(s);
            car = Box(s, "car", new Vector3(-10f, 2f, 0f), new Vector3(2f, 1f, 4f));
            // Without gravity the car stays at y = 2, which the 1 mm tolerances below depend on.
            car.UseGravity = false;
            // The trunk has a collider but no RigidBody of its own, so it belongs to the car's
            // body and is skipped along with it when the car is ignored.
            var trunk = s.CreateObject("trunk", car.Node);
            trunk.Node.LocalPosition = new Vector3(0f, -0.9f, -1.5f); // hangs below the shell: y 0.8 .. 1.4
            trunk.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.6f, 1f);
        });
        host.Step(2);
        // Inside the shell, which spans y 1.5 to 2.5, and directly above the trunk, which covers z
        // -2 to -1.
        var origin = new Vector3(-10f, 2f, -1.5f);
        // From inside the body: its shell is not hit (started inside), but the trunk below is.
        Assert.True(P.Raycast(origin, -Vector3.UnitY, out var hit));
        Assert.Equal("trunk", hit.Collider.Name);
        // From 2 down to the trunk's top at 1.4.
        Near(0.6f, hit.Distance, 1e-3f, "trunk top below the origin");
        // Ignoring the body: the ray reaches the ground.
        Assert.True(P.Raycast(origin, -Vector3.UnitY, out hit, 10f, P.AllLayers, QueryTriggerInteraction.Ignore, car));
        Assert.Equal("ground", hit.Collider.Name);
        Near(2f, hit.Distance, 1e-3f, "ground under the car");
    }

    [Fact]
    public void Triggers_are_reported_by_queries_only_when_asked()
    {
        using var host = Host();
        host.Load("Triggers", s => World(s));
        host.Step(1);
        var from = new Vector3(10f, 5f, 0f);
        Assert.True(P.Raycast(from, -Vector3.UnitY, out var hit, 10f, P.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("zone", hit.Collider.Name);
        Assert.True(P.Raycast(from, -Vector3.UnitY, out hit, 10f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("ground", hit.Collider.Name);
        // A global default, followed by queries that pass no trigger argument, such as the next
        // one. The calls above name their choice explicitly.
        P.QueriesHitTriggers = false;
        Assert.True(P.Raycast(from, -Vector3.UnitY, out hit));
        Assert.Equal("ground", hit.Collider.Name);
        P.QueriesHitTriggers = true;
    }

    [Fact]
    public void RaycastAll_sphere_cast_and_overlap_sphere()
    {
        using var host = Host();
        host.Load("More", s =>
        {
            World(s);
            for (int i = 0; i < 3; i++)
            {
                var post = s.CreateObject($"post{i}");
                // The posts stand at x = -20, -17 and -14, each 1 m wide.
                post.Node.Position = new Vector3(-20f + i * 3f, 1f, 0f);
                post.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
            }
        });
        host.Step(2);

        var hits = new List<RaycastHit>();
        // Twenty metres from x = -30 ends at -10, so the ray crosses all three posts and stops
        // short of the box at 0.
        int n = P.RaycastAll(new Vector3(-30f, 1f, 0f), Vector3.UnitX, hits, 20f);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "post0", "post1", "post2" }, hits.Select(h => h.Collider.Name));
        Near(9.5f, hits[0].Distance, 1e-3f, "nearest first");
        // Room for two of the three hits: the count is capped by the array, and the entries are
        // still the nearest ones in order.
        var array = new RaycastHit[2];
        Assert.Equal(2, P.RaycastNonAlloc(new Vector3(-30f, 1f, 0f), Vector3.UnitX, array, 20f));
        Assert.Equal("post1", array[1].Collider.Name);

        Assert.True(P.SphereCast(new Vector3(-5f, 0.5f, 0f), 0.25f, Vector3.UnitX, out var hit, 10f, 1 << PropLayer));
        Assert.Equal("box", hit.Collider.Name);
        // The face is 4.5 m from the start, less the 0.25 radius. Distance is the travel of the
        // sphere's centre, while the hit point lies on the face.
        Near(4.25f, hit.Distance, 0.01f, "sphere stops a radius short of the face");
        Near(-Vector3.UnitX, hit.Normal, 0.01f, "sphere cast normal");
        Near(-0.5f, hit.Point.X, 0.01f, "sphere cast point on the face");

        var found = new List<Collider>();
        // The box's face at z = 0.5 is 0.7 away and the floor 0.5 below, both within the radius of
        // 1.
        P.OverlapSphere(new Vector3(0f, 0.5f, 1.2f), 1f, found);
        // Names are sorted first, so the test doesn't depend on the order of an overlap result.
        Assert.Equal(new[] { "box", "ground" }, found.Select(c => c.Name).OrderBy(x => x));
        P.OverlapSphere(new Vector3(0f, 0.5f, 1.2f), 1f, found, 1 << PropLayer);
        // The list held two colliders before this call, so a single entry shows that each query
        // replaces the old contents.
        Assert.Equal("box", Assert.Single(found).Name);
        // Now the face is 1.1 away, just out of reach.
        P.OverlapSphere(new Vector3(0f, 0.5f, 1.6f), 1f, found, 1 << PropLayer);
        Assert.Empty(found);
        // The sphere is wholly inside the trigger volume and clear of the floor, so ignoring
        // triggers leaves nothing.
        P.OverlapSphere(new Vector3(10f, 1f, 0f), 0.1f, found, P.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Empty(found);
    }

    [Fact]
    public void Collider_bounds_cover_the_shape_in_world_space()
    {
        using var host = Host();
        SceneObject o = null!;
        host.Load("Bounds", s =>
        {
            o = s.CreateObject("cap");
            o.Node.Position = new Vector3(1f, 2f, 3f);
            o.Node.LocalScale = new Vector3(2f, 2f, 2f);
            var c = o.AddComponent<CapsuleCollider>();
            c.Direction = 0;
            c.Radius = 0.25f;
            c.Height = 2f;
            c.Center = new Vector3(0f, 1f, 0f);
        });
        // Bounds are read straight after loading, with no step in between.
        var b = o.GetComponent<Collider>()!.Bounds;
        // The local centre (0, 1, 0) doubles with the scale: 2 + 2 × 1 = 4 in y.
        Near(new Vector3(1f, 4f, 3f), b.Center, 1e-4f, "centre scaled with the node");
        // Half of the scaled length, 2 × 2 / 2 = 2, along x, and the scaled radius, 0.25 × 2 =
        // 0.5, across.
        Near(new Vector3(2f, 0.5f, 0.5f), b.Extents, 1e-4f, "capsule along x, scaled");
    }
}
