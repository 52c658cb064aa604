using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Scene;
using Kits.Map;
using Kits.Traffic;

namespace Game.Levels;

/// <summary>
/// A live route line from its own object to <see cref="Target"/> along the streets: the path over
/// the navigation area "Walkable" is recomputed every few frames and its corners drawn on
/// <see cref="line"/>. The line starts a little ahead on the street rather than with a sideways
/// step to it, and ends with a straight piece to a goal off the streets. Away from the streets
/// (more than 2 m off them) the last good route to the same target stays; with none, a straight
/// line to the target is drawn, so a line from an earlier target never shows.
/// <para>
/// Where the traffic's lanes run, the line follows them instead: from the lane point just ahead
/// that runs the player's way to the lane point nearest the goal, turning along the junction
/// connectors, so it keeps to the right-hand side of a two-way road. A lane route much longer
/// than the street route (a goal reached only round a block of one-way lanes) gives way to it.
/// </para>
/// </summary>
public class DrawMapPath : Behaviour
{
    public const string RoadAreaName = "Walkable";
    /// <summary>How far from the streets the object may be and still get a fresh route.</summary>
    public const float OnAreaDistance = 2f;

    NavMeshPath? path;
    public Node? Target;
    public LineRenderer? line;
    public NavMeshAgent? agent;
    int RoadArea;
    public Vector3[] aa = [];
    public int totalPositions;
    bool isTaxi;
    /// <summary>Frames skipped between recomputations.</summary>
    public float waitTime = 2f;
    float counter;

    /// <summary>
    /// When set, the route starts wherever the HUD's player focus is (the on-foot player or the
    /// vehicle he drives): this object is moved there before each recomputation.
    /// </summary>
    public HudNavigationSystem? followFocus;
    /// <summary>The line is drawn this far above the route's points, so it lies on the road rather than in it.</summary>
    public float lineLift;

    Vector3[] _draw = [];
    Node? _storedFor;
    /// <summary>How far along its first leg the drawn line starts.</summary>
    public const float LeadIn = 6f;
    /// <summary>A goal further than this from the streets' end of the route gets a last straight piece.</summary>
    public const float OffStreetGap = 2.5f;

    /// <summary>The lanes to follow; unset, the scene's traffic lanes (none: the street route only).</summary>
    public LaneNetwork? lanes;
    /// <summary>How far from a lane the point ahead may be and still start a lane route, m.</summary>
    public const float LaneReach = 8f;
    /// <summary>A lane route longer than the street route by this factor plus <see cref="DetourSlack"/> is not used.</summary>
    public const float DetourFactor = 1.1f;
    public const float DetourSlack = 25f;
    readonly List<int> _laneNodes = new();

    public bool IsTaxi => isTaxi;
    /// <summary>The area mask the last recomputation used (0 when "Walkable" is not defined).</summary>
    public int AreaMask => RoadArea;

    protected override void Awake()
    {
        SceneObject.Scene?.AddService(this);
        isTaxi = false;
    }

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService(this);

    protected override void Update()
    {
        counter += 1f;
        if (Target == null || counter <= waitTime) return;
        counter = 0f;
        if (followFocus?.PlayerNode is { } focus && !focus.Owner.IsDestroyed) Node.Position = focus.Position;
        Recompute(Node.Position, store: true);
    }

    Vector3 Heading() => followFocus?.PlayerNode is { } focus && !focus.Owner.IsDestroyed ? focus.Forward : Node.Forward;

    /// <summary>Makes its own object the target: the route collapses to nothing.</summary>
    public void ResetTarget()
    {
        Target = Node;
        isTaxi = true;
        totalPositions = 0;
        _storedFor = null;
        if (line != null) line.PositionCount = 0;
    }

    /// <summary>Computes and draws the route from <paramref name="startTrans"/> to the target at once, without keeping it.</summary>
    public void SetDestinationAtFirst(Node? startTrans)
    {
        if (startTrans == null || Target == null) return;
        Compute(startTrans.Position, store: false, startTrans.Forward);
    }

    /// <summary>The recomputation of one frame: off the streets the kept route is drawn again.</summary>
    public void Recompute(Vector3 from, bool store)
    {
        int area = NavMesh.GetAreaFromName(RoadAreaName);
        // A missing area has no bit: shifting by −1 would select an unrelated area.
        RoadArea = area >= 0 ? 1 << area : 0;
        if (RoadArea == 0 || !NavMesh.SamplePosition(from, out _, OnAreaDistance, RoadArea))
        {
            if (ReferenceEquals(_storedFor, Target) && totalPositions > 0) Draw(aa, totalPositions);
            else Straight(from);
            return;
        }
        Compute(from, store, Heading());
    }

