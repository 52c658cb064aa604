using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Kits.Car;

namespace Kits.Traffic;

/// <summary>What a driving traffic car is keeping its distance to.</summary>
public enum TrafficHold
{
    /// <summary>Nothing: free road.</summary>
    None,
    /// <summary>A traffic car ahead on its path.</summary>
    Traffic,
    /// <summary>Something else in the street ahead: a pedestrian, a knocked car.</summary>
    Obstacle,
    /// <summary>Something the cast ahead found: the player, a parked car, a fallen prop.</summary>
    Sensed,
    /// <summary>The stop line of a junction it may not enter yet.</summary>
    StopLine,
}

/// <summary>What a traffic car's driver is doing.</summary>
public enum TrafficState
{
    /// <summary>Not on the road: never placed, or left off-road by the player.</summary>
    Parked,
    /// <summary>Following its lanes.</summary>
    Driving,
    /// <summary>Knocked loose by an impact: the physics moves it until it settles.</summary>
    Knocked,
}

/// <summary>
/// The driver of a traffic car. It follows the lanes of the <see cref="TrafficSystem"/>'s network
/// at a share of each lane's speed limit, picks a way at every junction, waits for its turn there,
/// keeps its distance to whatever is ahead on its path (cars, pedestrians, the player) and brakes
/// for turns. It moves the car through the <see cref="SimpleCar"/> on the same object.
/// <para>
/// Close to the player (<see cref="FullRate"/>) it runs every physics step and also feels ahead
/// with a sphere cast; further away it runs every few steps and moves the node directly, which is
/// all a car nobody can touch needs. A car whose body an impact made non-kinematic is knocked:
/// the physics takes it until it comes to rest, then it rejoins the nearest lane if that is close
/// and lined up, or waits to be recycled by its spawner.
/// </para>
/// </summary>
public class TrafficAI : Behaviour, ITrafficPart, ITrafficEntity, IStreetObstacle
{
    const int RouteCapacity = 24;
    const int PathCapacity = RouteCapacity + 1;
    /// <summary>Steps between two updates of a far car.</summary>
    public const int FarStepInterval = 3;

    // ---- tuning

    /// <summary>Share of the lane's speed limit the car aims for; each car varies it by <see cref="speedShareSpread"/>.</summary>
    public float speedShare = 0.7f;
    public float speedShareSpread = 0.08f;
    public float maxAcceleration = 2.2f;
    public float comfortableDeceleration = 3f;
    public float maxDeceleration = 8f;
    /// <summary>Gap kept to the car ahead when standing, m.</summary>
    public float minGap = 2.5f;
    /// <summary>Time gap kept while moving, s.</summary>
    public float timeHeadway = 1.2f;
    /// <summary>Where the front stops before a junction it may not enter yet, m before the lane's end.</summary>
    public float stopLineOffset = 1.5f;
    /// <summary>Height of the car's origin above the lane.</summary>
    public float rideHeight = 0.5f;
    public float halfLength = 2.2f;
    public float halfWidth = 0.9f;
    /// <summary>Distance between the axles; the body is laid along the path between them.</summary>
    public float wheelbase = 2.65f;
    /// <summary>Layers the sphere cast ahead looks for (0: none); traffic cars are seen without it.</summary>
    public int obstacleMask;
    /// <summary>Seconds knocked before it tries to rejoin the road.</summary>
    public float knockedSettleTime = 2.5f;
    /// <summary>
    /// Friction of the car's colliders while it is knocked loose: its wheels roll, so a shove sends
    /// it coasting on instead of stopping dead on its body box (and the car that shoved it with it).
    /// </summary>
    public float knockedFriction = 0.08f;
    /// <summary>Drag of the body while knocked loose (a parked car's heavy drag would stop it dead).</summary>
    public float knockedDrag = 0.3f;
    /// <summary>Farthest a car is moved back onto a lane to rejoin it.</summary>
    public float rejoinDistance = 8f;
    /// <summary>How far a car pulls out to pass something standing in its lane (the next lane over), m.</summary>
    public float swerveWidth = 3.5f;
    /// <summary>Seconds stuck behind something that is not traffic before it pulls out to pass.</summary>
    public float swerveAfter = 2.5f;

    // ---- state

    readonly int[] _route = new int[RouteCapacity];
    int _routeCount;
    float _s;
    float _speed;
    float _share = 0.7f;
    Vector3 _pathPoint;
    Vector3 _velocity;
    Vector3 _heading = Vector3.UnitZ;
    Vector3 _offset;
    Quaternion _offsetRotation = Quaternion.Identity;
    float _steer;
    int _connector = -1;
    int _prevNode = -1;
    int _releaseConnector = -1;
    float _releaseAfter;
    float _knockedTime;
    readonly List<(Collider Collider, float Friction)> _rolling = new(4);
    float _drivenDrag = -1f;
    float _blockedTime;
    float _lateral, _lateralTarget, _passLeft;
    Vector3 _worldPos;
    bool _blockedByOther;
    int _farCounter;
    float _farDt;
    int _senseCounter;
    float _senseGap = float.MaxValue;
    float _senseSpeed;
    int _passedJunctions;
    TrafficSystem? _system;
    SimpleCar? _car;
    RigidBody? _body;
    readonly Vector3[] _pts = new Vector3[PathCapacity];
    readonly float[] _cum = new float[PathCapacity];
    int _ptCount;

