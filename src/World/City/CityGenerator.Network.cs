/*
 * Completes the road graph once the nodes and roads are in _plan. FinishNetwork works in a fixed
 * order: it sorts each node's road ids by angle, derives from neighbouring pairs how far each road
 * stops short of the node, and builds the junction outlines from those setbacks. It then records
 * the long straight and the places where roads cross the rails. LayCoins reads the straight and
 * LayProps reads the crossings, so both must run later.
 */
using System.Numerics;

namespace World.City;

public sealed partial class CityGenerator
{
    /// <summary>Unit direction in which a road leaves a node.</summary>
    Vector2 Leaving(Road r, int node)
    {
        var d = _plan.Direction(r);
        return r.A == node ? d : -d;
    }

    void FinishNetwork()
    {
        foreach (var n in _plan.Nodes)
        {
            // Order by the angle at which each road leaves (x toward z), so neighbours in the list
            // are neighbours around the junction.
            n.Roads.Sort((a, b) =>
            {
                var da = Leaving(_plan.Roads[a], n.Id);
                var db = Leaving(_plan.Roads[b], n.Id);
                int c = MathF.Atan2(da.Y, da.X).CompareTo(MathF.Atan2(db.Y, db.X));
                // List.Sort is not stable, so equal angles fall back to the road id to keep the
                // order repeatable.
                return c != 0 ? c : a.CompareTo(b);
            });
        }

        // Setbacks: each road stops where its pavements clear those of its neighbours.
        foreach (var n in _plan.Nodes)
        {
            int k = n.Roads.Count;
            // A dead end has no neighbour to clear, so its setback is left untouched.
            if (k < 2) continue;
            var need = new float[k];
            for (int i = 0; i < k; i++)
            {
                int j = (i + 1) % k;
                var ri = _plan.Roads[n.Roads[i]];
                var rj = _plan.Roads[n.Roads[j]];
                var di = Leaving(ri, n.Id);
                var dj = Leaving(rj, n.Id);
                float ai = MathF.Atan2(di.Y, di.X), aj = MathF.Atan2(dj.Y, dj.X);
                float gap = aj - ai;
                // The last road pairs with the first across the ±180° seam: 170° to -170° gives
                // -340°, which becomes 20°.
                if (gap <= 0f) gap += 2f * MathF.PI;
                // From about 180° upward the two corridors form no wedge, and the tangent below
                // would give a useless or negative distance.
                if (gap >= MathF.PI - 0.01f) continue;
                float w = MathF.Max(ri.CorridorHalfWidth, rj.CorridorHalfWidth);
                // Corridor edges meet this far out along both roads: at a 90° gap s equals w, at
                // 60° it is about 1.73 w.
                float s = w / MathF.Tan(gap * 0.5f);
                need[i] = MathF.Max(need[i], s);
                need[j] = MathF.Max(need[j], s);
            }
            for (int i = 0; i < k; i++)
            {
                var r = _plan.Roads[n.Roads[i]];
                // Junctions get room for a crossing; bends only need to close the wedge.
                float s = need[i] + (n.IsJunction ? 1.5f : 0.5f);
                // With at most 40% taken at either end, at least a fifth of the road remains
                // between its setbacks.
                s = MathF.Min(s, 0.4f * _plan.Length(r));
                if (r.A == n.Id) r.SetbackA = s; else r.SetbackB = s;
            }
        }

        foreach (var n in _plan.Nodes)
        {
            n.Outline.Clear();
            var c = Plan2D.XZ(n.Position);
            if (n.Roads.Count == 1)
            {
                // A dead end closes with a half disc as wide as the road.
                var road = _plan.Roads[n.Roads[0]];
                var back = -Leaving(road, n.Id);
                var perp = Plan2D.RightOf(back);
                // Nine points sweep from one road edge (k = 0) round the back (k = 4) to the other
                // edge (k = 8).
                for (int k = 0; k <= 8; k++)
                {
                    float a = MathF.PI * k / 8f;
                    n.Outline.Add(c + (perp * MathF.Cos(a) + back * MathF.Sin(a)) * road.HalfWidth);
                }
                continue;
            }
            var pts = new List<Vector2> { c };
            foreach (int id in n.Roads)
            {
                var r = _plan.Roads[id];
                var d = Leaving(r, n.Id);
                float s = r.A == n.Id ? r.SetbackA : r.SetbackB;
                var e = c + d * s;
                var side = Plan2D.RightOf(d) * r.HalfWidth;
                pts.Add(e + side);
                pts.Add(e - side);
            }
            n.Outline.AddRange(ConvexHull(pts));
        }

        // The long straight: the central avenue, from the ring's west end to the airfield.
        var avenue = _plan.Roads.Where(r => r.Kind is RoadKind.Avenue or RoadKind.Access && MathF.Abs(_plan.Direction(r).Y) < 1e-4f).ToList();
        float x0 = float.MaxValue, x1 = float.MinValue, z = 0f;
        foreach (var r in avenue)
        {
            foreach (var p in new[] { P(r.A), P(r.B) })
            {
                // Parallel avenues elsewhere also pass the direction filter; only road ends on the
                // line z = 0 may stretch the straight.
                if (MathF.Abs(p.Y) > 1e-3f) continue;
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); z = p.Y;
            }
        }
        _plan.LongStraight = (new Vector3(x0, 0f, z), new Vector3(x1, 0f, z));

        // Where roads cross the rails.
        var rail = _plan.Rail.Points;
        foreach (var r in _plan.Roads)
        {
            var a = P(r.A);
            var b = P(r.B);
            // The modulo joins the last rail point to the first, so the track is tested as a
            // closed loop.
            for (int k = 0; k < rail.Count; k++)
            {
                var c = Plan2D.XZ(rail[k]);
                var d = Plan2D.XZ(rail[(k + 1) % rail.Count]);
                if (Plan2D.SegmentsIntersect(a, b, c, d, out var x, out _))
                    _plan.Rail.Crossings.Add(new LevelCrossing(Plan2D.At(x), r.Id));
            }
        }
    }

    /// <summary>
    /// Sorts the distinct points and walks them twice, forward for one chain and reversed for the
    /// other. Fewer than three distinct points come back as they are, without a hull.
    /// </summary>
    static List<Vector2> ConvexHull(List<Vector2> pts)
    {
        var p = pts.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p;
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            // Points before start belong to the first chain, and the second pass must not pop
            // them.
            int start = hull.Count;
            foreach (var v in p)
            {
                while (hull.Count >= start + 2 && Plan2D.Cross(hull[^1] - hull[^2], v - hull[^2]) <= 0f) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            // The end point of each pass is also the first of the other, so it is dropped to avoid
            // a duplicate.
            hull.RemoveAt(hull.Count - 1);
            p.Reverse();
        }
        return hull;
    }
}
