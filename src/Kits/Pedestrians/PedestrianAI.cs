using System.Numerics;
using Engine.Mathematics;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Kits.Traffic;

namespace Kits.Pedestrians;

/// <summary>
/// A person walking the pavements: an AI character with health that strolls along the sidewalk
/// graph, picks a way at every corner, waits at the kerb until the road is clear before it
/// crosses, and keeps a little distance to whoever walks ahead of it. It moves its kinematic body
/// (or its node, with none) and is an obstacle the traffic stops for.
/// <para>
/// At zero health, or through <see cref="Die"/>, it stops and raises <see cref="onDead"/> once;
/// <see cref="Revive"/> stands it up again with full health (a recycled pedestrian).
/// </para>
/// </summary>
public class PedestrianAI : Behaviour, ITrafficEntity, IRoadCrosser
{
    public float walkSpeed = 1.35f;
    /// <summary>Each pedestrian walks up to this share faster or slower than <see cref="walkSpeed"/>.</summary>
    public float speedSpread = 0.2f;
    public float radius = 0.35f;
    /// <summary>Degrees per second the body turns towards where it walks.</summary>
    public float turnSpeed = 300f;
    /// <summary>Gap kept to the person ahead, m.</summary>
    public float personalSpace = 1.1f;
    /// <summary>Chance of crossing the road at a corner where it could also walk on.</summary>
    public float crossChance = 0.5f;
    public float maxHealth = 100f;
    public float currentHealth = 100f;
    public bool isDead;

    /// <summary>Raised once when the pedestrian dies.</summary>
    public EventHook OnDead { get; } = new();

    int _from = -1, _to = -1;
    float _s, _len;
    float _speed, _pace;
    bool _waiting;
    bool _crossing;
    Vector3 _position;
    Vector3 _heading = Vector3.UnitZ;
    Quaternion _rotation = Quaternion.Identity;
    PedestrianSystem? _system;
    RigidBody? _body;
    int _farCounter;
    float _farDt;
    float _dodge, _dodgeTarget;
    bool _blocked;

    /// <summary>Room kept round a bystander, centre to centre, m.</summary>
    public float bystanderClearance = 0.85f;
    /// <summary>How far a walker steps aside from its way, at most, m.</summary>
    public float maxDodge = 1.4f;

    public SceneObject EntityObject => SceneObject;
    public bool FullRate { get; set; } = true;
    /// <summary>Walking speed this step, m/s.</summary>
    public float Speed => _speed;
    /// <summary>Standing at a kerb, waiting for the road to clear.</summary>
    public bool IsWaitingToCross => _waiting;
    /// <summary>On an edge that crosses a road.</summary>
    public bool IsCrossing => _crossing;
    public (int From, int To) Edge => (_from, _to);

    public Vector3 ObstaclePosition => _position;
    public Vector3 ObstacleVelocity => _heading * _speed;
    public float ObstacleHalfLength => radius;
    public float ObstacleHalfWidth => radius;
    public bool IsObstacleActive => !IsDestroyed && !isDead && SceneObject.ActiveInHierarchy;
    public bool IsCrossingRoad => _crossing && !_waiting && IsObstacleActive;
    public Vector3 CrossingFrom => _system?.Graph is { } g && _from >= 0 ? g.GetNode(_from).Position : _position;
    public Vector3 CrossingTo => _system?.Graph is { } g && _to >= 0 ? g.GetNode(_to).Position : _position;

    protected override void Awake()
    {
        _body = GetComponent<RigidBody>();
        _position = Node.Position;
        var scene = SceneObject.Scene;
        if (scene == null) return;
        _system = PedestrianSystem.For(scene);
        _system.Register(this);
        (_system.Traffic ?? TrafficSystem.For(scene)).AddObstacle(this);
    }

    protected override void OnDestroy()
    {
        _system?.Unregister(this);
        var scene = SceneObject.Scene;
        if (scene != null) (_system?.Traffic ?? TrafficSystem.For(scene)).RemoveObstacle(this);
    }

