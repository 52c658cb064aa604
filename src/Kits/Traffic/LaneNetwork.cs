using System.Numerics;
using Engine.Navigation;

namespace Kits.Traffic;

/// <summary>
/// The drivable side of a lane graph, flattened for the traffic: where each node is, which nodes
/// a car may drive on to from it, the speed limit of the lane leaving it, and the junction
/// connectors (the paths across a junction from the end of one lane to the start of another),
/// grouped by junction with the pairs that cross or merge and so may not be driven at once.
/// <para>
/// Lane-change edges are left out: a car keeps its lane between junctions. Built once from a
/// <see cref="NavGraph"/>; read-only afterwards.
/// </para>
/// </summary>
public sealed class LaneNetwork
{
    /// <summary>Two connectors whose paths run side by side closer than this (centre lines) cannot be driven together.</summary>
    public const float ConflictDistance = 2.9f;
    /// <summary>Added to <see cref="ConflictDistance"/> for paths that cross at right angles (less for shallower angles).</summary>
    public const float CrossingReach = 1.6f;
    /// <summary>Sideways acceleration a car accepts in a turn, m/s².</summary>
    public const float TurnLateralAcceleration = 2.6f;

    readonly Vector3[] _pos;
    readonly int[] _nextStart;
    readonly int[] _next;
    readonly int[] _nextConnector;
    readonly float[] _speedLimit;
    readonly int[] _connectorOfNode;
    readonly Connector[] _connectors;
    readonly int _junctionCount;
    readonly SegmentSampler _lanes;

    /// <summary>A path across a junction: its nodes (lane end first, next lane's start last) and what it conflicts with.</summary>
    public sealed class Connector
    {
        internal Connector(int id, int[] nodes, float length) { Id = id; Nodes = nodes; Length = length; }
        public int Id { get; }
        public int[] Nodes { get; }
        public float Length { get; internal set; }
        public int Junction { get; internal set; }
        /// <summary>Connectors of the same junction that may not be driven at the same time as this one.</summary>
        public int[] Conflicts { get; internal set; } = [];
        /// <summary>Fastest comfortable speed through it, m/s.</summary>
        public float SpeedLimit { get; internal set; } = float.MaxValue;
        public int StartNode => Nodes[0];
        public int EndNode => Nodes[^1];
    }

    public NavGraph Graph { get; }
    public int NodeCount => _pos.Length;
    public int ConnectorCount => _connectors.Length;
    public int JunctionCount => _junctionCount;
    public int LaneSegmentCount => _lanes.Count;
    public int LaneMask { get; }
    public int JunctionMask { get; }
    /// <summary>Areas a car may be on: lanes and junctions.</summary>
    public int DriveMask => LaneMask | JunctionMask;

    /// <param name="graph">The lane graph.</param>
    /// <param name="laneMask">Areas of the lanes between junctions.</param>
    /// <param name="junctionMask">Areas of the paths across junctions.</param>
    /// <param name="speedLimit">Speed limit of every lane, m/s, until <see cref="SetSpeedLimit"/> changes one.</param>
    public LaneNetwork(NavGraph graph, int laneMask, int junctionMask, float speedLimit = 50f / 3.6f)
    {
        ArgumentNullException.ThrowIfNull(graph);
        Graph = graph;
        LaneMask = laneMask;
        JunctionMask = junctionMask;
        int n = graph.NodeCount;
        _pos = new Vector3[n];
        for (int i = 0; i < n; i++) _pos[i] = graph.GetNode(i).Position;
        _speedLimit = new float[n];
        Array.Fill(_speedLimit, speedLimit);

        // Successors over lane and junction edges (CSR).
        _nextStart = new int[n + 1];
        var next = new List<int>(graph.EdgeCount);
        for (int i = 0; i < n; i++)
        {
            _nextStart[i] = next.Count;
            foreach (int e in graph.OutEdges(i))
            {
                var edge = graph.GetEdge(e);
                if (edge.To == i) continue;
                if (NavAreas.InMask(edge.Area, laneMask | junctionMask)) next.Add(edge.To);
            }
        }
        _nextStart[n] = next.Count;
        _next = next.ToArray();
        _nextConnector = new int[_next.Length];
        Array.Fill(_nextConnector, -1);
        _connectorOfNode = new int[n];
        Array.Fill(_connectorOfNode, -1);

        _connectors = BuildConnectors(graph, junctionMask);
        foreach (var c in _connectors) Round(c);
        _junctionCount = GroupJunctions();
        foreach (var c in _connectors) c.SpeedLimit = TurnSpeed(c);

        _lanes = new SegmentSampler(graph, laneMask);
    }

