namespace Game.Services;

/// <summary>
/// What the command line decided for this run: the seed of the city and whether the development
/// shortcuts and their log lines are on. Whoever starts the run registers one in the persistent
/// scene; without one a scene gets the defaults.
/// </summary>
public sealed class RunOptions
{
    static readonly RunOptions Defaults = new();

    /// <summary>The city a run builds when the command line names no seed.</summary>
    public const int DefaultCitySeed = 1;

    /// <summary>The seed "GamePlay" and the test grounds build their city from.</summary>
    public int CitySeed { get; init; } = DefaultCitySeed;

    /// <summary>Development shortcuts (--dev): F8 delivers the running mission.</summary>
    public bool DevShortcuts { get; init; }

    /// <summary>Keeps the log on after the splash would switch it off (--dev, or a test that reads errors).</summary>
    public bool DevelopmentLogging { get; init; }

    public static RunOptions For(Engine.Scene.Scene? scene) => scene?.Service<RunOptions>() ?? Defaults;
}
