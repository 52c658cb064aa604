using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Game.Bike;
using Kits.Car;

namespace Game.Gameplay;

/// <summary>
/// Puts the player back in the world when the play has left it: the player on foot, or the car or
/// motorbike being driven, that falls below the ground, ends up in the sea without a boat (a
/// motorbike ridden into the sea comes back beside its rider), or is stuck for seconds (driven
/// against something without moving, or lying on its side or roof) goes to the nearest road
/// (a pavement on foot), at rest and facing along it. <see cref="RecoverNow"/> does the same on
/// demand, for a reset control.
/// </summary>
public class WorldRecovery : Behaviour
{
    /// <summary>Directed lanes: where a vehicle is put back, facing the way the traffic drives.</summary>
    public NavGraph? roads;
    public int roadMask = NavAreas.AllAreas;
    /// <summary>Pavements for the player on foot; the roads when empty.</summary>
    public NavGraph? walks;
    public int walkMask = NavAreas.AllAreas;
    /// <summary>Anything below this height has fallen out of the world.</summary>
    public float fallHeight = -25f;
    public float seaLevel;
    /// <summary>Layers of the sea's surface and of what stands above it.</summary>
    public int waterMask;
    public int groundMask = Physics.DefaultRaycastLayers;
    /// <summary>Seconds over the sea, at its surface, before the player is fetched out.</summary>
    public float seaSeconds = 1.5f;
    /// <summary>Seconds of driving without moving, or of lying on a side, before the vehicle is put back.</summary>
    public float stuckSeconds = 4f;
    public float stuckSpeed = 0.7f;
    /// <summary>How far a stuck vehicle may rock about where it stopped and still count as stuck (m).</summary>
    public float stuckRadius = 1.5f;
    /// <summary>Heights above the road a vehicle and a person are put at; they settle from there.</summary>
    public float carLift = 0.6f, bikeLift = 0.15f, footLift = 0.1f;

    float _seaTime, _stuckTime, _checkTime, _cooldown;
    Vector3 _stuckAt;
    SceneObject? _watched;

    /// <summary>How many times the player has been put back (for tests and tools).</summary>
    public int Recoveries { get; private set; }
    /// <summary>Why the last recovery happened: "fell", "sea", "stuck" or "asked".</summary>
    public string? LastReason { get; private set; }

    protected override void Awake() => SceneObject.Scene?.AddService(this);

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService(this);

    protected override void Update()
    {
        var hub = Service<GameManager>();
        var target = Focus(hub, out bool vehicle);
        float dt = GameTime.DeltaTime;
        if (target != _watched)
        {
            _watched = target;
            _seaTime = _stuckTime = 0f;
        }
        if (target == null || !target.ActiveInHierarchy || !(dt > 0f)) return;
        // After a recovery (or a failed one) the body settles before it is judged again.
        if (_cooldown > 0f) { _cooldown -= dt; return; }

        var p = target.Node.Position;
        if (p.Y < fallHeight) { Recover(hub!, target, vehicle, "fell"); return; }

        // The sea is looked for a few times a second: one ray, not every frame.
        _checkTime -= dt;
        if (_checkTime <= 0f)
        {
            _checkTime = 0.2f;
            _inSea = p.Y < seaLevel + 1.2f && OverWater(p);
        }
        _seaTime = _inSea ? _seaTime + dt : 0f;
        if (_seaTime > seaSeconds) { Recover(hub!, target, vehicle, "sea"); return; }

        if (vehicle)
        {
            if (_stuckTime <= 0f) _stuckAt = p;
            _stuckTime = IsStuck(target, p) ? _stuckTime + dt : 0f;
            if (_stuckTime > stuckSeconds) Recover(hub!, target, vehicle, "stuck");
        }
    }

    bool _inSea;

    /// <summary>Puts the player (or what he drives) on the nearest road now; false when there is nothing to put back.</summary>
    public bool RecoverNow()
    {
        var hub = Service<GameManager>();
        var target = Focus(hub, out bool vehicle);
        if (hub == null || target == null) return false;
        return Recover(hub, target, vehicle, "asked");
    }

    static SceneObject? Focus(GameManager? hub, out bool vehicle)
    {
        vehicle = false;
        if (hub == null) return null;
        switch (hub.TpsStatus)
        {
            case PlayerStatus.ThirdPerson:
                return hub.TPSPlayer is { ActiveSelf: true } p ? p : null;
            case PlayerStatus.CarDriving:
            case PlayerStatus.BikeDriving:
                vehicle = true;
                return hub.CurrentCar;
            default:
                return null; // the rides keep to their own tracks and waters
        }
    }

