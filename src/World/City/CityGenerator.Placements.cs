/*
 * Turns the finished city plan into named spots with headings, and into parked vehicles.
 * PlacementNames holds the keys; LayPlacements sets the player and road starts, then calls
 * LayMissions, LayTeleports and LayParkedVehicles. Road positions come from LanePoint and
 * PavementPoint, and Place normalises each heading before it adds the entry to _plan.Placements.
 * Clear looks only at props and trees already in the plan, so these must be laid first if the
 * spots are to avoid them. LayTeleports also changes the plan itself: it flattens the tallest
 * building's roof and sets the zip line.
 */
using System.Numerics;
using Game.Vehicles;

namespace World.City;

/// <summary>Names of the placements the city provides; the level and mission set-up picks them by name.</summary>
public static class PlacementNames
{
    /// <summary>Where the on-foot player starts in free roaming.</summary>
    public const string PlayerPosition = "PlayerPosition";
    /// <summary>Where phone cars are dropped.</summary>
    public const string DefaultCarPositionInTps = "DefaultCarPositionInTps";

    /// <summary>Vehicle start of a mode: "Start_free", "Start_challange", "Start_level0" .. "Start_level2".</summary>
    public static string Start(string mode) => "Start_" + mode;
    /// <summary>
    /// LayPlacements builds the same keys from its own literals, so a mode added or respelt here
    /// must be changed there too.
    /// </summary>
    public static readonly string[] Starts = [Start("free"), Start("challange"), Start("level0"), Start("level1"), Start("level2")];

    /// <summary>Road spawn points a car is moved to after a mission: "RoadSpawn0" ...</summary>
    public static string RoadSpawn(int i) => $"RoadSpawn{i}";
    /// <summary>
    /// Also sets how LayPlacements spreads the spawns over the streets; the names run from
    /// RoadSpawn0 to RoadSpawn7.
    /// </summary>
    public const int RoadSpawnCount = 8;

    /// <summary>
    /// Missions count from zero, so the first car stands at "Mission0/Carposition".
    /// </summary>
    public static string MissionCar(int i) => $"Mission{i}/Carposition";
    public static string MissionPlayer(int i) => $"Mission{i}/TpsPlayer";
    public static string MissionGoal(int i) => $"Mission{i}/Goal";

    // The phone's teleports, named as the level manager's fields.
    public const string Position1 = "position1";
    public const string Position2 = "position2";
    public const string SeaSide1 = "SeaSide1";
    public const string SeaSide2 = "SeaSide2";
    public const string ZipLine01 = "ZipLine01";
    public const string ZipLine02 = "ZipLine02";
    public const string Train = "train";
    /// <summary>
    /// The key is spelt differently from the constant, so look it up through the constant and not
    /// by a typed string.
    /// </summary>
    public const string Airport = "Aireposr";
    public const string Home = "home";
    public const string Pool = "Pool";
    public const string SkyFall = "SkyFall";
    /// <summary>
    /// LayTeleports places every name in this list; a new teleport needs an entry here and a Place
    /// call there.
    /// </summary>
    public static readonly string[] Teleports = [Position1, Position2, SeaSide1, SeaSide2, ZipLine01, ZipLine02, Train, Airport, Home, Pool, SkyFall];

    /// <summary>Where the aeroplane stands, ready for its take-off run.</summary>
    public const string AirPlane = "AirPlane";

    // Exit markers of the rides that stay in one place.
    public const string ExitWheel = "Exit_Wheel";
    public const string ExitTrain = "Exit_Train";
    public const string ExitHeli = "Exit_Heli";
    /// <summary>
    /// Placed only for boats that are really parked, which is at most two and no more than there
    /// are piers.
    /// </summary>
    public static string ExitBoat(int i) => $"Exit_Boat{i}";
}

public sealed partial class CityGenerator
{
    /// <summary>A point on a lane: lane 0 is next to the centre line; forward runs A → B.</summary>
    Vector3 LanePoint(Road r, bool forward, int lane, float t, out float heading)
    {
        // The trimmed ends keep the point on the road proper, outside the junctions. For the
        // backward direction the ends swap as well, so t always runs the way the traffic drives,
        // and the right-hand side changes with it.
        var (s, e) = _plan.TrimmedEnds(r);
        var d = _plan.Direction(r);
        if (!forward) { (s, e) = (e, s); d = -d; }
        // Callers may ask for a lane the road lacks: lane 1 on a road with one lane per direction
        // becomes lane 0.
        lane = Math.Clamp(lane, 0, r.LanesPerDirection - 1);
        // The half puts the point in the middle of the lane: with lanes 3.5 wide, lane 0 lies 1.75
        // from the centre line and lane 1 lies 5.25.
        var p = Vector2.Lerp(s, e, t) + Plan2D.RightOf(d) * ((lane + 0.5f) * r.LaneWidth);
        heading = Plan2D.Heading(d);
        return Plan2D.At(p);
    }

