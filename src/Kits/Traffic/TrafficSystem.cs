using System.Numerics;
using Engine.Scene;

namespace Kits.Traffic;

/// <summary>
/// Something traffic drives around or waits for: a traffic car, a walking pedestrian, the player.
/// </summary>
public interface IStreetObstacle
{
    Vector3 ObstaclePosition { get; }
    /// <summary>Velocity over the ground, m/s.</summary>
    Vector3 ObstacleVelocity { get; }
    /// <summary>Half its length along its heading (a round obstacle: its radius).</summary>
    float ObstacleHalfLength { get; }
    float ObstacleHalfWidth { get; }
    /// <summary>False while it is switched off or no longer in the street.</summary>
    bool IsObstacleActive { get; }
}

/// <summary>Why a car stands at a junction's stop line.</summary>
public enum JunctionWait
{
    /// <summary>It is not waiting (or may go now).</summary>
    None,
    /// <summary>A car crossing or merging with its way holds the junction.</summary>
    Crossing,
    /// <summary>A car that asked first, for a way that crosses its own, goes first.</summary>
    Queue,
    /// <summary>The lane it wants to turn into has no room.</summary>
    ExitFull,
}

/// <summary>
/// An obstacle that crosses roads on foot: while it is on a crossing, traffic stops before the
/// strip from <see cref="CrossingFrom"/> to <see cref="CrossingTo"/>, not only for the walker itself.
/// </summary>
public interface IRoadCrosser : IStreetObstacle
{
    bool IsCrossingRoad { get; }
    Vector3 CrossingFrom { get; }
    Vector3 CrossingTo { get; }
}

/// <summary>
/// Marks the component that owns a traffic entity (a traffic car's driver, a pedestrian's walker):
/// the object carrying it is the entity as a whole.
/// </summary>
public interface ITrafficEntity
{
    SceneObject EntityObject { get; }
}

/// <summary>
/// The traffic of one scene: the lane network, every car and obstacle in the street, and the
/// junctions' right of way. A car may enter a junction along a connector when no car holds a
/// connector that crosses or merges with it, no car that asked before it waits for one that does,
/// and the lane it leads to has room. Cars let go of a connector once their tail has left it.
/// </summary>
public sealed class TrafficSystem
{
    readonly List<TrafficAI> _cars = new(64);
    readonly List<IStreetObstacle> _obstacles = new(64);
    Junction[] _junctions = [];
    LaneNetwork? _network;
    long _requestSerial;

    sealed class Junction
    {
        public readonly List<(TrafficAI Car, int Connector)> Holders = new(8);
        public readonly List<(TrafficAI Car, int Connector, long Serial)> Waiting = new(8);
    }

    public static TrafficSystem For(Engine.Scene.Scene scene) => scene.GetService(static _ => new TrafficSystem());

    public LaneNetwork? Network
    {
        get => _network;
        set
        {
            if (_network == value) return;
            _network = value;
            _junctions = new Junction[value?.JunctionCount ?? 0];
            for (int i = 0; i < _junctions.Length; i++) _junctions[i] = new Junction();
        }
    }

    /// <summary>Cars registered (enabled or not), in registration order.</summary>
    public IReadOnlyList<TrafficAI> Cars => _cars;

    /// <summary>Obstacles other than traffic cars (pedestrians, the player...).</summary>
    public IReadOnlyList<IStreetObstacle> Obstacles => _obstacles;

    internal List<TrafficAI> CarList => _cars;
    internal List<IStreetObstacle> ObstacleList => _obstacles;

    internal void Register(TrafficAI car) { if (!_cars.Contains(car)) _cars.Add(car); }
    internal void Unregister(TrafficAI car)
    {
        _cars.Remove(car);
        ReleaseAll(car);
    }

    public void AddObstacle(IStreetObstacle obstacle) { if (!_obstacles.Contains(obstacle)) _obstacles.Add(obstacle); }
    public void RemoveObstacle(IStreetObstacle obstacle) => _obstacles.Remove(obstacle);

