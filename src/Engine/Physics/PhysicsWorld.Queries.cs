/*
 * Answers ray cast, sphere cast and sphere overlap queries from the world's dynamic tree. Each
 * query refuses unusable input, calls Flush, then stores its mask, trigger choice and ignored body
 * through SetQuery for Accept to read. The single hit casts hand prebuilt filters to the tree, so
 * InitQueries has to run first; RaycastAll and OverlapSphere collect candidates in a shared buffer
 * and test each shape themselves. Because these fields and the buffer are shared, one query must
 * finish before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    // Filters are made once; the query in progress is described by fields (single-threaded).
    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.RayCastFilterPost _rayPost = null!;
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    DynamicTree.SweepCastFilterPost _sweepPost = null!;
    int _qMask;
    bool _qTriggers;
    RigidBody? _qIgnore;
    /// <summary>
    /// Raised by each query that lists colliders. A collider whose QueryStamp equals it is already
    /// in the results, and older stamps stop matching without being cleared.
    /// </summary>
    int _qStamp;
    readonly List<IDynamicTreeProxy> _queryBuffer = new();

    void InitQueries()
    {
        _rayPre = AcceptProxy;
        _rayPost = static r => !r.Normal.IsZero(); // a ray starting inside a shape does not hit it
        _sweepPre = AcceptProxy;
        _sweepPost = static r => r.Lambda > 0f;    // nor does a sphere that starts overlapping it
    }

    /// <summary>
    /// Unlike the collision filter, a query drops proxies with no collider, since a hit must name
    /// one.
    /// </summary>
    bool AcceptProxy(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accept(s.Owner);

    /// <summary>
    /// Layer 5 tests bit 32 of the mask. The comparison is with != 0 because the bit of layer 31 is
    /// the sign bit and gives a negative number.
    /// </summary>
    bool Accept(Collider c) =>
        (_qMask & (1 << c.LayerCache)) != 0 && (_qTriggers || !c.IsTrigger) && (_qIgnore == null || c.Rt?.Body != _qIgnore);

    void SetQuery(int mask, QueryTriggerInteraction triggers, RigidBody? ignore)
    {
        _qMask = mask;
        // UseGlobal reads the setting at each query, so a change applies to the next one.
        _qTriggers = triggers == QueryTriggerInteraction.Collide || triggers == QueryTriggerInteraction.UseGlobal && PhysicsSettings.QueriesHitTriggers;
        _qIgnore = ignore;
    }

    static bool Direction(Vector3 direction, float maxDistance, out Vector3 dir, out float max)
    {
        dir = default;
        max = 0f;
        // Written so that NaN, zero and negative distances all fail.
        if (!JX.IsFinite(direction) || float.IsNaN(maxDistance) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        // A direction this short cannot be normalized reliably, so the query reports no hit.
        if (!(len > 1e-9f)) return false;
        dir = direction / len;
        // The unit direction makes the tree's lambda a plain distance: (0, 0, 2) becomes (0, 0,
        // 1). Infinity is replaced by the largest finite float.
        max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, RigidBody? ignoreBody)
    {
        hit = default;
        if (!JX.IsFinite(origin) || !Direction(direction, maxDistance, out var dir, out float max)) return false;
        Flush();
        SetQuery(layerMask, triggers, ignoreBody);
        bool ok = J.DynamicTree.RayCast(origin.J(), dir.J(), max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda);
        // Cleared so the world does not hold on to the body after the query.
        _qIgnore = null;
        if (!ok || proxy is not IColliderShape s) return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.V();
        hit.Distance = lambda;
        hit.Collider = s.Owner;
        return true;
    }

    /// <summary>Every collider the ray meets (nearest hit on each), nearest first; into a cleared list.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, RigidBody? ignoreBody)
    {
        // Cleared before the input checks, so refused input leaves an empty list and not old hits.
        results.Clear();
        if (!JX.IsFinite(origin) || !Direction(direction, maxDistance, out var dir, out float max)) return 0;
        Flush();
        SetQuery(layerMask, triggers, ignoreBody);
        var o = origin.J();
        var d = dir.J();
        _queryBuffer.Clear();
        // This tree query takes no length, so the distance limit is applied to each shape below.
        J.DynamicTree.Query(_queryBuffer, o, d);
        int stamp = ++_qStamp;
        foreach (var proxy in _queryBuffer)
        {
            if (proxy is not IColliderShape s || !Accept(s.Owner) || proxy is not RigidBodyShape shape) continue;
            // A zero normal means the ray started inside the shape, which is no hit here just as
            // in Raycast.
            if (!shape.RayCast(o, d, out var n, out float lambda) || !(lambda < max) || n.IsZero()) continue;
            var c = s.Owner;
            var h = new RaycastHit { Point = origin + dir * lambda, Normal = n.V(), Distance = lambda, Collider = c };
            // Another shape of this collider is already listed: a hit at 2.5 replaces one at 4,
            // while a farther one is ignored.
            if (c.Rt!.QueryStamp == stamp)
            {
                // A mesh: keep its nearest triangle.
                for (int i = 0; i < results.Count; i++)
                    if (results[i].Collider == c) { if (lambda < results[i].Distance) results[i] = h; break; }
                continue;
            }
            c.Rt.QueryStamp = stamp;
            results.Add(h);
        }
        _queryBuffer.Clear();
        _qIgnore = null;
        SortByDistance(results);
        return results.Count;
    }

    static void SortByDistance(List<RaycastHit> hits)
    {
        // Insertion sort works in place and keeps equal distances in their order; 3, 1, 2 becomes
        // 1, 3, 2 and then 1, 2, 3. Its cost grows with the square of the count, which suits short
        // hit lists.
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int k = i - 1;
            while (k >= 0 && hits[k].Distance > h.Distance) { hits[k + 1] = hits[k]; k--; }
            hits[k + 1] = h;
        }
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, RigidBody? ignoreBody)
    {
        hit = default;
        // The radius must be above zero here, while OverlapSphere also takes zero.
        if (!JX.IsFinite(origin) || !(radius > 0f) || !float.IsFinite(radius) || !Direction(direction, maxDistance, out var dir, out float max)) return false;
        Flush();
        SetQuery(layerMask, triggers, ignoreBody);
        var pos = origin.J();
        var d = dir.J();
        bool ok = J.DynamicTree.SweepCastSphere(radius, pos, d, max, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        _qIgnore = null;
        if (!ok || proxy is not IColliderShape s) return false;
        var n = normal.V();
        if (Vector3.Dot(n, dir) > 0f) n = -n; // the surface faces the sphere
        hit.Point = pointB.V();
        hit.Normal = n;
        hit.Distance = lambda;
        hit.Collider = s.Owner;
        return true;
    }

    /// <summary>Colliders overlapping a sphere, each once, into a cleared list.</summary>
    internal int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggerInteraction triggers, RigidBody? ignoreBody)
    {
        results.Clear();
        if (!JX.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        Flush();
        SetQuery(layerMask, triggers, ignoreBody);
        var c = center.J();
        // The box only narrows the candidates; shapes near its corners may still miss the sphere
        // and are rejected by the overlap test.
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _queryBuffer.Clear();
        J.DynamicTree.Query(_queryBuffer, box);
        // A zero radius becomes a tiny sphere, so the query acts as a point test.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        int stamp = ++_qStamp;
        foreach (var proxy in _queryBuffer)
        {
            if (proxy is not IColliderShape s || !Accept(s.Owner) || proxy is not RigidBodyShape shape) continue;
            var owner = s.Owner;
            // Skips the exact test once a collider is listed. A shape that misses sets no stamp,
            // so the collider's other shapes still get their turn.
            if (owner.Rt!.QueryStamp == stamp) continue;
            var body = shape.RigidBody;
            var ori = body.Orientation;
            var pos = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, identity, ori, c, pos)) continue;
            owner.Rt.QueryStamp = stamp;
            results.Add(owner);
        }
        _queryBuffer.Clear();
        _qIgnore = null;
        return results.Count;
    }
}
