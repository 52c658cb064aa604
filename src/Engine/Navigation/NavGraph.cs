using System.Numerics;

namespace Engine.Navigation;

/// <summary>A graph node: a position and the area it belongs to.</summary>
public readonly record struct NavNode(Vector3 Position, int Area);

/// <summary>
/// A directed, weighted edge. <see cref="HalfWidth"/> makes it a corridor: a point up to that far
/// to either side of the segment (horizontally) counts as on the edge.
/// </summary>
public readonly record struct NavEdge(int From, int To, float Cost, int Area, float HalfWidth);

/// <summary>Where a position lands on a graph: the nearest point of an edge corridor.</summary>
public struct NavGraphHit
{
    /// <summary>The nearest point of the corridor.</summary>
    public Vector3 Position;
    /// <summary>The same point moved onto the edge's centre line.</summary>
    public Vector3 SegmentPoint;
    /// <summary>Distance from the queried position to <see cref="Position"/>.</summary>
    public float Distance;
    public int Edge;
    /// <summary>Fraction along the edge, 0 at its From node, 1 at its To node.</summary>
    public float T;
    public int Area;
}

/// <summary>
/// Nodes and directed edges with nearest-point and shortest-path queries. Build it once (add nodes
/// and edges), then query: the first query after a change rebuilds the adjacency and the spatial
/// grid. Queries reuse the graph's own scratch buffers, so they allocate nothing beyond what the
/// caller's list needs, and the graph is for one thread at a time (the main loop).
/// </summary>
public sealed class NavGraph
{
    readonly List<NavNode> _nodes = new();
    readonly List<NavEdge> _edges = new();
    bool _dirty = true;

    // Adjacency (out edges per node, CSR).
    int[] _outStart = [];
    int[] _outEdges = [];

    // Spatial grid over edge bounds (XZ), CSR.
    float _minX, _minZ, _cell;
    int _nx, _nz;
    int[] _cellStart = [];
    int[] _cellEdges = [];
    int[] _edgeStamp = [];
    int _queryStamp;

    // Search scratch.
    float[] _g = [];
    int[] _parent = [];
    int[] _openStamp = [];
    int[] _closedStamp = [];
    int _searchStamp;
    readonly PriorityQueue<int, float> _open = new();
    float _heuristicScale = 1f;

    public NavGraph(string name = "NavGraph", float cellSize = 32f)
    {
        Name = name;
        CellSize = cellSize > 0f ? cellSize : 32f;
    }

    public string Name { get; }
    /// <summary>Edge of a cell of the spatial grid, metres.</summary>
    public float CellSize { get; }
    public int NodeCount => _nodes.Count;
    public int EdgeCount => _edges.Count;

    public NavNode GetNode(int index) => _nodes[index];
    public NavEdge GetEdge(int index) => _edges[index];

    /// <summary>The index of a named area (see <see cref="NavAreas"/>); -1 when it is not defined.</summary>
    public static int AreaFromName(string name) => NavAreas.IndexOf(name);

    // ---- building

    public int AddNode(Vector3 position, int area = NavAreas.Walkable)
    {
        if ((uint)area >= 32) throw new ArgumentOutOfRangeException(nameof(area), area, "Areas run from 0 to 31.");
        _nodes.Add(new NavNode(position, area));
        _dirty = true;
        return _nodes.Count - 1;
    }

    public int AddNode(Vector3 position, string area) => AddNode(position, NavAreas.Define(area));

    /// <summary>
    /// Adds an edge from → to. Cost defaults to the length; the area defaults to the From node's.
    /// Costs must not be negative.
    /// </summary>
    public int AddEdge(int from, int to, float? cost = null, float halfWidth = 0f, int area = -1)
    {
        if ((uint)from >= (uint)_nodes.Count) throw new ArgumentOutOfRangeException(nameof(from));
        if ((uint)to >= (uint)_nodes.Count) throw new ArgumentOutOfRangeException(nameof(to));
        float c = cost ?? Vector3.Distance(_nodes[from].Position, _nodes[to].Position);
        if (!(c >= 0f) || float.IsInfinity(c)) throw new ArgumentOutOfRangeException(nameof(cost), c, "Edge costs are finite and not negative.");
        if (area < 0) area = _nodes[from].Area;
        if (area >= 32) throw new ArgumentOutOfRangeException(nameof(area), area, "Areas run from 0 to 31.");
        _edges.Add(new NavEdge(from, to, c, area, MathF.Max(0f, halfWidth)));
        _dirty = true;
        return _edges.Count - 1;
    }

