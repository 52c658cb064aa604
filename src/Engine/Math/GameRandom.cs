namespace Engine.Mathematics;

/// <summary>
/// The one random source of game logic. Seed it for reproducible runs (tests, a --seed flag).
/// Main-loop use only.
/// </summary>
public static class GameRandom
{
    static Random _random = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>Back to an unpredictable sequence.</summary>
    public static void Reseed() => _random = new Random();

    /// <summary>Uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive > minInclusive ? _random.Next(minInclusive, maxExclusive) : minInclusive;

    /// <summary>Uniform float between min and max.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => _random.NextSingle();
}