    /// <summary>A point on the middle of a pavement; side +1 is the right of A → B.</summary>
    Vector3 PavementPoint(Road r, float side, float t, out float facingRoad)
    {
        // Unlike in LanePoint, t runs from A to B for both sides, since only the outward vector
        // flips.
        var (s, e) = _plan.TrimmedEnds(r);
        var d = _plan.Direction(r);
        var outward = Plan2D.RightOf(d) * side;
        var p = Vector2.Lerp(s, e, t) + outward * (r.HalfWidth + r.SidewalkWidth * 0.5f);
        facingRoad = Plan2D.Heading(-outward);
        return Plan2D.At(p, CityPlan.SidewalkHeight);
    }

    void Place(string name, Vector3 p, float heading) => _plan.Placements.Add(new Placement(name, p, NormalHeading(heading)));

    static float NormalHeading(float h)
    {
        // The remainder keeps the sign of h in C#, so -90 stays -90 and needs the extra turn to
        // become 270, while 450 gives 90 directly.
        h %= 360f;
        return h < 0f ? h + 360f : h;
    }

    /// <summary>Slides a point on a pavement along its road until no prop or tree stands within reach.</summary>
    Vector3 ClearPavement(Road r, float side, float t, out float facing)
    {
        // The floor of 1 guards the division below when the setbacks leave almost no road.
        float len = MathF.Max(1f, Vector2.Distance(_plan.TrimmedEnds(r).Start, _plan.TrimmedEnds(r).End));
        for (int k = 0; k < 40; k++)
        {
            // Tries alternate around t with a growing step: offsets 0, 0, +1.5, -1.5, +3, -3 and
            // so on up to 28.5 either way. The clamp keeps the search off the last twentieth at
            // each end.
            float tt = Math.Clamp(t + (k % 2 == 0 ? 1 : -1) * (k / 2) * 1.5f / len, 0.05f, 0.95f);
            var p = PavementPoint(r, side, tt, out facing);
            if (Clear(p, 2f)) return p;
        }
        // When every try is blocked the caller still gets a point, the one first asked for, with
        // things possibly in reach.
        return PavementPoint(r, side, t, out facing);
    }

    /// <summary>
    /// Measures on the ground plane from the centres of props and trees, ignoring their size and
    /// height. Buildings, ramps and piers are not looked at, so callers near those test them
    /// separately.
    /// </summary>
    bool Clear(Vector3 p, float radius)
    {
        var q = Plan2D.XZ(p);
        float r2 = radius * radius;
        foreach (var pr in _plan.Props) if (Vector2.DistanceSquared(Plan2D.XZ(pr.Position), q) < r2) return false;
        foreach (var t in _plan.Trees) if (Vector2.DistanceSquared(Plan2D.XZ(t.Position), q) < r2) return false;
        return true;
    }

    Road GridRoad(bool horizontal, int i, int j)
    {
        int id = horizontal ? _hRoad[i, j] : _vRoad[i, j];
        // A negative id marks a grid line piece without a road. The fallback is then the first
        // street or avenue in list order; i and j play no part in it.
        if (id >= 0) return _plan.Roads[id];
        // Taken out: the nearest grid road of the same kind of line.
        return _plan.Roads.First(r => r.Kind is RoadKind.Street or RoadKind.Avenue);
    }