    public TrafficPartKind TrafficPartKind => TrafficPartKind.TrafficAi;
    public SceneObject EntityObject => SceneObject;
    public TrafficState State { get; private set; } = TrafficState.Parked;
    /// <summary>Run every step and sense ahead (the spawner sets it for cars near the player).</summary>
    public bool FullRate { get; set; } = true;
    public float CurrentSpeed => State == TrafficState.Driving ? _speed : (_body?.Velocity.Length() ?? 0f);
    public float HalfLength => halfLength;
    public float HalfWidth => halfWidth;
    /// <summary>Junctions crossed since the car was last placed.</summary>
    public int PassedJunctions => _passedJunctions;
    /// <summary>Seconds since the car was knocked (0 while driving).</summary>
    public float KnockedTime => _knockedTime;
    /// <summary>The lane segment the car is on (from node, to node), while driving.</summary>
    public (int From, int To) Segment => _routeCount >= 2 ? (_route[0], _route[1]) : (-1, -1);
    /// <summary>The point of its path the car is at (the lane's centre line, at ground level).</summary>
    public Vector3 PathPoint => _pathPoint;

    public Vector3 ObstaclePosition => State == TrafficState.Driving ? _worldPos : Node.Position;
    /// <summary>Sideways offset from the lane's centre line while passing something, m (right positive).</summary>
    public float Swerve => _lateral;
    public Vector3 ObstacleVelocity => State == TrafficState.Driving ? _velocity : (_body?.Velocity ?? Vector3.Zero);
    public float ObstacleHalfLength => halfLength;
    public float ObstacleHalfWidth => halfWidth;
    public bool IsObstacleActive => !IsDestroyed && SceneObject.ActiveInHierarchy;
    public Vector3 Heading => State == TrafficState.Driving ? _heading : Node.Forward;

    protected override void Awake()
    {
        _car = GetComponent<SimpleCar>();
        _body = GetComponent<RigidBody>();
        var scene = SceneObject.Scene;
        if (scene != null)
        {
            _system = TrafficSystem.For(scene);
            _system.Register(this);
        }
    }

    protected override void OnDestroy() => _system?.Unregister(this);

    protected override void OnEnable()
    {
        // Handed back (the player got out): drive on from the nearest lane.
        if (State != TrafficState.Driving && _system?.Network != null) TryRejoin();
    }

    protected override void OnDisable()
    {
        _system?.ReleaseAll(this);
        _releaseConnector = _connector = -1;
        if (State == TrafficState.Driving) State = TrafficState.Parked;
        _speed = 0f;
        _velocity = Vector3.Zero;
    }

    // ---- placing

    /// <summary>Puts the car on the lane segment from → to at fraction t, at rest, and starts driving.</summary>
    public void PlaceOnLane(int from, int to, float t)
    {
        var net = _system?.Network;
        if (net == null) return;
        _system!.ReleaseAll(this);
        _releaseConnector = _connector = -1;
        _routeCount = 0;
        _prevNode = -1;
        _route[_routeCount++] = from;
        _route[_routeCount++] = to;
        float len = SegmentLength(net, from, to);
        _s = Math.Clamp(t, 0f, 1f) * len;
        _speed = 0f;
        _offset = Vector3.Zero;
        _offsetRotation = Quaternion.Identity;
        _passedJunctions = 0;
        _knockedTime = 0f;
        _blockedTime = 0f;
        _lateral = _lateralTarget = _passLeft = 0f;
        _senseGap = float.MaxValue;
        _share = speedShare * (1f + (GameRandom.Value * 2f - 1f) * speedShareSpread);
        ExtendRoute(net, 60f);
        // Placed inside a junction: it holds the way it is on.
        int c = net.ConnectorStartingWith(from, to);
        if (c < 0) c = net.ConnectorOfNode(from);
        if (c < 0) c = net.ConnectorOfNode(to);
        if (c >= 0)
        {
            _connector = c;
            _system.ForceHold(this, c);
        }
        _pathPoint = Vector3.Lerp(net.Position(from), net.Position(to), len > 0f ? _s / len : 0f);
        _heading = AxleDirection(net, wheelbase * 0.5f, wheelbase * 0.5f);
        _worldPos = _pathPoint;
        if (_body != null && !_body.IsKinematic) _body.IsKinematic = true;
        Roll(false);
        State = TrafficState.Driving;
        _car?.Teleport(_pathPoint + Vector3.UnitY * rideHeight, MathX.LookRotation(_heading, Vector3.UnitY));
        _velocity = Vector3.Zero;
    }

