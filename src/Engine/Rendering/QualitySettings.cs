namespace Engine.Rendering;

/// <summary>
/// Graphics quality levels, 0 (lowest) to 2. The level trims what costs the most on software GL:
/// particle counts, the point lights each surface adds up and how small a far object may get before
/// it is skipped. Draw distances are the cameras' own settings (the game sets them per level).
/// </summary>
public static class QualitySettings
{
    static int _level = 2;

    public static IReadOnlyList<string> Names { get; } = ["Low", "Medium", "High"];

    public static int Level => _level;

    public static event Action<int>? Changed;

    public static int GetQualityLevel() => _level;

    /// <summary>Out-of-range values are clamped to the nearest level.</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, 0, Names.Count - 1);
        if (level == _level) return;
        _level = level;
        Changed?.Invoke(level);
    }

    /// <summary>Fraction of each effect's particle budget that is simulated and drawn.</summary>
    public static float ParticleScale => _level switch { 0 => 0.4f, 1 => 0.7f, _ => 1f };
}
