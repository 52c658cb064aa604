using Engine.Scene;
using Game.Ui;

namespace Game.Levels;

/// <summary>Finds the scene partners the level components talk to, tolerating their absence.</summary>
public static class LevelPartners
{
    /// <summary>The in-game interface manager, or null in a scene set up without one.</summary>
    public static UiManagerObject? Ui => UiManagerObject.instance is { IsDestroyed: false } ui ? ui : null;
}
