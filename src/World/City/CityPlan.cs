using System.Numerics;
using Engine.Mathematics;
using World.Layout;
using Game.Vehicles;

namespace World.City;

public enum RoadKind { Street, Avenue, Ring, Connector, Harbour, Access }

public enum District { Downtown, Midtown, Residential, Industrial, Outskirts }

public enum BlockUse { Buildings, Park, FunFair, StuntPark, Plaza }

public enum PropKind { Lamp, Bench, Cone, Barrel, Bin }

public enum VehicleKind { Car, Bike, Helicopter, Boat, Train, Tank }

public enum RoofKind { Flat, Parapet, Pitched }

/// <summary>A point of the road network: a junction (three roads or more), a bend or a dead end.</summary>
public sealed class RoadNode
{
    public int Id { get; init; }
    public Vector3 Position { get; init; }
    /// <summary>Roads that meet here, ordered by the angle at which they leave the node.</summary>
    public List<int> Roads { get; } = new();
    /// <summary>Asphalt patch that joins the trimmed road ends (convex, counter-clockwise seen from above is not guaranteed).</summary>
    public List<Vector2> Outline { get; } = new();
    public bool IsJunction => Roads.Count >= 3;
    public bool IsDeadEnd => Roads.Count == 1;
}

/// <summary>A straight two-way road between two nodes, with its lanes and pavements.</summary>
public sealed class Road
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public RoadKind Kind { get; init; }
    public int A { get; init; }
    public int B { get; init; }
    public int LanesPerDirection { get; init; } = 1;
    public float LaneWidth { get; init; } = 3.5f;
    public float SidewalkWidth { get; init; } = 4f;
    /// <summary>How far the straight asphalt stops short of node A and node B (the junction patch fills the rest).</summary>
    public float SetbackA { get; set; }
    public float SetbackB { get; set; }

    public float HalfWidth => LanesPerDirection * LaneWidth;
    public float Width => 2f * HalfWidth;
    /// <summary>Half width of the corridor with both pavements.</summary>
    public float CorridorHalfWidth => HalfWidth + SidewalkWidth;
}

/// <summary>A cell between grid roads and what it is used for.</summary>
public sealed class Block
{
    public int Id { get; init; }
    public BlockUse Use { get; set; }
    public District District { get; init; }
    /// <summary>The cell's corners at the road centre lines.</summary>
    public Vector2[] Corners { get; init; } = [];
    /// <summary>The part inside the pavements.</summary>
    public Vector2[] Inner { get; init; } = [];
}

/// <summary>Window rows of a façade: one band per floor.</summary>
public readonly record struct WindowBands(
    float GroundFloorHeight, float FloorHeight, float BandHeight, float SillHeight, Color WindowColor, float LitFraction, bool Curtain);

public sealed class BuildingLot
{
    public int Id { get; init; }
    /// <summary>Footprint; its forward axis faces the street it was placed on.</summary>
    public Rect2 Footprint { get; init; }
    public float Height { get; init; }
    public Color Color { get; init; }
    public District District { get; init; }
    public RoofKind Roof { get; init; }
    public WindowBands Windows { get; init; }
    /// <summary>The road the lot fronts, -1 for lots filled into a block's interior.</summary>
    public int Road { get; init; } = -1;
    public int Floors => Math.Max(1, (int)((Height - Windows.GroundFloorHeight) / Windows.FloorHeight) + 1);
}

/// <summary>An open paved lot with parking bays instead of a building.</summary>
public sealed class CarPark
{
    public Rect2 Area { get; init; }
}

public sealed class Park
{
    public string Name { get; init; } = "";
    public Vector2[] Outline { get; init; } = [];
    /// <summary>The pool basin (above-ground), when this park has one.</summary>
    public Rect2? Pool { get; init; }
    /// <summary>Footpaths across the park.</summary>
    public List<(Vector2 A, Vector2 B)> Paths { get; } = new();
    public const float PathHalfWidth = 1.5f;
}

public readonly record struct TreeSpot(Vector3 Position, float Height, float CrownRadius, int Kind);

