using System.Numerics;
using Engine.Scene;

namespace Kits.Traffic;

/// <summary>
/// Keeps a ring of traffic round its anchor (the node that follows the camera): it makes
/// <see cref="count"/> cars from its templates once, puts them on lanes within <see cref="radius"/>,
/// and each frame moves every car that has fallen outside the ring (or lies wrecked out of
/// reach) to a free lane spot inside it, away from the anchor and preferably not ahead of it.
/// Cars within <see cref="physicsRadius"/> drive at the full step rate and sense obstacles; the
/// rest move coarsely along their lanes.
/// A car the player has taken (its <see cref="TrafficAI"/> disabled) is left alone.
/// </summary>
public class TrafficSpawner : Behaviour
{
    /// <summary>Centre of the ring; this object's node when empty.</summary>
    public Node? anchor;
    /// <summary>The cars to copy, used in turn; each needs a <see cref="TrafficAI"/>.</summary>
    public SceneObject?[] carTemplates = [];
    public int count = 40;
    /// <summary>Cars are kept within this horizontal distance of the anchor.</summary>
    public float radius = 220f;
    /// <summary>Recycled cars appear at least this far from the anchor.</summary>
    public float spawnMinDistance = 90f;
    /// <summary>Recycled cars ahead of the anchor (within 60° of its heading) appear at least this far away.</summary>
    public float spawnMinDistanceAhead = 160f;
    /// <summary>Cars closer than this drive at the full step rate, feel ahead and can be pushed.</summary>
    public float physicsRadius = 70f;
    /// <summary>Free distance to any other car a new car needs.</summary>
    public float minSpacing = 16f;
    /// <summary>No new car closer than this to the end of its lane (where others queue for the junction).</summary>
    public float laneEndClearance = 26f;
    /// <summary>A car knocked loose longer than this is recycled.</summary>
    public float wreckTimeout = 15f;
    public int seed = 1;
    /// <summary>Parent of the cars; this object when empty.</summary>
    public Node? carParent;

    readonly List<TrafficAI> _cars = new();
    Random _random = new(1);
    TrafficSystem? _system;
    bool _spawned;

    public IReadOnlyList<TrafficAI> Cars => _cars;
    public Node Anchor => anchor ?? Node;

    protected override void Awake()
    {
        _random = new Random(seed);
        var scene = SceneObject.Scene;
        if (scene != null) _system = TrafficSystem.For(scene);
    }

    protected override void Start() => SpawnAll();