    /// <summary>Takes the car off the road where it stands (it stays an obstacle).</summary>
    public void Park()
    {
        _system?.ReleaseAll(this);
        _releaseConnector = _connector = -1;
        State = TrafficState.Parked;
        _speed = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>
    /// Joins the nearest lane that runs the way the car faces; false when none is close enough
    /// (the car is then parked where it stands, unless <paramref name="parkOnFail"/> is false).
    /// </summary>
    public bool TryRejoin(bool parkOnFail = true)
    {
        var net = _system?.Network;
        if (net == null) return false;
        var pos = Node.Position;
        var fwd = Node.Forward;
        fwd.Y = 0f;
        bool ok = net.NearestLane(pos, rejoinDistance, out int from, out int to, out float t, out _);
        if (ok)
        {
            var dir = net.Position(to) - net.Position(from);
            dir.Y = 0f;
            // A lane running the other way: the car would have to turn round first.
            ok = dir.LengthSquared() > 1e-6f && fwd.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(dir), Vector3.Normalize(fwd)) >= 0.5f;
        }
        if (!ok)
        {
            if (parkOnFail) Park();
            return false;
        }
        var rot = Node.Rotation;
        PlaceOnLane(from, to, t);
        // Ease from where the car really is onto the lane instead of jumping.
        _offset = pos - (_pathPoint + Vector3.UnitY * rideHeight);
        _offsetRotation = rot * Quaternion.Inverse(MathX.LookRotation(_heading, Vector3.UnitY));
        _car?.Teleport(pos, rot);
        return true;
    }

    // ---- the step

    protected override void FixedUpdate()
    {
        float dt = GameTime.DeltaTime;
        if (!(dt > 0f)) return;
        var net = _system?.Network;
        if (net == null) return;

        if (State == TrafficState.Driving && _body != null && !_body.IsKinematic)
        {
            // Something made the body loose (a hard hit): it is the physics' now.
            State = TrafficState.Knocked;
            _knockedTime = 0f;
            Roll(true);
            _system!.ReleaseAll(this);
            _releaseConnector = _connector = -1;
            _speed = 0f;
        }

        switch (State)
        {
            case TrafficState.Knocked:
                StepKnocked(dt);
                return;
            case TrafficState.Parked:
                return;
        }

        if (!FullRate)
        {
            // Far away: a coarser step is enough.
            _farDt += dt;
            if (++_farCounter < FarStepInterval) return;
            dt = _farDt;
            _farCounter = 0;
        }
        _farDt = 0f;
        Drive(net, dt);
    }

    /// <summary>Loose, the body slides on <see cref="knockedFriction"/>; driven again, each collider gets its own back.</summary>
    void Roll(bool loose)
    {
        if (loose)
        {
            if (_body != null && _drivenDrag < 0f)
            {
                _drivenDrag = _body.Drag;
                _body.Drag = knockedDrag;
            }
            if (_rolling.Count > 0) return;
            foreach (var c in SceneObject.GetComponentsInChildren<Collider>())
            {
                if (c.IsTrigger) continue;
                _rolling.Add((c, c.Friction));
                c.Friction = knockedFriction;
            }
            return;
        }
        foreach (var (c, f) in _rolling) if (!c.IsDestroyed) c.Friction = f;
        _rolling.Clear();
        if (_body != null && _drivenDrag >= 0f) _body.Drag = _drivenDrag;
        _drivenDrag = -1f;
    }

    void StepKnocked(float dt)
    {
        _knockedTime += dt;
        var body = _body;
        if (body == null || _knockedTime < knockedSettleTime) return;
        if (body.Velocity.LengthSquared() > 0.5f * 0.5f || body.AngularVelocity.LengthSquared() > 0.6f * 0.6f) return;
        if (Node.Up.Y < 0.8f) return; // on its side: it waits for its spawner
        body.IsKinematic = true;
        if (!TryRejoin(parkOnFail: false)) body.IsKinematic = false;
    }

