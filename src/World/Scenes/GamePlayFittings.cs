using System.Numerics;
using Engine.Navigation;
using Engine.Scene;
using Engine.Ui;
using Game.Bike;
using Game.Cameras;
using Game.Drift;
using Game.Gameplay;
using Game.Vehicles;
using Kits.Character;
using Kits.Pedestrians;
using World.City;
using World.Layout;

namespace World.Scenes;

/// <summary>
/// What "GamePlay" adds round the player's vehicles once the world is built: drift scoring on every
/// car the player drives, the driven vehicle tagged as the player (so pedestrians and props react
/// to it), pedestrians that step round the player on foot, the ridden motorbike's own camera rig,
/// the on-foot camera after an exit, and the recovery that puts the player back on a road.
/// </summary>
public static class GamePlayFittings
{
    /// <summary>The drift display: the coin total (counting up a payout) beside the HUD's coin chip, the gauge below the mission timer and the route guide under it.</summary>
    static readonly Vector2 DriftCoinsAt = new(490f, -36f);
    const float DriftGaugeTop = -205f;

    public static void Install(Engine.Scene.Scene scene, GamePlayWorld world)
    {
        var hub = world.Hub;
        var ui = world.Ui;

        // Drift: the display rides on the car controls, so it shows (and its control listens) only while driving.
        if (ui.Manager.panels.CarControlsPanel is { } carPanel)
        {
            var display = DriftHud.Build(carPanel, UiAnchor.TopLeft, DriftCoinsAt, DriftGaugeTop);
            var input = display.SceneObject.AddComponent<DriftInput>();
            input.display = display;
            input.button = ui.CarControls.handbrakeButton;
        }

        hub.SceneObject.AddComponent<DrivenVehicleTag>();
        PedestrianSystem.For(scene).Bystanders.Add(world.Player.Node);

        // Each motorbike's rig stays off (and in its motorbike) until that motorbike is ridden.
        foreach (var root in scene.Roots)
            if (root.GetComponent<MotorbikeController>()?.bikeReferences.cameraController is { } rig) rig.SceneObject.SetActive(false);

        // On foot, the camera pulls in in front of a car rather than look through it.
        var orbit = world.TpsCamera.SceneObject.GetComponent<ThirdPersonCamera>();
        if (orbit != null)
        {
            orbit.cullingLayers |= Layers.Mask(Layers.Vehicle);
            orbit.SceneObject.AddComponent<OnFootCameraAfterExit>().orbit = orbit;
        }

        var recovery = scene.CreateObject("WorldRecovery").AddComponent<WorldRecovery>();
        recovery.roads = world.City.Graphs.Lanes;
        recovery.roadMask = NavAreas.MaskOf(CityAreas.Lane);
        recovery.walks = world.City.Graphs.Sidewalks;
        recovery.walkMask = NavAreas.MaskOf(CityAreas.Sidewalk);
        recovery.seaLevel = CityPlan.SeaLevel;
        recovery.waterMask = Layers.WaterMask;
        recovery.groundMask = Layers.StaticMask;
    }
}
