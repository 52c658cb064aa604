/*
 * Creates the city's scene objects other than buildings: water, props, coins, zones, placements,
 * parking spots and the outer walls. Each Build method reads its part of _plan, makes a group
 * object under _root and hangs its objects there. All but BuildBounds also record what they made
 * in the CityScene passed in, as lists or by name, which is how later code finds them. None of
 * these methods reads what another has built, but BuildBounds needs at least one water body in the
 * plan.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using World.Layout;

namespace World.City;

public sealed partial class CityBuilder
{
    /// <summary>
    /// Each water body is a parent with the collider and a child with the visible surface; only the
    /// parent is recorded in the result.
    /// </summary>
    void BuildWater(CityScene result)
    {
        var group = _scene.CreateObject("Water", _root.Node);
        group.Layer = Layers.Water;
        foreach (var w in _plan.Water)
        {
            var obj = _scene.CreateObject(w.Name, group.Node);
            obj.Tag = w.Tag;
            obj.Layer = w.Layer;
            obj.Node.SetPositionAndRotation(w.Center, MathX.Euler(0f, w.Heading, 0f));
            // Solid by default: boats ride on the box; the camera's water check makes it passable.
            var box = obj.AddComponent<BoxCollider>();
            box.Size = w.Size;
            var surface = _scene.CreateObject("Surface", obj.Node);
            surface.Layer = w.Layer;
            // The box is centred on its node, so the surface sits half its height up: a box 4 high
            // has its surface at local y = 2.
            surface.Node.LocalPosition = new Vector3(0f, w.Size.Y * 0.5f, 0f);
            var mb = new MeshBuilder();
            var half = new Vector2(w.Size.X, w.Size.Z) * 0.5f;
            mb.Quad(new(-half.X, 0f, -half.Y), new(half.X, 0f, -half.Y), new(half.X, 0f, half.Y), new(-half.X, 0f, half.Y), Vector3.UnitY, Color32.White);
            var r = surface.AddComponent<MeshRenderer>();
            r.Mesh = mb.ToMesh(w.Name + " Surface");
            r.SharedMaterial = _mat.Water;
            r.ShadowCastingMode = ShadowCastingMode.Off;
            result.Water.Add(obj);
        }
    }

    // ---- props

    sealed record PropModel(Mesh Mesh, Vector3 Center, Vector3 Size);

    /// <summary>
    /// Builds the mesh for one kind with its origin at ground level, and returns it with the centre
    /// and size of the box used for collisions. A kind without its own case becomes a bin, so a new
    /// kind needs a case here to get its own look.
    /// </summary>
    PropModel Model(PropKind kind)
    {
        var mb = new MeshBuilder();
        switch (kind)
        {
            case PropKind.Lamp:
                mb.Prism(Vector3.Zero, 0.12f, 0.08f, 5.6f, 6, C(0.25f, 0.27f, 0.3f));
                // The arm is 1.1 long and centred at 0.55, so it ends at z = 1.1, where the head
                // hangs. LampPool uses the same 1.1 to place the light on the ground; change both
                // together.
                mb.Box(new Vector3(0f, 5.5f, 0.55f), new Vector3(0.08f, 0.08f, 1.1f), C(0.25f, 0.27f, 0.3f));
                // The head's glass shines after dark (vertex alpha 0.5: a lamp).
                mb.Box(new Vector3(0f, 5.42f, 1.1f), new Vector3(0.35f, 0.12f, 0.55f), new Color32(250, 236, 180, 128));
                // The collision box covers only the post; the arm and head have none.
                return new(mb.ToMesh("Lamp"), new Vector3(0f, 2.8f, 0f), new Vector3(0.3f, 5.6f, 0.3f));
            case PropKind.Bench:
                mb.Box(new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.07f, 0.45f), C(0.55f, 0.36f, 0.2f));
                mb.Box(new Vector3(0f, 0.75f, -0.2f), new Vector3(1.8f, 0.35f, 0.05f), C(0.55f, 0.36f, 0.2f));
                foreach (float x in new[] { -0.75f, 0.75f })
                    mb.Box(new Vector3(x, 0.22f, 0f), new Vector3(0.08f, 0.44f, 0.42f), C(0.2f, 0.2f, 0.22f));
                return new(mb.ToMesh("Bench"), new Vector3(0f, 0.47f, -0.05f), new Vector3(1.8f, 0.94f, 0.5f));
            case PropKind.Cone:
                mb.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.4f, 0.04f, 0.4f), C(0.9f, 0.35f, 0.05f));
                // The three sections stack without gaps: 0.04 + 0.28 = 0.32, + 0.12 = 0.44, + 0.28
                // = 0.72, the height of the collision box. Radii match at each joint, so the lower
                // two need no caps.
                mb.Prism(new Vector3(0f, 0.04f, 0f), 0.17f, 0.11f, 0.28f, 8, C(0.95f, 0.4f, 0.05f), caps: false);
                mb.Prism(new Vector3(0f, 0.32f, 0f), 0.11f, 0.08f, 0.12f, 8, C(0.95f, 0.95f, 0.95f), caps: false);
                mb.Prism(new Vector3(0f, 0.44f, 0f), 0.08f, 0.02f, 0.28f, 8, C(0.95f, 0.4f, 0.05f));
                return new(mb.ToMesh("Cone"), new Vector3(0f, 0.36f, 0f), new Vector3(0.4f, 0.72f, 0.4f));
            case PropKind.Barrel:
                mb.Prism(Vector3.Zero, 0.3f, 0.3f, 0.9f, 10, C(0.15f, 0.3f, 0.6f));
                // The hoops are 0.01 wider than the barrel so that they stand out from its side
                // instead of flickering in the same surface.
                mb.Prism(new Vector3(0f, 0.3f, 0f), 0.31f, 0.31f, 0.05f, 10, C(0.1f, 0.2f, 0.4f), caps: false);
                mb.Prism(new Vector3(0f, 0.6f, 0f), 0.31f, 0.31f, 0.05f, 10, C(0.1f, 0.2f, 0.4f), caps: false);
                return new(mb.ToMesh("Barrel"), new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f));
            default:
                mb.Prism(Vector3.Zero, 0.25f, 0.3f, 0.9f, 8, C(0.18f, 0.35f, 0.22f));
                mb.Prism(new Vector3(0f, 0.9f, 0f), 0.32f, 0.32f, 0.06f, 8, C(0.12f, 0.25f, 0.15f));
                return new(mb.ToMesh("Bin"), new Vector3(0f, 0.48f, 0f), new Vector3(0.6f, 0.96f, 0.6f));
        }
    }

    void BuildProps(CityScene result)
    {
        var group = _scene.CreateObject("Props", _root.Node);
        group.Layer = Layers.Props;
        // One model per kind is built up front, whether or not the plan uses it, and its mesh is
        // shared by the props of that kind.
        var models = Enum.GetValues<PropKind>().ToDictionary(k => k, Model);
        foreach (var p in _plan.Props)
        {
            var m = models[p.Kind];
            var obj = _scene.CreateObject(p.Kind.ToString(), group.Node);
            obj.Layer = Layers.Props;
            obj.Tag = Tags.RigidKine;
            obj.Node.SetPositionAndRotation(p.Position, MathX.Euler(0f, p.Heading, 0f));
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = m.Mesh;
            r.SharedMaterial = _mat.Props;
            var solid = obj.AddComponent<BoxCollider>();
            solid.Center = m.Center;
            solid.Size = m.Size;
            // A slightly larger trigger tells the prop something is about to hit it.
            var near = obj.AddComponent<BoxCollider>();
            near.Center = m.Center;
            // Adds 0.4 on each side and 0.1 above and below: a cone 0.4 wide gets a trigger 1.2
            // wide. The mesh's own box stays the solid one.
            near.Size = m.Size + new Vector3(0.8f, 0.2f, 0.8f);
            near.IsTrigger = true;
            result.Props.Add(obj);
        }
    }

    /// <summary>
    /// The coins share one mesh, built here from 12 sectors of 30 degrees, while each has its own
    /// trigger.
    /// </summary>
    void BuildCoins(CityScene result)
    {
        var group = _scene.CreateObject("Coins", _root.Node);
        group.Layer = Layers.Trigger;
        var mb = new MeshBuilder();
        // Upright disc facing +z.
        for (int k = 0; k < 12; k++)
        {
            float a0 = MathF.PI * 2f * k / 12f, a1 = MathF.PI * 2f * (k + 1) / 12f;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * 0.5f;
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * 0.5f;
            // Offsets the faces 0.05 either way from the middle, so the coin is 0.1 thick.
            var t = new Vector3(0f, 0f, 0.05f);
            mb.Triangle(t, p0 + t, p1 + t, Vector3.UnitZ, Color32.White);
            mb.Triangle(-t, p0 - t, p1 - t, -Vector3.UnitZ, Color32.White);
            // The rim quad joins the two faces, and the midpoint of its edge serves as the outward
            // direction because the disc is centred on the origin.
            mb.Quad(p0 - t, p1 - t, p1 + t, p0 + t, (p0 + p1) * 0.5f, C(0.85f, 0.65f, 0.1f));
        }
        var mesh = mb.ToMesh("Coin");
        int i = 0;
        foreach (var c in _plan.Coins)
        {
            var obj = _scene.CreateObject($"Coin {i++}", group.Node);
            obj.Tag = Tags.Coin;
            obj.Layer = Layers.Trigger;
            obj.Node.Position = c;
            var trigger = obj.AddComponent<SphereCollider>();
            // Twice the coin's visible radius of 0.5, so passing close by is enough to touch it.
            trigger.Radius = 1f;
            trigger.IsTrigger = true;
            // The look is on the props layer, so it is only drawn up close.
            var model = _scene.CreateObject("Model", obj.Node);
            model.Layer = Layers.Props;
            var r = model.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = _mat.Coin;
            r.ShadowCastingMode = ShadowCastingMode.Off;
            result.Coins.Add(obj);
        }
    }

    /// <summary>
    /// Both kinds of zone are the same trigger box; they differ in the tag and in the list that
    /// receives them.
    /// </summary>
    void BuildZones(CityScene result)
    {
        var group = _scene.CreateObject("Zones", _root.Node);
        group.Layer = Layers.Trigger;
        foreach (var z in _plan.CamberZones) result.CamberZones.Add(Zone(group, z, Tags.Untagged));
        foreach (var z in _plan.FailZones) result.FailZones.Add(Zone(group, z, Tags.Fail));
    }

    /// <summary>
    /// The box has no renderer, so a zone is felt but not seen. The caller adds the returned object
    /// to the right list.
    /// </summary>
    SceneObject Zone(SceneObject group, Zone z, string tag)
    {
        var obj = _scene.CreateObject(z.Name, group.Node);
        obj.Tag = tag;
        obj.Layer = Layers.Trigger;
        obj.Node.SetPositionAndRotation(z.Center, MathX.Euler(0f, z.Heading, 0f));
        var box = obj.AddComponent<BoxCollider>();
        box.Size = z.Size;
        box.IsTrigger = true;
        return obj;
    }

    /// <summary>
    /// Slashes in a placement's name become a hierarchy: "A/B/C" puts C under B under A, and a name
    /// without slashes goes straight under the group. The result is keyed by the full name, so a
    /// repeated name replaces the earlier entry although both objects exist.
    /// </summary>
    void BuildPlacements(CityScene result)
    {
        var group = _scene.CreateObject("Placements", _root.Node);
        foreach (var p in _plan.Placements)
        {
            var parent = group;
            var parts = p.Name.Split('/');
            // Stops before the last part, which is the placement itself. Parents already made for
            // an earlier name are reused, so "A/B" and "A/C" share one A.
            for (int k = 0; k < parts.Length - 1; k++)
                parent = parent.FindChild(parts[k]) ?? _scene.CreateObject(parts[k], parent.Node);
            var obj = _scene.CreateObject(parts[^1], parent.Node);
            obj.Node.SetPositionAndRotation(p.Position, p.Rotation);
            result.Placements[p.Name] = obj;
        }
        var spots = _scene.CreateObject("ParkingSpots", _root.Node);
        foreach (var s in _plan.ParkedVehicles)
        {
            var obj = _scene.CreateObject(s.Name, spots.Node);
            obj.Node.SetPositionAndRotation(s.Position, MathX.Euler(0f, s.Heading, 0f));
            // Keyed by name as well, so spot names must be unique for each to be found.
            result.ParkingSpots[s.Name] = obj;
        }
    }

    /// <summary>Invisible walls round the land and the sea, so nothing leaves the world.</summary>
    void BuildBounds()
    {
        // The first water body is taken as the sea, so the plan must list it first. Its heading is
        // not used below, which means its size has to line up with the world axes.
        var sea = _plan.Water[0];
        float x0 = MathF.Min(_plan.LandMin.X, sea.Center.X - sea.Size.X * 0.5f), x1 = MathF.Max(_plan.LandMax.X, sea.Center.X + sea.Size.X * 0.5f);
        // The sea can push the lower z edge outwards, but the upper one follows the land alone.
        float z0 = MathF.Min(_plan.LandMin.Y, sea.Center.Z - sea.Size.Z * 0.5f), z1 = _plan.LandMax.Y;
        var group = _scene.CreateObject("Bounds", _root.Node);
        // Walls are centred at 300 - 20 = 280 and so reach from y = -20 to 580. Each lies just
        // outside the edge, and the extra 2 * t in length closes the corners: edges at -100 and
        // 300 give a wall 420 long.
        const float t = 10f, hgt = 600f;
        (Vector3 C, Vector3 S)[] walls =
        [
            (new((x0 + x1) * 0.5f, hgt * 0.5f - 20f, z0 - t * 0.5f), new(x1 - x0 + 2 * t, hgt, t)),
            (new((x0 + x1) * 0.5f, hgt * 0.5f - 20f, z1 + t * 0.5f), new(x1 - x0 + 2 * t, hgt, t)),
            (new(x0 - t * 0.5f, hgt * 0.5f - 20f, (z0 + z1) * 0.5f), new(t, hgt, z1 - z0 + 2 * t)),
            (new(x1 + t * 0.5f, hgt * 0.5f - 20f, (z0 + z1) * 0.5f), new(t, hgt, z1 - z0 + 2 * t)),
        ];
        for (int i = 0; i < walls.Length; i++)
        {
            var w = _scene.CreateObject($"Wall {i}", group.Node);
            w.Node.Position = walls[i].C;
            // Only a collider is added, which keeps the wall invisible.
            w.AddComponent<BoxCollider>().Size = walls[i].S;
        }
    }
}