    // ---- queries

    public Vector3 Position(int node) => _pos[node];

    /// <summary>The nodes a car may drive on to from <paramref name="node"/>.</summary>
    public ReadOnlySpan<int> Next(int node) => _next.AsSpan(_nextStart[node], _nextStart[node + 1] - _nextStart[node]);

    /// <summary>The connector that starts with the step from → to; -1 when that step is not the start of one.</summary>
    public int ConnectorStartingWith(int from, int to)
    {
        for (int k = _nextStart[from]; k < _nextStart[from + 1]; k++)
            if (_next[k] == to) return _nextConnector[k];
        return -1;
    }

    /// <summary>The connector a node inside a junction belongs to; -1 for lane nodes.</summary>
    public int ConnectorOfNode(int node) => _connectorOfNode[node];

    public Connector GetConnector(int id) => _connectors[id];

    /// <summary>Speed limit of the lane that leaves <paramref name="node"/>, m/s.</summary>
    public float SpeedLimit(int node) => _speedLimit[node];

    public void SetSpeedLimit(int node, float metresPerSecond) =>
        _speedLimit[node] = float.IsFinite(metresPerSecond) && metresPerSecond > 0f ? metresPerSecond : _speedLimit[node];

    public bool Conflicts(int connectorA, int connectorB)
    {
        if (connectorA == connectorB) return false;
        foreach (int c in _connectors[connectorA].Conflicts) if (c == connectorB) return true;
        return false;
    }

    /// <summary>The lane segment from → to nearest a point (horizontal distance); false when there is no lane.</summary>
    public bool NearestLane(Vector3 position, float maxDistance, out int from, out int to, out float t, out float distance)
    {
        from = to = -1;
        t = distance = 0f;
        if (!Graph.NearestPoint(position, DriveMask, out var hit, maxDistance)) return false;
        var e = Graph.GetEdge(hit.Edge);
        from = e.From;
        to = e.To;
        t = hit.T;
        distance = Horizontal(position - hit.SegmentPoint);
        return true;
    }

    /// <summary>
    /// A point on a lane whose horizontal distance from <paramref name="centre"/> lies between the
    /// two radii; false when a few tries found none.
    /// </summary>
    public bool RandomLanePointNear(Random random, Vector3 centre, float minRadius, float maxRadius, out int from, out int to, out float t, int tries = 24) =>
        _lanes.Sample(random, centre, minRadius, maxRadius, out from, out to, out t, tries);

    internal static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    // ---- building

