using Engine.Mathematics;
using Game.Progress;

namespace Game.Levels;

/// <summary>The weather a level is played in (the phone's weather bar offers the first three; the sets add snow and desert).</summary>
public enum WeatherKind { Day, Night, Rain, Snow, Desert }

/// <summary>
/// One challenge level: which of the scene's missions it plays, how long the player has, and the
/// weather. Levels are numbered from 1 within their set.
/// </summary>
public sealed class ChallengeLevel
{
    public int Set { get; init; }
    public int Number { get; init; }
    /// <summary>Index into the scene's mission list.</summary>
    public int Mission { get; init; }
    /// <summary>The level's time limit in seconds; 0 keeps the mission's own.</summary>
    public int TimeForMission { get; init; }
    public WeatherKind Weather { get; init; }
    public string Title { get; init; } = "";
    public MissionKind Kind { get; init; }

    public override string ToString() => $"set {Set} level {Number} ({Kind} '{Title}'): mission {Mission}, {TimeForMission} s, {Weather}";
}

/// <summary>
/// Progress through the three level sets. The level count of each set is the interface's
/// (<see cref="Game.Ui.LevelSets.Counts"/>), the one count the completion panel's next button, the
/// interface manager's next and the level lists all use; next after a set's last level returns to
/// the menu.
/// </summary>
public static class LevelProgress
{
    public const int SetCount = Prefs.LevelModeCount;

    /// <summary>The number of levels in a set; 0 for a value that is not a set.</summary>
    public static int LevelCount(int levelMode)
    {
        var counts = Game.Ui.LevelSets.Counts;
        return (uint)levelMode < (uint)counts.Length ? counts[levelMode] : 0;
    }

    public static bool IsLevel(int levelMode, int level) => level >= 1 && level <= LevelCount(levelMode);

    /// <summary>A stored level number as a level of the set: 1 when it is out of range.</summary>
    public static int LevelOrDefault(int levelMode, int level) => IsLevel(levelMode, level) ? level : 1;

    /// <summary>True when <paramref name="level"/> is the set's last level (next then goes back to the menu).</summary>
    public static bool IsLast(int levelMode, int level) => level >= LevelCount(levelMode);

    /// <summary>The unlock counter of a set (levels up to it are open); 0 for no set.</summary>
    public static int Counter(int levelMode) => levelMode switch
    {
        0 => Prefs.GetLevelLocking(),
        1 => Prefs.GetSnowLevelLocking(),
        2 => Prefs.GetDesertLevelLocking(),
        _ => 0,
    };

    public static void SetCounter(int levelMode, int value)
    {
        switch (levelMode)
        {
            case 0: Prefs.SetLevelLocking(value); break;
            case 1: Prefs.SetSnowLevelLocking(value); break;
            case 2: Prefs.SetDesertLevelLocking(value); break;
        }
    }

    /// <summary>
    /// The unlock rule: completing level <paramref name="level"/> opens the next level of its set
    /// exactly when it was the highest unlocked one; replaying an older level opens nothing.
    /// Returns the counter after the rule.
    /// </summary>
    public static int UnlockNext(int levelMode, int level)
    {
        int counter = Counter(levelMode);
        if ((uint)levelMode >= SetCount) return counter;
        if (level >= counter)
        {
            counter++;
            SetCounter(levelMode, counter);
        }
        return counter;
    }
}

/// <summary>The light of one weather: ambient colours, fog and the sun's strength.</summary>
public sealed class EnvironmentLook
{
    public Color AmbientSky { get; set; } = new(0.42f, 0.47f, 0.56f);
    public Color AmbientEquator { get; set; } = new(0.33f, 0.34f, 0.36f);
    public Color AmbientGround { get; set; } = new(0.20f, 0.18f, 0.15f);
    public float AmbientIntensity { get; set; } = 1f;
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.62f, 0.72f, 0.84f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 400f;
}
