using Engine.Scene;

namespace Game.Ui;

// What the in-game interface manager needs from the level and mission systems. Each is
// implemented by the component named beside it (explicitly where its own member has the same
// name); the level manager and the clock register themselves as services of their scene under
// these interfaces, a mission list is the level's or else the first live one of the scene, and a
// missing one leaves that step out.

/// <summary>The level manager (LevelManager).</summary>
public interface ILevelManagerUi
{
    /// <summary>The navigation HUD canvas, hidden while a panel covers the play.</summary>
    SceneObject? CanvasHud { get; }

    /// <summary>A call or mission panel is up, so the call countdown waits.</summary>
    bool IsPanelOn { get; set; }

    /// <summary>Seconds until the next mission call.</summary>
    float Timer { get; set; }

    /// <summary>The mission manager of the level, if there is one.</summary>
    IMissionManagerUi? CurrentMissionManager { get; }

    /// <summary>Puts the player back at the level's start point.</summary>
    void SetPlayerPosition();
}

/// <summary>The mission manager (MissionManager).</summary>
public interface IMissionManagerUi
{
    /// <summary>A mission is being played.</summary>
    bool IsMissionTime { get; set; }

    /// <summary>The object of the mission being played (its MissionProperty), or null before any.</summary>
    SceneObject? CurrentPropertyObject { get; }

    /// <summary>How many missions the level has (AllMissions).</summary>
    int AllMissionsCount { get; }

    void AcceptMission();
}

/// <summary>The mission clock (TimeController).</summary>
public interface ITimeControllerUi
{
    void StopTimer();
}

/// <summary>How many levels each level set has, for the level lists and the "next level" rule.</summary>
public static class LevelSets
{
    public static readonly int[] Counts = [25, 36, 30];

    public static int Count(int levelMode) => (uint)levelMode < (uint)Counts.Length ? Counts[levelMode] : Counts[0];
}
