/*
 * Builds a street grid as two navigation graphs, one for lanes and one for pavements, so traffic
 * tests have a city-like layout without loading one. The constructor places the junctions, joins
 * neighbours with roads, then derives both graphs from those lists. Roads are cut back by a
 * setback that grows with their width, and the space left at each junction is filled by lane
 * connectors, pavement corners and crossings. DistanceOffRoad uses the same setbacks to judge
 * whether a point is on the asphalt.
 */
using System.Numerics;
using Engine.Navigation;

namespace Kits.Tests.Traffic;

/// <summary>
/// A grid of two-way streets laid out the way the city lays out its graphs: per road and
/// direction a lane of three nodes (start, middle, end) offset to the right of the centre line,
/// trimmed back from each junction; three-piece curved connectors from every incoming lane to
/// every outgoing road but the one it came from; pavements on both sides, joined round the
/// corners, with crossings over each road at its junction ends.
/// </summary>
public sealed class StreetGrid
{
    public const string Lane = "Lane", Junction = "Junction", Sidewalk = "Sidewalk", Crossing = "Crossing";
    public const float LaneWidth = 3.5f, SidewalkWidth = 4f, SidewalkHeight = 0.15f;

    public NavGraph Lanes { get; } = new("Lanes", 32f);
    public NavGraph Sidewalks { get; } = new("Sidewalks", 32f);
    public int LaneMask => NavAreas.MaskOf(Lane);
    public int JunctionMask => NavAreas.MaskOf(Junction);
    public int SidewalkMask => NavAreas.MaskOf(Sidewalk, Crossing);
    public int CrossingMask => NavAreas.MaskOf(Crossing);
    public Vector3 Centre { get; }
    public float Extent { get; }

    /// <summary>
    /// Junction positions on the ground plane, row by row. The Y of each vector holds the world Z.
    /// </summary>
    readonly List<Vector2> _nodes = new();
    /// <summary>
    /// Half the side of each junction's paved square, worked out on the first DistanceOffRoad call.
    /// </summary>
    float[]? _squares;
    /// <summary>
    /// A and B index the junctions, and A to B is the road's forward direction. Lanes counts one
    /// direction only.
    /// </summary>
    readonly List<(int A, int B, int Lanes)> _roads = new();

