using Engine.Rendering;
using Game.Progress;

namespace Game.Ui;

/// <summary>
/// What the stored "Quality" index means, in one place: 0 is high, 1 medium, 2 low (the menu's
/// marks). The engine counts the other way (0 lowest), so every reader goes through here. High
/// and medium get the long draw distances; low gets the short ones.
/// </summary>
public static class GraphicsQuality
{
    public const int High = 0, Medium = 1, Low = 2;

    public static readonly string[] Names = ["High", "Medium", "Low"];

    /// <summary>The stored index, 0..2.</summary>
    public static int Stored => Prefs.GetGameQuality();

    /// <summary>The engine's quality level for a stored index (engine 2 is its best).</summary>
    public static int EngineLevel(int index) => Math.Clamp(QualitySettings.Names.Count - 1 - Math.Clamp(index, 0, 2), 0, QualitySettings.Names.Count - 1);

    /// <summary>Whether cameras use the long per-layer draw distances at this index.</summary>
    public static bool LongDrawDistances(int index) => index is High or Medium;

    public static bool LongDrawDistances() => LongDrawDistances(Stored);

    /// <summary>Applies a stored index to the engine.</summary>
    public static void Apply(int index) => QualitySettings.SetQualityLevel(EngineLevel(index));

    public static void ApplyStored() => Apply(Stored);
}
