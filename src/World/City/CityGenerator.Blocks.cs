/*
 * Splits the street grid into city blocks, gives some a special use, and sets the station beside
 * the rail loop. LayBlocks shrinks grid cells with Inset, rates them with DistrictAt, then hands
 * out the fun-fair, stunt park, parks and plaza through its local Pick. It needs the grid nodes,
 * roads and ring measures beforehand, and leaves the central park's Id in _centralPark for the
 * tree planting. LayStation replaces the plan's rail loop with one that has a platform and a
 * station building.
 */
using System.Numerics;
using Engine.Mathematics;

namespace World.City;

public sealed partial class CityGenerator
{
    /// <summary>
    /// Indexed by block Id, which holds as long as LayBlocks starts with an empty _plan.Blocks,
    /// since both lists then grow in step.
    /// </summary>
    readonly List<(int I, int J)> _cellOfBlock = new();
    int _centralPark = -1;

    /// <summary>Distance from the avenues' crossing, 1 at the edge of the grid (elliptic).</summary>
    float CentreDistance(Vector2 p)
    {
        float nx = p.X / (_ringHx - _s.RingMargin), nz = p.Y / (_ringHz - _s.RingMargin);
        return MathF.Sqrt(nx * nx + nz * nz);
    }

    /// <summary>
    /// The order of the tests matters: a point south of the ring is Industrial even when it also
    /// lies west or east of it, and the distance bands apply inside the ring alone.
    /// </summary>
    District DistrictAt(Vector2 p)
    {
        float dn = CentreDistance(p);
        if (p.Y < _center.Y - _ringHz) return District.Industrial; // the harbour strip
        if (p.X < _center.X - _ringHx || p.X > _center.X + _ringHx || p.Y > _center.Y + _ringHz)
            return District.Outskirts;
        if (dn < 0.38f) return District.Downtown;
        if (p.Y < (_zs[0] + _zs[1]) * 0.5f + 5f && dn > 0.5f) return District.Industrial;
        if (dn < 0.75f) return District.Midtown;
        return District.Residential;
    }

    void LayBlocks()
    {
        int C = _s.Columns, R = _s.Rows;
        _cellOfBlock.Clear();
        var intact = new List<int>();
        for (int j = 0; j < R - 1; j++)
        for (int i = 0; i < C - 1; i++)
        {
            int[] corners = [_grid[i, j], _grid[i + 1, j], _grid[i + 1, j + 1], _grid[i, j + 1]];
            // Side k joins corners k and k + 1, as Inset expects; a negative index means no road,
            // and that side stays where it is.
            int[] sides = [_hRoad[i, j], _vRoad[i + 1, j], _hRoad[i, j + 1], _vRoad[i, j]];
            var c = corners.Select(P).ToArray();
            var inner = Inset(c, sides.Select(r => r >= 0 ? _plan.Roads[r].CorridorHalfWidth : 0f).ToArray());
            var block = new Block
            {
                Id = _plan.Blocks.Count, Corners = c, Inner = inner, District = DistrictAt(Plan2D.Centroid(c)), Use = BlockUse.Buildings,
            };
            _plan.Blocks.Add(block);
            _cellOfBlock.Add((i, j));
            if (sides.All(r => r >= 0)) intact.Add(block.Id);
        }

        // Special blocks, each on a whole cell.
        var taken = new HashSet<int>();
        // Draws a free block with roads on all four sides that meets the condition, or failing
        // that any free one of that kind; -1 means none is left. Earlier calls get first choice,
        // so the fun-fair, which must exist, goes first.
        int Pick(Func<int, int, bool> where)
        {
            var options = intact.Where(b => !taken.Contains(b) && where(_cellOfBlock[b].I, _cellOfBlock[b].J)).ToList();
            if (options.Count == 0) options = intact.Where(b => !taken.Contains(b)).ToList();
            if (options.Count == 0) return -1;
            int pick = options[RangeInt(0, options.Count)];
            taken.Add(pick);
            return pick;
        }

        int fair = Pick((i, j) => j == 0 && i < _midC - 1);
        if (fair < 0) throw new InvalidOperationException("No block is free for the fun-fair.");
        _plan.Blocks[fair].Use = BlockUse.FunFair;
        int stunt = Pick((i, j) => j == R - 2 && i >= _midC);
        if (stunt >= 0) _plan.Blocks[stunt].Use = BlockUse.StuntPark;
        int central = Pick((i, j) => (i == _midC - 1 || i == _midC) && (j == _midR - 1 || j == _midR));
        if (central >= 0) _plan.Blocks[central].Use = BlockUse.Park;
        _centralPark = central;
        for (int k = 1; k < _s.Parks; k++)
        {
            int park = Pick((i, j) => _plan.Blocks.Count > 0 && DistrictAt(Plan2D.Centroid(BlockCorners(i, j))) is District.Midtown or District.Residential);
            if (park >= 0) _plan.Blocks[park].Use = BlockUse.Park;
        }
        int plaza = Pick((i, j) => DistrictAt(Plan2D.Centroid(BlockCorners(i, j))) == District.Downtown);
        if (plaza >= 0) _plan.Blocks[plaza].Use = BlockUse.Plaza;

        var fb = _plan.Blocks[fair];
        var fc = Plan2D.Centroid(fb.Inner);
        // The wheel faces the block's southern street.
        var south = (fb.Corners[0] + fb.Corners[1]) * 0.5f;
        _plan.FunFair = new FunFair
        {
            Area = fb.Inner, WheelBase = Plan2D.At(fc), WheelHeading = Plan2D.Heading(south - fc), WheelDiameter = 42f, Cabins = 12,
        };
    }

