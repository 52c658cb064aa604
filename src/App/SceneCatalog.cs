using Engine.Scene;
using World.Scenes;
using World.Showcase;

namespace App;

/// <summary>The scenes the executable can start in, in build order.</summary>
public static class SceneCatalog
{
    /// <summary>The game starts at its splash; the test scenes follow the game's three.</summary>
    public static string DefaultScene => SplashSceneBuilder.Name;

    // The game's three (World.Scenes.GameScenes) come first and in their order; test scenes follow.
    public static IReadOnlyList<SceneDefinition> BuildOrder { get; } =
        [..GameScenes.BuildOrder, GamePlayViews.Definition, BoardingTourScene.Definition, AdsTestScene.Definition, ShowcaseScene.Definition, BikeTestScene.Definition,
         DriveTestScene.Definition, DriveTestScene.TourDefinition, CameraTestScene.Definition, TurntableTestScene.Definition,
         StreetsTestScene.Definition, StreetsTestScene.DriftDefinition,
         RidesTestScene.Definition, RidesTestScene.BoatDefinition, RidesTestScene.TrainDefinition, RidesTestScene.WheelDefinition];

    public static SceneDefinition? Find(string name)
    {
        foreach (var d in BuildOrder) if (string.Equals(d.Name, name, StringComparison.Ordinal)) return d;
        return null;
    }
}
