using System.Numerics;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Game.Levels;
using Game.Ui;

namespace World.Scenes;

/// <summary>
/// Development shortcuts in "GamePlay", for trying a level's end without driving there. The scene
/// gets this component only when <see cref="RunOptions.DevShortcuts"/> is set (the executable's --dev), so a
/// player's game has no such keys. F8 puts the player, or what he drives, into the running
/// mission's goal; the goal's own trigger then passes the mission or completes the level. F9 puts
/// the car or motorbike the player drives on a pavement a few metres ahead of the nearest walker,
/// facing it, for trying a knock-down.
/// </summary>
public sealed class DevShortcuts : Behaviour
{
    public const Key DeliverKey = Key.F8, PedestrianKey = Key.F9;

    public GamePlayWorld? World;

    protected override void Update()
    {
        if (World is not { } world || Service<UiManagerObject>() is { IsPaused: true }) return;
        if (Input.GetKeyDown(PedestrianKey))
            Log.Info(FacePedestrian(world) ? $"Dev: {PedestrianKey} put the vehicle before a pedestrian." : $"Dev: {PedestrianKey} does nothing: not driving, or nobody walks near.");
        if (!Input.GetKeyDown(DeliverKey)) return;
        if (DeliverToGoal(world) is { } delivered)
            Log.Info($"Dev: {DeliverKey} put the {delivered.What} at the goal of {delivered.Mission}.");
        else
            Log.Info($"Dev: {DeliverKey} does nothing now: no mission with a goal is under way, or the player rides something that cannot be moved.");
    }

    /// <summary>What <see cref="DeliverToGoal"/> moved, and into which mission's goal.</summary>
    public readonly record struct Delivery(SceneObject Body, string What, string Mission);

    /// <summary>
    /// Puts the on-foot player, or the car or motorbike he drives, just above the running mission's
    /// goal, at rest and keeping its heading. Only while the mission is under way (its clock runs,
    /// the opening is over); null, with nothing moved, otherwise.
    /// </summary>
    public static Delivery? DeliverToGoal(GamePlayWorld world)
    {
        var missions = world.Level.currentMissionManager;
        if (missions is not { IsMissionTime: true, currentProperty: { Goal: { } goal } property }) return null;
        if (world.Hub.Service<TimeController>() is not { IsRunning: true }) return null;
        var hub = world.Hub;
        var (body, what) = hub.TpsStatus switch
        {
            PlayerStatus.ThirdPerson => (world.Player, "player"),
            PlayerStatus.CarDriving => (hub.CurrentCar, "car"),
            PlayerStatus.BikeDriving => (hub.CurrentCar, "motorbike"),
            _ => (null, ""), // the rides run on their own tracks
        };
        if (body == null) return null;
        PutAt(body, goal.Position + Vector3.UnitY * 0.3f, body.Node.Rotation);
        return new Delivery(body, what, property.SceneObject.Name);
    }

    /// <summary>
    /// Puts the car or motorbike the player drives, at rest, <paramref name="ahead"/> metres ahead of
    /// the nearest pedestrian walking a pavement near it, facing the pedestrian; false when the
    /// player drives nothing or nobody walks near.
    /// </summary>
    public static bool FacePedestrian(GamePlayWorld world, float ahead = 9f)
    {
        var hub = world.Hub;
        if (hub.TpsStatus is not (PlayerStatus.CarDriving or PlayerStatus.BikeDriving) || hub.CurrentCar is not { } vehicle) return false;
        Kits.Pedestrians.PedestrianAI? best = null;
        float bestDistance = float.MaxValue;
        foreach (var p in Kits.Pedestrians.PedestrianSystem.For(vehicle.Scene!).People)
        {
            if (!p.IsObstacleActive || !p.FullRate || p.IsCrossing || p.Speed < 0.5f) continue;
            float d = Vector3.Distance(p.Node.Position, vehicle.Node.Position);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        if (best == null) return false;
        var way = Vector3.Normalize(best.ObstacleVelocity);
        float lift = vehicle.GetComponent<Game.Bike.MotorbikeController>() != null ? 0.1f : 0.6f;
        WorldRecovery.PutAt(vehicle, best.Node.Position + way * ahead + Vector3.UnitY * lift, Engine.Mathematics.MathX.LookRotation(-way, Vector3.UnitY));
        return true;
    }

    /// <summary>Puts a body (the on-foot player, a vehicle) at <paramref name="at"/>, at rest: through its rigid body, so the physics and the triggers see the move.</summary>
    public static void PutAt(SceneObject obj, Vector3 at, Quaternion? rotation = null)
    {
        var body = obj.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = at;
            if (rotation is { } r) body.Rotation = r;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        obj.Node.Position = at;
        if (rotation is { } q) obj.Node.Rotation = q;
    }
}
