/*
 * Turns a seed and a settings object into a CityPlan by running the steps of Build in a fixed
 * order, each adding to the shared plan. The steps here work outward from the middle: the street
 * grid is jittered and thinned, the ring is fitted round it and joined by spokes, and the rail,
 * harbour and airfield are measured from the ring. They pass results on through fields such as the
 * node grid, the ring and rail extents and the spoke nodes. The random numbers come from one
 * sequence, so an added, dropped or moved draw changes what follows it.
 */
using System.Numerics;
using World.Layout;

namespace World.City;

/// <summary>
/// Lays out a city from a seed: a jittered grid of streets with two straight avenues, a ring road,
/// the harbour, the rail loop, the airfield, blocks of buildings, parks and the named placements.
/// The same seed and settings always give the same plan.
/// </summary>
public sealed partial class CityGenerator
{
    readonly CitySettings _s;
    Random _rng = new(0);
    CityPlan _plan = new();

    /// <summary>
    /// Street line coordinates per column and row, before jitter, shifted so that the middle column
    /// and row lie at 0. The actual junctions are the nodes whose ids _grid holds as [column, row].
    /// </summary>
    float[] _xs = [], _zs = [];
    int[,] _grid = new int[0, 0];
    int[,] _hRoad = new int[0, 0]; // road (i,j)-(i+1,j), -1 when removed
    int[,] _vRoad = new int[0, 0]; // road (i,j)-(i,j+1)
    int _midC, _midR;
    readonly Dictionary<int, int> _southSpokeRing = new(); // grid column → its ring node on the south side
    /// <summary>
    /// Stays -1 until LayRing joins the avenue to the east side of the ring; LayAirfield refuses to
    /// run without it.
    /// </summary>
    int _avenueEastRing = -1;

    // Ring and rail frames.
    Vector2 _center;
    /// <summary>
    /// Half extents and corner radius of the ring around _center. The rail limits below are
    /// absolute coordinates, already offset by _center.
    /// </summary>
    float _ringHx, _ringHz, _ringR;
    float _railMinX, _railMaxX, _railMinZ, _railMaxZ;
    float _harbourZ, _shoreZ;

    public CityGenerator(CitySettings? settings = null)
    {
        _s = settings ?? new CitySettings();
        if (_s.Columns < 4 || _s.Rows < 4) throw new ArgumentException("The grid needs at least 4 columns and 4 rows.", nameof(settings));
        if (_s.SpacingMin <= 0f || _s.SpacingMax < _s.SpacingMin) throw new ArgumentException("Grid spacing must be positive and ordered.", nameof(settings));
    }

    public static CityPlan Generate(int seed, CitySettings? settings = null) => new CityGenerator(settings).Build(seed);

    /// <summary>
    /// Starts a new sequence and a new plan and clears what the last run left in the spoke fields,
    /// so one generator can build repeatedly and a plan returned earlier is not added to.
    /// </summary>
    public CityPlan Build(int seed)
    {
        _rng = new Random(seed);
        _plan = new CityPlan { Seed = seed, Settings = _s };
        _southSpokeRing.Clear();
        _avenueEastRing = -1;

        // The order matters: the ring is measured from the grid nodes, the rail from the ring, the
        // harbour from the rail's southern limit and the south spokes, and the airfield takes the
        // shore line from the harbour for the land bounds.
        LayGrid();
        LayRing();
        LayRail();
        LayHarbour();
        LayAirfield();
        FinishNetwork();
        LayBlocks();
        LayStation();
        LayLots();
        LayParksAndTrees();
        LayRamps();
        LayZones();
        LayProps();
        LayPlacements();
        LayCoins();
        return _plan;
    }

    // ---- helpers

    float Range(float min, float max) => min + (max - min) * _rng.NextSingle();
    int RangeInt(int min, int maxExclusive) => _rng.Next(min, maxExclusive);
    /// <summary>
    /// NextSingle lies in [0, 1), so a chance of 0 never succeeds and 1 always does; either way one
    /// draw is used up.
    /// </summary>
    bool Chance(float p) => _rng.NextSingle() < p;

    /// <summary>
    /// The id is the node's index in the plan's list. P and AddRoad look nodes up by that index, so
    /// removing or reordering nodes would break them.
    /// </summary>
    int AddNode(Vector2 p)
    {
        var n = new RoadNode { Id = _plan.Nodes.Count, Position = Plan2D.At(p) };
        _plan.Nodes.Add(n);
        return n.Id;
    }