    /// <summary>Makes the cars and places them (done before the first frame; callable earlier by set-up code).</summary>
    public void SpawnAll()
    {
        if (_spawned || _system?.Network == null) return;
        var scene = SceneObject.Scene;
        if (scene == null) return;
        _spawned = true;
        int templates = 0;
        foreach (var t in carTemplates) if (t != null) templates++;
        if (templates == 0) return;
        var parent = carParent ?? Node;
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            SceneObject? template = null;
            while (template == null) template = carTemplates[k++ % carTemplates.Length];
            var copy = SceneObject.Instantiate(template, parent);
            copy.Name = template.Name + " " + i;
            var ai = copy.GetComponent<TrafficAI>();
            if (ai == null) { SceneObject.Destroy(copy); continue; }
            _cars.Add(ai);
            if (!Place(ai, 0f, radius * 0.95f, avoidAhead: false, attempts: 40)) copy.SetActive(false);
        }
    }

    // Each frame, after the physics steps: the anchor may have moved in a frame without a step.
    protected override void Update()
    {
        if (!_spawned) SpawnAll();
        var net = _system?.Network;
        if (net == null) return;
        var centre = Anchor.Position;
        float r2 = radius * radius, p2 = physicsRadius * physicsRadius;
        foreach (var car in _cars)
        {
            if (car.IsDestroyed) continue;
            var o = car.SceneObject;
            if (!car.Enabled) continue; // the player's now (even when switched off: it is not ours to bring back)
            if (!o.ActiveSelf)
            {
                // Waiting for a free spot, or wrecked and switched off: back on the road when there is room.
                TryRevive(car);
                continue;
            }
            var d = car.Node.Position - centre;
            float h2 = d.X * d.X + d.Z * d.Z;
            car.FullRate = h2 < p2;
            bool wrecked = car.State == TrafficState.Knocked && car.KnockedTime > wreckTimeout && h2 > p2;
            if (h2 > r2 || wrecked || car.State == TrafficState.Parked && h2 > p2)
            {
                if (!Replace(car)) o.SetActive(false);
            }
        }
    }

    void TryRevive(TrafficAI car)
    {
        if (Replace(car)) car.SceneObject.SetActive(true);
    }

    /// <summary>A new spot for a car: out of sight first, then anywhere in the ring but close by.</summary>
    bool Replace(TrafficAI car)
    {
        if (Damage(car) is { IsDead: true } d) d.Revive();
        return Place(car, spawnMinDistance, radius * 0.95f, avoidAhead: true, attempts: 24)
            || Place(car, spawnMinDistance, radius * 0.95f, avoidAhead: false)
            || Place(car, spawnMinDistance * 0.5f, radius * 0.95f, avoidAhead: false, attempts: 16);
    }

    static Kits.Weapons.Damage? Damage(TrafficAI car) => car.GetComponent<Kits.Weapons.Damage>();

    /// <summary>Cars of this spawner on the road within its radius.</summary>
    public int CountWithinRadius()
    {
        var c = Anchor.Position;
        int n = 0;
        foreach (var car in _cars)
        {
            if (car.IsDestroyed || !car.SceneObject.ActiveInHierarchy) continue;
            var d = car.Node.Position - c;
            if (d.X * d.X + d.Z * d.Z <= radius * radius) n++;
        }
        return n;
    }

    bool Place(TrafficAI car, float minR, float maxR, bool avoidAhead, int attempts = 8)
    {
        var net = _system!.Network!;
        var centre = Anchor.Position;
        var fwd = Anchor.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() > 1e-6f) fwd = Vector3.Normalize(fwd);
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            if (!net.RandomLanePointNear(_random, centre, minR, maxR, out int from, out int to, out float t)) continue;
            var a = net.Position(from);
            var b = net.Position(to);
            var p = Vector3.Lerp(a, b, t);
            var d = p - centre;
            d.Y = 0f;
            float dist = d.Length();
            if (avoidAhead && dist < spawnMinDistanceAhead && dist > 1e-3f && Vector3.Dot(d / dist, fwd) > 0.5f) continue;
            if (!LaneEndFarEnough(net, from, to, t)) continue;
            if (!Free(car, p)) continue;
            car.PlaceOnLane(from, to, t);
            return true;
        }
        return false;
    }

    bool LaneEndFarEnough(LaneNetwork net, int from, int to, float t)
    {
        // Walk on along the lane to its end (the node where connectors start).
        float left = Vector3.Distance(net.Position(from), net.Position(to)) * (1f - t);
        int prev = from, cur = to;
        for (int guard = 0; guard < 8 && left < laneEndClearance; guard++)
        {
            var next = net.Next(cur);
            if (next.Length != 1 || net.ConnectorStartingWith(cur, next[0]) >= 0) return false;
            prev = cur;
            cur = next[0];
            left += Vector3.Distance(net.Position(prev), net.Position(cur));
        }
        return left >= laneEndClearance;
    }

    bool Free(TrafficAI self, Vector3 p)
    {
        float s2 = minSpacing * minSpacing;
        foreach (var other in _system!.CarList)
        {
            if (other == self || !other.IsObstacleActive) continue;
            var d = other.ObstaclePosition - p;
            if (d.X * d.X + d.Z * d.Z < s2) return false;
        }
        foreach (var o in _system.ObstacleList)
        {
            if (!o.IsObstacleActive) continue;
            var d = o.ObstaclePosition - p;
            if (d.X * d.X + d.Z * d.Z < 16f) return false;
        }
        return true;
    }
}