/// <summary>A box of water: the sea or a pool. Tagged "Water" on the water layer.</summary>
public sealed class WaterVolume
{
    public string Name { get; init; } = "Water";
    public Vector3 Center { get; init; }
    public Vector3 Size { get; init; }
    /// <summary>Yaw of the box about its centre.</summary>
    public float Heading { get; init; }
    public string Tag => Tags.Water;
    public int Layer => Layers.Water;
    public float SurfaceHeight => Center.Y + Size.Y * 0.5f;
}

public sealed class Harbour
{
    /// <summary>Land ends at this z; the sea lies below it (smaller z).</summary>
    public float ShoreZ { get; init; }
    public float MinX { get; init; }
    public float MaxX { get; init; }
    /// <summary>Quay strip between the harbour road and the water.</summary>
    public Rect2 Quay { get; init; }
    public List<Rect2> Piers { get; } = new();
    public float SeaBedHeight { get; init; }
}

public readonly record struct LevelCrossing(Vector3 Position, int Road);

public sealed class RailLoop
{
    /// <summary>The track's centre line, closed (the last point joins the first).</summary>
    public List<Vector3> Points { get; } = new();
    public float Gauge { get; init; } = 1.435f;
    /// <summary>Half width of the cleared corridor (ballast and sleepers).</summary>
    public float CorridorHalfWidth { get; init; } = 3f;
    public Rect2 Platform { get; init; }
    public float PlatformHeight { get; init; } = 0.9f;
    public BuildingLot? StationBuilding { get; set; }
    /// <summary>Where the train stands at the station, and its heading.</summary>
    public Vector3 StopPoint { get; init; }
    public float StopHeading { get; init; }
    public List<LevelCrossing> Crossings { get; } = new();
}

public sealed class FunFair
{
    public Vector2[] Area { get; init; } = [];
    /// <summary>The wheel's base on the ground; the hub is <see cref="WheelDiameter"/> / 2 + clearance above it.</summary>
    public Vector3 WheelBase { get; init; }
    /// <summary>The way the wheel's face looks (the cabins turn in the plane across it).</summary>
    public float WheelHeading { get; init; }
    public float WheelDiameter { get; init; }
    public int Cabins { get; init; }
    public Vector3 WheelHub => WheelBase + new Vector3(0f, WheelDiameter * 0.5f + 3f, 0f);
}

public sealed class Helipad
{
    public Vector3 Center { get; init; }
    public float Size { get; init; }
    public float Heading { get; init; }
}

public sealed class Airfield
{
    public Rect2 Runway { get; init; }
    public Rect2 Apron { get; init; }
    public BuildingLot? Hangar { get; set; }
}

/// <summary>A stunt ramp: its low edge sits on the ground at <see cref="Position"/>, rising along the heading.</summary>
public readonly record struct Ramp(string Name, Vector3 Position, float Heading, float Angle, float Length, float Width)
{
    public float Height => Length * MathF.Sin(Angle * (MathF.PI / 180f));
    public float Run => Length * MathF.Cos(Angle * (MathF.PI / 180f));
    public Rect2 Footprint => new(Plan2D.XZ(Position) + Plan2D.Forward(Heading) * (Run * 0.5f), new Vector2(Width * 0.5f, Run * 0.5f), Heading);
}

/// <summary>A trigger box on the ground (camber zones, fail zones), centre at its middle.</summary>
public readonly record struct Zone(string Name, Vector3 Center, Vector3 Size, float Heading);

public readonly record struct PropSpot(PropKind Kind, Vector3 Position, float Heading);

/// <summary>A named position and heading other objects are put at.</summary>
public readonly record struct Placement(string Name, Vector3 Position, float Heading)
{
    public Quaternion Rotation => MathX.Euler(0f, Heading, 0f);
}

public readonly record struct ParkingSpot(string Name, VehicleKind Kind, Vector3 Position, float Heading);

public readonly record struct ZipLine(Vector3 Top, Vector3 Bottom);

/// <summary>
/// Everything the city is made of, as plain data: deterministic for a seed, built by
/// <see cref="CityGenerator"/>, turned into scene objects and graphs by the builders.
/// </summary>
public sealed class CityPlan
{
    public int Seed { get; init; }
    public CitySettings Settings { get; init; } = new();