    Connector[] BuildConnectors(NavGraph graph, int junctionMask)
    {
        var list = new List<Connector>();
        var nodes = new List<int>(8);
        for (int i = 0; i < _pos.Length; i++)
        {
            if (NavAreas.InMask(graph.GetNode(i).Area, junctionMask)) continue; // starts at a lane end
            for (int k = _nextStart[i]; k < _nextStart[i + 1]; k++)
            {
                int first = _next[k];
                int e = graph.FindEdge(i, first, junctionMask);
                if (e < 0) continue;
                nodes.Clear();
                nodes.Add(i);
                int cur = first;
                float length = Vector3.Distance(_pos[i], _pos[first]);
                // Follow the junction chain to the next lane's first node.
                int guard = 0;
                while (NavAreas.InMask(graph.GetNode(cur).Area, junctionMask) && guard++ < 64)
                {
                    nodes.Add(cur);
                    if (_nextStart[cur + 1] == _nextStart[cur]) break;
                    int step = _next[_nextStart[cur]];
                    length += Vector3.Distance(_pos[cur], _pos[step]);
                    cur = step;
                }
                nodes.Add(cur);
                var c = new Connector(list.Count, nodes.ToArray(), length);
                _nextConnector[k] = c.Id;
                for (int m = 1; m < c.Nodes.Length - 1; m++) _connectorOfNode[c.Nodes[m]] = c.Id;
                list.Add(c);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Lays a connector's inner nodes on the curve a car would drive: the parabola that leaves the
    /// lane it comes from along that lane and joins the next lane along it. The traffic's copy of
    /// the positions changes; the graph stays as it is. A U-turn or a connector without inner
    /// nodes is left alone.
    /// </summary>
    void Round(Connector c)
    {
        int n = c.Nodes.Length;
        if (n < 3) return;
        int before = Predecessor(c.StartNode);
        var after = Next(c.EndNode);
        if (before < 0 || after.Length == 0) return;
        var p0 = new Vector2(_pos[c.StartNode].X, _pos[c.StartNode].Z);
        var p2 = new Vector2(_pos[c.EndNode].X, _pos[c.EndNode].Z);
        var din = Direction(before, c.StartNode);
        var dout = Direction(c.EndNode, after[0]);
        var dirIn = new Vector2(din.X, din.Z);
        var dirOut = new Vector2(dout.X, dout.Z);
        float den = dirIn.X * dirOut.Y - dirIn.Y * dirOut.X;
        if (MathF.Abs(den) < 0.05f) return; // straight on, or turning round
        // p0 + t·in = p2 − u·out
        var d = p2 - p0;
        float t = (d.X * dirOut.Y - d.Y * dirOut.X) / den;
        float u = (dirIn.X * d.Y - dirIn.Y * d.X) / den;
        if (!(t > 0f && u > 0f && t < 80f && u < 80f)) return;
        var p1 = p0 + dirIn * t;
        float length = 0f;
        var prev = _pos[c.StartNode];
        for (int i = 1; i < n - 1; i++)
        {
            float s = i / (float)(n - 1);
            var q = (1 - s) * (1 - s) * p0 + 2 * (1 - s) * s * p1 + s * s * p2;
            float y = _pos[c.StartNode].Y + (_pos[c.EndNode].Y - _pos[c.StartNode].Y) * s;
            _pos[c.Nodes[i]] = new Vector3(q.X, y, q.Y);
            length += Vector3.Distance(prev, _pos[c.Nodes[i]]);
            prev = _pos[c.Nodes[i]];
        }
        length += Vector3.Distance(prev, _pos[c.EndNode]);
        c.Length = length;
    }

    /// <summary>
    /// Finds which connectors cross or merge (their conflicts) and groups them into junctions:
    /// connectors that share an end or whose paths meet belong to the same junction. (Lane k of a
    /// road only feeds lane k of the next, so shared ends alone would split a junction of wide
    /// roads into one group per lane.)
    /// </summary>
    int GroupJunctions()
    {
        int count = _connectors.Length;
        var parent = new int[count];
        for (int i = 0; i < count; i++) parent[i] = i;
        int Find(int x) { while (parent[x] != x) { parent[x] = parent[parent[x]]; x = parent[x]; } return x; }
        void Union(int a, int b) { a = Find(a); b = Find(b); if (a != b) parent[a] = b; }

        // Shared ends.
        var byNode = new Dictionary<int, int>();
        foreach (var c in _connectors)
            foreach (int node in (ReadOnlySpan<int>)[c.StartNode, c.EndNode])
            {
                if (byNode.TryGetValue(node, out int other)) Union(c.Id, other);
                else byNode[node] = c.Id;
            }

        // Paths that meet: candidates from a coarse grid of the connectors' boxes.
        const float cell = 32f;
        var cells = new Dictionary<(int, int), List<int>>();
        var boxes = new (Vector2 Min, Vector2 Max)[count];
        foreach (var c in _connectors)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (int node in c.Nodes)
            {
                var p = new Vector2(_pos[node].X, _pos[node].Z);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            min -= new Vector2(ConflictDistance + CrossingReach);
            max += new Vector2(ConflictDistance + CrossingReach);
            boxes[c.Id] = (min, max);
            for (int x = (int)MathF.Floor(min.X / cell); x <= (int)MathF.Floor(max.X / cell); x++)
                for (int z = (int)MathF.Floor(min.Y / cell); z <= (int)MathF.Floor(max.Y / cell); z++)
                {
                    if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new List<int>();
                    list.Add(c.Id);
                }
        }
        var conflicts = new List<int>[count];
        for (int i = 0; i < count; i++) conflicts[i] = new List<int>();
        var tested = new HashSet<long>();
        foreach (var list in cells.Values)
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    int a = Math.Min(list[i], list[j]), b = Math.Max(list[i], list[j]);
                    if (!tested.Add((long)a * count + b)) continue;
                    var (amin, amax) = boxes[a];
                    var (bmin, bmax) = boxes[b];
                    if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y) continue;
                    var ca = _connectors[a];
                    var cb = _connectors[b];
                    if (!PathsMeet(ca, cb)) continue;
                    Union(a, b);
                    // Behind one another out of the same lane: the following distance keeps them apart.
                    if (ca.StartNode == cb.StartNode && ca.EndNode != cb.EndNode) continue;
                    conflicts[a].Add(b);
                    conflicts[b].Add(a);
                }
        foreach (var c in _connectors) c.Conflicts = conflicts[c.Id].ToArray();

        var ids = new Dictionary<int, int>();
        foreach (var c in _connectors)
        {
            int root = Find(c.Id);
            if (!ids.TryGetValue(root, out int id)) ids[root] = id = ids.Count;
            c.Junction = id;
        }
        return ids.Count;
    }

    /// <summary>
    /// Whether two connectors' paths come close enough for cars on them to touch: closer than a
    /// car's width side by side, more where they cross at an angle (a car's length then reaches across).
    /// </summary>
    bool PathsMeet(Connector a, Connector b)
    {
        for (int i = 0; i + 1 < a.Nodes.Length; i++)
            for (int j = 0; j + 1 < b.Nodes.Length; j++)
            {
                var p1 = _pos[a.Nodes[i]];
                var p2 = _pos[a.Nodes[i + 1]];
                var q1 = _pos[b.Nodes[j]];
                var q2 = _pos[b.Nodes[j + 1]];
                var da = Direction(a.Nodes[i], a.Nodes[i + 1]);
                var db = Direction(b.Nodes[j], b.Nodes[j + 1]);
                float sin = MathF.Abs(da.X * db.Z - da.Z * db.X);
                float limit = ConflictDistance + CrossingReach * sin;
                if (SegmentDistance2D(p1, p2, q1, q2) < limit) return true;
            }
        return false;
    }

    float TurnSpeed(Connector c)
    {
        // The whole change of heading, from the lane coming in to the lane going out: a
        // connector drawn as one straight piece still turns the car at its two ends.
        var dIn = Direction(c.Nodes[0], c.Nodes[1]);
        int before = Predecessor(c.StartNode);
        if (before >= 0) dIn = Direction(before, c.StartNode);
        var dOut = Direction(c.Nodes[^2], c.Nodes[^1]);
        var after = Next(c.EndNode);
        if (after.Length > 0) dOut = Direction(c.EndNode, after[0]);
        float turn = 0f;
        var prev = dIn;
        for (int i = 0; i + 1 < c.Nodes.Length; i++)
        {
            var d = Direction(c.Nodes[i], c.Nodes[i + 1]);
            turn += MathF.Abs(Angle2D(prev, d));
            prev = d;
        }
        turn += MathF.Abs(Angle2D(prev, dOut));
        if (turn < 0.05f) return float.MaxValue;
        float radius = c.Length / MathF.Max(turn, MathF.Abs(Angle2D(dIn, dOut)));
        return MathF.Max(3f, MathF.Sqrt(TurnLateralAcceleration * radius));
    }

    Vector3 Direction(int a, int b)
    {
        var d = _pos[b] - _pos[a];
        d.Y = 0f;
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    int[]? _lanePred;

    /// <summary>A lane node leading into <paramref name="node"/>; -1 when none does.</summary>
    int Predecessor(int node)
    {
        if (_lanePred == null)
        {
            _lanePred = new int[_pos.Length];
            Array.Fill(_lanePred, -1);
            for (int i = 0; i < _pos.Length; i++)
                for (int k = _nextStart[i]; k < _nextStart[i + 1]; k++)
                    if (_connectorOfNode[i] < 0 && _lanePred[_next[k]] < 0) _lanePred[_next[k]] = i;
        }
        return _lanePred[node];
    }

    static float Angle2D(Vector3 a, Vector3 b) => MathF.Atan2(a.X * b.Z - a.Z * b.X, a.X * b.X + a.Z * b.Z);

    static float SegmentDistance2D(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2)
    {
        var a = new Vector2(p1.X, p1.Z);
        var b = new Vector2(p2.X, p2.Z);
        var c = new Vector2(q1.X, q1.Z);
        var d = new Vector2(q2.X, q2.Z);
        if (SegmentsCross(a, b, c, d)) return 0f;
        return MathF.Min(MathF.Min(PointSegment(a, c, d), PointSegment(b, c, d)), MathF.Min(PointSegment(c, a, b), PointSegment(d, a, b)));
    }

    static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(d - c, a - c), d2 = Cross(d - c, b - c), d3 = Cross(b - a, c - a), d4 = Cross(b - a, d - a);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }
}
