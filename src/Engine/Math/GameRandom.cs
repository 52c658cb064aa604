namespace Engine.Mathematics;

/// <summary>
/// The one random source of game logic. Seed it for reproducible runs (tests, a --seed flag).
/// Main-loop use only.
/// </summary>
public static class GameRandom
{
    // Per thread: the main loop's thread owns the sequence, so a seeded run stays repeatable
    // while other loops (tests in parallel) draw on threads of their own.
    [ThreadStatic] static Random? t_random;
    static Random _random => t_random ??= new Random();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed) => t_random = new Random(seed);

    /// <summary>Back to an unpredictable sequence.</summary>
    public static void Reseed() => t_random = new Random();

    /// <summary>Uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive > minInclusive ? _random.Next(minInclusive, maxExclusive) : minInclusive;

    /// <summary>Uniform float between min and max.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => _random.NextSingle();
}
