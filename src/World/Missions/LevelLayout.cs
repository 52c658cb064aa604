/*
 * Turns level definitions into playable plans for one city, using the plan's roads, blocks and
 * ramps. The constructor first gathers usable street spots and chase blocks. LayAll then takes the
 * levels in list order, and Lay picks a site builder by mission kind: Jump, Chase, Pair,
 * Checkpoints or Straight. The builders record starts and goals in shared lists, and the spot and
 * block searches read them to keep later levels apart. Together with the ramp and block cursors,
 * this makes each result depend on the levels laid before it. An instance therefore suits one
 * pass, since nothing resets that state.
 */
using System.Numerics;
using Game.Levels;
using World.City;

namespace World.Missions;

/// <summary>
/// Lays the levels out in a city: starts and goals on the streets' lanes and pavements, jumps on
/// the ramps, chases round the blocks and the ring. A car starts in its lane facing the way its
/// route leaves; no two levels share a start or a goal; the plan's seed decides every choice.
/// </summary>
sealed class LevelLayout
{
    /// <summary>Starts and goals of different levels stay at least this far apart.</summary>
    const float Spacing = 28f;

    readonly CityGraphs _graphs;
    readonly CityPlan _plan;
    /// <summary>
    /// Candidate places as a road and a fraction between its trimmed ends. Pair and Checkpoints
    /// draw from it by index, so it must hold at least one entry.
    /// </summary>
    readonly List<(Road Road, float T)> _spots = new();
    /// <summary>
    /// Points already given out, at ground height so that pavement and lane spots compare alike.
    /// Street searches store the road's centre point here, not the lane point, because they test
    /// centre points too.
    /// </summary>
    readonly List<Vector3> _usedStarts = new(), _usedGoals = new();
    /// <summary>
    /// Scratch list that Route passes to the path search and then reads; its contents matter only
    /// within one Route call.
    /// </summary>
    readonly List<Vector3> _corners = new();
    readonly List<Block> _loops;
    /// <summary>
    /// Cursors into the jump list and _loops. They only grow and are wrapped by modulo at use, so
    /// successive levels move on to the next ramp or block.
    /// </summary>
    int _ramp, _loop;

    public LevelLayout(CityPlan plan, CityGraphs graphs)
    {
        _graphs = graphs;
        _plan = plan;
        foreach (var r in _plan.Roads)
        {
            if (r.Kind is not (RoadKind.Street or RoadKind.Avenue)) continue;
            var (s, e) = _plan.TrimmedEnds(r);
            float length = Vector2.Distance(s, e);
            if (length < 40f) continue;
            // Roads over 120 m offer three spots (0.3, 0.5, 0.7) and shorter ones two (0.3, 0.7).
            // The limit is 0.71 because the added float steps may land slightly above 0.7.
            for (float t = 0.3f; t <= 0.71f; t += length > 120f ? 0.2f : 0.4f)
                if (Clear(Plan2D.At(Vector2.Lerp(s, e, t)), r.HalfWidth + r.SidewalkWidth + 3f)) _spots.Add((r, t));
        }
        // "or" joins the two districts inside the pattern, so the use and corner tests apply to
        // both. Four corners are needed because Chase may ask for corner indices 0 to 3. The order
        // runs outward from the plan's origin.
        _loops = _plan.Blocks
            .Where(b => b.Use == BlockUse.Buildings && b.Corners.Length >= 4 && b.District is District.Downtown or District.Midtown)
            .OrderBy(b => Plan2D.Centroid(b.Corners).LengthSquared())
            .ToList();
    }