    void Drive(LaneNetwork net, float dt)
    {
        ExtendRoute(net, MathF.Max(40f, _speed * 4f + 20f));
        BuildPath(net);

        // Speed wanted: the lane's limit, less through a junction and before the turns ahead.
        float v0 = _share * (_connector >= 0 ? net.SpeedLimit(net.GetConnector(_connector).StartNode) : net.SpeedLimit(_route[0]));
        if (_connector >= 0) v0 = MathF.Min(v0, _share / 0.7f * net.GetConnector(_connector).SpeedLimit);
        float ahead = SegmentLength(net, _route[0], _route[1]) - _s;
        float curveBrake = 0f;
        for (int k = 1; k + 1 < _routeCount && ahead < 80f; k++)
        {
            int c = net.ConnectorStartingWith(_route[k], _route[k + 1]);
            if (c >= 0)
            {
                // Slow down in time for the turn: the deceleration that reaches its speed at its start.
                float vc = _share / 0.7f * net.GetConnector(c).SpeedLimit;
                if (_speed > vc) curveBrake = MathF.Min(curveBrake, (vc * vc - _speed * _speed) / (2f * MathF.Max(ahead, 0.5f)));
            }
            ahead += SegmentLength(net, _route[k], _route[k + 1]);
        }

        // What is ahead: cars, people, things, and the stop line of a junction that is not ours yet.
        float gap = float.MaxValue, leadSpeed = 0f, trafficAlong = float.MaxValue;
        bool byOther = false;
        Hold = TrafficHold.None;
        HeldBy = null;
        Leaders(ref gap, ref leadSpeed, ref byOther, ref trafficAlong);
        Crossings(ref gap, ref leadSpeed, ref byOther);
        if (FullRate && obstacleMask != 0) Sense(ref gap, ref leadSpeed, ref byOther);
        StopLine(net, trafficAlong, ref gap, ref leadSpeed);

        float a = maxAcceleration * (1f - Pow4(v0 > 0.1f ? _speed / v0 : 2f));
        if (gap < float.MaxValue)
        {
            float sStar = minGap + MathF.Max(0f, _speed * timeHeadway + _speed * (_speed - leadSpeed) / (2f * MathF.Sqrt(maxAcceleration * comfortableDeceleration)));
            float g = MathF.Max(gap, 0.05f);
            a -= maxAcceleration * (sStar / g) * (sStar / g);
        }
        if (curveBrake < -0.3f) a = MathF.Min(a, curveBrake * 1.2f);
        a = MathF.Max(a, -maxDeceleration);
        _speed = MathF.Max(0f, _speed + a * dt);
        if (gap <= 0.05f) _speed = 0f;

        // Stuck behind the player or something that is not traffic: honk now and then.
        if (_speed < 0.3f && byOther)
        {
            _blockedTime += dt;
            if (_blockedTime > 2.5f) _car?.Honk();
        }
        else _blockedTime = 0f;
        _blockedByOther = byOther;
        Swerving(net, gap, byOther, dt);

        Advance(net, _speed * dt);
        Pose(net, dt);
    }

    static float Pow4(float x) { x *= x; return x * x; }

    void StopLine(LaneNetwork net, float trafficAlong, ref float gap, ref float leadSpeed)
    {
        if (_connector >= 0) return; // inside a junction already
        // The first junction ahead on the route.
        float dist = SegmentLength(net, _route[0], _route[1]) - _s;
        for (int k = 1; k + 1 < _routeCount; k++)
        {
            int c = net.ConnectorStartingWith(_route[k], _route[k + 1]);
            if (c >= 0)
            {
                float request = MathF.Max(12f, _speed * _speed / (2f * comfortableDeceleration) + stopLineOffset + halfLength + 4f);
                if (dist > request) return;
                // Only the first car of a lane asks: one queued behind a waiting car must not
                // hold a way across that the car in front then waits for.
                if (trafficAlong < dist)
                {
                    _system!.Withdraw(this, c);
                    return;
                }
                if (_system!.Request(this, c)) return;
                float g = dist - stopLineOffset - halfLength;
                if (g < gap)
                {
                    gap = MathF.Max(g, 0f);
                    leadSpeed = 0f;
                    Hold = TrafficHold.StopLine;
                    HeldBy = null;
                }
                return;
            }
            dist += SegmentLength(net, _route[k], _route[k + 1]);
            if (dist > 120f) return;
        }
    }

    /// <summary>
    /// Someone is walking over a crossing that the path ahead goes through: stop before the strip
    /// (unless the front is over it already: then the walker itself is what it waits for).
    /// </summary>
    void Crossings(ref float gap, ref float leadSpeed, ref bool byOther)
    {
        var me = _pathPoint;
        float range = _cum[_ptCount - 1];
        foreach (var o in _system!.ObstacleList)
        {
            if (o is not IRoadCrosser { IsCrossingRoad: true } c) continue;
            var a = c.CrossingFrom;
            var b = c.CrossingTo;
            float dx = (a.X + b.X) * 0.5f - me.X, dz = (a.Z + b.Z) * 0.5f - me.Z;
            if (dx * dx + dz * dz > (range + 15f) * (range + 15f)) continue;
            if (!PathMeets(a, b, out float along)) continue;
            float g = along - halfLength - 1.5f;
            if (g < -0.5f) continue; // already over it
            if (g < gap)
            {
                gap = MathF.Max(g, 0f);
                leadSpeed = 0f;
                byOther = true;
                Hold = TrafficHold.Obstacle;
                HeldBy = o;
            }
        }
    }