    // ---- right of way

    /// <summary>True when the car holds the connector (asking for it if it does not yet).</summary>
    internal bool Request(TrafficAI car, int connector)
    {
        var net = _network;
        if (net == null) return true;
        var j = _junctions[net.GetConnector(connector).Junction];
        foreach (var h in j.Holders) if (h.Car == car && h.Connector == connector) return true;

        long serial = -1;
        for (int i = 0; i < j.Waiting.Count; i++)
        {
            var w = j.Waiting[i];
            if (w.Car != car) continue;
            if (w.Connector == connector) { serial = w.Serial; break; }
            j.Waiting.RemoveAt(i); // changed its mind
            break;
        }
        if (serial < 0)
        {
            serial = ++_requestSerial;
            j.Waiting.Add((car, connector, serial));
        }

        foreach (var h in j.Holders)
            if (net.Conflicts(h.Connector, connector)) return false;
        // Earlier askers go first, unless the lane they want is full: one that cannot go yet must
        // not hold up the whole junction.
        foreach (var w in j.Waiting)
            if (w.Serial < serial && w.Car != car && net.Conflicts(w.Connector, connector) && ExitHasRoom(w.Car, net.GetConnector(w.Connector))) return false;
        if (!ExitHasRoom(car, net.GetConnector(connector))) return false;

        for (int i = 0; i < j.Waiting.Count; i++)
            if (j.Waiting[i].Car == car) { j.Waiting.RemoveAt(i); break; }
        j.Holders.Add((car, connector));
        return true;
    }

    /// <summary>Makes the car a holder of the connector whatever else holds one (a car already inside the junction).</summary>
    internal void ForceHold(TrafficAI car, int connector)
    {
        var net = _network;
        if (net == null || connector < 0) return;
        var j = _junctions[net.GetConnector(connector).Junction];
        foreach (var h in j.Holders) if (h.Car == car && h.Connector == connector) return;
        for (int i = j.Waiting.Count - 1; i >= 0; i--) if (j.Waiting[i].Car == car) j.Waiting.RemoveAt(i);
        j.Holders.Add((car, connector));
    }

    /// <summary>Withdraws the car's request at the junction of the connector, if it has one.</summary>
    internal void Withdraw(TrafficAI car, int connector)
    {
        var net = _network;
        if (net == null || connector < 0) return;
        var j = _junctions[net.GetConnector(connector).Junction];
        for (int i = j.Waiting.Count - 1; i >= 0; i--) if (j.Waiting[i].Car == car) j.Waiting.RemoveAt(i);
    }

    /// <summary>Gives up the car's hold on a connector (and any request for it).</summary>
    internal void Release(TrafficAI car, int connector)
    {
        var net = _network;
        if (net == null || connector < 0) return;
        var j = _junctions[net.GetConnector(connector).Junction];
        for (int i = j.Holders.Count - 1; i >= 0; i--)
            if (j.Holders[i].Car == car && j.Holders[i].Connector == connector) j.Holders.RemoveAt(i);
        for (int i = j.Waiting.Count - 1; i >= 0; i--)
            if (j.Waiting[i].Car == car && j.Waiting[i].Connector == connector) j.Waiting.RemoveAt(i);
    }

    /// <summary>Drops every hold and request of the car (it left the road or was recycled).</summary>
    internal void ReleaseAll(TrafficAI car)
    {
        foreach (var j in _junctions)
        {
            for (int i = j.Holders.Count - 1; i >= 0; i--) if (j.Holders[i].Car == car) j.Holders.RemoveAt(i);
            for (int i = j.Waiting.Count - 1; i >= 0; i--) if (j.Waiting[i].Car == car) j.Waiting.RemoveAt(i);
        }
    }

    /// <summary>Why a car waits at a junction, and the car it waits for (for the debug read-out).</summary>
    public JunctionWait WaitReason(TrafficAI car) => WaitReason(car, out _);

