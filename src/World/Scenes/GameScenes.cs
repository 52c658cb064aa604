using Engine.Scene;

namespace World.Scenes;

/// <summary>
/// The game's three scenes in build order: the splash, "MenuScene" and "GamePlay". The order
/// matters: the game steps back from "GamePlay" to the scene before it to reach the menu. Test
/// scenes go after these.
/// </summary>
public static class GameScenes
{
    public static IReadOnlyList<SceneDefinition> BuildOrder { get; } =
        [SplashSceneBuilder.Definition, MenuSceneBuilder.Definition, GamePlayScene.Definition];

    public static string First => BuildOrder[0].Name;
}
