using System.Numerics;
using Engine.Scene;
using Engine.Time;

namespace Kits.Pedestrians;

/// <summary>
/// Keeps <see cref="count"/> pedestrians on the pavements round its anchor: made once from the
/// templates, each one that strays outside <see cref="radius"/> is walked back in at a free spot
/// away from the anchor, and one that was knocked down (switched off, or dead) comes back
/// elsewhere, healed, after <see cref="reviveDelay"/> seconds.
/// </summary>
public class PedestrianSpawner : Behaviour
{
    public Node? anchor;
    public SceneObject?[] templates = [];
    public int count = 30;
    public float radius = 130f;
    public float spawnMinDistance = 60f;
    /// <summary>Pedestrians closer than this walk every step and swing their limbs.</summary>
    public float fullRateRadius = 70f;
    public float reviveDelay = 6f;
    public float minSpacing = 3f;
    public int seed = 2;
    public Node? parent;

    readonly List<PedestrianAI> _people = new();
    readonly List<float> _downSince = new();
    Random _random = new(2);
    PedestrianSystem? _system;
    bool _spawned;

    public IReadOnlyList<PedestrianAI> People => _people;
    public Node Anchor => anchor ?? Node;

    protected override void Awake()
    {
        _random = new Random(seed);
        if (SceneObject.Scene is { } scene) _system = PedestrianSystem.For(scene);
    }

    protected override void Start() => SpawnAll();

    public void SpawnAll()
    {
        if (_spawned || _system?.Sampler == null) return;
        int usable = 0;
        foreach (var t in templates) if (t != null) usable++;
        if (usable == 0) return;
        _spawned = true;
        var into = parent ?? Node;
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            SceneObject? template = null;
            while (template == null) template = templates[k++ % templates.Length];
            var copy = SceneObject.Instantiate(template, into);
            copy.Name = template.Name + " " + i;
            var p = copy.GetComponent<PedestrianAI>();
            if (p == null) { SceneObject.Destroy(copy); continue; }
            _people.Add(p);
            _downSince.Add(float.NaN);
            if (!Place(p, 0f, radius * 0.95f, 40)) copy.SetActive(false);
        }
    }

    // Each frame, after the physics steps: the anchor may have moved in a frame without a step.
    protected override void Update()
    {
        if (!_spawned) SpawnAll();
        if (_system?.Graph == null) return;
        var c = Anchor.Position;
        float r2 = radius * radius, f2 = fullRateRadius * fullRateRadius;
        float now = GameTime.Time;
        for (int i = 0; i < _people.Count; i++)
        {
            var p = _people[i];
            if (p.IsDestroyed) continue;
            var o = p.SceneObject;
            if (!o.ActiveSelf || p.isDead)
            {
                // Knocked down: back on its feet somewhere else after a while.
                if (float.IsNaN(_downSince[i])) _downSince[i] = now;
                if (now - _downSince[i] < reviveDelay) continue;
                if (!Place(p, spawnMinDistance, radius * 0.95f, 8)) continue;
                _downSince[i] = float.NaN;
                p.Revive();
                o.SetActive(true);
                continue;
            }
            var d = p.Node.Position - c;
            float h2 = d.X * d.X + d.Z * d.Z;
            p.FullRate = h2 < f2;
            if (h2 > r2 && !Place(p, spawnMinDistance, radius * 0.95f, 8)) o.SetActive(false);
        }
    }

    public int CountWithinRadius()
    {
        var c = Anchor.Position;
        int n = 0;
        foreach (var p in _people)
        {
            if (p.IsDestroyed || !p.SceneObject.ActiveInHierarchy || p.isDead) continue;
            var d = p.Node.Position - c;
            if (d.X * d.X + d.Z * d.Z <= radius * radius) n++;
        }
        return n;
    }

    bool Place(PedestrianAI p, float minR, float maxR, int attempts)
    {
        var sampler = _system!.Sampler!;
        var c = Anchor.Position;
        for (int a = 0; a < attempts; a++)
        {
            if (!sampler.Sample(_random, c, minR, maxR, out int from, out int to, out float t)) continue;
            var g = _system.Graph!;
            var q = Vector3.Lerp(g.GetNode(from).Position, g.GetNode(to).Position, t);
            if (!Free(p, q)) continue;
            p.PlaceOn(from, to, t);
            return true;
        }
        return false;
    }

    bool Free(PedestrianAI self, Vector3 q)
    {
        float s2 = minSpacing * minSpacing;
        foreach (var other in _system!.PeopleList)
        {
            if (other == self || !other.IsObstacleActive) continue;
            var d = other.ObstaclePosition - q;
            if (d.X * d.X + d.Z * d.Z < s2) return false;
        }
        return true;
    }
}