    void LayPlacements()
    {
        // Free roaming starts on the central avenue, just east of the crossing.
        var start = GridRoad(true, _midC, _midR);
        // The heading returned faces the road, so the half turn leaves the player with his back to
        // it. Sums above 360 are brought back by Place.
        Place(PlacementNames.PlayerPosition, ClearPavement(start, 1f, 0.5f, out float face), face + 180f);
        Place(PlacementNames.DefaultCarPositionInTps, LanePoint(start, true, start.LanesPerDirection - 1, 0.62f, out float h), h);
        Place(PlacementNames.Start("free"), LanePoint(start, true, start.LanesPerDirection - 1, 0.3f, out h), h);

        var stuntBlock = _plan.Blocks.FirstOrDefault(b => b.Use == BlockUse.StuntPark);
        // The length test applies to streets and avenues alike, because the pattern's "or" binds
        // before &&. The later modulo and First calls need at least one road to pass.
        var streets = _plan.Roads.Where(r => r.Kind is RoadKind.Street or RoadKind.Avenue && _plan.Length(r) > 60f).ToList();
        Road NearestStreet(Vector2 p) => streets.OrderBy(r =>
        {
            var (s, e) = _plan.TrimmedEnds(r);
            return Plan2D.SegmentDistance(p, s, e, out _);
        }).First();
        // Without a stunt park the street nearest the world origin takes its place.
        var stuntRoad = NearestStreet(stuntBlock != null ? Plan2D.Centroid(stuntBlock.Inner) : Vector2.Zero);
        Place(PlacementNames.Start("challange"), LanePoint(stuntRoad, true, 0, 0.4f, out h), h);
        for (int k = 0; k < 3; k++)
        {
            // Steps of seven scatter the three levels through the list: with 12 streets they get
            // indices 3, 10 and 5.
            var r = streets[(k * 7 + 3) % streets.Count];
            Place(PlacementNames.Start($"level{k}"), LanePoint(r, k % 2 == 0, r.LanesPerDirection - 1, 0.45f, out h), h);
        }
        for (int k = 0; k < PlacementNames.RoadSpawnCount; k++)
        {
            // Integer arithmetic spreads the spawns evenly: 40 streets give indices 1, 6, 11 up to
            // 36. With fewer than eight streets some share a road.
            var r = streets[(k * streets.Count / PlacementNames.RoadSpawnCount + 1) % streets.Count];
            Place(PlacementNames.RoadSpawn(k), LanePoint(r, k % 2 == 0, r.LanesPerDirection - 1, 0.5f, out h), h);
        }

        LayMissions(streets, stuntRoad);
        LayTeleports(NearestStreet);
        LayParkedVehicles();
    }

    void LayMissions(List<Road> streets, Road stuntRoad)
    {
        // First throws when nothing matches, so the plan must contain a harbour road between two
        // junctions, and likewise a ramp named MegaRamp.
        var harbourMid = _plan.Roads.First(r => r.Kind == RoadKind.Harbour && _plan.NodeOf(r.A).IsJunction && _plan.NodeOf(r.B).IsJunction);
        var stationRing = _plan.Roads.Where(r => r.Kind == RoadKind.Ring)
            .OrderBy(r => Vector2.Distance((P(r.A) + P(r.B)) * 0.5f, Plan2D.XZ(_plan.Rail.StopPoint))).First();
        var fair = _plan.FunFair;
        var fairRoad = streets.OrderBy(r => Vector2.Distance((P(r.A) + P(r.B)) * 0.5f, Plan2D.XZ(fair.WheelBase))).First();
        var apron = _plan.Airfield.Apron;
        var rw = _plan.Airfield.Runway;
        var mega = _plan.Ramps.First(r => r.Name == "MegaRamp");

        // The index in this list is the mission number. The sixth entry, the mega ramp's, belongs
        // with the m == 5 case below, so a goal inserted before it would separate the two.
        var goals = new List<(Vector3 P, float H)>();
        goals.Add((LanePoint(harbourMid, true, 0, 0.5f, out float h), h));
        goals.Add((LanePoint(stationRing, true, 1, 0.5f, out h), h));
        goals.Add((Plan2D.At(apron.Center - new Vector2(0f, 40f)), 90f));
        goals.Add((LanePoint(fairRoad, false, 0, 0.5f, out h), h));
        goals.Add((LanePoint(stuntRoad, false, 0, 0.6f, out h), h));
        goals.Add((new Vector3(rw.Center.X, 0f, mega.Position.Z + 160f), 0f));

        // A shuffle by random keys, one drawn from _rng per street. A change in the number of
        // streets therefore also shifts whatever is drawn from _rng afterwards.
        var order = Enumerable.Range(0, streets.Count).OrderBy(_ => _rng.Next()).ToList();
        for (int m = 0; m < _s.Missions; m++)
        {
            // Missions beyond the fixed goals end on a shuffled street, with the index wrapping
            // when there are more missions than streets.
            var (goal, gh) = m < goals.Count
                ? goals[m]
                : (LanePoint(streets[order[m % order.Count]], true, 0, 0.5f, out float gh2), gh2);
            Place(PlacementNames.MissionGoal(m), goal, gh);
            if (m == 5)
            {
                // The mega-ramp mission starts at the runway's south end, lined up on the ramp.
                var carAt = mega.Position - new Vector3(0f, 0f, 120f);
                Place(PlacementNames.MissionCar(m), carAt, 0f);
                Place(PlacementNames.MissionPlayer(m), carAt + new Vector3(5f, 0f, 0f), 270f);
                continue;
            }
            // Used when no street lies far enough from the goal.
            Road carRoad = streets[order[0]];
            foreach (int k in order)
            {
                var r = streets[k];
                var mid = Plan2D.At((P(r.A) + P(r.B)) * 0.5f);
                // A start must be at least 450 from its goal. The chosen street moves to the end
                // of the order, so later missions try the others first. Changing the list inside
                // its own foreach works only because break follows at once; another step of the
                // loop would throw.
                if (Vector3.Distance(mid, goal) >= 450f) { carRoad = r; order.Remove(k); order.Add(k); break; }
            }
            var car = LanePoint(carRoad, true, carRoad.LanesPerDirection - 1, 0.5f, out float ch);
            Place(PlacementNames.MissionCar(m), car, ch);
            // Side +1 is the right of A to B, the side the car's forward lane is on, so the player
            // stands beside the car and faces the road.
            Place(PlacementNames.MissionPlayer(m), ClearPavement(carRoad, 1f, 0.5f, out float face), face);
        }
    }