    Vector2 P(int node) => Plan2D.XZ(_plan.Nodes[node].Position);

    /// <summary>
    /// Enters the road at both its end nodes, which is how junctions find their roads. The order of
    /// a and b counts: the lane graph treats A to B as forward.
    /// </summary>
    int AddRoad(int a, int b, RoadKind kind, int lanes, string name)
    {
        float sidewalk = kind switch
        {
            RoadKind.Avenue => _s.AvenueSidewalkWidth,
            RoadKind.Connector or RoadKind.Access => _s.SidewalkWidth * 0.75f,
            _ => _s.SidewalkWidth,
        };
        var r = new Road
        {
            Id = _plan.Roads.Count, Name = name, Kind = kind, A = a, B = b, LanesPerDirection = lanes,
            LaneWidth = _s.LaneWidth, SidewalkWidth = sidewalk,
        };
        _plan.Roads.Add(r);
        _plan.Nodes[a].Roads.Add(r.Id);
        _plan.Nodes[b].Roads.Add(r.Id);
        return r.Id;
    }

    /// <summary>A rounded rectangle, counter-clockwise from the east side (x toward z), as its arc points.</summary>
    static List<Vector2> RoundedRect(Vector2 c, float hx, float hz, float radius, int arcSegments)
    {
        // Each corner gives arcSegments + 1 points, so 6 segments make 28 points in 15 degree
        // steps. The straight sides are just the gaps between one arc's last point and the next
        // arc's first, and the first point is not repeated at the end. The radius must not exceed
        // either half size.
        var pts = new List<Vector2>();
        (float sx, float sz, float a0)[] corners = [(1, 1, 0f), (-1, 1, 90f), (-1, -1, 180f), (1, -1, 270f)];
        foreach (var (sx, sz, a0) in corners)
        {
            var ac = c + new Vector2(sx * (hx - radius), sz * (hz - radius));
            for (int k = 0; k <= arcSegments; k++)
            {
                float a = (a0 + 90f * k / arcSegments) * (MathF.PI / 180f);
                pts.Add(ac + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        return pts;
    }

    // ---- the grid

    void LayGrid()
    {
        int C = _s.Columns, R = _s.Rows;
        _midC = C / 2;
        _midR = R / 2;
        _xs = new float[C];
        _zs = new float[R];
        for (int i = 1; i < C; i++) _xs[i] = _xs[i - 1] + Range(_s.SpacingMin, _s.SpacingMax);
        for (int j = 1; j < R; j++) _zs[j] = _zs[j - 1] + Range(_s.SpacingMin, _s.SpacingMax);
        // Copied before the loops, which change the middle entries themselves along the way.
        float ox = _xs[_midC], oz = _zs[_midR];
        for (int i = 0; i < C; i++) _xs[i] -= ox;
        for (int j = 0; j < R; j++) _zs[j] -= oz;

        _grid = new int[C, R];
        // Two neighbours can each move at most a fifth of the smallest spacing towards each other,
        // so at a spacing of 100 their lines stay at least 60 apart and never swap order.
        float jit = MathF.Min(_s.Jitter, _s.SpacingMin * 0.2f);
        for (int j = 0; j < R; j++)
        for (int i = 0; i < C; i++)
        {
            // The middle row and column stay on their lines: they are the long straight avenues.
            float jx = i == _midC ? 0f : Range(-jit, jit);
            float jz = j == _midR ? 0f : Range(-jit, jit);
            _grid[i, j] = AddNode(new Vector2(_xs[i] + jx, _zs[j] + jz));
        }

        // Lanes are chosen for a whole row or column, so a street keeps its width along its
        // length; LanesOfRow and LanesOfColumn depend on that. The avenues take 2 without using a
        // draw.
        var rowLanes = new int[R];
        var colLanes = new int[C];
        for (int j = 0; j < R; j++) rowLanes[j] = j == _midR ? 2 : Chance(0.25f) ? 2 : 1;
        for (int i = 0; i < C; i++) colLanes[i] = i == _midC ? 2 : Chance(0.25f) ? 2 : 1;

        var hExists = new bool[C - 1, R];
        var vExists = new bool[C, R - 1];
        for (int j = 0; j < R; j++) for (int i = 0; i < C - 1; i++) hExists[i, j] = true;
        for (int j = 0; j < R - 1; j++) for (int i = 0; i < C; i++) vExists[i, j] = true;

        // Take out some interior roads for irregular blocks, keeping every node a junction of three
        // roads (perimeter nodes count their road out to the ring) and the grid in one piece.
        var candidates = new List<(bool H, int I, int J)>();
        for (int j = 1; j < R - 1; j++) if (j != _midR) for (int i = 0; i < C - 1; i++) candidates.Add((true, i, j));
        for (int i = 1; i < C - 1; i++) if (i != _midC) for (int j = 0; j < R - 1; j++) candidates.Add((false, i, j));
        for (int k = candidates.Count - 1; k > 0; k--)
        {
            int m = RangeInt(0, k + 1);
            (candidates[k], candidates[m]) = (candidates[m], candidates[k]);
        }
        // A share of the candidates, not of all roads, and only an upper limit: the checks below
        // may run out of removable roads first.
        int target = (int)MathF.Round(_s.RoadRemoval * candidates.Count);
        int removed = 0;
        foreach (var (h, i, j) in candidates)
        {
            if (removed >= target) break;
            var (i2, j2) = h ? (i + 1, j) : (i, j + 1);
            // Both ends must keep three roads after the loss. An interior node with four can give
            // up one; a node already down to three blocks the removal.
            if (Degree(i, j) - 1 < 3 || Degree(i2, j2) - 1 < 3) continue;
            if (h) hExists[i, j] = false; else vExists[i, j] = false;
            // The road is already marked as gone so that the search sees the grid without it; if
            // that splits the grid, the mark is put back.
            if (!GridConnected()) { if (h) hExists[i, j] = true; else vExists[i, j] = true; continue; }
            removed++;
        }

        // Roads enter the plan only now that the removals are settled, so road ids have no gaps
        // and nothing has to be unlinked from a node.
        _hRoad = new int[C - 1, R];
        _vRoad = new int[C, R - 1];
        for (int j = 0; j < R; j++)
        for (int i = 0; i < C - 1; i++)
            _hRoad[i, j] = hExists[i, j]
                ? AddRoad(_grid[i, j], _grid[i + 1, j], j == _midR ? RoadKind.Avenue : RoadKind.Street, rowLanes[j],
                    j == _midR ? "Central Avenue" : $"Street {j + 1}")
                : -1;
        for (int j = 0; j < R - 1; j++)
        for (int i = 0; i < C; i++)
            _vRoad[i, j] = vExists[i, j]
                ? AddRoad(_grid[i, j], _grid[i, j + 1], i == _midC ? RoadKind.Avenue : RoadKind.Street, colLanes[i],
                    i == _midC ? "Harbour Avenue" : $"Lane {(char)('A' + i)}")
                : -1;

        // Counts from the exists tables, since no road has been made yet. A corner node gets one
        // extra for the ring, although LayRing sends out a spoke in two directions there.
        int Degree(int i, int j)
        {
            int d = 0;
            if (i > 0 && hExists[i - 1, j]) d++;
            if (i < C - 1 && hExists[i, j]) d++;
            if (j > 0 && vExists[i, j - 1]) d++;
            if (j < R - 1 && vExists[i, j]) d++;
            if (i == 0 || i == C - 1 || j == 0 || j == R - 1) d++; // the road out to the ring
            return d;
        }

        // Flood fill from the corner node. Nodes are marked when pushed, so each counts once, and
        // links by way of the ring are ignored.
        bool GridConnected()
        {
            var seen = new bool[C, R];
            var stack = new Stack<(int, int)>();
            stack.Push((0, 0));
            seen[0, 0] = true;
            int count = 1;
            while (stack.Count > 0)
            {
                var (i, j) = stack.Pop();
                void Visit(int a, int b) { if (!seen[a, b]) { seen[a, b] = true; count++; stack.Push((a, b)); } }
                if (i > 0 && hExists[i - 1, j]) Visit(i - 1, j);
                if (i < C - 1 && hExists[i, j]) Visit(i + 1, j);
                if (j > 0 && vExists[i, j - 1]) Visit(i, j - 1);
                if (j < R - 1 && vExists[i, j]) Visit(i, j + 1);
            }
            return count == C * R;
        }
    }

    // ---- the ring road and the roads out to it

    void LayRing()
    {
        int C = _s.Columns, R = _s.Rows;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (int id in _grid)
        {
            var p = P(id);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Y); maxZ = MathF.Max(maxZ, p.Y);
        }
        _center = new Vector2((minX + maxX) * 0.5f, (minZ + maxZ) * 0.5f);
        _ringHx = (maxX - minX) * 0.5f + _s.RingMargin;
        _ringHz = (maxZ - minZ) * 0.5f + _s.RingMargin;
        // Capped at 45% of the shorter half side so every side keeps a straight stretch: half
        // sides of 300 and 400 allow a radius of at most 135.
        _ringR = MathF.Min(_s.RingCornerRadius, MathF.Min(_ringHx, _ringHz) * 0.45f);
        var poly = RoundedRect(_center, _ringHx, _ringHz, _ringR, 6);

        var spokes = new List<(float Param, Vector2 Pos, int GridNode, bool Avenue, int Lanes, int Column, int Side)>();
        void Spoke(int i, int j, Vector2 dir, int side)
        {
            var p = P(_grid[i, j]);
            if (!Plan2D.RayPolygon(p, dir, poly, out float dist, out int edge, out float frac)) return;
            bool horizontal = dir.Y == 0f;
            bool avenue = horizontal ? j == _midR : i == _midC;
            int lanes = horizontal ? LanesOfRow(j) : LanesOfColumn(i);
            // Edge number plus fraction gives the place along the outline: a hit a quarter of the
            // way along edge 3 becomes 3.25 and sorts between arc points 3 and 4.
            spokes.Add((edge + frac, p + dir * dist, _grid[i, j], avenue, lanes, i, side));
        }
        for (int j = 0; j < R; j++) { Spoke(0, j, new(-1, 0), 0); Spoke(C - 1, j, new(1, 0), 1); }
        for (int i = 0; i < C; i++) { Spoke(i, 0, new(0, -1), 2); Spoke(i, R - 1, new(0, 1), 3); }

        // Ring vertices: the arc points, less those crowding a spoke, and the spoke ends.
        var verts = new List<(float Param, Vector2 Pos, int Spoke)>();
        for (int k = 0; k < poly.Count; k++)
        {
            // An arc point this near a spoke's end would leave a very short piece of ring road
            // between the two.
            bool crowded = spokes.Any(s => Vector2.Distance(s.Pos, poly[k]) < 30f);
            if (!crowded) verts.Add((k, poly[k], -1));
        }
        for (int s = 0; s < spokes.Count; s++) verts.Add((spokes[s].Param, spokes[s].Pos, s));
        verts.Sort((a, b) => a.Param.CompareTo(b.Param));

        foreach (var v in verts)
        {
            // Nodes are made in sorted order, so RingNodes runs round the loop and neighbours in
            // the list can simply be joined, the last one back to the first.
            int node = AddNode(v.Pos);
            _plan.RingNodes.Add(node);
            if (v.Spoke < 0) continue;
            var sp = spokes[v.Spoke];
            AddRoad(sp.GridNode, node, sp.Avenue ? RoadKind.Avenue : RoadKind.Connector, sp.Lanes,
                sp.Avenue ? "Central Avenue" : "Ring Link");
            if (sp.Side == 2) _southSpokeRing[sp.Column] = node;
            if (sp.Side == 1 && sp.Avenue) _avenueEastRing = node;
        }
        for (int k = 0; k < _plan.RingNodes.Count; k++)
            AddRoad(_plan.RingNodes[k], _plan.RingNodes[(k + 1) % _plan.RingNodes.Count], RoadKind.Ring, 2, "Ring Road");
    }

    int LanesOfRow(int j)
    {
        for (int i = 0; i < _s.Columns - 1; i++) if (_hRoad[i, j] >= 0) return _plan.Roads[_hRoad[i, j]].LanesPerDirection;
        return 1;
    }

    int LanesOfColumn(int i)
    {
        for (int j = 0; j < _s.Rows - 1; j++) if (_vRoad[i, j] >= 0) return _plan.Roads[_vRoad[i, j]].LanesPerDirection;
        return 1;
    }

    // ---- rail loop

    void LayRail()
    {
        float g = _s.RailGap;
        // Growing the half sizes and the radius by the same gap keeps the arc centres where the
        // ring has them, so the rail stays equally far from the ring round the corners too.
        var poly = RoundedRect(_center, _ringHx + g, _ringHz + g, _ringR + g, 12);
        var rail = new RailLoop();
        foreach (var p in poly) rail.Points.Add(Plan2D.At(p));
        _plan.Rail = rail;
        _railMinX = _center.X - _ringHx - g;
        _railMaxX = _center.X + _ringHx + g;
        _railMinZ = _center.Y - _ringHz - g;
        _railMaxZ = _center.Y + _ringHz + g;
    }

    // ---- harbour: the road along the quay, its links to the ring, piers and the sea

    void LayHarbour()
    {
        _harbourZ = _railMinZ - 42f;
        _shoreZ = _harbourZ - 42f;
        // Picks two columns in from the sides, for example 2 and 5 of 8. Their south spokes carry
        // the links to the harbour.
        int c1 = Math.Clamp(2, 1, _s.Columns - 2), c2 = Math.Clamp(_s.Columns - 3, 1, _s.Columns - 2);
        if (!_southSpokeRing.TryGetValue(c1, out int r1) || !_southSpokeRing.TryGetValue(c2, out int r2) || c1 == c2)
            throw new InvalidOperationException("The ring has no southern links to reach the harbour from.");
        int h1 = AddNode(new Vector2(P(r1).X, _harbourZ));
        int h2 = AddNode(new Vector2(P(r2).X, _harbourZ));
        AddRoad(r1, h1, RoadKind.Connector, 1, "Dock Street");
        AddRoad(r2, h2, RoadKind.Connector, 1, "Quay Street");
        int west = AddNode(new Vector2(P(h1).X - 140f, _harbourZ));
        int east = AddNode(new Vector2(P(h2).X + 170f, _harbourZ));
        AddRoad(west, h1, RoadKind.Harbour, 1, "Harbour Road");
        AddRoad(h1, h2, RoadKind.Harbour, 1, "Harbour Road");
        AddRoad(h2, east, RoadKind.Harbour, 1, "Harbour Road");

        // The southern edge of Harbour Road's corridor, one lane and one pavement from its centre
        // line; the quay fills the strip from there to the shore.
        float quayTop = _harbourZ - (_s.LaneWidth + _s.SidewalkWidth);
        float qx0 = P(west).X - 20f, qx1 = P(east).X + 40f;
        var harbour = new Harbour
        {
            ShoreZ = _shoreZ, MinX = qx0, MaxX = qx1, SeaBedHeight = -8f,
            Quay = new Rect2(new Vector2((qx0 + qx1) * 0.5f, (quayTop + _shoreZ) * 0.5f), new Vector2((qx1 - qx0) * 0.5f, (quayTop - _shoreZ) * 0.5f), 0f),
        };
        float px0 = P(h1).X + 60f, px1 = P(h2).X - 60f;
        for (int k = 0; k < 3; k++)
        {
            // Middle of each third of the span, then shifted by up to 15: a span of 300 gives
            // offsets of 50, 150 and 250. The piers start at the shore and reach out towards
            // negative z.
            float x = px0 + (px1 - px0) * (k + 0.5f) / 3f + Range(-15f, 15f);
            float len = Range(60f, 85f);
            harbour.Piers.Add(new Rect2(new Vector2(x, _shoreZ - len * 0.5f), new Vector2(5f, len * 0.5f), 0f));
        }
        _plan.Harbour = harbour;
        _plan.Helipad = new Helipad { Center = new Vector3(P(east).X - 5f, 0f, (quayTop + _shoreZ) * 0.5f), Size = 22f, Heading = 0f };
    }

    // ---- airfield beyond the rail, reached by the avenue

    void LayAirfield()
    {
        if (_avenueEastRing < 0) throw new InvalidOperationException("The avenue does not reach the ring.");
        float apronX0 = _railMaxX + 25f;
        // Takes the z of the avenue's ring node, so Airport Road runs straight on to the apron's
        // near edge.
        int end = AddNode(new Vector2(apronX0, P(_avenueEastRing).Y));
        AddRoad(_avenueEastRing, end, RoadKind.Access, 2, "Airport Road");
        float z = P(end).Y;
        var apron = new Rect2(new Vector2(apronX0 + 50f, z), new Vector2(50f, 120f), 0f);
        // Past the 100 wide apron and a gap of 15, then half the runway's own width of 45. It is
        // centred on the city in z, while the apron is centred on the road.
        var runway = new Rect2(new Vector2(apronX0 + 100f + 15f + 22.5f, _center.Y), new Vector2(22.5f, 450f), 0f);
        _plan.Airfield = new Airfield { Apron = apron, Runway = runway };
        // The land ends at the shore in the south and runs 150 past the rail to the west and
        // north, and 150 past the runway to the east.
        _plan.LandMin = new Vector2(_railMinX - 150f, _shoreZ);
        _plan.LandMax = new Vector2(runway.Center.X + runway.HalfSize.X + 150f, _railMaxZ + 150f);
    }
}