    void Compute(Vector3 from, bool store, Vector3 heading)
    {
        var target = Target;
        if (target == null) return;
        path = agent?.Path ?? (path ??= new NavMeshPath());
        if (RoadArea == 0)
        {
            int area = NavMesh.GetAreaFromName(RoadAreaName);
            RoadArea = area >= 0 ? 1 << area : 0;
            if (RoadArea == 0) return;
        }
        if (ReferenceEquals(target, Node)) path.ClearCorners();
        else NavMesh.CalculatePath(from, target.Position, RoadArea, path);
        var corners = path.Corners;
        bool toGoal = !ReferenceEquals(target, Node);
        if (toGoal && corners.Count == 0)
        {
            Straight(from);
            return;
        }
        int n = toGoal ? LaneRoute(from, heading, target.Position, corners) : 0;
        if (n == 0) n = Shape(corners, toGoal ? target.Position : (Vector3?)null);
        if (line != null) Draw(_draw, n);
        if (store && n >= 1)
        {
            EnsureSize(ref aa, n);
            Array.Copy(_draw, aa, n);
            totalPositions = n;
            _storedFor = target;
        }
        else if (store && !toGoal) totalPositions = 0;
    }

    /// <summary>
    /// The corners as drawn into <see cref="_draw"/>: the first moved a little along the first leg
    /// (the street point beside the player, not a step sideways to it), and the goal added when it
    /// lies off the streets. Returns the count.
    /// </summary>
    int Shape(IReadOnlyList<Vector3> corners, Vector3? goal)
    {
        int n = corners.Count;
        EnsureSize(ref _draw, n + 1);
        for (int i = 0; i < n; i++) _draw[i] = corners[i];
        if (n >= 2)
        {
            var leg = _draw[1] - _draw[0];
            float length = leg.Length();
            if (length > 1e-3f) _draw[0] += leg * (MathF.Min(LeadIn, length * 0.5f) / length);
        }
        if (goal is { } g && n >= 1 && Vector3.Distance(Flat(_draw[n - 1]), Flat(g)) > OffStreetGap)
        {
            float y = _draw[n - 1].Y;
            _draw[n] = g with { Y = y };
            n++;
        }
        return n;
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>
    /// The route along the lanes into <see cref="_draw"/>: the lane point nearest a little ahead
    /// that runs along <paramref name="heading"/>, the lane and connector nodes on the shortest way,
    /// the lane point nearest the goal (of the lane either way along the goal's road, whichever is
    /// the shorter drive) and the goal when off the lanes. 0 when there is no such route or it is
    /// a detour against the street route <paramref name="streets"/>.
    /// </summary>
    int LaneRoute(Vector3 from, Vector3 heading, Vector3 goal, IReadOnlyList<Vector3> streets)
    {
        var net = lanes ??= Service<TrafficSystem>()?.Network;
        heading = Flat(heading);
        if (net == null || heading.LengthSquared() < 1e-6f) return 0;
        heading = Vector3.Normalize(heading);
        int mask = net.DriveMask;
        if (!NearestEdge(net, from + heading * LeadIn, heading, 0.3f, LaneReach, out int start, out float startT, out _)) return 0;
        if (!NearestEdge(net, goal, Vector3.Zero, -2f, float.MaxValue, out int end, out float endT, out float endDistance)) return 0;
        var graph = net.Graph;
        var e = graph.GetEdge(end);
        var endWay = Flat(net.Position(e.To) - net.Position(e.From));
        // The lane the other way along the goal's road, when it is near as well.
        int end2 = -1;
        float end2T = 0f;
        bool other = endWay.LengthSquared() > 1e-6f &&
            NearestEdge(net, goal, -Vector3.Normalize(endWay), 0.7f, endDistance + 12f, out end2, out end2T, out _);

        float streetLength = Vector3.Distance(Flat(from), Flat(streets[0])) + Vector3.Distance(Flat(streets[^1]), Flat(goal));
        for (int i = 1; i < streets.Count; i++) streetLength += Vector3.Distance(Flat(streets[i - 1]), Flat(streets[i]));
        float limit = streetLength * DetourFactor + DetourSlack;

        float best = LaneLength(net, start, startT, end, endT, goal, mask);
        int bestEnd = end;
        float bestT = endT;
        if (other)
        {
            float l2 = LaneLength(net, start, startT, end2, end2T, goal, mask);
            if (l2 < best) { best = l2; bestEnd = end2; bestT = end2T; }
        }
        if (!(best <= limit)) return 0;
        LaneLength(net, start, startT, bestEnd, bestT, goal, mask); // leaves the chosen way in _laneNodes

        var s = graph.GetEdge(start);
        var b = graph.GetEdge(bestEnd);
        EnsureSize(ref _draw, _laneNodes.Count + 3);
        int n = 0;
        _draw[n++] = Vector3.Lerp(net.Position(s.From), net.Position(s.To), startT);
        foreach (int node in _laneNodes) _draw[n++] = net.Position(node);
        var last = Vector3.Lerp(net.Position(b.From), net.Position(b.To), bestT);
        if (Vector3.DistanceSquared(last, _draw[n - 1]) > 1e-4f) _draw[n++] = last;
        if (Vector3.Distance(Flat(last), Flat(goal)) > OffStreetGap) _draw[n++] = goal with { Y = last.Y };
        return n;
    }

    /// <summary>
    /// Metres from the point at <paramref name="startT"/> of one lane edge to the point at
    /// <paramref name="endT"/> of another and on to the goal, with the nodes between in
    /// <see cref="_laneNodes"/>; infinity when the lanes do not lead there.
    /// </summary>
    float LaneLength(LaneNetwork net, int start, float startT, int end, float endT, Vector3 goal, int mask)
    {
        var graph = net.Graph;
        var s = graph.GetEdge(start);
        var e = graph.GetEdge(end);
        var p = Vector3.Lerp(net.Position(s.From), net.Position(s.To), startT);
        var q = Vector3.Lerp(net.Position(e.From), net.Position(e.To), endT);
        float tail = Vector3.Distance(Flat(q), Flat(goal));
        _laneNodes.Clear();
        if (start == end && endT >= startT) return Vector3.Distance(p, q) + tail;
        if (!graph.FindPath(s.To, e.From, _laneNodes, mask)) return float.PositiveInfinity;
        float length = Vector3.Distance(p, net.Position(s.To)) + Vector3.Distance(net.Position(e.From), q) + tail;
        for (int i = 1; i < _laneNodes.Count; i++) length += Vector3.Distance(net.Position(_laneNodes[i - 1]), net.Position(_laneNodes[i]));
        return length;
    }

    /// <summary>
    /// The drivable edge nearest <paramref name="p"/> (across the ground) within <paramref name="reach"/>
    /// whose way agrees with <paramref name="way"/> (cosine above <paramref name="minDot"/>).
    /// </summary>
    static bool NearestEdge(LaneNetwork net, Vector3 p, Vector3 way, float minDot, float reach, out int edge, out float t, out float distance)
    {
        var graph = net.Graph;
        int mask = net.DriveMask;
        edge = -1;
        t = 0f;
        distance = reach;
        var flat = Flat(p);
        for (int i = 0; i < graph.EdgeCount; i++)
        {
            var e = graph.GetEdge(i);
            if (!NavAreas.InMask(e.Area, mask) || e.From == e.To) continue;
            var a = Flat(net.Position(e.From));
            var ab = Flat(net.Position(e.To)) - a;
            float len2 = ab.LengthSquared();
            if (len2 < 1e-6f) continue;
            if (minDot > -1f && Vector3.Dot(ab, way) < minDot * MathF.Sqrt(len2)) continue;
            float u = Math.Clamp(Vector3.Dot(flat - a, ab) / len2, 0f, 1f);
            float d = Vector3.Distance(flat, a + ab * u);
            if (d >= distance) continue;
            distance = d;
            edge = i;
            t = u;
        }
        return edge >= 0;
    }

    /// <summary>No route over the streets: a straight line from here to the target.</summary>
    void Straight(Vector3 from)
    {
        var target = Target;
        if (target == null || ReferenceEquals(target, Node))
        {
            Draw(_draw, 0);
            return;
        }
        EnsureSize(ref _draw, 2);
        _draw[0] = from;
        _draw[1] = target.Position with { Y = from.Y };
        Draw(_draw, 2);
    }

    void Draw(Vector3[] points, int count)
    {
        var l = line;
        if (l == null) return;
        count = Math.Min(count, points.Length);
        if (l.PositionCount != count) l.PositionCount = count;
        var lift = new Vector3(0f, lineLift, 0f);
        for (int i = 0; i < count; i++)
        {
            var p = points[i] + lift;
            if (l.GetPosition(i) != p) l.SetPosition(i, p);
        }
    }

    static void EnsureSize(ref Vector3[] array, int n)
    {
        if (array.Length < n) Array.Resize(ref array, Math.Max(n, array.Length * 2));
    }
}