    public JunctionWait WaitReason(TrafficAI car, out TrafficAI? waitsFor)
    {
        waitsFor = null;
        var net = _network;
        if (net == null) return JunctionWait.None;
        foreach (var j in _junctions)
            foreach (var w in j.Waiting)
            {
                if (w.Car != car) continue;
                foreach (var h in j.Holders)
                    if (net.Conflicts(h.Connector, w.Connector)) { waitsFor = h.Car; return JunctionWait.Crossing; }
                foreach (var e in j.Waiting)
                    if (e.Serial < w.Serial && e.Car != car && net.Conflicts(e.Connector, w.Connector) && ExitHasRoom(e.Car, net.GetConnector(e.Connector)))
                    { waitsFor = e.Car; return JunctionWait.Queue; }
                return ExitHasRoom(car, net.GetConnector(w.Connector)) ? JunctionWait.None : JunctionWait.ExitFull;
            }
        return JunctionWait.None;
    }

    /// <summary>How many cars hold a connector of the junction (tests and the debug read-out).</summary>
    public int HoldersAt(int junction) => (uint)junction < (uint)_junctions.Length ? _junctions[junction].Holders.Count : 0;

    bool ExitHasRoom(TrafficAI car, LaneNetwork.Connector c)
    {
        var net = _network!;
        var exit = net.Position(c.EndNode);
        // Direction of the lane beyond the connector.
        var next = net.Next(c.EndNode);
        var dir = next.Length > 0 ? net.Position(next[0]) - exit : exit - net.Position(c.Nodes[^2]);
        dir.Y = 0f;
        float len = dir.Length();
        if (len < 1e-4f) return true;
        dir /= len;
        float need = car.HalfLength * 2f + car.minGap;
        foreach (var other in _cars)
        {
            if (other == car || !other.IsObstacleActive) continue;
            var d = other.ObstaclePosition - exit;
            float along = d.X * dir.X + d.Z * dir.Z;
            if (along < -other.HalfLength || along > need + other.HalfLength) continue;
            float side = MathF.Abs(d.X * dir.Z - d.Z * dir.X);
            if (side > 1.6f) continue;
            // A car just pulling away makes room; one that stands there does not.
            if (along - other.HalfLength < need && other.CurrentSpeed < 2f) return false;
        }
        return true;
    }

    // ---- crossings

    /// <summary>
    /// True when no traffic car is on the strip from a to b or about to reach it: a pedestrian may
    /// step onto the road.
    /// </summary>
    public bool IsCrossingClear(Vector3 a, Vector3 b, float margin = 1.5f, float lookAheadSeconds = 3.5f)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = ab.Length();
        if (len < 1e-4f) return true;
        var dir = ab / len;
        foreach (var car in _cars)
        {
            if (!car.IsObstacleActive) continue;
            var p = car.ObstaclePosition;
            var v = car.ObstacleVelocity;
            // Where the car is now and where it will be shortly, both against the strip.
            if (NearStrip(a, dir, len, new Vector2(p.X, p.Z), margin + car.HalfLength)) return false;
            var ahead = new Vector2(p.X + v.X * lookAheadSeconds, p.Z + v.Z * lookAheadSeconds);
            if (SegmentMeetsStrip(a, dir, len, new Vector2(p.X, p.Z), ahead, margin + car.HalfWidth)) return false;
        }
        return true;
    }

    static bool NearStrip(Vector3 a, Vector2 dir, float len, Vector2 p, float margin)
    {
        var d = p - new Vector2(a.X, a.Z);
        float along = Vector2.Dot(d, dir);
        float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
        return along > -margin && along < len + margin && side < margin;
    }

    static bool SegmentMeetsStrip(Vector3 a, Vector2 dir, float len, Vector2 p0, Vector2 p1, float margin)
    {
        const int samples = 6;
        for (int i = 1; i <= samples; i++)
            if (NearStrip(a, dir, len, Vector2.Lerp(p0, p1, i / (float)samples), margin)) return true;
        return false;
    }
}
