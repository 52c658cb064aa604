/*
 * Copies the graph's matching edges into flat arrays and groups their indices by the square XZ
 * cell that holds each edge's midpoint. Sample draws a cell within reach of the outer radius, then
 * an edge in it, then a point on that edge, and keeps the point only if its distance fits. The
 * constructor does all the writing, so later changes to the graph do not show up here.
 */
using System.Numerics;
using Engine.Navigation;

namespace Kits.Traffic;

/// <summary>
/// The edges of a graph in some areas, bucketed in square cells, for picking a random point on
/// them near a place (where the spawners put new cars and people). Allocation-free after it is built.
/// </summary>
public sealed class SegmentSampler
{
    /// <summary>
    /// Index i means the same edge in all four arrays.
    /// </summary>
    readonly Vector3[] _a, _b;
    readonly int[] _from, _to;
    readonly float _cell, _minX, _minZ;
    readonly int _nx, _nz;
    /// <summary>
    /// Cell c owns _cellSegs from _cellStart[c] up to, not including, _cellStart[c + 1]; one extra
    /// start closes the last cell.
    /// </summary>
    readonly int[] _cellStart, _cellSegs;

    public SegmentSampler(NavGraph graph, int areaMask, float cellSize = 50f)
    {
        var from = new List<int>();
        var to = new List<int>();
        for (int i = 0; i < graph.NodeCount; i++)
            foreach (int e in graph.OutEdges(i))
            {
                var edge = graph.GetEdge(e);
                if (edge.To == i || !NavAreas.InMask(edge.Area, areaMask)) continue;
                from.Add(i);
                to.Add(edge.To);
            }
        _from = from.ToArray();
        _to = to.ToArray();
        _a = new Vector3[_from.Length];
        _b = new Vector3[_from.Length];
        for (int i = 0; i < _from.Length; i++)
        {
            _a[i] = graph.GetNode(_from[i]).Position;
            _b[i] = graph.GetNode(_to[i]).Position;
        }
        _cell = cellSize;
        // Without edges there are no bounds to measure; Sample returns before it reads the grid.
        if (_from.Length == 0)
        {
            _cellStart = [0];
            _cellSegs = [];
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < _a.Length; i++)
        {
            var m = (_a[i] + _b[i]) * 0.5f;
            minX = MathF.Min(minX, m.X); minZ = MathF.Min(minZ, m.Z);
            maxX = MathF.Max(maxX, m.X); maxZ = MathF.Max(maxZ, m.Z);
        }
        _minX = minX;
        _minZ = minZ;
        // The added cell takes the farthest midpoint: an extent of 120 m with 50 m cells gives 3,
        // and 120 / 50 falls in cell 2.
        _nx = Math.Max(1, (int)((maxX - minX) / cellSize) + 1);
        _nz = Math.Max(1, (int)((maxZ - minZ) / cellSize) + 1);
        var counts = new int[_nx * _nz + 1];
        var cellOf = new int[_a.Length];
        for (int i = 0; i < _a.Length; i++)
        {
            var m = (_a[i] + _b[i]) * 0.5f;
            int cx = Math.Clamp((int)((m.X - minX) / cellSize), 0, _nx - 1), cz = Math.Clamp((int)((m.Z - minZ) / cellSize), 0, _nz - 1);
            cellOf[i] = cz * _nx + cx;
            // Counted one slot late so the running sum yields starts: cells holding 2, 0, 3 give
            // 0, 2, 0, 3, then 0, 2, 2, 5.
            counts[cellOf[i] + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _cellStart = (int[])counts.Clone();
        _cellSegs = new int[_a.Length];
        // A separate copy, because filling advances each start.
        var fill = (int[])counts.Clone();
        for (int i = 0; i < _a.Length; i++) _cellSegs[fill[cellOf[i]]++] = i;
    }

    public int Count => _from.Length;

    /// <summary>
    /// A point on an edge whose horizontal distance from <paramref name="centre"/> lies between the
    /// two radii: the edge (from, to) and the fraction along it. False when a few tries found none.
    /// </summary>
    public bool Sample(Random random, Vector3 centre, float minRadius, float maxRadius, out int from, out int to, out float t, int tries = 24)
    {
        from = to = -1;
        t = 0f;
        if (_from.Length == 0) return false;
        int x0 = Math.Max(0, (int)MathF.Floor((centre.X - maxRadius - _minX) / _cell));
        // Floor keeps −0.4 at −1, where a plain cast gives 0, so a circle ending short of the grid
        // leaves an empty range.
        int x1 = Math.Min(_nx - 1, (int)MathF.Floor((centre.X + maxRadius - _minX) / _cell));
        int z0 = Math.Max(0, (int)MathF.Floor((centre.Z - maxRadius - _minZ) / _cell));
        int z1 = Math.Min(_nz - 1, (int)MathF.Floor((centre.Z + maxRadius - _minZ) / _cell));
        if (x0 > x1 || z0 > z1) return false;
        for (int attempt = 0; attempt < tries; attempt++)
        {
            // Cells are equally likely however many edges they hold, and an empty one uses up a
            // try.
            int cell = (z0 + random.Next(z1 - z0 + 1)) * _nx + x0 + random.Next(x1 - x0 + 1);
            int count = _cellStart[cell + 1] - _cellStart[cell];
            if (count == 0) continue;
            int seg = _cellSegs[_cellStart[cell] + random.Next(count)];
            float tt = random.NextSingle();
            var q = Vector3.Lerp(_a[seg], _b[seg], tt);
            float dx = q.X - centre.X, dz = q.Z - centre.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d < minRadius || d > maxRadius) continue;
            from = _from[seg];
            to = _to[seg];
            t = tt;
            return true;
        }
        return false;
    }
}