    bool OverWater(Vector3 p)
    {
        var scene = SceneObject.Scene;
        if (scene == null || waterMask == 0) return false;
        var from = new Vector3(p.X, MathF.Max(p.Y, seaLevel) + 2f, p.Z);
        return Physics.Raycast(scene, from, -Vector3.UnitY, out var hit, 6f, groundMask | waterMask, QueryTriggerInteraction.Collide)
            && (hit.Collider!.SceneObject.LayerMaskBit & waterMask) != 0;
    }

    bool IsStuck(SceneObject vehicle, Vector3 at)
    {
        var body = vehicle.GetComponent<RigidBody>();
        float speed = body?.Velocity.Length() ?? 0f;
        // On its side or roof and (nearly) still: nobody can drive on from there.
        if (vehicle.Node.Up.Y < 0.35f && speed < 2f) return true;
        // Wedged in a gap, a car rocks to and fro at a jolt of speed between forward and reverse
        // without getting anywhere: it stays stuck while it keeps near where it stopped.
        if (speed >= stuckSpeed && !(_stuckTime > 0f && Vector3.DistanceSquared(at, _stuckAt) < stuckRadius * stuckRadius)) return false;
        if (vehicle.GetComponent<MotorbikeController>() is { } bike) return bike.Enabled && bike.IsDriveHeld;
        // A car out of fuel stands still by right: its own panel offers the way on.
        return vehicle.GetComponent<CarController>() is { Enabled: true, EngineRunning: true, fuelEnded: false } car
            && (car.throttleInput > 0.1f || car.brakeInput > 0.1f);
    }

    bool Recover(GameManager hub, SceneObject target, bool vehicle, string reason)
    {
        _cooldown = 1f;
        _seaTime = _stuckTime = 0f;
        var graph = vehicle ? roads : walks ?? roads;
        int mask = vehicle || walks == null ? roadMask : walkMask;
        if (graph == null || !graph.NearestPoint(target.Node.Position, mask, out var hit))
        {
            Log.Warning($"{target.Name} left the world ({reason}) with no road to put it back on.");
            return false;
        }
        var edge = graph.GetEdge(hit.Edge);
        var along = graph.GetNode(edge.To).Position - graph.GetNode(edge.From).Position;
        along.Y = 0f;
        var heading = MathX.LookRotation(along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.UnitZ, Vector3.UnitY);
        var bike = target.GetComponent<MotorbikeController>();
        float lift = !vehicle ? footLift : bike != null ? bikeLift : carLift;
        var spot = hit.SegmentPoint + Vector3.UnitY * lift;
        PutAt(target, spot, heading);
        // A motorbike the sea took from under its rider (switched off where it went in) comes back beside him.
        if (!vehicle && hub.CurrentCar is { ActiveSelf: false } lost && lost.GetComponent<BikeProperties>() != null
            && lost.GetComponent<MotorbikeController>() is { } lostBike && lostBike.bikeReferences.ragdollActivator is not { IsRagdollActivated: true }
            && lost.Node.Position.Y < seaLevel + 1.2f && OverWater(lost.Node.Position))
        {
            lost.SetActive(true);
            PutAt(lost, spot + Vector3.Transform(Vector3.UnitX * 1.8f, heading) + Vector3.UnitY * (bikeLift - footLift), heading);
        }
        _inSea = false;
        Recoveries++;
        LastReason = reason;
        Log.Info($"{target.Name} put back on the road at {spot} ({reason}).");
        return true;
    }

    /// <summary>Puts a person or a vehicle at <paramref name="at"/>, at rest, turned to <paramref name="heading"/> and upright.</summary>
    public static void PutAt(SceneObject obj, Vector3 at, Quaternion heading)
    {
        var body = obj.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = at;
            body.Rotation = heading;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        obj.Node.SetPositionAndRotation(at, heading);
        // A motorbike turns its frame, not its root: the frame starts straight ahead, upright.
        if (obj.GetComponent<MotorbikeController>() is { } bike)
        {
            var refs = bike.bikeReferences;
            if (refs.Rotator != null) refs.Rotator.LocalRotation = Quaternion.Identity;
            if (refs.LeanTransform != null) refs.LeanTransform.LocalRotation = Quaternion.Identity;
        }
    }
}
