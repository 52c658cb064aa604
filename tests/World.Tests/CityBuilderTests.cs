/*
 * Builds the generated city in a headless host and checks the resulting scene against the plan it
 * came from. One test compares each building chunk with its simplified distant mesh. The other
 * walks through chunks, placements, water, loose objects and navigation, using rays cast straight
 * down to prove there is something to stand on, and ends by dropping a box on a road. Both take
 * the shared plan from Cities and clear the navigation graphs before building.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using World.City;
using World.Layout;

namespace World.Tests;

public class CityBuilderTests
{
    [Fact]
    public void Building_cells_carry_a_far_stand_in_with_the_same_shell_and_far_fewer_triangles()
    {
        NavMesh.Clear();
        using var host = new HeadlessHost();
        CityScene city = null!;
        host.Load("GamePlayCity", s => city = CityBuilder.Build(s, Cities.Plan()));

        var buildings = city.Chunks.Where(c => c.SceneObject.Layer == Layers.Buildings).ToList();
        Assert.NotEmpty(buildings);
        int near = 0, far = 0;
        foreach (var chunk in buildings)
        {
            var mesh = chunk.Mesh!;
            var lod = mesh.Lod;
            Assert.True(lod != null, $"{chunk.SceneObject.Name} has no far stand-in");
            Assert.Equal(CityBuilder.FacadeLodDistance, mesh.LodDistance);
            // Same walls and roofs: the stand-in fills the same box (windows sit a hair off the walls).
            Assert.True(Vector3.Distance(mesh.Bounds.Min, lod.Bounds.Min) < 0.1f && Vector3.Distance(mesh.Bounds.Max, lod.Bounds.Max) < 0.1f,
                $"{chunk.SceneObject.Name}: {mesh.Bounds.Min}..{mesh.Bounds.Max} vs {lod.Bounds.Min}..{lod.Bounds.Max}");
            Assert.True(lod.TriangleCount < mesh.TriangleCount, chunk.SceneObject.Name);
            near += mesh.TriangleCount;
            far += lod.TriangleCount;
        }
        Assert.True(far < near * 0.4f, $"stand-ins keep {far} of {near} triangles");
    }


    [Fact]
    public void The_city_builds_into_chunks_with_colliders_and_every_placement_has_ground_under_it()
    {
        NavMesh.Clear();
        using var host = new HeadlessHost();
        var plan = Cities.Plan();
        CityScene city = null!;
        var scene = host.Load("GamePlayCity", s => city = CityBuilder.Build(s, plan));
        host.Step(3);

        // Chunks: few, small enough for 16-bit indices, on the static layers, solid where they should be.
        Assert.InRange(city.Chunks.Count, 20, 600);
        foreach (var chunk in city.Chunks)
        {
            // A 16-bit index cannot number more vertices than this, so a larger chunk would need
            // splitting.
            Assert.True(chunk.Mesh!.VertexCount < 65_535, $"{chunk.SceneObject.Name} has {chunk.Mesh.VertexCount} vertices");
            Assert.Contains(chunk.SceneObject.Layer, new[] { Layers.Ground, Layers.Road, Layers.Sidewalk, Layers.Buildings, Layers.Scenery, Layers.Rail });
        }
        // Each of these layers needs at least one chunk with a collider, and every such collider
        // must hold triangles; chunks without one are allowed.
        foreach (int layer in new[] { Layers.Ground, Layers.Road, Layers.Sidewalk, Layers.Buildings })
        {
            var withCollider = city.Chunks.Where(c => c.SceneObject.Layer == layer && c.SceneObject.GetComponent<MeshCollider>() != null).ToList();
            Assert.NotEmpty(withCollider);
            Assert.All(withCollider, c => Assert.True(c.SceneObject.GetComponent<MeshCollider>()!.TriangleCount > 0));
        }
        Assert.All(city.Chunks.Where(c => c.SceneObject.Layer is Layers.Road or Layers.Ground), c => Assert.Equal(Tags.DriftOK, c.SceneObject.Tag));

        // A ray straight down from each placement meets the ground, a pavement, a platform or a roof within 1 m.
        foreach (var (name, obj) in city.Placements)
        {
            // This placement is exempt from the check for ground within reach.
            if (name == PlacementNames.SkyFall) continue;
            var p = obj.Node.Position;
            // The ray starts 0.5 m above the placement, so a spot level with the surface or
            // slightly sunk into it still hits. Its 1.5 m length reaches 1 m below the spot.
            bool hit = Physics.Raycast(scene, p + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var h, 1.5f, Layers.StaticMask, QueryTriggerInteraction.Ignore);
            if (!hit)
            {
                // Runs only after a miss, to make the message useful: a long ray from 50 m up
                // shows whether the ground is missing or merely at another height.
                bool far = Physics.Raycast(scene, p + Vector3.UnitY * 50f, -Vector3.UnitY, out var fh, 500f, Layers.StaticMask, QueryTriggerInteraction.Ignore);
                var b = plan.Buildings.OrderByDescending(x => x.Height).First();
                Assert.Fail($"nothing under {name} at {p}; from 50 m up: {far} {fh.Point} {fh.SceneObject?.Name}; tallest {b.Height} at {b.Footprint}");
            }
            // A surface up to 0.5 m above the placement gives a negative difference and passes.
            Assert.True(p.Y - h.Point.Y < 1f, $"{name} floats {p.Y - h.Point.Y:F2} m above {h.SceneObject?.Name}");
        }
        // The same for the parked vehicles' spots, boats excepted (they float).
        foreach (var spot in plan.ParkedVehicles.Where(s => s.Kind != VehicleKind.Boat))
            Assert.True(Physics.Raycast(scene, spot.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out _, 1.5f, Layers.StaticMask, QueryTriggerInteraction.Ignore), spot.Name);

        // Open water under the boats, solid water volumes tagged "Water".
        var sea = Assert.Single(city.Water, w => w.Name == "Sea");
        Assert.Equal("Water", sea.Tag);
        Assert.Equal(Layers.Water, sea.Layer);
        Assert.False(sea.GetComponent<BoxCollider>()!.IsTrigger);
        var boat = plan.ParkedVehicles.First(s => s.Kind == VehicleKind.Boat);
        // Cast from 2 m above the boat to 3 m below it against water alone, so the hull and the
        // sea bed cannot answer in place of the sea.
        Assert.True(Physics.Raycast(scene, boat.Position + Vector3.UnitY * 2f, -Vector3.UnitY, out var wh, 5f, Layers.WaterMask));
        Assert.Same(sea, wh.SceneObject);

        // Coins, props and zones are loose objects with the tags the game reads.
        Assert.Equal(plan.Coins.Count, city.Coins.Count);
        Assert.All(city.Coins, c => { Assert.Equal("Coin", c.Tag); Assert.True(c.GetComponent<SphereCollider>()!.IsTrigger); });
        Assert.Equal(plan.Props.Count, city.Props.Count);
        Assert.All(city.Props, p =>
        {
            Assert.Equal(Layers.Props, p.Layer);
            // A prop carries a solid box and a trigger box side by side, and has no rigid body at
            // this point.
            var colliders = p.GetComponents<BoxCollider>();
            Assert.Contains(colliders, c => !c.IsTrigger);
            Assert.Contains(colliders, c => c.IsTrigger);
            Assert.Null(p.GetComponent<RigidBody>());
        });
        Assert.All(city.FailZones, z => Assert.Equal("Fail", z.Tag));
        Assert.Equal(4, city.CamberZones.Count);

        // Its graphs answer the scene's route queries.
        Assert.True(NavMesh.SamplePosition(city.Placement(PlacementNames.PlayerPosition).Node.Position, out _, 2f, 1 << NavMesh.GetAreaFromName("Walkable")));
        // Walkable is area 0, so the mask used in the query above comes to 1 << 0 = 1.
        Assert.Equal("Walkable", NavAreas.NameOf(0));

        // A car-sized box dropped on a road lands on it.
        var car = scene.CreateObject("Probe");
        // The box is 1.4 m high and starts with its centre 2 m above the spawn, so it has about
        // 1.3 m to fall.
        car.Node.Position = plan.GetPlacement(PlacementNames.RoadSpawn(0)).Position + new Vector3(0f, 2f, 0f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        car.AddComponent<RigidBody>().Mass = 1200f;
        // 150 frames are 2.5 s, while a fall of 1.3 m takes about half a second; the rest is time
        // to settle.
        host.Step(150, 1f / 60f);
        // At rest the centre is half the box's height, 0.7 m, above the road. A lower value would
        // mean it sank in or fell through, a higher one that it was caught on something.
        Assert.InRange(car.Node.Position.Y, 0.5f, 1.2f);
    }
}