    Vector2[] BlockCorners(int i, int j) => [P(_grid[i, j]), P(_grid[i + 1, j]), P(_grid[i + 1, j + 1]), P(_grid[i, j + 1])];

    /// <summary>Moves each side of a convex quad inward by its own distance.</summary>
    static Vector2[] Inset(Vector2[] c, float[] by)
    {
        int n = c.Length;
        var centroid = Plan2D.Centroid(c);
        var lines = new (Vector2 P, Vector2 D)[n];
        for (int k = 0; k < n; k++)
        {
            var a = c[k];
            var b = c[(k + 1) % n];
            var d = Vector2.Normalize(b - a);
            var normal = new Vector2(-d.Y, d.X);
            if (Vector2.Dot(centroid - a, normal) < 0f) normal = -normal;
            lines[k] = (a + normal * by[k], d);
        }
        var result = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            // Corner k is where shifted sides k - 1 and k meet. For a square from (0, 0) to (100,
            // 100) with sides moved by 10, 0, 0 and 5, corner 0 is where y = 10 crosses x = 5.
            // Nearly parallel sides have no usable crossing, so the shifted start point is taken.
            var (p1, d1) = lines[(k + n - 1) % n];
            var (p2, d2) = lines[k];
            float den = Plan2D.Cross(d1, d2);
            result[k] = MathF.Abs(den) < 1e-6f ? p2 : p1 + d1 * (Plan2D.Cross(p2 - p1, d2) / den);
        }
        return result;
    }

    // ---- the station on the rail loop's north side

    void LayStation()
    {
        float zr = _railMaxZ;
        float x = _center.X + Range(-60f, 60f);
        var rail = _plan.Rail;
        // Sizes are half sizes: the platform covers 1.7 to 9.7 m south of the rail line and the
        // building 10.7 to 24.7 m, leaving 1 m between them.
        var platform = new Rect2(new Vector2(x, zr - 5.7f), new Vector2(60f, 4f), 0f);
        var building = new BuildingLot
        {
            Id = -1, Footprint = new Rect2(new Vector2(x, zr - 17.7f), new Vector2(30f, 7f), 180f), Height = 12f,
            Color = new Color(0.62f, 0.36f, 0.28f), District = District.Outskirts, Roof = RoofKind.Pitched,
            Windows = new WindowBands(4.5f, 4f, 2.2f, 1.2f, new Color(0.85f, 0.8f, 0.6f), 0.3f, false),
        };
        // This is a new object, so a reference taken earlier does not see the station, and
        // MarkObstacles must run later to reserve its ground.
        _plan.Rail = new RailLoop
        {
            Gauge = rail.Gauge, CorridorHalfWidth = rail.CorridorHalfWidth, Platform = platform, PlatformHeight = 0.9f,
            StationBuilding = building, StopPoint = new Vector3(x, 0f, zr), StopHeading = -90f,
        };
        _plan.Rail.Points.AddRange(rail.Points);
        _plan.Rail.Crossings.AddRange(rail.Crossings);
    }
}