    void LayTeleports(Func<Vector2, Road> nearestStreet)
    {
        var fair = _plan.FunFair;
        var fwd = Plan2D.Forward(fair.WheelHeading);
        var right = Plan2D.Right(fair.WheelHeading);
        // Both arrival points lie 12 in front of the wheel and 6 to either side, turned half round
        // to look at it.
        var front = Plan2D.XZ(fair.WheelBase) + fwd * 12f;
        Place(PlacementNames.Position1, Plan2D.At(front + right * 6f), fair.WheelHeading + 180f);
        Place(PlacementNames.Position2, Plan2D.At(front - right * 6f), fair.WheelHeading + 180f);
        Place(PlacementNames.ExitWheel, Plan2D.At(Plan2D.XZ(fair.WheelBase) + fwd * 7f), fair.WheelHeading);

        var h = _plan.Harbour;
        var q = h.Quay;
        float qx0 = q.Center.X - q.HalfSize.X, qw = q.HalfSize.X * 2f;
        foreach (var (name, f) in new[] { (PlacementNames.SeaSide1, 0.22f), (PlacementNames.SeaSide2, 0.64f) })
        {
            var p = new Vector2(qx0 + qw * f, h.ShoreZ + 4f);
            // Moves the spot along +x in steps of 4 until it is free of piers, ramps, props and
            // trees. The lambdas capture p itself, so each round tests the moved position.
            while (h.Piers.Any(pr => MathF.Abs(pr.Center.X - p.X) < 8f) || _plan.Ramps.Any(r => r.Footprint.Contains(p, 4f)) || !Clear(Plan2D.At(p), 2f))
                p.X += 4f;
            Place(name, Plan2D.At(p), 180f);
        }

        // The tallest building is replaced below at index Id, which relies on a building's Id
        // being its position in the list. The copy is written out property by property, so
        // anything added to BuildingLot must be added there too or the tower loses it.
        var tower = _plan.Buildings.OrderByDescending(b => b.Height).First();
        // The zip line starts from a clear, flat roof.
        tower = _plan.Buildings[tower.Id] = new BuildingLot
        {
            Id = tower.Id, Footprint = tower.Footprint, Height = tower.Height, Color = tower.Color, District = tower.District,
            Roof = RoofKind.Flat, Windows = tower.Windows, Road = tower.Road,
        };
        var bottom = ZipLineBottom(tower, Plan2D.At(tower.Footprint.Center, tower.Height));
        // Stand between the middle of the roof and its edge, on the cable's side.
        var toward = Plan2D.XZ(bottom) - tower.Footprint.Center;
        // Normalising a zero vector would give NaN, so a bottom directly below the roof's centre
        // falls back to the building's front.
        toward = toward.LengthSquared() > 1e-6f ? Vector2.Normalize(toward) : tower.Footprint.Forward;
        // Half of the smaller half size stays on the roof in any direction: half sizes of 20 and
        // 30 put the point 10 from the centre.
        var top = Plan2D.At(tower.Footprint.Center + toward * (MathF.Min(tower.Footprint.HalfSize.X, tower.Footprint.HalfSize.Y) * 0.5f), tower.Height);
        // The cable hangs 3 above the roof spot and 2.5 above the ground spot; the two placements
        // below are where a person stands.
        _plan.ZipLine = new ZipLine(top + new Vector3(0f, 3f, 0f), bottom + new Vector3(0f, 2.5f, 0f));
        Place(PlacementNames.ZipLine01, top, Plan2D.Heading(Plan2D.XZ(bottom - top)));
        Place(PlacementNames.ZipLine02, bottom, Plan2D.Heading(Plan2D.XZ(top - bottom)));

        var plat = _plan.Rail.Platform;
        Place(PlacementNames.Train, Plan2D.At(plat.Center + new Vector2(-15f, 0f), _plan.Rail.PlatformHeight), 0f);
        Place(PlacementNames.ExitTrain, Plan2D.At(plat.Center + new Vector2(12f, 0f), _plan.Rail.PlatformHeight), 0f);

        var apron = _plan.Airfield.Apron;
        Place(PlacementNames.Airport, Plan2D.At(apron.Center + new Vector2(-20f, 10f)), 90f);
        var rw = _plan.Airfield.Runway;
        // Facing south from the north end: it is airborne long before the mega ramp near the south end.
        Place(PlacementNames.AirPlane, Plan2D.At(new Vector2(rw.Center.X, rw.Center.Y + rw.HalfSize.Y - 30f)), 180f);

        // Prefers the residential building closest to the origin that has a road, then any
        // building with a road, and throws if there is none.
        var home = _plan.Buildings.Where(b => b.District == District.Residential && b.Road >= 0)
            .OrderBy(b => b.Footprint.Center.LengthSquared()).FirstOrDefault()
            ?? _plan.Buildings.First(b => b.Road >= 0);
        // Lands 1.5 outside the front wall, looking away from the house.
        var door = home.Footprint.Center + home.Footprint.Forward * (home.Footprint.HalfSize.Y + 1.5f);
        Place(PlacementNames.Home, Plan2D.At(door), home.Footprint.Heading);

        var pool = _plan.Parks.FirstOrDefault(p => p.Pool != null)?.Pool;
        if (pool is { } pr2)
        {
            // Stands 2.5 behind the pool's back edge, so that the pool lies ahead.
            var side = pr2.Center - pr2.Forward * (pr2.HalfSize.Y + 2.5f);
            Place(PlacementNames.Pool, Plan2D.At(side), pr2.Heading);
        }
        else
        {
            Place(PlacementNames.Pool, Plan2D.At(Plan2D.Centroid(_plan.Parks[0].Outline)), 0f);
        }

        Place(PlacementNames.SkyFall, new Vector3(0f, 400f, 0f), 0f);

        var hp = _plan.Helipad;
        Place(PlacementNames.ExitHeli, hp.Center + new Vector3(0f, 0f, hp.Size * 0.5f + 3f), 0f);
    }

