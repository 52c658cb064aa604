using System.Globalization;
using Engine.Storage;

namespace Game.Levels;

/// <summary>
/// 1 to 3 stars per challenge level from the share of the time limit left at the goal, and the
/// best (shortest) time; both kept in the store under keys of their own, the best of each run.
/// </summary>
public static class LevelStars
{
    /// <summary>Share of the limit left for three stars, and for two.</summary>
    public const float ThreeStars = 0.35f, TwoStars = 0.15f;

    public static string StarsKey(int set, int level) => string.Create(CultureInfo.InvariantCulture, $"LevelStars_{set}_{level}");
    public static string BestKey(int set, int level) => string.Create(CultureInfo.InvariantCulture, $"LevelBestTime_{set}_{level}");

    public static int StarsFor(float limit, float left)
    {
        if (!(limit > 0f) || !(left > 0f)) return left > 0f ? 1 : 0;
        float share = left / limit;
        return share >= ThreeStars ? 3 : share >= TwoStars ? 2 : 1;
    }

    /// <summary>Stores a finished run of a level; returns its stars.</summary>
    public static int Record(int set, int level, float limit, float left)
    {
        var store = PersistentStore.Current;
        int stars = Math.Max(1, StarsFor(limit, left));
        if (stars > store.GetInt(StarsKey(set, level), 0)) store.SetInt(StarsKey(set, level), stars);
        float used = MathF.Max(0f, limit - left);
        float best = store.GetFloat(BestKey(set, level), 0f);
        if (best <= 0f || used < best) store.SetFloat(BestKey(set, level), used);
        return stars;
    }

    public static int Stars(int set, int level) => PersistentStore.Current.GetInt(StarsKey(set, level), 0);

    /// <summary>The best time in seconds, 0 when the level was never finished.</summary>
    public static float Best(int set, int level) => PersistentStore.Current.GetFloat(BestKey(set, level), 0f);

    static readonly string[] Rows = ["☆☆☆", "★☆☆", "★★☆", "★★★"];

    /// <summary>Three stars, the earned ones filled.</summary>
    public static string Row(int stars) => Rows[Math.Clamp(stars, 0, 3)];
}
