using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Game.Levels;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>
/// Plays a running mission as a player with a gamepad would: follows the route line the HUD
/// draws (on foot with the left stick relative to the camera, in a car with the trigger and the
/// stick), gets into the parked mission car with the enter button, and backs out when stuck.
/// </summary>
sealed class Autopilot(GameSession session, GamePlayWorld world)
{
    readonly List<Vector3> _path = new();
    float _stuck, _reverse, _reverseSteer = 1f;
    bool _enterHeld;
    Vector3 _lastFoot;
    float _walked, _footClock, _sidestep;

    InputState Pad => session.Host.Input;

    /// <summary>The last frame's driving figures, for a failure's trace.</summary>
    public string State { get; private set; } = "";

    /// <summary>One frame of play: sets the stick, triggers and buttons for the frame about to be stepped.</summary>
    public void Frame(MissionProperty mission, float dt)
    {
        var hub = world.Hub;
        Pad.GamepadConnected = true;
        if (_enterHeld)
        {
            Pad.SetGamepadButton(GamepadButton.North, false);
            _enterHeld = false;
        }
        ReadPath(mission);
        if (hub.TpsStatus == PlayerStatus.ThirdPerson)
        {
            Release(car: true);
            var missions = world.Level.currentMissionManager!;
            // The mission's own car waits at the kerb: walk to its door and get in.
            if (mission.Kind == MissionKind.TakeTheCar && missions.selectedObject is { ActiveSelf: true } car
                && car.GetComponent<VehicleProperties>()?.TpsPosition is { } door)
            {
                if (world.Controls.getInVehicle is { ActiveSelf: true })
                {
                    Walk(Vector3.Zero, sprint: false);
                    Pad.SetGamepadButton(GamepadButton.North, true);
                    _enterHeld = true;
                    return;
                }
                Walk(door.Position - world.Player.Node.Position, sprint: false);
                return;
            }
            var at = world.Player.Node.Position;
            // Against a post or a person: a few steps sideways, then on.
            _walked += Vector3.Distance(Flat(at), Flat(_lastFoot));
            _lastFoot = at;
            _footClock += dt;
            if (_footClock > 1.5f)
            {
                if (_walked < 1f) _sidestep = 1f;
                _footClock = 0f;
                _walked = 0f;
            }
            var way = Ahead(at, 3f) - at;
            if (_sidestep > 0f)
            {
                _sidestep -= dt;
                way = new Vector3(way.Z, 0f, -way.X) + way * 0.2f;
            }
            // A car coming: wait at the kerb as a player would (one driven into at speed kills).
            if (TrafficComing(at, way)) { Walk(Vector3.Zero, sprint: false); State = "waiting for a car"; return; }
            State = "";
            Walk(way, sprint: true);
            return;
        }
        Release(car: false);
        if (hub.CurrentCar is { } ride) Drive(ride, mission, dt);
    }

    /// <summary>A traffic car that would pass within reach of the player walking <paramref name="way"/> in the next seconds.</summary>
    bool TrafficComing(Vector3 at, Vector3 way)
    {
        if (session.Scene.Service<Kits.Traffic.TrafficSystem>() is not { } traffic) return false;
        var step = Flat(way);
        step = step.LengthSquared() > 1e-4f ? Vector3.Normalize(step) * 7f : Vector3.Zero;
        foreach (var car in traffic.Cars)
        {
            var p = Flat(car.ObstaclePosition - at);
            if (p.LengthSquared() > 40f * 40f) continue;
            var v = Flat(car.ObstacleVelocity);
            if (v.LengthSquared() < 2f * 2f) continue;
            for (float t = 0f; t <= 2f; t += 0.1f)
                if (Vector3.DistanceSquared(p + v * t, step * t) < 3.2f * 3.2f) return true;
        }
        return false;
    }

    public void Release(bool car)
    {
        if (car)
        {
            Pad.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
            Pad.SetGamepadAxis(GamepadAxis.LeftTrigger, 0f);
        }
        else Pad.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        Pad.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        Pad.SetGamepadButton(GamepadButton.LeftStick, false);
    }

