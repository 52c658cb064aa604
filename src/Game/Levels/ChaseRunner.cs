using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;

namespace Game.Levels;

/// <summary>
/// The quarry of a chase mission: drives a loop of points at a steady speed while the mission's
/// clock runs (it waits through the opening cut-scene and the countdown, and stops when the clock
/// stops). The mission's goal rides on it, so catching it passes the mission.
/// </summary>
public class ChaseRunner : Behaviour
{
    /// <summary>The points it drives through, in order; the first is where it waits.</summary>
    public Vector3[] route = [];
    /// <summary>Metres per second.</summary>
    public float speed = 14f;
    /// <summary>Back to the first point after the last (else it stops at the last).</summary>
    public bool loop = true;
    /// <summary>Degrees per second it turns toward the next point.</summary>
    public float turnRate = 120f;

    RigidBody? _body;
    int _next;

    public int NextPoint => _next;

    protected override void Awake() => _body = GetComponent<RigidBody>();

    protected override void OnEnable()
    {
        _next = 0;
        if (route.Length == 0) return;
        var start = route[0];
        var heading = route.Length > 1 ? MathX.LookRotation(Flat(route[1] - start)) : Node.Rotation;
        Place(start, heading, teleport: true);
        _next = route.Length > 1 ? 1 : 0;
    }

    protected override void FixedUpdate()
    {
        if (route.Length < 2 || _next >= route.Length) return;
        if (Service<TimeController>() is { } clock && !clock.IsRunning) return;
        float dt = GameTime.DeltaTime;
        var position = _body?.Position ?? Node.Position;
        var target = route[_next];
        var to = target - position;
        float step = speed * dt;
        if (to.Length() <= step)
        {
            position = target;
            _next++;
            if (_next >= route.Length) _next = loop ? 0 : route.Length;
        }
        else position += to / to.Length() * step;
        var rotation = _body?.Rotation ?? Node.Rotation;
        var flat = Flat(to);
        if (flat.LengthSquared() > 1e-6f) rotation = MathX.RotateTowards(rotation, MathX.LookRotation(flat), turnRate * dt);
        Place(position, rotation, teleport: false);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    void Place(Vector3 position, Quaternion rotation, bool teleport)
    {
        var body = _body;
        if (body != null && body.IsKinematic && !teleport)
        {
            body.MovePosition(position);
            body.MoveRotation(rotation);
            return;
        }
        if (body != null)
        {
            body.Position = position;
            body.Rotation = rotation;
        }
        Node.SetPositionAndRotation(position, rotation);
    }
}