    // ---- health

    public void AddHealth(float amount)
    {
        if (!(amount > 0f) || isDead) return;
        currentHealth = MathF.Min(maxHealth, currentHealth + amount);
    }

    public void TakeDamage(float amount)
    {
        if (!(amount > 0f) || isDead) return;
        currentHealth -= amount;
        if (currentHealth <= 0f) Die();
    }

    public void Die()
    {
        if (isDead) return;
        isDead = true;
        currentHealth = 0f;
        _speed = 0f;
        OnDead.Invoke();
    }

    public void Revive()
    {
        isDead = false;
        currentHealth = maxHealth;
    }

    // ---- walking

    /// <summary>Puts the pedestrian on the sidewalk edge from → to at fraction t, walking on.</summary>
    public void PlaceOn(int from, int to, float t)
    {
        var g = _system?.Graph;
        if (g == null) return;
        _from = from;
        _to = to;
        _len = Horizontal(g.GetNode(to).Position - g.GetNode(from).Position);
        _s = Math.Clamp(t, 0f, 1f) * _len;
        _waiting = false;
        _dodge = _dodgeTarget = 0f;
        _crossing = IsCrossingEdge(from, to);
        _pace = walkSpeed * (1f + (GameRandom.Value * 2f - 1f) * speedSpread);
        _speed = _pace;
        _position = PointOnEdge(g);
        var d = g.GetNode(to).Position - g.GetNode(from).Position;
        d.Y = 0f;
        _heading = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
        _rotation = MathX.LookRotation(_heading, Vector3.UnitY);
        Node.SetPositionAndRotation(_position, _rotation);
    }

    protected override void FixedUpdate()
    {
        float dt = GameTime.DeltaTime;
        var g = _system?.Graph;
        if (g == null || _to < 0 || isDead || !(dt > 0f)) return;
        if (!FullRate)
        {
            _farDt += dt;
            if (++_farCounter < 4) return;
            dt = _farDt;
            _farCounter = 0;
        }
        _farDt = 0f;

        if (_waiting)
        {
            var a = g.GetNode(_from).Position;
            var b = g.GetNode(_to).Position;
            if (!Traffic.IsCrossingClear(a, b)) { _speed = 0f; Move(dt, g); return; }
            _waiting = false;
        }

        AvoidBystanders(g);
        _dodge = MathX.MoveTowards(_dodge, _dodgeTarget, 1.6f * dt);
        _speed = MathX.MoveTowards(_speed, _blocked ? 0f : FollowSpeed(), (_blocked ? 8f : 3f) * dt);
        _s += _speed * dt;
        int guard = 0;
        while (_s >= _len && guard++ < 8)
        {
            _s -= _len;
            if (!PickNext(g)) { _s = _len; break; }
            if (_waiting) { _s = 0f; break; }
        }
        Move(dt, g);
    }

    TrafficSystem Traffic => _system!.Traffic ?? TrafficSystem.For(SceneObject.Scene!);