    public List<RoadNode> Nodes { get; } = new();
    public List<Road> Roads { get; } = new();
    /// <summary>The ring road's nodes in order around the city.</summary>
    public List<int> RingNodes { get; } = new();
    /// <summary>The avenue that runs dead straight across the city, as its end points.</summary>
    public (Vector3 Start, Vector3 End) LongStraight { get; set; }

    public List<Block> Blocks { get; } = new();
    public List<BuildingLot> Buildings { get; } = new();
    public List<CarPark> CarParks { get; } = new();
    public List<Park> Parks { get; } = new();
    public List<TreeSpot> Trees { get; } = new();
    public List<WaterVolume> Water { get; } = new();
    public Harbour Harbour { get; set; } = new();
    public RailLoop Rail { get; set; } = new();
    public FunFair FunFair { get; set; } = new();
    public Helipad Helipad { get; set; } = new();
    public Airfield Airfield { get; set; } = new();
    public List<Ramp> Ramps { get; } = new();
    public List<Zone> CamberZones { get; } = new();
    public List<Zone> FailZones { get; } = new();
    public List<PropSpot> Props { get; } = new();
    public List<Vector3> Coins { get; } = new();
    public List<Placement> Placements { get; } = new();
    public List<ParkingSpot> ParkedVehicles { get; } = new();
    public ZipLine ZipLine { get; set; }

    /// <summary>The land's extent (the sea continues south of the harbour).</summary>
    public Vector2 LandMin { get; set; }
    public Vector2 LandMax { get; set; }

    public Road RoadOf(int id) => Roads[id];
    public RoadNode NodeOf(int id) => Nodes[id];

    public Vector3 NodePosition(int id) => Nodes[id].Position;

    /// <summary>The ring road as a polygon on the ground.</summary>
    public Vector2[] RingOutline() => RingNodes.Select(n => Plan2D.XZ(Nodes[n].Position)).ToArray();

    /// <summary>Area enclosed by the ring road, m².</summary>
    public float DrivableArea => MathF.Abs(Plan2D.SignedArea(RingOutline()));

    public Placement GetPlacement(string name) =>
        TryGetPlacement(name, out var p) ? p : throw new KeyNotFoundException($"No placement named '{name}'.");