    /// <summary>The low end of the zip line: open ground in view of the tower's roof, clear of every building.</summary>
    Vector3 ZipLineBottom(BuildingLot tower, Vector3 top)
    {
        // Candidates are shifted off the centre of their park or block and tried from nearest to
        // farthest, so the first that passes the distance, pool and cable tests is the closest
        // usable one.
        var options = new List<Vector2>();
        foreach (var p in _plan.Parks) options.Add(Plan2D.Centroid(p.Outline) + new Vector2(6f, 6f));
        foreach (var b in _plan.Blocks) if (b.Use == BlockUse.FunFair || b.Use == BlockUse.StuntPark) options.Add(Plan2D.Centroid(b.Inner) + new Vector2(-25f, 20f));
        foreach (var c in options.OrderBy(o => Vector2.Distance(o, Plan2D.XZ(top))))
        {
            float dist = Vector2.Distance(c, Plan2D.XZ(top));
            if (dist < 80f || dist > 700f) continue;
            if (_plan.Parks.Any(p => p.Pool is { } pl && pl.Contains(c, 3f))) continue;
            var bottom = Plan2D.At(c);
            if (CableClear(tower, top, bottom)) return bottom;
        }
        // Nothing in view: come down in front of the tower.
        var front = tower.Footprint.Center + tower.Footprint.Forward * (tower.Footprint.HalfSize.Y + 3f);
        return Plan2D.At(front);
    }

