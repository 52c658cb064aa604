using Game.Levels;

namespace World.Missions;

/// <summary>
/// The challenge levels of the three sets: the city by day, by night and in the storm. Each set
/// plays the missions in its own order, round and round, with the time limit tightening from a
/// quarter more than the mission's own to a fifth less by the set's last level.
/// </summary>
public static class ChallengeCatalog
{
    /// <summary>The mission each set starts with and goes on to, as indices into <see cref="MissionCatalog.All"/>.</summary>
    public static readonly int[][] Orders =
    [
        [0, 1, 2, 9, 3, 4, 7, 6, 5, 8],
        [2, 0, 6, 1, 3, 9, 8, 4, 7, 5],
        [1, 9, 8, 0, 6, 2, 7, 4, 3, 5],
    ];

    public static readonly WeatherKind[] Weather = [WeatherKind.Day, WeatherKind.Night, WeatherKind.Rain];

    public const float FirstFactor = 1.25f, LastFactor = 0.8f;
    public const int ShortestLimit = 30;

    /// <summary>
    /// Every level of every set, counted as the level lists count them, for missions whose own
    /// time limits are <paramref name="missionTimes"/>.
    /// </summary>
    public static ChallengeLevel[] Build(IReadOnlyList<int> missionTimes)
    {
        var levels = new List<ChallengeLevel>();
        for (int set = 0; set < LevelProgress.SetCount; set++)
        {
            int count = LevelProgress.LevelCount(set);
            var order = Orders[set];
            for (int n = 1; n <= count; n++)
            {
                int mission = order[(n - 1) % order.Length] % missionTimes.Count;
                float k = count > 1 ? (n - 1) / (float)(count - 1) : 0f;
                float factor = FirstFactor + (LastFactor - FirstFactor) * k;
                int time = Math.Max(ShortestLimit, (int)MathF.Round(missionTimes[mission] * factor / 5f) * 5);
                levels.Add(new ChallengeLevel { Set = set, Number = n, Mission = mission, TimeForMission = time, Weather = Weather[set] });
            }
        }
        return levels.ToArray();
    }
}