    public bool TryGetPlacement(string name, out Placement placement)
    {
        foreach (var p in Placements)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) { placement = p; return true; }
        placement = default;
        return false;
    }

    /// <summary>The road's straight asphalt: from node A's setback to node B's, as 2D end points.</summary>
    public (Vector2 Start, Vector2 End) TrimmedEnds(Road r)
    {
        var a = Plan2D.XZ(Nodes[r.A].Position);
        var b = Plan2D.XZ(Nodes[r.B].Position);
        var d = Vector2.Normalize(b - a);
        return (a + d * r.SetbackA, b - d * r.SetbackB);
    }

    /// <summary>Unit direction from node A to node B on the ground.</summary>
    public Vector2 Direction(Road r) =>
        Vector2.Normalize(Plan2D.XZ(Nodes[r.B].Position) - Plan2D.XZ(Nodes[r.A].Position));

    public float Length(Road r) => Vector2.Distance(Plan2D.XZ(Nodes[r.A].Position), Plan2D.XZ(Nodes[r.B].Position));

    /// <summary>The road's asphalt as a rectangle (full length, node to node).</summary>
    public Rect2 RoadRect(Road r, float extraHalfWidth = 0f) =>
        Rect2.AlongSegment(Plan2D.XZ(Nodes[r.A].Position), Plan2D.XZ(Nodes[r.B].Position), r.HalfWidth + extraHalfWidth);

    /// <summary>
    /// The height of what stands at a ground position: roofs, the station platform, the pool rim,
    /// pavements, the sea's surface; 0 for roads and open ground.
    /// </summary>
    public float SurfaceHeight(Vector2 p, out SurfaceKind kind)
    {
        foreach (var b in Buildings)
            if (b.Footprint.Contains(p)) { kind = SurfaceKind.Roof; return b.Height; }
        if (Rail.StationBuilding is { } st && st.Footprint.Contains(p)) { kind = SurfaceKind.Roof; return st.Height; }
        if (Airfield.Hangar is { } hg && hg.Footprint.Contains(p)) { kind = SurfaceKind.Roof; return hg.Height; }
        if (Rail.Platform.Contains(p)) { kind = SurfaceKind.Platform; return Rail.PlatformHeight; }
        foreach (var cp in CarParks)
            if (cp.Area.Contains(p)) { kind = SurfaceKind.Road; return CarParkHeight; }
        foreach (var pk in Parks)
            if (pk.Pool is { } pool && pool.Contains(p)) { kind = SurfaceKind.Water; return PoolWaterHeight; }
        if (p.Y < Harbour.ShoreZ)
        {
            foreach (var pier in Harbour.Piers)
                if (pier.Contains(p)) { kind = SurfaceKind.Ground; return 0f; }
            kind = SurfaceKind.Water;
            return SeaLevel;
        }
        foreach (var r in Roads)
        {
            var (s, e) = TrimmedEnds(r);
            float d = Plan2D.SegmentDistance(p, s, e, out float t);
            if (d <= r.HalfWidth) { kind = SurfaceKind.Road; return 0f; }
        }
        foreach (var r in Roads)
        {
            var (s, e) = TrimmedEnds(r);
            float d = Plan2D.SegmentDistance(p, s, e, out float t);
            if (t > 0f && t < 1f && d <= r.CorridorHalfWidth) { kind = SurfaceKind.Sidewalk; return SidewalkHeight; }
        }
        kind = SurfaceKind.Ground;
        return 0f;
    }

    public const float SidewalkHeight = 0.15f;
    /// <summary>Car parks are paved a little above the ground around them.</summary>
    public const float CarParkHeight = 0.1f;
    public const float SeaLevel = -0.6f;
    public const float PoolRimHeight = 1.2f;
    public const float PoolWaterHeight = 1.0f;

    /// <summary>A stable hash of the whole plan, for checking that a seed reproduces its city.</summary>
    public ulong Fingerprint()
    {
        var h = new Fnv();
        h.Add(Seed);
        foreach (var n in Nodes) { h.Add(n.Position); foreach (var r in n.Roads) h.Add(r); }
        foreach (var r in Roads) { h.Add(r.A); h.Add(r.B); h.Add((int)r.Kind); h.Add(r.LanesPerDirection); h.Add(r.SetbackA); h.Add(r.SetbackB); }
        foreach (var b in Blocks) { h.Add((int)b.Use); foreach (var c in b.Corners) h.Add(c); }
        foreach (var b in Buildings) { h.Add(b.Footprint); h.Add(b.Height); h.Add(b.Color.R); h.Add(b.Color.G); h.Add(b.Color.B); h.Add(b.Windows.FloorHeight); }
        foreach (var c in CarParks) h.Add(c.Area);
        foreach (var p in Parks) foreach (var c in p.Outline) h.Add(c);
        foreach (var t in Trees) { h.Add(t.Position); h.Add(t.Height); }
        foreach (var w in Water) { h.Add(w.Center); h.Add(w.Size); }
        foreach (var p in Rail.Points) h.Add(p);
        h.Add(FunFair.WheelBase);
        h.Add(Helipad.Center);
        h.Add(Airfield.Runway);
        foreach (var r in Ramps) { h.Add(r.Position); h.Add(r.Heading); h.Add(r.Angle); }
        foreach (var z in CamberZones) h.Add(z.Center);
        foreach (var p in Props) { h.Add((int)p.Kind); h.Add(p.Position); }
        foreach (var c in Coins) h.Add(c);
        foreach (var p in Placements) { h.Add(p.Name); h.Add(p.Position); h.Add(p.Heading); }
        foreach (var p in ParkedVehicles) { h.Add(p.Name); h.Add(p.Position); }
        return h.Value;
    }

    struct Fnv
    {
        public ulong Value;
        public Fnv() => Value = 14695981039346656037UL;
        public void Add(int v) { unchecked { Value = (Value ^ (uint)v) * 1099511628211UL; } }
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Rect2 r) { Add(r.Center); Add(r.HalfSize); Add(r.Heading); }
        public void Add(string s) { foreach (char c in s) Add(c); }
    }
}

public enum SurfaceKind { Ground, Road, Sidewalk, Roof, Platform, Water }