    /// <summary>Adds a → b and b → a with the same cost, width and area.</summary>
    public void AddTwoWay(int a, int b, float? cost = null, float halfWidth = 0f, int area = -1)
    {
        AddEdge(a, b, cost, halfWidth, area);
        AddEdge(b, a, cost, halfWidth, area);
    }

    /// <summary>Indices of the edges leaving a node.</summary>
    public ReadOnlySpan<int> OutEdges(int node)
    {
        EnsureBuilt();
        return _outEdges.AsSpan(_outStart[node], _outStart[node + 1] - _outStart[node]);
    }

    /// <summary>The edge from → to whose area is in the mask; -1 when there is none.</summary>
    public int FindEdge(int from, int to, int areaMask = NavAreas.AllAreas)
    {
        EnsureBuilt();
        for (int i = _outStart[from]; i < _outStart[from + 1]; i++)
        {
            int e = _outEdges[i];
            var edge = _edges[e];
            if (edge.To == to && NavAreas.InMask(edge.Area, areaMask)) return e;
        }
        return -1;
    }

    // ---- nearest point

    /// <summary>
    /// The nearest point of any edge whose area is in the mask, within maxDistance (inclusive).
    /// A node without edges is not on the graph.
    /// </summary>
    public bool NearestPoint(Vector3 position, int areaMask, out NavGraphHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        hit.Edge = -1;
        if (!(maxDistance >= 0f)) return false;
        EnsureBuilt();
        if (_edges.Count == 0 || _nx == 0) return false;

        float best = maxDistance;
        int bestEdge = -1;
        unchecked { _queryStamp++; }
        if (_queryStamp == 0) { Array.Clear(_edgeStamp); _queryStamp = 1; }

        int cx = (int)MathF.Floor((position.X - _minX) / _cell);
        int cz = (int)MathF.Floor((position.Z - _minZ) / _cell);
        long maxR = Math.Max(Math.Max(Math.Abs((long)cx), Math.Abs((long)cx - (_nx - 1))),
                             Math.Max(Math.Abs((long)cz), Math.Abs((long)cz - (_nz - 1))));
        for (long r = 0; r <= maxR; r++)
        {
            if ((r - 1) * _cell > best) break;
            long i0 = Math.Max(0, cx - r), i1 = Math.Min(_nx - 1, cx + r);
            long j0 = Math.Max(0, cz - r), j1 = Math.Min(_nz - 1, cz + r);
            if (i0 > i1 || j0 > j1) continue;
            // Rows at the ring's top and bottom, then the columns between them.
            if (cz - r >= 0) ScanRow(cz - r, i0, i1);
            if (r > 0 && cz + r < _nz) ScanRow(cz + r, i0, i1);
            if (r > 0)
            {
                long jj0 = Math.Max(j0, cz - r + 1), jj1 = Math.Min(j1, cz + r - 1);
                for (long j = jj0; j <= jj1; j++)
                {
                    if (cx - r >= 0) ScanCell((int)(cx - r), (int)j);
                    if (cx + r < _nx) ScanCell((int)(cx + r), (int)j);
                }
            }
        }
        if (bestEdge < 0) return false;
        EdgePoint(bestEdge, position, out hit);
        return true;

        void ScanRow(long j, long from, long to)
        {
            for (long i = from; i <= to; i++) ScanCell((int)i, (int)j);
        }

        void ScanCell(int i, int j)
        {
            int cell = j * _nx + i;
            for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
            {
                int e = _cellEdges[k];
                if (_edgeStamp[e] == _queryStamp) continue;
                _edgeStamp[e] = _queryStamp;
                if (!NavAreas.InMask(_edges[e].Area, areaMask)) continue;
                float d = EdgeDistance(e, position);
                if (d < best || (bestEdge < 0 && d <= best)) { best = d; bestEdge = e; }
            }
        }
    }

    public bool NearestPoint(Vector3 position, string area, out NavGraphHit hit, float maxDistance = float.PositiveInfinity)
    {
        int a = NavAreas.IndexOf(area);
        if (a < 0) { hit = default; hit.Edge = -1; return false; }
        return NearestPoint(position, 1 << a, out hit, maxDistance);
    }

    float EdgeDistance(int e, Vector3 p)
    {
        EdgePointRaw(e, p, out var q, out _, out _);
        return Vector3.Distance(p, q);
    }