    /// <summary>Where the path ahead first crosses the strip a → b (widened by half a car each side), as distance along it.</summary>
    bool PathMeets(Vector3 a, Vector3 b, out float along)
    {
        along = float.MaxValue;
        var sa = new Vector2(a.X, a.Z);
        var sb = new Vector2(b.X, b.Z);
        var sd = sb - sa;
        float slen = sd.Length();
        if (slen < 1e-4f) return false;
        // Reach past the kerbs a little: a car's side near the end of the strip still counts.
        var ext = sd / slen * (halfWidth + 0.5f);
        sa -= ext;
        sb += ext;
        for (int k = 0; k + 1 < _ptCount; k++)
        {
            var p = new Vector2(_pts[k].X, _pts[k].Z);
            var q = new Vector2(_pts[k + 1].X, _pts[k + 1].Z);
            if (!SegmentsIntersect(p, q, sa, sb, out float t)) continue;
            along = _cum[k] + t * (_cum[k + 1] - _cum[k]);
            return true;
        }
        return false;
    }

    static bool SegmentsIntersect(Vector2 p, Vector2 q, Vector2 a, Vector2 b, out float t)
    {
        t = 0f;
        var r = q - p;
        var s = b - a;
        float den = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(den) < 1e-6f) return false;
        var w = a - p;
        t = (w.X * s.Y - w.Y * s.X) / den;
        float u = (w.X * r.Y - w.Y * r.X) / den;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }

    void Leaders(ref float gap, ref float leadSpeed, ref bool byOther, ref float trafficAlong)
    {
        var sys = _system!;
        float range = _cum[_ptCount - 1] + 10f;
        var me = _pathPoint;
        foreach (var other in sys.CarList)
        {
            if (other == this || !other.IsObstacleActive) continue;
            Consider(other, me, range, ref gap, ref leadSpeed, ref byOther, ref trafficAlong, traffic: other.State == TrafficState.Driving);
        }
        foreach (var o in sys.ObstacleList)
        {
            if (!o.IsObstacleActive) continue;
            Consider(o, me, range, ref gap, ref leadSpeed, ref byOther, ref trafficAlong, traffic: false);
        }
    }

    void Consider(IStreetObstacle o, Vector3 me, float range, ref float gap, ref float leadSpeed, ref bool byOther, ref float trafficAlong, bool traffic)
    {
        var p = o.ObstaclePosition;
        var v = o.ObstacleVelocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        bool predict = !traffic && o is not TrafficAI && speed > 0.2f && !Following(p, v, speed);
        float reach = range + (predict ? speed * PredictTime : 0f);
        float dx = p.X - me.X, dz = p.Z - me.Z;
        if (dx * dx + dz * dz > reach * reach) return;
        if (predict)
        {
            // Someone walking or driving across: where they will be in the next moments counts as
            // well, in steps short enough that a fast car's way over the path is not stepped over.
            int n = Math.Clamp((int)MathF.Ceiling(speed * PredictTime / PredictStep), 2, 12);
            for (int k = 1; k <= n; k++) Consider(o, p + v * (PredictTime * k / n), v, ref gap, ref leadSpeed, ref byOther, ref trafficAlong, traffic);
        }
        Consider(o, p, v, ref gap, ref leadSpeed, ref byOther, ref trafficAlong, traffic);
    }

    /// <summary>Seconds ahead an obstacle's way is looked at, and the spacing of the points looked at, m.</summary>
    const float PredictTime = 2.4f, PredictStep = 2.5f;

    /// <summary>
    /// Behind this car's front and going its way: a car coming up from behind or passing. Where it
    /// will be is ahead of this car, but braking for that would only stop this car in front of it.
    /// </summary>
    bool Following(Vector3 p, Vector3 v, float speed)
    {
        float ahead = (p.X - _worldPos.X) * _heading.X + (p.Z - _worldPos.Z) * _heading.Z;
        return ahead < halfLength && v.X * _heading.X + v.Z * _heading.Z > 0.7f * speed;
    }

    void Consider(IStreetObstacle o, Vector3 p, Vector3 v, ref float gap, ref float leadSpeed, ref bool byOther, ref float trafficAlong, bool traffic)
    {
        if (!Project(p, out float along, out float lateral, out var dir)) return;
        Vector3 ofwd;
        float vlen2 = v.X * v.X + v.Z * v.Z;
        if (o is TrafficAI t) ofwd = t.Heading;
        else ofwd = vlen2 > 0.01f ? v / MathF.Sqrt(vlen2) : dir;
        float cos = MathF.Abs(ofwd.X * dir.X + ofwd.Z * dir.Z);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float sideExtent = cos * o.ObstacleHalfWidth + sin * o.ObstacleHalfLength;
        if (lateral > halfWidth + sideExtent + 0.3f) return;
        float g = along - halfLength - (cos * o.ObstacleHalfLength + sin * o.ObstacleHalfWidth);
        if (g < -halfLength) return; // alongside or behind
        if (traffic && along < trafficAlong) trafficAlong = along;
        if (g < gap)
        {
            gap = g;
            leadSpeed = MathF.Max(0f, v.X * dir.X + v.Z * dir.Z);
            byOther = !traffic;
            Hold = traffic ? TrafficHold.Traffic : TrafficHold.Obstacle;
            HeldBy = o;
        }
    }

    /// <summary>
    /// Where a point lies against the path ahead: distance along it, off it (to the right positive,
    /// counted from where the car drives now, passing offset included), and the path's direction there.
    /// </summary>
    bool Project(Vector3 p, out float along, out float lateral, out Vector3 dir) => Project(p, _lateral, out along, out lateral, out dir);

    bool Project(Vector3 p, float shift, out float along, out float lateral, out Vector3 dir)
    {
        along = float.MaxValue;
        lateral = float.MaxValue;
        dir = _heading;
        bool found = false;
        for (int k = 0; k + 1 < _ptCount; k++)
        {
            var a = _pts[k];
            var b = _pts[k + 1];
            float abx = b.X - a.X, abz = b.Z - a.Z;
            float len2 = abx * abx + abz * abz;
            if (len2 < 1e-8f) continue;
            float t = Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2, 0f, 1f);
            float len = MathF.Sqrt(len2);
            float qx = p.X - (a.X + abx * t), qz = p.Z - (a.Z + abz * t);
            // Right of (x, z) is (z, −x). Beyond a segment's end the overshoot along it counts too.
            float side = (qx * abz - qz * abx) / len;
            float over2 = MathF.Max(0f, qx * qx + qz * qz - side * side);
            float lat = MathF.Sqrt((side - shift) * (side - shift) + over2);
            if (lat < lateral)
            {
                lateral = lat;
                along = _cum[k] + t * len;
                dir = new Vector3(abx / len, 0f, abz / len);
                found = true;
            }
        }
        return found;
    }

    void Sense(ref float gap, ref float leadSpeed, ref bool byOther)
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        // Staggered: a cast every third step is plenty at traffic speeds.
        if (++_senseCounter >= 3)
        {
            _senseCounter = 0;
            _senseGap = float.MaxValue;
            SensedObstacle = null;
            float reach = halfLength + MathF.Max(8f, _speed * _speed / (2f * comfortableDeceleration) + _speed * 1.5f + 4f);
            var origin = _worldPos + Vector3.UnitY * (rideHeight + 0.3f);
            const float radius = 0.75f;
            if (Physics.SphereCast(scene, origin, radius, _heading, out var hit, reach, obstacleMask, QueryTriggerInteraction.Ignore, _body)
                && hit.Collider.AttachedRigidBody?.SceneObject.GetComponent<TrafficAI>() == null
                && Project(hit.Point, out _, out float lateral, out _) && lateral < halfWidth + 0.6f)
            {
                _senseGap = hit.Distance + radius - halfLength;
                SensedObstacle = hit.Collider.AttachedRigidBody?.SceneObject ?? hit.Collider.SceneObject;
                _senseSpeed = hit.RigidBody != null && !hit.RigidBody.IsKinematic ? MathF.Max(0f, Vector3.Dot(hit.RigidBody.Velocity, _heading)) : 0f;
            }
        }
        if (_senseGap < gap)
        {
            gap = _senseGap;
            leadSpeed = _senseSpeed;
            byOther = true;
            Hold = TrafficHold.Sensed;
            HeldBy = null;
        }
    }

    /// <summary>
    /// Passing something that stands in the lane (a parked car, a fallen prop, the player): after a
    /// while stuck behind it the car pulls out into the next lane, if there is one and it is clear
    /// of traffic, drives past and pulls back in.
    /// </summary>
    void Swerving(LaneNetwork net, float gap, bool byOther, float dt)
    {
        if (_lateralTarget != 0f)
        {
            _passLeft -= _speed * dt;
            bool junctionNear = DistanceToJunction(net) < 25f;
            if ((_passLeft <= 0f && LaneClear(0f, -8f, 10f, 0f)) || junctionNear) _lateralTarget = 0f;
            return;
        }
        if (!byOther || _speed > 0.5f || _blockedTime < swerveAfter || _connector >= 0 || gap > 15f) return;
        if (DistanceToJunction(net) < gap + halfLength * 2f + 30f) return;
        // One at a time: a car still passing nearby goes first.
        foreach (var other in _system!.CarList)
            if (other != this && other._lateralTarget != 0f || other != this && other._lateral != 0f)
                if (Vector3.DistanceSquared(other._worldPos, _worldPos) < 40f * 40f) return;
        for (int side = -1; side <= 1; side += 2)
        {
            float shift = side * swerveWidth;
            if (!RoadThere(net, shift, gap + halfLength * 2f + 8f)) continue;
            if (!LaneClear(shift, -15f, gap + 30f, 110f)) continue;
            _lateralTarget = shift;
            _passLeft = gap + halfLength * 2f + 9f;
            _blockedTime = 0f;
            return;
        }
    }

    float DistanceToJunction(LaneNetwork net)
    {
        if (_connector >= 0) return 0f;
        float dist = SegmentLength(net, _route[0], _route[1]) - _s;
        for (int k = 1; k + 1 < _routeCount; k++)
        {
            if (net.ConnectorStartingWith(_route[k], _route[k + 1]) >= 0) return dist;
            dist += SegmentLength(net, _route[k], _route[k + 1]);
        }
        return dist;
    }

    /// <summary>True when the drivable road goes on <paramref name="shift"/> to the side of the path for <paramref name="length"/> m.</summary>
    bool RoadThere(LaneNetwork net, float shift, float length)
    {
        for (float d = 0f; d <= length; d += 5f)
        {
            var p = PointAlongPath(d);
            var dir = _heading;
            var q = p + new Vector3(dir.Z, 0f, -dir.X) * shift;
            if (!net.Graph.NearestPoint(q, net.DriveMask, out var hit, 0.6f) || hit.Distance > 0.05f) return false;
        }
        return true;
    }

    Vector3 PointAlongPath(float d)
    {
        for (int k = 0; k + 1 < _ptCount; k++)
            if (_cum[k + 1] >= d)
            {
                float l = _cum[k + 1] - _cum[k];
                return l > 1e-5f ? Vector3.Lerp(_pts[k], _pts[k + 1], (d - _cum[k]) / l) : _pts[k + 1];
            }
        return _pts[_ptCount - 1];
    }

    /// <summary>No traffic within the stretch of the lane <paramref name="shift"/> to the side (more room ahead for cars coming the other way).</summary>
    bool LaneClear(float shift, float from, float to, float extraForOncoming)
    {
        foreach (var other in _system!.CarList)
        {
            if (other == this || !other.IsObstacleActive) continue;
            var p = other.ObstaclePosition;
            if (Vector3.DistanceSquared(p, _pathPoint) > 140f * 140f) continue;
            // Coming up from behind in that lane: it would run into the car pulling out.
            var rel = p - _worldPos;
            float behind = -(rel.X * _heading.X + rel.Z * _heading.Z);
            float beside = rel.X * _heading.Z - rel.Z * _heading.X - shift;
            if (behind > 0f && behind < 12f + other.CurrentSpeed * 5f && MathF.Abs(beside) < halfWidth + other.halfWidth + 0.6f) return false;
            if (!Project(p, shift, out float along, out float lateral, out var dir)) continue;
            if (lateral > halfWidth + other.halfWidth + 0.5f) continue;
            bool oncoming = Vector3.Dot(other.Heading, dir) < 0f;
            if (along >= from && along <= to + (oncoming ? extraForOncoming : 0f)) return false;
        }
        return true;
    }

    void Advance(LaneNetwork net, float distance)
    {
        _s += distance;
        if (_releaseConnector >= 0)
        {
            _releaseAfter -= distance;
            if (_releaseAfter <= 0f)
            {
                _system!.Release(this, _releaseConnector);
                _releaseConnector = -1;
            }
        }
        int guard = 0;
        while (_routeCount >= 2 && guard++ < RouteCapacity)
        {
            float len = SegmentLength(net, _route[0], _route[1]);
            if (_s < len) break;
            _s -= len;
            int reached = _route[1];
            Shift();
            if (_routeCount < 2) ExtendRoute(net, 40f);
            if (_routeCount < 2) break;
            if (_connector >= 0 && reached == net.GetConnector(_connector).EndNode)
            {
                // Out of the junction: let go of the connector once the tail is clear too.
                if (_releaseConnector >= 0) _system!.Release(this, _releaseConnector);
                _releaseConnector = _connector;
                _releaseAfter = halfLength * 2f + 1f - _s;
                _connector = -1;
                _passedJunctions++;
            }
            int c = net.ConnectorStartingWith(_route[0], _route[1]);
            if (c >= 0)
            {
                _connector = c;
                _system!.ForceHold(this, c); // normally granted before the stop line already
            }
        }
        if (_routeCount < 2) return;
        var a = net.Position(_route[0]);
        var b = net.Position(_route[1]);
        float l = Vector3.Distance(a, b);
        _pathPoint = l > 1e-5f ? Vector3.Lerp(a, b, _s / l) : b;
    }

    void Pose(LaneNetwork net, float dt)
    {
        // Both axles on the path, as a real car's: the body lies along the chord between them.
        var look = AxleDirection(net, wheelbase * 0.5f, wheelbase * 0.5f);
        var previous = _heading;
        _heading = look;
        float turn = MathF.Atan2(previous.X * look.Z - previous.Z * look.X, previous.X * look.X + previous.Z * look.Z);
        // Front wheel angle for this yaw rate (right is positive).
        float yawRate = -turn / MathF.Max(dt, 1e-4f);
        _steer = MathX.Clamp(MathF.Atan(yawRate * wheelbase / MathF.Max(_speed, 1f)) / (32f * MathF.PI / 180f), -1f, 1f);
        _velocity = _heading * _speed;

        // Left over from joining the lane away from its centre: fade it out.
        float fade = MathF.Exp(-dt / 0.9f);
        _offset *= fade;
        _offsetRotation = Quaternion.Slerp(Quaternion.Identity, _offsetRotation, fade);
        if (_offset.LengthSquared() < 1e-6f) _offset = Vector3.Zero;

        // Pulling out or back in: slide sideways, turned a little into the move.
        float before = _lateral;
        _lateral = MathX.MoveTowards(_lateral, _lateralTarget, dt * (0.7f + 0.2f * _speed));
        float slide = (_lateral - before) / MathF.Max(dt, 1e-4f);
        var right = new Vector3(_heading.Z, 0f, -_heading.X);
        var yaw = MathX.Clamp(MathF.Atan2(slide, MathF.Max(_speed, 2.5f)) * (180f / MathF.PI), -14f, 14f);
        var rot = _offsetRotation * MathX.LookRotation(_heading, Vector3.UnitY) * MathX.Euler(0f, yaw, 0f);
        var pos = _pathPoint + Vector3.UnitY * rideHeight + _offset + right * _lateral;
        _worldPos = pos - Vector3.UnitY * rideHeight;
        if (_car != null) _car.Drive(pos, rot, _speed, _steer, FullRate);
        else Node.SetPositionAndRotation(pos, rot);
    }

    /// <summary>The direction from the point <paramref name="back"/> behind on the path to the point <paramref name="ahead"/> ahead.</summary>
    Vector3 AxleDirection(LaneNetwork net, float back, float ahead)
    {
        var front = PointAhead(net, ahead);
        var rear = PointBehind(net, back);
        var d = front - rear;
        d.Y = 0f;
        float l = d.Length();
        return l > 0.05f ? d / l : _heading;
    }

    Vector3 PointAhead(LaneNetwork net, float distance)
    {
        float s = _s + distance;
        for (int k = 0; k + 1 < _routeCount; k++)
        {
            var a = net.Position(_route[k]);
            var b = net.Position(_route[k + 1]);
            float len = Vector3.Distance(a, b);
            if (s <= len || k + 2 >= _routeCount) return len > 1e-5f ? Vector3.Lerp(a, b, MathF.Min(s / len, 1f)) : b;
            s -= len;
        }
        return _pathPoint;
    }

    Vector3 PointBehind(LaneNetwork net, float distance)
    {
        if (_routeCount < 2) return _pathPoint;
        var a = net.Position(_route[0]);
        var b = net.Position(_route[1]);
        float len = Vector3.Distance(a, b);
        if (_s >= distance || _prevNode < 0) return len > 1e-5f ? Vector3.Lerp(a, b, MathF.Max(_s - distance, 0f) / len) : a;
        // On the segment before this one.
        var p = net.Position(_prevNode);
        float back = distance - _s;
        float pl = Vector3.Distance(p, a);
        return pl > 1e-5f ? Vector3.Lerp(a, p, MathF.Min(back / pl, 1f)) : a;
    }

    void BuildPath(LaneNetwork net)
    {
        _ptCount = 0;
        _pts[_ptCount] = _pathPoint;
        _cum[_ptCount++] = 0f;
        float total = 0f;
        var prev = _pathPoint;
        for (int k = 1; k < _routeCount && _ptCount < PathCapacity; k++)
        {
            var p = net.Position(_route[k]);
            total += LaneNetwork.Horizontal(p - prev);
            _pts[_ptCount] = p;
            _cum[_ptCount++] = total;
            prev = p;
            if (total > 70f) break;
        }
    }

    void ExtendRoute(LaneNetwork net, float lookAhead)
    {
        if (_routeCount < 2) return;
        float ahead = SegmentLength(net, _route[0], _route[1]) - _s;
        for (int k = 1; k + 1 < _routeCount; k++) ahead += SegmentLength(net, _route[k], _route[k + 1]);
        while (_routeCount < RouteCapacity && (ahead < lookAhead || _routeCount < 4))
        {
            int last = _route[_routeCount - 1];
            int prev = _route[_routeCount - 2];
            var next = net.Next(last);
            if (next.Length == 0) break;
            int pick = next[0];
            if (next.Length > 1)
            {
                // Any way on but straight back where it came from.
                int choice = GameRandom.Range(0, next.Length);
                pick = next[choice];
                if (pick == prev) pick = next[(choice + 1) % next.Length];
            }
            _route[_routeCount++] = pick;
            ahead += SegmentLength(net, last, pick);
        }
    }

    void Shift()
    {
        _prevNode = _route[0];
        for (int i = 1; i < _routeCount; i++) _route[i - 1] = _route[i];
        _routeCount--;
    }

    static float SegmentLength(LaneNetwork net, int a, int b) => Vector3.Distance(net.Position(a), net.Position(b));

    /// <summary>What set the car's pace this step (the nearest thing it keeps its distance to).</summary>
    public TrafficHold Hold { get; private set; }
    /// <summary>The car or obstacle behind <see cref="Hold"/>, when it is one.</summary>
    public IStreetObstacle? HeldBy { get; private set; }

    /// <summary>What the cast ahead last found in the way (not traffic); null when the way is clear.</summary>
    public SceneObject? SensedObstacle { get; private set; }

    /// <summary>True while it waits behind something that is not traffic (the player, a fallen prop).</summary>
    public bool IsBlockedByOther => _blockedByOther;
}
