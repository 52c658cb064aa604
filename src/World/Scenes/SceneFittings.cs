using Engine.Scene;
using Engine.Ui;
using Game.Cameras;
using Game.Services;
using Game.Vehicles;

namespace World.Scenes;

/// <summary>
/// The small components a level designer drops onto objects the builders made: the ring road's
/// camber zones, the helicopter camera's look-at, and the build id under the settings.
/// </summary>
public static class SceneFittings
{
    static readonly LabelLook BuildId = new("BuildId", "Build ID: ***", Spot.BottomLeft(40f, 12f, 520f, 36f).Hang(0f, 0f), 26f, UiStyle.SoftText, TextAlign.MiddleLeft);

    /// <summary>"GamePlay"'s fittings; call once the missions (and their panels) are in.</summary>
    public static void Place(GamePlayWorld world, SceneObject heliCamera)
    {
        foreach (var zone in world.City.CamberZones) zone.AddComponent<CamberZone>();
        heliCamera.AddComponent<HelicopterLookAt>();
        heliCamera.AddComponent<FollowCurrentVehicle>();
        BuildIdUnder(world.Ui.Settings.SceneObject);
    }

    /// <summary>The build id in the corner of a settings panel's box.</summary>
    public static void BuildIdUnder(SceneObject settingsPanel)
    {
        if (settingsPanel.FindChild("Box") is not { } box) return;
        box.Add(BuildId).SceneObject.AddComponent<BuildIdView>();
    }
}