    void EdgePoint(int e, Vector3 p, out NavGraphHit hit)
    {
        EdgePointRaw(e, p, out var q, out var seg, out float t);
        hit = new NavGraphHit
        {
            Position = q, SegmentPoint = seg, Distance = Vector3.Distance(p, q), Edge = e, T = t, Area = _edges[e].Area,
        };
    }

    void EdgePointRaw(int e, Vector3 p, out Vector3 point, out Vector3 onSegment, out float t)
    {
        var edge = _edges[e];
        var a = _nodes[edge.From].Position;
        var ab = _nodes[edge.To].Position - a;
        float len2 = ab.LengthSquared();
        t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        onSegment = a + ab * t;
        point = onSegment;
        if (edge.HalfWidth > 0f)
        {
            float h = MathF.Sqrt(ab.X * ab.X + ab.Z * ab.Z);
            if (h > 1e-6f)
            {
                var side = new Vector3(ab.Z / h, 0f, -ab.X / h);
                float off = Math.Clamp(Vector3.Dot(p - onSegment, side), -edge.HalfWidth, edge.HalfWidth);
                point = onSegment + side * off;
            }
        }
    }

    // ---- shortest path between positions

    /// <summary>
    /// Shortest path over edges in the mask from the graph point nearest <paramref name="from"/> to
    /// the one nearest <paramref name="to"/>. Fills <paramref name="corners"/> (cleared first) with
    /// the start point, the nodes where the path turns and the end point. False, with no corners,
    /// when either end has no edge in the mask or the end cannot be reached.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, int areaMask = NavAreas.AllAreas)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        if (!NearestPoint(from, areaMask, out var s) || !NearestPoint(to, areaMask, out var e)) return false;
        return FindPath(in s, in e, corners, areaMask);
    }

    /// <summary>As <see cref="FindPath(Vector3, Vector3, List{Vector3}, int)"/>, between two points already on the graph.</summary>
    public bool FindPath(in NavGraphHit start, in NavGraphHit end, List<Vector3> corners, int areaMask = NavAreas.AllAreas)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        EnsureBuilt();
        if ((uint)start.Edge >= (uint)_edges.Count || (uint)end.Edge >= (uint)_edges.Count) return false;

        // A point on an edge can leave along it, or back along its reverse edge when there is one.
        var es = _edges[start.Edge];
        var ee = _edges[end.Edge];
        int sRev = FindEdge(es.To, es.From, areaMask);
        int eRev = FindEdge(ee.To, ee.From, areaMask);
        Span<int> sEdge = [start.Edge, sRev];
        Span<float> sT = [start.T, 1f - start.T];
        Span<int> eEdge = [end.Edge, eRev];
        Span<float> eT = [end.T, 1f - end.T];

        float best = float.PositiveInfinity;
        bool direct = false;
        for (int i = 0; i < 2; i++)
        for (int j = 0; j < 2; j++)
        {
            if (sEdge[i] < 0 || sEdge[i] != eEdge[j] || eT[j] < sT[i]) continue;
            float c = _edges[sEdge[i]].Cost * (eT[j] - sT[i]);
            if (c < best) { best = c; direct = true; }
        }

        var target = end.SegmentPoint;
        NewSearch();
        for (int i = 0; i < 2; i++)
        {
            if (sEdge[i] < 0) continue;
            var edge = _edges[sEdge[i]];
            Relax(edge.To, edge.Cost * (1f - sT[i]), -1, target);
        }

        int bestGoal = -1;
        while (_open.TryDequeue(out int n, out float f))
        {
            if (_closedStamp[n] == _searchStamp) continue;
            _closedStamp[n] = _searchStamp;
            if (f >= best) break;
            float gn = _g[n];
            for (int j = 0; j < 2; j++)
            {
                if (eEdge[j] < 0) continue;
                var edge = _edges[eEdge[j]];
                if (edge.From != n) continue;
                float c = gn + edge.Cost * eT[j];
                if (c < best) { best = c; bestGoal = n; direct = false; }
            }
            Expand(n, gn, areaMask, target);
        }
        _open.Clear();

        if (float.IsPositiveInfinity(best)) return false;
        if (direct)
        {
            corners.Add(start.Position);
            corners.Add(end.Position);
        }
        else
        {
            corners.Add(end.Position);
            for (int n = bestGoal; n >= 0; n = _parent[n]) corners.Add(_nodes[n].Position);
            corners.Add(start.Position);
            corners.Reverse();
        }
        Simplify(corners);
        return true;
    }

    // ---- shortest path between nodes

    /// <summary>
    /// Shortest node sequence from one node to another over edges in the mask, written into
    /// <paramref name="nodes"/> (cleared first), both ends included. False when unreachable.
    /// </summary>
    public bool FindPath(int fromNode, int toNode, List<int> nodes, int areaMask = NavAreas.AllAreas)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        nodes.Clear();
        EnsureBuilt();
        if ((uint)fromNode >= (uint)_nodes.Count || (uint)toNode >= (uint)_nodes.Count) return false;
        var target = _nodes[toNode].Position;
        NewSearch();
        Relax(fromNode, 0f, -1, target);
        bool found = false;
        while (_open.TryDequeue(out int n, out _))
        {
            if (_closedStamp[n] == _searchStamp) continue;
            _closedStamp[n] = _searchStamp;
            if (n == toNode) { found = true; break; }
            Expand(n, _g[n], areaMask, target);
        }
        _open.Clear();
        if (!found) return false;
        for (int n = toNode; n >= 0; n = _parent[n]) nodes.Add(n);
        nodes.Reverse();
        return true;
    }

    void NewSearch()
    {
        unchecked { _searchStamp++; }
        if (_searchStamp == 0)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _searchStamp = 1;
        }
        _open.Clear();
    }

    void Expand(int n, float gn, int areaMask, Vector3 target)
    {
        for (int i = _outStart[n]; i < _outStart[n + 1]; i++)
        {
            var edge = _edges[_outEdges[i]];
            if (!NavAreas.InMask(edge.Area, areaMask)) continue;
            if (_closedStamp[edge.To] == _searchStamp) continue;
            Relax(edge.To, gn + edge.Cost, n, target);
        }
    }

    void Relax(int n, float g, int parent, Vector3 target)
    {
        if (_openStamp[n] == _searchStamp && _g[n] <= g) return;
        _openStamp[n] = _searchStamp;
        _g[n] = g;
        _parent[n] = parent;
        _open.Enqueue(n, g + _heuristicScale * Vector3.Distance(_nodes[n].Position, target));
    }

    /// <summary>Drops repeated points and points where the path goes straight on.</summary>
    static void Simplify(List<Vector3> pts)
    {
        int w = 0;
        for (int r = 0; r < pts.Count; r++)
        {
            var p = pts[r];
            if (w > 0 && Vector3.DistanceSquared(pts[w - 1], p) < 1e-8f) continue;
            if (w >= 2)
            {
                var d1 = pts[w - 1] - pts[w - 2];
                var d2 = p - pts[w - 1];
                float l = d1.Length() * d2.Length();
                if (Vector3.Cross(d1, d2).Length() <= 1e-4f * l && Vector3.Dot(d1, d2) > 0f)
                {
                    pts[w - 1] = p;
                    continue;
                }
            }
            pts[w++] = p;
        }
        pts.RemoveRange(w, pts.Count - w);
    }

    // ---- connectivity

    /// <summary>
    /// The number of strongly connected components among the nodes whose area is in the mask,
    /// over edges in the mask. 1 means every such node reaches every other.
    /// Fills <paramref name="componentOfNode"/> (length ≥ NodeCount) when given; -1 for nodes outside the mask.
    /// </summary>
    public int StronglyConnectedComponents(int areaMask = NavAreas.AllAreas, int[]? componentOfNode = null)
    {
        EnsureBuilt();
        int n = _nodes.Count;
        var comp = componentOfNode ?? new int[n];
        Array.Fill(comp, -1, 0, n);

        // Kosaraju: finish order on the graph, then sweep the reverse graph in reverse finish order.
        var inStart = new int[n + 1];
        foreach (var e in _edges) if (Usable(e)) inStart[e.To + 1]++;
        for (int i = 0; i < n; i++) inStart[i + 1] += inStart[i];
        var inFrom = new int[inStart[n]];
        var fill = (int[])inStart.Clone();
        foreach (var e in _edges) if (Usable(e)) inFrom[fill[e.To]++] = e.From;

        var visited = new bool[n];
        var order = new List<int>(n);
        var stack = new Stack<(int Node, int Next)>();
        for (int s = 0; s < n; s++)
        {
            if (visited[s] || !NavAreas.InMask(_nodes[s].Area, areaMask)) continue;
            visited[s] = true;
            stack.Push((s, _outStart[s]));
            while (stack.Count > 0)
            {
                var (v, next) = stack.Pop();
                bool descended = false;
                while (next < _outStart[v + 1])
                {
                    var e = _edges[_outEdges[next++]];
                    if (!Usable(e) || visited[e.To]) continue;
                    visited[e.To] = true;
                    stack.Push((v, next));
                    stack.Push((e.To, _outStart[e.To]));
                    descended = true;
                    break;
                }
                if (!descended) order.Add(v);
            }
        }

        int count = 0;
        var sweep = new Stack<int>();
        for (int k = order.Count - 1; k >= 0; k--)
        {
            int s = order[k];
            if (comp[s] >= 0) continue;
            comp[s] = count;
            sweep.Push(s);
            while (sweep.Count > 0)
            {
                int v = sweep.Pop();
                for (int i = inStart[v]; i < inStart[v + 1]; i++)
                {
                    int u = inFrom[i];
                    if (comp[u] >= 0) continue;
                    comp[u] = count;
                    sweep.Push(u);
                }
            }
            count++;
        }
        return count;

        bool Usable(in NavEdge e) =>
            NavAreas.InMask(e.Area, areaMask)
            && NavAreas.InMask(_nodes[e.From].Area, areaMask) && NavAreas.InMask(_nodes[e.To].Area, areaMask);
    }

    // ---- derived data

    void EnsureBuilt()
    {
        if (!_dirty) return;
        _dirty = false;
        int n = _nodes.Count, m = _edges.Count;

        _outStart = new int[n + 1];
        foreach (var e in _edges) _outStart[e.From + 1]++;
        for (int i = 0; i < n; i++) _outStart[i + 1] += _outStart[i];
        _outEdges = new int[m];
        var fill = (int[])_outStart.Clone();
        for (int i = 0; i < m; i++) _outEdges[fill[_edges[i].From]++] = i;

        // The heuristic is the straight-line distance scaled by the cheapest cost per metre, so it
        // never overestimates even when some edges cost less than their length.
        float scale = float.PositiveInfinity;
        foreach (var e in _edges)
        {
            float len = Vector3.Distance(_nodes[e.From].Position, _nodes[e.To].Position);
            if (len > 1e-6f) scale = MathF.Min(scale, e.Cost / len);
        }
        _heuristicScale = float.IsPositiveInfinity(scale) ? 0f : scale;

        _g = new float[n];
        _parent = new int[n];
        _openStamp = new int[n];
        _closedStamp = new int[n];
        _searchStamp = 0;
        _edgeStamp = new int[m];
        _queryStamp = 0;
        BuildGrid();
    }

    void BuildGrid()
    {
        int m = _edges.Count;
        if (m == 0) { _nx = _nz = 0; _cellStart = [0]; _cellEdges = []; return; }
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var e in _edges)
        {
            var (a, b) = (_nodes[e.From].Position, _nodes[e.To].Position);
            minX = MathF.Min(minX, MathF.Min(a.X, b.X) - e.HalfWidth);
            maxX = MathF.Max(maxX, MathF.Max(a.X, b.X) + e.HalfWidth);
            minZ = MathF.Min(minZ, MathF.Min(a.Z, b.Z) - e.HalfWidth);
            maxZ = MathF.Max(maxZ, MathF.Max(a.Z, b.Z) + e.HalfWidth);
        }
        _cell = CellSize;
        // Keep the grid to a sane size for very spread-out graphs.
        while ((maxX - minX) / _cell > 1024f || (maxZ - minZ) / _cell > 1024f) _cell *= 2f;
        _minX = minX;
        _minZ = minZ;
        _nx = Math.Max(1, (int)MathF.Floor((maxX - minX) / _cell) + 1);
        _nz = Math.Max(1, (int)MathF.Floor((maxZ - minZ) / _cell) + 1);

        var counts = new int[_nx * _nz + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int i = 0; i < _nx * _nz; i++) counts[i + 1] += counts[i];
                _cellStart = counts;
                _cellEdges = new int[counts[_nx * _nz]];
                counts = (int[])_cellStart.Clone();
            }
            for (int k = 0; k < m; k++)
            {
                var e = _edges[k];
                var (a, b) = (_nodes[e.From].Position, _nodes[e.To].Position);
                int i0 = CellX(MathF.Min(a.X, b.X) - e.HalfWidth), i1 = CellX(MathF.Max(a.X, b.X) + e.HalfWidth);
                int j0 = CellZ(MathF.Min(a.Z, b.Z) - e.HalfWidth), j1 = CellZ(MathF.Max(a.Z, b.Z) + e.HalfWidth);
                for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    int c = j * _nx + i;
                    if (pass == 0) counts[c + 1]++;
                    else _cellEdges[counts[c]++] = k;
                }
            }
        }
    }

    int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _nx - 1);
    int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _nz - 1);
}