    void Move(float dt, NavGraph g)
    {
        _position = PointOnEdge(g) + new Vector3(_heading.Z, 0f, -_heading.X) * _dodge;
        var target = _heading;
        var d = g.GetNode(_to).Position - g.GetNode(_from).Position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) target = Vector3.Normalize(d);
        _heading = target;
        _rotation = MathX.RotateTowards(_rotation, MathX.LookRotation(target, Vector3.UnitY), turnSpeed * dt);
        var body = _body;
        if (body != null && body.IsKinematic && body.IsActiveAndEnabled && FullRate)
        {
            body.MovePosition(_position);
            body.MoveRotation(_rotation);
        }
        else Node.SetPositionAndRotation(_position, _rotation);
    }

    /// <summary>
    /// Steps aside from a bystander standing in the way ahead (to the side away from them) and
    /// stops short of one it has not yet got round; back onto the way once past.
    /// </summary>
    void AvoidBystanders(NavGraph g)
    {
        _dodgeTarget = 0f;
        _blocked = false;
        var list = _system!.Bystanders;
        if (list.Count == 0) return;
        var way = PointOnEdge(g);
        var right = new Vector3(_heading.Z, 0f, -_heading.X);
        foreach (var b in list)
        {
            if (!b.Owner.ActiveInHierarchy) continue;
            var d = b.Position - way;
            if (MathF.Abs(d.Y) > 2f) continue;
            float along = d.X * _heading.X + d.Z * _heading.Z;
            if (along < -bystanderClearance || along > 3f) continue;
            float side = d.X * right.X + d.Z * right.Z;
            if (MathF.Abs(side) >= bystanderClearance) continue;
            // Pass on the side away from them: left of someone standing right of the way.
            float target = side >= 0f ? side - bystanderClearance : side + bystanderClearance;
            if (MathF.Abs(target) > MathF.Abs(_dodgeTarget)) _dodgeTarget = target;
            if (along > 0f && along < bystanderClearance + 0.3f && MathF.Abs(side - _dodge) < bystanderClearance) _blocked = true;
        }
        _dodgeTarget = Math.Clamp(_dodgeTarget, -maxDodge, maxDodge);
    }

    float FollowSpeed()
    {
        // Slow behind someone walking the same way just ahead.
        float want = _pace;
        foreach (var other in _system!.PeopleList)
        {
            if (other == this || !other.IsObstacleActive) continue;
            var d = other._position - _position;
            float along = d.X * _heading.X + d.Z * _heading.Z;
            if (along <= 0f || along > personalSpace * 2.5f) continue;
            float side = MathF.Abs(d.X * _heading.Z - d.Z * _heading.X);
            if (side > radius * 2f) continue;
            if (other._heading.X * _heading.X + other._heading.Z * _heading.Z < 0.3f) continue; // coming the other way: step past
            float room = MathX.Clamp01((along - personalSpace) / personalSpace);
            want = MathF.Min(want, MathF.Max(0f, other._speed) + _pace * room * 0.5f);
            if (along < personalSpace) want = MathF.Min(want, other._speed * 0.8f);
        }
        return want;
    }

    bool PickNext(NavGraph g)
    {
        int at = _to, back = _from;
        var edges = g.OutEdges(at);
        int count = 0, crossings = 0;
        foreach (int e in edges)
        {
            var edge = g.GetEdge(e);
            if (edge.To == back || !NavAreas.InMask(edge.Area, _system!.WalkMask)) continue;
            count++;
            if (_system.CrossesRoad(e)) crossings++;
        }
        int next = back;
        if (count > 0)
        {
            // Crossing or walking on, then which of them.
            bool cross = crossings > 0 && (crossings == count || GameRandom.Value < crossChance);
            int pool = cross ? crossings : count - crossings;
            int pick = GameRandom.Range(0, pool);
            foreach (int e in edges)
            {
                var edge = g.GetEdge(e);
                if (edge.To == back || !NavAreas.InMask(edge.Area, _system!.WalkMask)) continue;
                if (_system.CrossesRoad(e) != cross) continue;
                if (pick-- == 0) { next = edge.To; break; }
            }
        }
        if (next < 0) return false;
        _from = at;
        _to = next;
        _len = Horizontal(g.GetNode(_to).Position - g.GetNode(_from).Position);
        _crossing = IsCrossingEdge(_from, _to);
        if (_crossing) _waiting = true;
        return true;
    }

    bool IsCrossingEdge(int from, int to)
    {
        var g = _system!.Graph!;
        int e = g.FindEdge(from, to, _system.WalkMask);
        return e >= 0 && _system.CrossesRoad(e);
    }

    Vector3 PointOnEdge(NavGraph g)
    {
        var a = g.GetNode(_from).Position;
        var b = g.GetNode(_to).Position;
        return _len > 1e-5f ? Vector3.Lerp(a, b, MathX.Clamp01(_s / _len)) : b;
    }

    static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