    void ReadPath(MissionProperty mission)
    {
        _path.Clear();
        var line = world.Missions!.Route.line;
        if (line != null)
            foreach (var p in line.Positions) _path.Add(p);
        // The goal itself closes the line (a jump's goal hangs in the air beyond the ramp).
        if (mission.Goal is { } goal) _path.Add(goal.Position with { Y = _path.Count > 0 ? _path[^1].Y : 0f });
    }

    /// <summary>The point <paramref name="distance"/> metres on along the route from where it passes closest to <paramref name="at"/>.</summary>
    Vector3 Ahead(Vector3 at, float distance) => Ahead(at, distance, 0f, out _, out _);

    Vector3 Ahead(Vector3 at, float distance, float horizon, out Vector3 legDirection, out float turn)
    {
        legDirection = Vector3.Zero;
        turn = 0f;
        if (_path.Count == 0) return at;
        if (_path.Count == 1) return _path[0];
        int best = 0;
        float bestD = float.MaxValue, bestT = 0f;
        for (int i = 0; i + 1 < _path.Count; i++)
        {
            var a = Flat(_path[i]);
            var b = Flat(_path[i + 1]);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(Flat(at) - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(Flat(at), a + ab * t);
            if (d < bestD) { bestD = d; best = i; bestT = t; }
        }
        legDirection = Dir(_path[best], _path[best + 1]);
        var p = Vector3.Lerp(_path[best], _path[best + 1], bestT);
        float left = distance;
        int k = best + 1;
        while (k < _path.Count)
        {
            float leg = Vector3.Distance(Flat(p), Flat(_path[k]));
            if (leg >= left) { p += (Flat(_path[k]) - Flat(p)) / leg * left; left = 0f; break; }
            left -= leg;
            p = _path[k];
            k++;
        }
        // The sharpest bend within reach, for slowing down before it.
        float along = Vector3.Distance(Flat(at), Flat(_path[best + 1]));
        for (int i = best + 1; i + 1 < _path.Count && along < horizon; i++)
        {
            var d0 = Dir(_path[i - 1], _path[i]);
            var d1 = Dir(_path[i], _path[i + 1]);
            float leg = Vector3.Distance(Flat(_path[i]), Flat(_path[i + 1]));
            along += leg;
            if (d0 == Vector3.Zero || d1 == Vector3.Zero || leg < 3f) continue;
            turn = MathF.Max(turn, MathF.Acos(Math.Clamp(Vector3.Dot(d0, d1), -1f, 1f)));
        }
        return p;
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    static Vector3 Dir(Vector3 a, Vector3 b)
    {
        var d = Flat(b - a);
        return d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>The left stick towards a world direction, as seen from the on-foot camera.</summary>
    void Walk(Vector3 direction, bool sprint)
    {
        direction = Flat(direction);
        if (direction.LengthSquared() < 0.04f)
        {
            Pad.SetGamepadAxis(GamepadAxis.LeftX, 0f);
            Pad.SetGamepadAxis(GamepadAxis.LeftY, 0f);
            return;
        }
        direction = Vector3.Normalize(direction);
        var cam = world.TpsCamera.Node;
        var forward = Flat(cam.Forward);
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        Pad.SetGamepadAxis(GamepadAxis.LeftX, Vector3.Dot(direction, right));
        Pad.SetGamepadAxis(GamepadAxis.LeftY, Vector3.Dot(direction, forward));
        Pad.SetGamepadButton(GamepadButton.LeftStick, sprint);
    }

    void Drive(SceneObject car, MissionProperty mission, float dt)
    {
        var body = car.GetComponent<RigidBody>();
        var at = car.Node.Position;
        var velocity = body?.Velocity ?? Vector3.Zero;
        float speed = Flat(velocity).Length();
        var forward = Flat(car.Node.Forward);
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        float forwardSpeed = Vector3.Dot(velocity, forward);

        bool stunt = mission.Kind == MissionKind.Stunt;
        var target = Ahead(at, 7f + MathF.Abs(forwardSpeed) * 0.6f, 10f + speed * speed / 10f, out var leg, out float turn);
        // A jump is driven straight at its goal: the car starts lined up with the ramp.
        if (stunt && mission.Goal is { } jumpGoal) target = jumpGoal.Position;
        // Keep to the right-hand lane, and pull out past whatever stands in it: further right
        // first (lamps stand on an avenue's middle), then left.
        if (!stunt && leg != Vector3.Zero && (mission.Kind != MissionKind.Chase || Vector3.Distance(Flat(target), Flat(mission.Goal?.Position ?? target)) > 20f))
        {
            var right = new Vector3(leg.Z, 0f, -leg.X);
            float reach = 6f + speed * 0.9f;
            var lane = target + right * 1.7f;
            foreach (float side in Sides)
            {
                var candidate = target + right * side;
                var way = Flat(candidate - at);
                if (way.LengthSquared() < 1e-3f || !Blocked(car, at, Vector3.Normalize(way), reach)) { lane = candidate; break; }
            }
            target = lane;
        }
        float cruise = stunt ? 40f : mission.Kind == MissionKind.Chase ? 24f : 20f;
        float wanted = stunt ? cruise : MathF.Max(7f, cruise - turn * 12f);
        if (!stunt && mission.Kind != MissionKind.Chase && mission.Goal is { } goal && Vector3.Distance(Flat(goal.Position), Flat(at)) < 25f) wanted = MathF.Min(wanted, 12f);

        var to = Flat(target - at);
        float angle = to.LengthSquared() > 1e-4f ? SignedAngle(forward, Vector3.Normalize(to)) : 0f;

        if (_reverse > 0f)
        {
            _reverse -= dt;
            Pad.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
            Pad.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f);
            Pad.SetGamepadAxis(GamepadAxis.LeftX, _reverseSteer);
            return;
        }
        // Facing away from the route (it doubles back after a checkpoint): slow to a walk and turn
        // hard, or the turn runs wide off the street into the buildings.
        bool turningRound = MathF.Abs(angle) > 1.3f;
        if (turningRound) wanted = MathF.Min(wanted, 5f);
        float throttle = speed < wanted ? Math.Clamp((wanted - speed) * 0.35f + 0.4f, 0f, 1f) : 0f;
        float brake = speed > wanted + 2f ? Math.Clamp((speed - wanted) * 0.2f, 0f, 1f) : 0f;
        if (turningRound) { throttle = MathF.Min(throttle, 0.5f); if (speed > 8f) brake = MathF.Max(brake, 0.6f); }
        Pad.SetGamepadAxis(GamepadAxis.RightTrigger, throttle);
        Pad.SetGamepadAxis(GamepadAxis.LeftTrigger, brake);
        State = System.FormattableString.Invariant($"v={speed:F1} want={wanted:F1} turn={turn:F2} angle={angle:F2} thr={throttle:F2} brk={brake:F2}");
        Pad.SetGamepadAxis(GamepadAxis.LeftX, Math.Clamp(angle * 2.2f, -1f, 1f));

        // Held against something: back off, wheels the other way, then try again.
        if (throttle > 0.3f && speed < 1f) _stuck += dt;
        else _stuck = MathF.Max(0f, _stuck - dt);
        if (_stuck > 1.5f)
        {
            _stuck = 0f;
            _reverse = 1.4f;
            _reverseSteer = angle > 0f ? -1f : 1f;
        }
    }

    /// <summary>A vehicle or a wall in the lane ahead, within <paramref name="reach"/> metres.</summary>
    static readonly float[] Sides = [1.7f, 3.6f, -1.7f];

    static bool Blocked(SceneObject car, Vector3 at, Vector3 forward, float reach)
    {
        var scene = car.Scene!;
        var from = at + Vector3.UnitY * 0.8f + forward * 2.6f;
        int mask = (1 << World.Layout.Layers.Vehicle) | (1 << World.Layout.Layers.Traffic) | (1 << World.Layout.Layers.Props);
        if (!Physics.SphereCast(scene, from, 0.9f, forward, out var hit, reach, mask, QueryTriggerInteraction.Ignore)) return false;
        return hit.Collider?.SceneObject is not { } other || !IsPartOf(other, car);
    }

    static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>Radians from <paramref name="from"/> to <paramref name="to"/> about the up axis, positive to the right.</summary>
    static float SignedAngle(Vector3 from, Vector3 to)
    {
        float cross = from.Z * to.X - from.X * to.Z;
        float dot = Vector3.Dot(from, to);
        return MathF.Atan2(cross, dot);
    }
}