    bool CableClear(BuildingLot tower, Vector3 top, Vector3 bottom)
    {
        // Samples the straight line at every hundredth, so the gap between samples grows with the
        // cable: about 0.8 at length 80 and 7 at length 700.
        for (float t = 0.02f; t < 1f; t += 0.01f)
        {
            var p = Vector3.Lerp(top, bottom, t);
            var q = Plan2D.XZ(p);
            // A building blocks the cable if its footprint, widened by 2, holds the sample and its
            // roof comes within 3 of it: a roof at 30 blocks a cable at 32. The tower is left out
            // because the cable starts above its own roof.
            foreach (var b in _plan.Buildings)
                if (b.Id != tower.Id && b.Height + 3f > p.Y && b.Footprint.Contains(q, 2f)) return false;
        }
        return true;
    }

    void LayParkedVehicles()
    {
        // The counters run on across all car parks, which keeps the vehicle names unique and caps
        // the totals at ten cars and three bikes.
        int cars = 0, bikes = 0;
        foreach (var cp in _plan.CarParks)
        {
            var a = cp.Area;
            // A row of bays along the street edge, noses into the lot; bikes at the back.
            int bays = Math.Min(4, (int)(a.HalfSize.X * 2f / 3f));
            for (int k = 0; k < bays && cars < 10; k++)
            {
                // Shares the width less a margin of 1.5 at each end among the bays: a lot 15 wide
                // has four bays, centred at -4.5, -1.5, 1.5 and 4.5. A lot under 3 wide has no
                // bays, so the division is never reached.
                float x = -a.HalfSize.X + 1.5f + (k + 0.5f) * ((a.HalfSize.X * 2f - 3f) / bays);
                var p = a.Center + a.Right * x + a.Forward * (a.HalfSize.Y - 4f);
                _plan.ParkedVehicles.Add(new ParkingSpot($"Parked_Car{cars++}", VehicleKind.Car, Plan2D.At(p, CityPlan.CarParkHeight), NormalHeading(a.Heading + 180f)));
            }
            if (bikes < 3)
            {
                // Each lot takes at most one bike, and the sideways offset of -2, 0 or 2 follows
                // the bike's running number.
                var p = a.Center - a.Forward * (a.HalfSize.Y - 3f) + a.Right * (bikes * 2f - 2f);
                _plan.ParkedVehicles.Add(new ParkingSpot($"Parked_Bike{bikes++}", VehicleKind.Bike, Plan2D.At(p, CityPlan.CarParkHeight), NormalHeading(a.Heading)));
            }
        }
        var hp = _plan.Helipad;
        _plan.ParkedVehicles.Add(new ParkingSpot("Parked_Heli", VehicleKind.Helicopter, hp.Center, hp.Heading));
        var h = _plan.Harbour;
        for (int k = 0; k < Math.Min(2, h.Piers.Count); k++)
        {
            var pier = h.Piers[k];
            // The boat floats 6 off the pier's +x side at sea level, while its exit marker is 1.5
            // inside that same edge.
            var boat = new Vector3(pier.Center.X + pier.HalfSize.X + 6f, CityPlan.SeaLevel, pier.Center.Y);
            _plan.ParkedVehicles.Add(new ParkingSpot($"Parked_Boat{k}", VehicleKind.Boat, boat, 180f));
            // The boat's driver gets off onto the pier beside it.
            Place(PlacementNames.ExitBoat(k), new Vector3(pier.Center.X + pier.HalfSize.X - 1.5f, 0f, pier.Center.Y), 270f);
        }
        _plan.ParkedVehicles.Add(new ParkingSpot("Parked_Train", VehicleKind.Train, _plan.Rail.StopPoint, NormalHeading(_plan.Rail.StopHeading)));
        var apron = _plan.Airfield.Apron;
        _plan.ParkedVehicles.Add(new ParkingSpot("Parked_Tank", VehicleKind.Tank, Plan2D.At(apron.Center + new Vector2(20f, -70f)), 90f));
    }
}
