using System.Numerics;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Kits.Character;

namespace Game.Levels;

/// <summary>Small steps the level manager and the missions share: placements, vehicle preparation, cameras.</summary>
public static class LevelTools
{
    /// <summary>
    /// Copies a placement's world position (and rotation) onto an object. A body is moved as a
    /// body and, with <paramref name="rest"/>, comes to rest, so a teleported player or car does
    /// not carry its old speed along.
    /// </summary>
    public static void CopyPose(SceneObject? target, Node? placement, bool rotation = true, bool rest = true)
    {
        if (target == null || placement == null || target.IsDestroyed) return;
        var position = placement.Position;
        var body = target.GetComponent<RigidBody>();
        if (body != null && !body.IsDestroyed)
        {
            body.Position = position;
            if (rotation) body.Rotation = placement.Rotation;
            if (rest)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        if (rotation) target.Node.SetPositionAndRotation(position, placement.Rotation);
        else target.Node.Position = position;
    }

    public static void ZeroVelocity(SceneObject? obj)
    {
        var body = obj?.GetComponent<RigidBody>();
        if (body == null || body.IsDestroyed) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Gets a parked vehicle ready to be driven: at rest, a dynamic body, the parked marker (and
    /// its first child) hidden, the blob shadow on. Parts a vehicle lacks are skipped.
    /// </summary>
    public static void PrepareVehicle(SceneObject? vehicle)
    {
        if (vehicle == null || vehicle.IsDestroyed) return;
        var body = vehicle.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = false;
        }
        var cone = vehicle.GetComponent<VehicleProperties>()?.ConeEffect;
        if (cone != null)
        {
            cone.SetActive(false);
            if (cone.Node.Children.Count > 0) cone.Node.Children[0].Owner.SetActive(false);
        }
        if (vehicle.GetComponent<ICarShadow>() is { } shadow)
        {
            if (shadow is Component c) c.Enabled = true;
            shadow.ShadowPlane?.Owner.SetActive(true);
        }
    }

    public const string PlayerTag = "Player";

    /// <summary>
    /// The object of what touched a volume: its body's object, or the collider's own without a body.
    /// It is the player when it is tagged "Player" or when it is the ride the player is in now.
    /// </summary>
    public static bool IsPlayer(Collider other, out SceneObject body)
    {
        body = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        if (body.CompareTag(PlayerTag) || other.SceneObject.CompareTag(PlayerTag)) return true;
        var gm = other.SceneObject.Scene?.Service<GameManager>();
        return gm != null && gm.TpsStatus != PlayerStatus.ThirdPerson && gm.CurrentCar == body;
    }

    /// <summary>The third-person camera component on the hub's camera rig.</summary>
    public static ThirdPersonCamera? TpsCameraOf(GameManager? gm) =>
        gm?.TpsCamera?.Owner.GetComponentInChildren<ThirdPersonCamera>(includeInactive: true);

    public static void SetKeepBehind(GameManager? gm, bool on)
    {
        if (TpsCameraOf(gm) is { } cam) cam.keepBehindPlayer = on;
    }

    /// <summary>Switches off every camera of the player's modes, so the cut-scene's camera is the one that draws.</summary>
    public static void CamerasOff(GameManager? gm)
    {
        if (gm == null) return;
        Set(gm.TpsCamera, false);
        Set(gm.VehicleCamera, false);
        Set(gm.BikeCam, false);
        Set(gm.HeliCamera, false);
        Set(gm.TrainCamera, false);
    }

    /// <summary>
    /// After a cut-scene: the camera of the mode the player is in now comes back. Cars and boats
    /// use the vehicle camera, the motorbike, helicopter and train their own, on foot the
    /// third-person camera. The wheel's camera is its own and is never switched off.
    /// </summary>
    public static void RestoreCamera(GameManager? gm)
    {
        if (gm == null) return;
        var status = gm.TpsStatus;
        Set(gm.TpsCamera, status == PlayerStatus.ThirdPerson);
        Set(gm.VehicleCamera, status is PlayerStatus.CarDriving or PlayerStatus.Boatmode);
        Set(gm.BikeCam, status == PlayerStatus.BikeDriving);
        Set(gm.HeliCamera, status == PlayerStatus.Heli);
        Set(gm.TrainCamera, status == PlayerStatus.Trainmode);
    }

    static void Set(Node? rig, bool active)
    {
        if (rig != null && !rig.Owner.IsDestroyed) rig.Owner.SetActive(active);
    }

    /// <summary>Logs a warning once per key for the life of a scene (once per run without one).</summary>
    public static void WarnOnce(Engine.Scene.Scene? scene, string key, string message)
    {
        var seen = scene != null ? scene.GetService(static _ => new ReportedProblems()).Keys : RunWide;
        if (!seen.Add(key)) return;
        Log.Warning(message);
    }

    static readonly HashSet<string> RunWide = new(StringComparer.Ordinal);

    sealed class ReportedProblems
    {
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
    }
}
