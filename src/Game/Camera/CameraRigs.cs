using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Cameras;

/// <summary>Draw distances for <see cref="CameraCulling"/>, in metres; the short set is for small devices and the lowest quality.</summary>
public readonly record struct DrawDistances(
    float Large, float Medium, float Small,
    float LowLarge, float LowMedium, float LowSmall, float LowFar)
{
    /// <summary>The city: buildings far, trees and traffic mid range, street props close by.</summary>
    public static DrawDistances City => new(700f, 300f, 120f, 350f, 150f, 60f, 450f);
}

/// <summary>
/// One-call set-ups of the camera and scenery helpers for the scene builders. Each returns the
/// component it made, configured, so a builder can tune it further.
/// </summary>
public static class CameraRigs
{
    // Layer numbers of the world's layer plan.
    const int GroundLayer = 1, BuildingsLayer = 20, SceneryLayer = 21;

    /// <summary>What blocks the chase camera's view in the city: ground, buildings and scenery.</summary>
    public const int ViewBlockers = (1 << GroundLayer) | (1 << BuildingsLayer) | (1 << SceneryLayer);

    /// <summary>
    /// A new main camera (tagged "MainCamera") chasing <paramref name="target"/> from behind with the
    /// intro swing, obstacle pull-in and the fade overlay. The camera starts right behind the target,
    /// so the first frame is sensible even before the first physics step.
    /// </summary>
    public static CameraMove AddChaseCamera(Engine.Scene.Scene scene, Node target, int viewBlockers = ViewBlockers, float farPlane = 1000f)
    {
        var obj = scene.CreateObject("ChaseCamera");
        obj.Tag = Camera.MainCameraTag;
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = CameraMove.LensFieldOfView;
        cam.FarClipPlane = farPlane;
        obj.AddComponent<FlareLayer>();
        obj.Node.Position = target.Position - target.Forward * 9f + Vector3.UnitY * 6f;
        obj.Node.LookAt(target.Position + Vector3.UnitY * 3f);
        return AddChaseCamera(obj, target, viewBlockers);
    }

    /// <summary>Puts the chase behaviour on an existing camera object.</summary>
    public static CameraMove AddChaseCamera(SceneObject cameraObject, Node target, int viewBlockers = ViewBlockers)
    {
        var move = cameraObject.GetComponent<CameraMove>() ?? cameraObject.AddComponent<CameraMove>();
        move.target = target;
        move.layerMask = viewBlockers;
        return move;
    }

    /// <summary>
    /// The showroom turntable: the camera orbits <paramref name="center"/> on a pivot that follows
    /// a turning target (automatic at <paramref name="speed"/> degrees per second, or dragged).
    /// The camera keeps its pose relative to the centre. Call <see cref="CameraRotation.ExitMainMenu"/>
    /// with true while the main menu covers the showroom (no dragging, automatic turn only).
    /// </summary>
    public static CameraRotation AddTurntable(Node camera, Vector3 center, float speed = 12f)
    {
        var scene = camera.Owner.Scene ?? throw new ArgumentException("The camera must be in a scene.", nameof(camera));
        var turn = scene.CreateObject("TurntableTarget");
        turn.Node.Position = center;
        var pivot = scene.CreateObject("TurntableCameraPivot");
        pivot.Node.Position = center;
        camera.SetParent(pivot.Node, worldPositionStays: true);
        var rotation = pivot.AddComponent<CameraRotation>();
        rotation.camObj = pivot.Node;
        rotation.target = turn.Node;
        rotation.speed = speed;
        return rotation;
    }

    /// <summary>Per-layer draw distances on a camera object (its Camera component).</summary>
    public static CameraCulling AddCulling(SceneObject cameraObject, DrawDistances? distances = null)
    {
        var d = distances ?? DrawDistances.City;
        var c = cameraObject.GetComponent<CameraCulling>() ?? cameraObject.AddComponent<CameraCulling>();
        c.camera = cameraObject.GetComponent<Camera>();
        c.LargeDistance = d.Large;
        c.MedDistance = d.Medium;
        c.SmallDistance = d.Small;
        c.LowLargeDistance = d.LowLarge;
        c.LowMedDistance = d.LowMedium;
        c.LowSmallDistance = d.LowSmall;
        c.LowSmallCameraFar = d.LowFar;
        return c;
    }

    /// <summary>
    /// A cut-scene camera in front of the others (depth 10) whose look-at constraint the missions
    /// aim through <see cref="LookAtTargetSetter.SetTarget(SceneObject)"/>; it starts aimed at
    /// <paramref name="aimAt"/> when one is given. It draws whenever its object is active, so put it
    /// under the cut-scene's object, which stays inactive until the cut-scene plays.
    /// </summary>
    public static LookAtTargetSetter AddCutsceneCamera(Engine.Scene.Scene scene, string name = "CutsceneCamera", Node? parent = null, Node? aimAt = null)
    {
        var obj = scene.CreateObject(name, parent);
        var cam = obj.AddComponent<Camera>();
        cam.Depth = 10f;
        var constraint = obj.AddComponent<LookAtConstraint>();
        if (aimAt != null) constraint.AddSource(aimAt);
        var setter = obj.AddComponent<LookAtTargetSetter>();
        setter.lookAtConstraint = constraint;
        return setter;
    }

    /// <summary>Keeps a camera (the helicopter's) turned toward a target, smoothed.</summary>
    public static HelicopterLookAt AddLookAt(SceneObject cameraObject, Node target, bool smooth = true, float damping = 6f)
    {
        var c = cameraObject.GetComponent<HelicopterLookAt>() ?? cameraObject.AddComponent<HelicopterLookAt>();
        c.Target = target;
        c.smooth = smooth;
        c.damping = damping;
        return c;
    }

    /// <summary>
    /// Turns the given fans or rotors about their own forward (+z) axis: each one's pivot must face
    /// along the rotor's axle. The controller sits on <paramref name="holder"/> (the city root, or
    /// the turbine itself).
    /// </summary>
    public static WindController AddFans(SceneObject holder, float degreesPerSecond, params SceneObject[] fans)
    {
        var w = holder.AddComponent<WindController>();
        w.rotateZSpeed = degreesPerSecond;
        w.AllFans = fans;
        return w;
    }

    /// <inheritdoc cref="AddFans(SceneObject,float,SceneObject[])"/>
    public static WindController AddFans(SceneObject holder, params SceneObject[] fans) => AddFans(holder, 100f, fans);
}