    /// <param name="wideEvery">Every n-th road (by index) gets two lanes each way; 0 for none.</param>
    public StreetGrid(int columns = 4, int rows = 4, float spacing = 100f, int wideEvery = 3)
    {
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                _nodes.Add(new Vector2(c * spacing, r * spacing));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                // Joining only to the next column and the next row adds each road once. In a grid
                // four wide, junction 6 is joined here to 7 and 10; its roads to 5 and 2 were
                // added from those.
                int i = r * columns + c;
                if (c + 1 < columns) AddRoad(i, i + 1, wideEvery);
                if (r + 1 < rows) AddRoad(i, i + columns, wideEvery);
            }
        Centre = new Vector3((columns - 1) * spacing * 0.5f, 0f, (rows - 1) * spacing * 0.5f);
        // One spacing more than the distance between the outer junctions: four by four at 100
        // gives 400, while the junctions span 300.
        Extent = MathF.Max(columns, rows) * spacing;
        BuildLanes();
        BuildSidewalks();
    }

    /// <summary>
    /// The count is read before the road is added, so it is the new road's index. With wideEvery 3,
    /// roads 2, 5, 8 and so on get two lanes each way.
    /// </summary>
    void AddRoad(int a, int b, int wideEvery) =>
        _roads.Add((a, b, wideEvery > 0 && _roads.Count % wideEvery == wideEvery - 1 ? 2 : 1));

    /// <summary>
    /// How far a point is off the asphalt: 0 inside a lane's corridor or a junction's square
    /// (which is paved all over), else the distance to the nearest lane corridor.
    /// </summary>
    public float DistanceOffRoad(Vector3 p, int driveMask)
    {
        if (_squares == null)
        {
            _squares = new float[_nodes.Count];
            for (int r = 0; r < _roads.Count; r++)
            {
                // The widest road at a junction sets its square, since that road is cut back
                // furthest.
                _squares[_roads[r].A] = MathF.Max(_squares[_roads[r].A], Setback(r));
                _squares[_roads[r].B] = MathF.Max(_squares[_roads[r].B], Setback(r));
            }
        }
        for (int n = 0; n < _nodes.Count; n++)
            if (MathF.Abs(p.X - _nodes[n].X) <= _squares[n] && MathF.Abs(p.Z - _nodes[n].Y) <= _squares[n]) return 0f;
        // Reached only outside the junction squares. When the search finds no lane, the point
        // counts as endlessly far off.
        return Lanes.NearestPoint(p, driveMask, out var hit, 50f) ? hit.Distance : float.MaxValue;
    }

    static Vector3 At(Vector2 p, float y = 0f) => new(p.X, y, p.Y);
    /// <summary>
    /// Heading along +Z, (0, 1), gives (1, 0), which is +X and the driver's right.
    /// </summary>
    static Vector2 RightOf(Vector2 d) => new(d.Y, -d.X);
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    Vector2 Dir(int road) => Vector2.Normalize(_nodes[_roads[road].B] - _nodes[_roads[road].A]);
    float HalfWidth(int road) => _roads[road].Lanes * LaneWidth;
    /// <summary>
    /// A road with one lane each way is cut back 3.5 + 4 + 3 = 10.5, and one with two lanes 14.
    /// </summary>
    float Setback(int road) => HalfWidth(road) + SidewalkWidth + 3f;

    (Vector2 S, Vector2 E) Trimmed(int road)
    {
        // Spacing must exceed twice the setback, or the two ends would pass each other. At 100, a
        // narrow road keeps 79 and a wide one 72.
        var d = Dir(road);
        var (a, b, _) = _roads[road];
        return (_nodes[a] + d * Setback(road), _nodes[b] - d * Setback(road));
    }

    List<int> RoadsAt(int node)
    {
        var list = new List<int>();
        for (int r = 0; r < _roads.Count; r++) if (_roads[r].A == node || _roads[r].B == node) list.Add(r);
        // Counter-clockwise order round the node, as the city keeps them.
        list.Sort((x, y) => Angle(node, x).CompareTo(Angle(node, y)));
        return list;
    }

    float Angle(int node, int road)
    {
        // The direction is taken outward from the node, so a road that ends here is reversed. A
        // road due west may come out as plus or minus pi and sort first or last; only the order
        // round the circle matters to the callers.
        var d = _roads[road].A == node ? Dir(road) : -Dir(road);
        return MathF.Atan2(d.Y, d.X);
    }

    void BuildLanes()
    {
        var g = Lanes;
        int lane = NavAreas.Define(Lane), junction = NavAreas.Define(Junction);
        // Keyed by road, forward or not, and lane counted from the centre line. It keeps each
        // lane's first and last node so that the second pass can attach connectors.
        var refs = new Dictionary<(int, bool, int), (int S, int E)>();
        for (int r = 0; r < _roads.Count; r++)
        {
            var (s, e) = Trimmed(r);
            var d = Dir(r);
            foreach (bool fwd in new[] { true, false })
            {
                var (from, to, dd) = fwd ? (s, e, d) : (e, s, -d);
                var right = RightOf(dd);
                for (int k = 0; k < _roads[r].Lanes; k++)
                {
                    // Lane 0 runs 1.75 to the right of the centre line and lane 1 runs 5.25.
                    var off = right * ((k + 0.5f) * LaneWidth);
                    int a = g.AddNode(At(from + off), lane);
                    int m = g.AddNode(At((from + to) * 0.5f + off), lane);
                    int b = g.AddNode(At(to + off), lane);
                    g.AddEdge(a, m, halfWidth: LaneWidth * 0.5f);
                    g.AddEdge(m, b, halfWidth: LaneWidth * 0.5f);
                    refs[(r, fwd, k)] = (a, b);
                }
            }
        }
        for (int n = 0; n < _nodes.Count; n++)
        {
            var roads = RoadsAt(n);
            foreach (int rin in roads)
            {
                // Lanes arrive here going forward if the road ends at this node, and leave going
                // forward if it starts here.
                bool inFwd = _roads[rin].B == n;
                foreach (int rout in roads)
                {
                    // Turning back is allowed only at a dead end, where a lane would otherwise
                    // lead nowhere.
                    if (rout == rin && roads.Count > 1) continue;
                    bool outFwd = _roads[rout].A == n;
                    int pairs = Math.Max(_roads[rin].Lanes, _roads[rout].Lanes);
                    for (int p = 0; p < pairs; p++)
                    {
                        // When lane counts differ, the last lane of the narrower road is used
                        // again: two lanes into one both end in it, and one into two feeds both.
                        int k = Math.Min(p, _roads[rin].Lanes - 1), ko = Math.Min(p, _roads[rout].Lanes - 1);
                        int from = refs[(rin, inFwd, k)].E, to = refs[(rout, outFwd, ko)].S;
                        var dirIn = inFwd ? Dir(rin) : -Dir(rin);
                        var dirOut = outFwd ? Dir(rout) : -Dir(rout);
                        Connect(from, to, dirIn, dirOut, junction);
                    }
                }
            }
        }
    }

    void Connect(int from, int to, Vector2 dirIn, Vector2 dirOut, int area)
    {
        var g = Lanes;
        var p0 = new Vector2(g.GetNode(from).Position.X, g.GetNode(from).Position.Z);
        var p2 = new Vector2(g.GetNode(to).Position.X, g.GetNode(to).Position.Z);
        float den = Cross(dirIn, dirOut);
        // Finds where the line ahead of the incoming lane meets the line behind the outgoing one.
        // Turning right from eastbound to southbound on narrow roads, measured from the junction,
        // p0 is (-10.5, -1.75) and p2 is (-1.75, -10.5). Both distances are 8.75 and the lines
        // meet at (-1.75, -1.75).
        float t = MathF.Abs(den) > 1e-3f ? Cross(p2 - p0, dirOut) / den : -1f;
        float u = MathF.Abs(den) > 1e-3f ? Cross(dirIn, p2 - p0) / den : -1f; // p0 + t·in = p2 − u·out
        // Parallel directions, as when going straight on or turning back, have no meeting point,
        // and t and u stay at -1. The midpoint then makes the connector a straight line.
        var p1 = t > 0f && u > 0f && t < 80f && u < 80f ? p0 + dirIn * t : (p0 + p2) * 0.5f;
        int prev = from;
        for (int i = 1; i <= 3; i++)
        {
            // The third piece ends on the existing lane node, so only two new nodes are made, at
            // one third and two thirds of the curve.
            int next = to;
            if (i < 3)
            {
                float s = i / 3f;
                var q = (1 - s) * (1 - s) * p0 + 2 * (1 - s) * s * p1 + s * s * p2;
                next = g.AddNode(At(q), area);
            }
            // The area is given outright because the first and last pieces touch lane nodes but
            // belong to the junction.
            g.AddEdge(prev, next, halfWidth: LaneWidth * 0.5f, area: area);
            prev = next;
        }
    }

    void BuildSidewalks()
    {
        var g = Sidewalks;
        int walk = NavAreas.Define(Sidewalk), crossing = NavAreas.Define(Crossing);
        // Per road: 0 and 1 are the right and left corners at its start, 2 and 3 the right and
        // left at its end, with sides judged from A to B.
        var ends = new int[_roads.Count, 4];
        for (int r = 0; r < _roads.Count; r++)
        {
            var (s, e) = Trimmed(r);
            var right = RightOf(Dir(r));
            float off = HalfWidth(r) + SidewalkWidth * 0.5f;
            ends[r, 0] = g.AddNode(At(s + right * off, SidewalkHeight), walk);
            ends[r, 1] = g.AddNode(At(s - right * off, SidewalkHeight), walk);
            ends[r, 2] = g.AddNode(At(e + right * off, SidewalkHeight), walk);
            ends[r, 3] = g.AddNode(At(e - right * off, SidewalkHeight), walk);
            g.AddTwoWay(ends[r, 0], ends[r, 2], halfWidth: SidewalkWidth * 0.5f);
            g.AddTwoWay(ends[r, 1], ends[r, 3], halfWidth: SidewalkWidth * 0.5f);
        }
        // Looking out from the node, the clockwise side is on the right. At B that view is
        // reversed, so its right is the road's own left, entry 3.
        int Cw(int r, int node) => _roads[r].A == node ? ends[r, 0] : ends[r, 3];
        int Ccw(int r, int node) => _roads[r].A == node ? ends[r, 1] : ends[r, 2];
        for (int n = 0; n < _nodes.Count; n++)
        {
            var roads = RoadsAt(n);
            for (int i = 0; i < roads.Count; i++)
            {
                // The next road counter-clockwise, wrapping after the last. The facing sides of
                // the two roads border the same corner, so this relies on the order RoadsAt
                // returns.
                int ri = roads[i], rj = roads[(i + 1) % roads.Count];
                if (roads.Count > 1) g.AddTwoWay(Ccw(ri, n), Cw(rj, n), halfWidth: SidewalkWidth * 0.5f, area: walk);
                // Crossings need at least three roads, so the outer corners of a grid have none.
                if (roads.Count >= 3) g.AddTwoWay(Cw(ri, n), Ccw(ri, n), halfWidth: 1.5f, area: crossing);
            }
        }
    }
}