    /// <summary>Nothing parked, standing or placed within <paramref name="radius"/> of a spot: a car put there would start inside it.</summary>
    bool Clear(Vector3 p, float radius)
    {
        // Only parked vehicles and placements use the given radius. Props have a fixed 3 m (9 is
        // its square), rail crossings 30 m and fail zones 40 m, all measured on the ground plane.
        float r2 = radius * radius;
        foreach (var v in _plan.ParkedVehicles)
            if (Vector3.DistanceSquared(Flat(v.Position), p) < r2) return false;
        foreach (var prop in _plan.Props)
            if (Vector3.DistanceSquared(Flat(prop.Position), p) < 9f) return false;
        foreach (var pl in _plan.Placements)
            if (Vector3.DistanceSquared(Flat(pl.Position), p) < r2) return false;
        foreach (var c in _plan.Rail.Crossings)
            if (Vector3.DistanceSquared(Flat(c.Position), p) < 30f * 30f) return false;
        foreach (var z in _plan.FailZones)
            if (Vector3.DistanceSquared(Flat(z.Center), p) < 40f * 40f) return false;
        return true;
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>
    /// Each level gets its own generator, so its random sequence doesn't shift when another level
    /// draws more or fewer numbers. The order still matters, because earlier levels have already
    /// taken spots.
    /// </summary>
    public LevelPlan[] LayAll(IReadOnlyList<LevelDefinition> levels)
    {
        var plans = new LevelPlan[levels.Count];
        for (int i = 0; i < levels.Count; i++) plans[i] = Lay(levels[i], new Random(HashCode(_plan.Seed, levels[i].Set, levels[i].Number)));
        return plans;
    }

    /// <summary>
    /// Plain arithmetic gives the same value in every run, which System.HashCode does not promise.
    /// Overflow is meant to wrap, hence unchecked.
    /// </summary>
    static int HashCode(int seed, int set, int number) => unchecked(seed * 486187739 + set * 7919 + number * 104729);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Difficulty runs from 0 to 1 and scales every distance, pace and limit through Lerp. Sites
    /// are built before the time limit wherever the limit depends on the route's length.
    /// </summary>
    LevelPlan Lay(LevelDefinition level, Random rng)
    {
        float d = level.Difficulty;
        switch (level.Kind)
        {
            case MissionKind.Stunt:
            {
                var site = Jump(Lerp(30f, 36f, d));
                // Rounds to a multiple of 5 seconds, with halves going to the even multiple:
                // difficulty 0.25 gives 37.5, which is 7.5 fives, so 8 fives or 40 seconds.
                return Plan(level, site, (int)MathF.Round(Lerp(40f, 30f, d) / 5f) * 5,
                    $"The {level.Title} show wants a jump. Fly off the ramp through the marked air.",
                    "Line up, floor it and keep it straight. Leave the ramp at full speed and fly through the gold box.");
            }
            case MissionKind.Chase:
            {
                var site = Chase(level);
                float speed = Lerp(8f, 11.5f, d);
                return Plan(level, site, (int)MathF.Round(Lerp(135f, 105f, d) / 5f) * 5,
                    $"A {level.Subject} is circling the block. Catch it and ram it.",
                    $"The {level.Subject} is just ahead of you. Follow the line, catch up and drive into it before the clock runs out.") with { ChaseSpeed = speed };
            }
            case MissionKind.OnFoot:
            {
                // Both the lower and upper bound grow, from 110–180 m on the easiest level to
                // 300–420 m on the hardest.
                var (start, goal, distance) = Pair(rng, Lerp(110f, 300f, d), Lerp(180f, 420f, d), pavement: true);
                var site = new MissionSite
                {
                    Car = start, Player = start, Goal = goal, GoalSize = new Vector3(7f, 4f, 7f), Distance = distance,
                };
                float pace = Lerp(4f, 4.8f, d);
                return Plan(level, site, Limit(distance, pace, Lerp(30f, 20f, d), 40, 150),
                    $"On foot to the {level.Subject}, quick. No car this time.",
                    $"Run! Follow the line along the pavement to the {level.Subject} before time runs out.");
            }
            case MissionKind.CheckpointRace:
            {
                // Gives 3 to 5 checkpoints. Halves round to even, so difficulty 0.25 still gives
                // 3, 0.5 gives 4 and 0.75 already gives 5.
                int count = 3 + (int)MathF.Round(2f * d);
                var site = Checkpoints(rng, count, Lerp(130f, 220f, d));
                // Each checkpoint adds 8 seconds of slack. At difficulty 0 with three checkpoints
                // and 450 m, that is 60 + 40 + 24 = 124 seconds, raised to 125.
                return Plan(level, site, Limit(site.Distance, Lerp(7.5f, 9f, d), Lerp(40f, 25f, d) + 8f * count, 45, 300),
                    $"A street race: {count} checkpoints, one clock.",
                    $"Drive through all {count} checkpoints in order. The line always shows the next one.");
            }
            // Only a set's first delivery matches; later deliveries fall to the default case along
            // with TakeTheCar and CargoRun.
            case MissionKind.DriveToPoint when level.Number == 1:
            {
                // A set opens with a run straight down the long avenue: no turn to miss.
                var (start, goal, distance) = Straight(level.Set);
                // The goal spans the whole avenue, pavements and all: a first run is not lost to a drift.
                var site = new MissionSite { Car = start, Player = start, Goal = goal, GoalSize = new Vector3(34f, 6f, 14f), Distance = distance };
                return Plan(level, site, Limit(distance, 7f, 40f, 45, 300), CallFor(level), BriefingFor(level));
            }
            default:
            {
                bool cargo = level.Kind == MissionKind.CargoRun;
                float near = cargo ? Lerp(260f, 550f, d) : Lerp(230f, 700f, d);
                var (start, goal, distance) = Pair(rng, near, near + 260f, pavement: false);
                var player = start;
                // The player starts on foot beside the car, and the slack below grows by 12
                // seconds to cover the walk.
                if (level.Kind == MissionKind.TakeTheCar) player = Kerb(start, 5.5f);
                var site = new MissionSite { Car = start, Player = player, Goal = goal, GoalSize = new Vector3(10f, 5f, 10f), Distance = distance };
                float pace = Lerp(7.5f, 9.5f, d);
                float slack = Lerp(40f, 25f, d) + (level.Kind == MissionKind.TakeTheCar ? 12f : 0f);
                var plan = Plan(level, site, Limit(distance, pace, slack, 45, 300), CallFor(level), BriefingFor(level));
                // Only cargo runs carry a penalty, 2 to 4 whole seconds; the other plans keep the
                // default of 0.
                return cargo ? plan with { DamagePenalty = MathF.Round(Lerp(2f, 4f, d)) } : plan;
            }
        }
    }

    static string CallFor(LevelDefinition level) => level.Kind switch
    {
        MissionKind.TakeTheCar => $"The {level.Subject} is parked by the kerb. Take it to the marked spot.",
        MissionKind.CargoRun => $"Careful with the {level.Subject}: every knock costs time. Deliver {(Plural(level) ? "them" : "it")} whole.",
        _ => $"The {level.Subject} must be there before the clock runs out. Drive!",
    };

    static string BriefingFor(LevelDefinition level) => level.Kind switch
    {
        MissionKind.TakeTheCar => $"Walk to the {level.Subject}, get in with E and follow the line to the gold ring.",
        MissionKind.CargoRun => $"The {level.Subject} {(Plural(level) ? "are" : "is")} in the back. Follow the line to the gold ring. Every crash takes seconds off the clock.",
        _ => $"The {level.Subject} {(Plural(level) ? "are" : "is")} in the car. Follow the line to the gold ring before the clock runs out.",
    };

    /// <summary>"records", "eggs": the sentence about them takes "are"; "piano", "medicine" take "is".</summary>
    static bool Plural(LevelDefinition level) => level.Subject.EndsWith('s');

    /// <summary>
    /// Leaves ChaseSpeed and DamagePenalty at 0; the kinds that need them add them with a "with"
    /// copy.
    /// </summary>
    static LevelPlan Plan(LevelDefinition level, MissionSite site, int time, string call, string briefing) =>
        new() { Level = level, Site = site, Call = call, Briefing = briefing, TimeLimit = time };

    /// <summary>
    /// Driving time plus slack, rounded up to 5 seconds and then clamped. For 300 m at 7 m/s with
    /// 40 seconds of slack, 82.9 becomes 85. The callers' bounds are multiples of 5, so the result
    /// is one too.
    /// </summary>
    static int Limit(float distance, float pace, float slack, int min, int max) =>
        Math.Clamp((int)MathF.Ceiling((distance / pace + slack) / 5f) * 5, min, max);

    // ---- starts and goals on the streets

    Vector3 LanePoint(Road r, float t, int dir, bool pavement)
    {
        // The fraction t is measured from the road's own start whatever dir is; dir only flips the
        // travel direction, and with it which side counts as the right. The offset is the middle
        // of the outermost lane, or the middle of the pavement.
        var (s, e) = _plan.TrimmedEnds(r);
        var along = _plan.Direction(r) * dir;
        float side = pavement ? r.HalfWidth + r.SidewalkWidth * 0.5f : r.HalfWidth - r.LaneWidth * 0.5f;
        return Plan2D.At(Vector2.Lerp(s, e, t) + Plan2D.RightOf(along) * side, pavement ? CityPlan.SidewalkHeight : 0f);
    }

    Vector3 CentrePoint(Road r, float t)
    {
        var (s, e) = _plan.TrimmedEnds(r);
        return Plan2D.At(Vector2.Lerp(s, e, t));
    }

    /// <summary>
    /// Checks against both lists, so one level's start also keeps away from another's goal.
    /// </summary>
    bool Taken(Vector3 p) => Near(_usedStarts, Flat(p), Spacing) || Near(_usedGoals, Flat(p), Spacing);

    void Use(MissionSite site)
    {
        _usedStarts.Add(Flat(site.Car.Position));
        _usedGoals.Add(Flat(site.Goal.Position));
    }

    static bool Near(List<Vector3> used, Vector3 p, float spacing)
    {
        foreach (var u in used)
            if (Vector3.DistanceSquared(u, p) < spacing * spacing) return true;
        return false;
    }

    /// <summary>The route's length from a point to another along the streets, and the way it leaves the first.</summary>
    float Route(Vector3 from, Vector3 to, out Vector3 leaving)
    {
        leaving = Vector3.Zero;
        // With no usable path the length is estimated as 1.4 times the straight line and leaving
        // stays zero. Pair rejects a zero direction, while Checkpoints ignores it and may accept
        // the estimate.
        if (!_graphs.Streets.FindPath(from, to, _corners) || _corners.Count < 2) return Vector3.Distance(from, to) * 1.4f;
        float length = 0f;
        for (int i = 1; i < _corners.Count; i++)
        {
            var leg = _corners[i] - _corners[i - 1];
            // Takes the first leg longer than 2 m in plan, so a tiny hop at the start doesn't
            // decide which way the car faces.
            if (leaving == Vector3.Zero && new Vector2(leg.X, leg.Z).Length() > 2f) leaving = Vector3.Normalize(leg with { Y = 0f });
            length += leg.Length();
        }
        return length;
    }

    /// <summary>A start in a lane (or on a pavement) and a goal between <paramref name="min"/> and <paramref name="max"/> metres of street away.</summary>
    (Spot Start, Spot Goal, float Distance) Pair(Random rng, float min, float max, bool pavement)
    {
        // Each round makes 60 start draws, then halves the spacing: 28, 14, 7, 3.5, 1.75 and 0.875
        // m. The exception comes only after the last of these has failed too.
        for (float spacing = Spacing; ; spacing *= 0.5f)
        {
            for (int attempt = 0; attempt < 60; attempt++)
            {
                var (sr, st) = _spots[rng.Next(_spots.Count)];
                var startCentre = CentrePoint(sr, st);
                if (Near(_usedStarts, startCentre, spacing) || Near(_usedGoals, startCentre, spacing)) continue;
                for (int g = 0; g < 12; g++)
                {
                    var (gr, gt) = _spots[rng.Next(_spots.Count)];
                    var goalCentre = CentrePoint(gr, gt);
                    float straight = Vector3.Distance(startCentre, goalCentre);
                    // Cheap straight-line tests come before the path search. Streets bend, so a
                    // straight line down to 55% of min may still give a long enough route: for min
                    // 230 m, anything under 126.5 m is dropped.
                    if (straight > max || straight < min * 0.55f || Near(_usedGoals, goalCentre, spacing) || Near(_usedStarts, goalCentre, spacing)) continue;
                    float distance = Route(startCentre, goalCentre, out var leaving);
                    // The route may exceed max by a quarter, so a max of 490 m accepts up to 612.5
                    // m.
                    if (distance < min || distance > max * 1.25f || leaving == Vector3.Zero) continue;
                    // Into the lane of the way the route leaves, facing it.
                    int dir = Vector2.Dot(Plan2D.XZ(leaving), _plan.Direction(sr)) >= 0f ? 1 : -1;
                    // The start uses the side that matches the route's departure, while the goal
                    // always uses the road's own direction.
                    var start = LanePoint(sr, st, dir, pavement);
                    var goal = LanePoint(gr, gt, 1, pavement);
                    _usedStarts.Add(startCentre);
                    _usedGoals.Add(goalCentre);
                    var heading = Plan2D.Heading(_plan.Direction(sr) * dir);
                    // The route ran between road centres, so the final step across to the goal's
                    // lane or pavement is added.
                    return (new Spot(start, heading), new Spot(goal, Plan2D.Heading(_plan.Direction(gr))), distance + Vector3.Distance(goalCentre, goal));
                }
            }
            if (spacing < 1f) throw new InvalidOperationException("The city has no room for another level.");
        }
    }

    /// <summary>
    /// A start and a goal in the same lane of the long straight avenue, each clear of a junction
    /// by 25 m and 250–450 m apart; each set takes a different stretch.
    /// </summary>
    (Spot Start, Spot Goal, float Distance) Straight(int set)
    {
        var (a, b) = _plan.LongStraight;
        var along = Vector3.Normalize(b - a);
        float length = Vector3.Distance(a, b);
        // The avenue's two ends count as junctions, so stretches can begin or finish there.
        var junctions = new List<float> { 0f, length };
        foreach (var n in _plan.Nodes)
        {
            var d = n.Position - a;
            float t = Vector3.Dot(d, along);
            // A node counts when at least three roads meet and it lies within 2 m of the avenue's
            // line; t is its distance along that line.
            if (n.Roads.Count >= 3 && (d - along * t).Length() < 2f) junctions.Add(t);
        }
        junctions.Sort();
        var stretches = new List<(float From, float To)>();
        for (int i = 0; i < junctions.Count; i++)
        for (int j = i + 1; j < junctions.Count; j++)
        {
            // Any two junctions can bound a stretch, even with others between them. Junctions at 0
            // and 350 m give 25 to 325, a 300 m run, which qualifies.
            float from = junctions[i] + 25f, to = junctions[j] - 25f;
            if (to - from is >= 250f and <= 450f) stretches.Add((from, to));
        }
        // Steps five entries per set, so with twelve stretches sets 0, 1 and 2 take entries 0, 5
        // and 10. With no stretch, the run starts at 25 m and is at most 300 m long.
        var (f, g) = stretches.Count > 0 ? stretches[(set * 5) % stretches.Count] : (25f, MathF.Min(length - 25f, 325f));
        // The road nearest the start point supplies the widths for the lane offset, which is then
        // used at both ends.
        var road = _plan.Roads.OrderBy(r => Plan2D.SegmentDistance(Plan2D.XZ(a + along * f), Plan2D.XZ(_plan.NodePosition(r.A)), Plan2D.XZ(_plan.NodePosition(r.B)), out _)).First();
        var side = Plan2D.At(Plan2D.RightOf(Plan2D.XZ(along))) * (road.HalfWidth - road.LaneWidth * 0.5f);
        float heading = Plan2D.Heading(Plan2D.XZ(along));
        var start = new Spot(a + along * f + side, heading);
        var goal = new Spot(a + along * g + side, heading);
        // Stores centre-line points, as Pair does, so later street searches keep their distance
        // from this run.
        _usedStarts.Add(Flat(a + along * f));
        _usedGoals.Add(Flat(a + along * g));
        return (start, goal, g - f);
    }

    /// <summary>A spot on the pavement beside a car's lane spot, facing the car.</summary>
    static Spot Kerb(Spot car, float side)
    {
        var right = Plan2D.At(Plan2D.Right(car.Heading));
        var at = car.Position + right * side + new Vector3(0f, CityPlan.SidewalkHeight, 0f);
        return new Spot(at, Plan2D.Heading(Plan2D.XZ(car.Position - at)));
    }

    /// <summary>A chain of checkpoints, each about <paramref name="leg"/> metres of street after the last; the goal is the last.</summary>
    MissionSite Checkpoints(Random rng, int count, float leg)
    {
        // Pair has already reserved the start and the first checkpoint, so only the later
        // checkpoints are added to _usedGoals below.
        var (start, first, distance) = Pair(rng, leg * 0.8f, leg * 1.4f, pavement: false);
        var points = new List<Spot> { first };
        float total = distance;
        for (int k = 1; k < count; k++)
        {
            var from = points[^1].Position;
            Spot? next = null;
            for (int attempt = 0; attempt < 200 && next == null; attempt++)
            {
                var (r, t) = _spots[rng.Next(_spots.Count)];
                var c = CentrePoint(r, t);
                float straight = Vector3.Distance(from, c);
                // After 120 failed draws the spacing drops from 28 m to 8.4 m, trading distance
                // from other levels for a better chance of finding a spot.
                float spacing = attempt < 120 ? Spacing : Spacing * 0.3f;
                if (straight < leg * 0.5f || straight > leg * 1.3f || Near(_usedGoals, c, spacing) || Near(_usedStarts, c, spacing)) continue;
                float d = Route(from, c, out _);
                if (d < leg * 0.7f || d > leg * 1.8f) continue;
                _usedGoals.Add(c);
                total += d;
                next = new Spot(LanePoint(r, t, 1, pavement: false), Plan2D.Heading(_plan.Direction(r)));
            }
            // A leg that finds nothing in 200 draws adds no point, and the next leg searches again
            // from the same place.
            if (next is { } n) points.Add(n);
        }
        return new MissionSite
        {
            Car = start, Player = start, Goal = points[^1], GoalSize = new Vector3(11f, 5f, 11f), Distance = total,
            Checkpoints = points.ToArray(),
        };
    }

    /// <summary>
    /// A jump off the next ramp with a clear run-up and landing (the stunt park's, then the
    /// runway's), the car as far back as the park allows up to <paramref name="runUp"/> metres.
    /// </summary>
    MissionSite Jump(float runUp)
    {
        // The ramps are surveyed once, on the first jump, with that call's run-up; later jumps
        // reuse the list.
        _jumps ??= Jumps(runUp);
        var (name, distance) = _jumps[_ramp++ % _jumps.Count];
        var site = MissionSites.Jump(_plan, name, distance);
        Use(site);
        return site;
    }

    List<(string Ramp, float RunUp)>? _jumps;

    List<(string, float)> Jumps(float runUp)
    {
        var list = new List<(string, float)>();
        var park = _plan.Blocks.FirstOrDefault(b => b.Use == BlockUse.StuntPark);
        foreach (var ramp in _plan.Ramps)
        {
            if (!ramp.Name.StartsWith("Ramp_Stunt", StringComparison.Ordinal)) continue;
            // Tries the longest run-up first and shortens it by 4 m, so the first success is the
            // best: from 30 m it tries 30, 26, 22 and 18. A ramp with none of these clear is left
            // out.
            for (float d = runUp; d >= 16f; d -= 4f)
                if (Clear(ramp, d, park)) { list.Add((ramp.Name, d)); break; }
        }
        // Added without a clearance test and always last, so the list is never empty and the
        // modulo in Jump never divides by zero.
        list.Add(("MegaRamp", 130f));
        return list;
    }

    /// <summary>No other ramp on the run-up or where the car comes down, and the run-up inside the park.</summary>
    bool Clear(Ramp ramp, float runUp, Block? park)
    {
        var forward = Plan2D.Forward(ramp.Heading);
        var foot = Plan2D.XZ(ramp.Position);
        var top = foot + forward * ramp.Run;
        // Samples every 1.5 m backwards from the ramp's foot, to 3 m behind the car's start. The
        // second loop covers 26 m beyond the ramp's top, where the path may leave the park.
        for (float d = 0f; d <= runUp + 3f; d += 1.5f)
            if (!Open(foot - forward * d, ramp, park, inside: true)) return false;
        for (float d = 0f; d <= 26f; d += 1.5f)
            if (!Open(top + forward * d, ramp, park, inside: false)) return false;
        return true;
    }

    bool Open(Vector2 p, Ramp ramp, Block? park, bool inside)
    {
        // Without a stunt park block there is no boundary to keep to, and only the other ramps can
        // block the point.
        if (inside && park != null && !Plan2D.Contains(park.Inner, p)) return false;
        foreach (var other in _plan.Ramps)
            if (other.Name != ramp.Name && other.Footprint.Contains(p, 3f)) return false;
        return true;
    }

    /// <summary>A chase round the next block out from the centre.</summary>
    MissionSite Chase(LevelDefinition level)
    {
        MissionSite? site = null;
        // The next block whose start and quarry are clear of every other level's.
        for (int tries = 0; tries < _loops.Count * 4; tries++)
        {
            var block = _loops[_loop % _loops.Count];
            site = MissionSites.BlockChase(_plan, block, lead: 30f + 15f * level.Difficulty, corner: tries / _loops.Count);
            // Advances on rejected blocks too, so the next chase starts its search beyond the
            // block used here.
            _loop++;
            if (!Taken(site.Car.Position) && !Taken(site.Goal.Position)) break;
        }
        // The site is set only if _loops has at least one block, which the null-forgiving marks
        // rely on.
        Use(site!);
        return site!;
    }
}
