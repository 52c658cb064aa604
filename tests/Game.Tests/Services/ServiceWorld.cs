using System.Diagnostics;
using Engine.App;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Net;
using Engine.Storage;
using Game.Services;
using Kits.Analytics;
using Kits.RemoteConfig;
using Kits.Review;

namespace Game.Tests.Services;

/// <summary>A URL opener that only records what it was given.</summary>
public sealed class RecordingOpener : IPlatformServices
{
    public readonly List<Uri> Opened = new();
    public bool OpenUrl(Uri url) { Opened.Add(url); return true; }
}

/// <summary>
/// What the service tests share: a loopback server, a store of their own, the log with the
/// thread of every line, a recording URL opener and a headless host whose persistent scene holds
/// the run's services: app analytics, remote configuration, settings and the build record.
/// </summary>
public sealed class ServiceWorld : IDisposable
{
    public readonly LoopbackServer Server = new();
    public readonly PersistentStore Store = PersistentStore.CreateInMemory();
    public readonly RecordingOpener Opener = new();
    public readonly HeadlessHost Host = new();
    public readonly int MainThread = Environment.CurrentManagedThreadId;
    readonly List<(LogLevel Level, string Text, int Thread)> _log = new();
    readonly IDisposable _scope;
    readonly bool _logWasEnabled = Log.Enabled;
    readonly IPlatformServices? _platform = Application.Platform;
    readonly string _analyticsFolder = Path.Combine(Path.GetTempPath(), "service-tests-" + Guid.NewGuid().ToString("N"));

    public ServiceWorld(Dictionary<string, string>? settings = null)
    {
        _scope = PersistentStore.UseInThisFlow(Store);
        Log.Enabled = true;
        Log.UseInThisFlow((level, text) => { lock (_log) _log.Add((level, text, Environment.CurrentManagedThreadId)); });
        Application.Platform = Opener;
        var persistent = Host.Scenes.PersistentScene;
        persistent.AddService(new AppAnalytics(_analyticsFolder));
        persistent.AddService(new RemoteConfigService());
        UseSettings(settings ?? new());
        UseBuildRecord(new BuildInfo { Version = "1.0.7", BuildId = 7 });
        AudioListener.Reset();
    }

    /// <summary>The deployment settings the run's services read from now on.</summary>
    public void UseSettings(IReadOnlyDictionary<string, string> settings) =>
        Host.Scenes.PersistentScene.AddService(ServiceSettings.FromValues(settings));

    /// <summary>The build record of the run; null is a build without one.</summary>
    public void UseBuildRecord(BuildInfo? info) => Host.Scenes.PersistentScene.AddService(new BuildInfoSource(() => info));

    public List<(LogLevel Level, string Text, int Thread)> Lines { get { lock (_log) return _log.ToList(); } }

    public List<string> Problems => Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList();

    /// <summary>Names of the app-analytics events recorded so far.</summary>
    public List<string> AnalyticsEvents
    {
        get
        {
            var file = Path.Combine(_analyticsFolder, AppAnalytics.FileName);
            if (!File.Exists(file)) return new();
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var names = new List<string>();
            while (reader.ReadLine() is { } line)
                if (line.Length > 0) names.Add(System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()!);
            return names;
        }
    }

    public bool Logged(string text) => Lines.Any(l => l.Text == text);

    /// <summary>Steps frames (with a little real time between them, so network answers can
    /// arrive) until the condition holds or <paramref name="seconds"/> of wall time passed.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        Log.UseInThisFlow(null);
        Log.Enabled = _logWasEnabled;
        Application.Platform = _platform;
        AudioListener.Reset();
        _scope.Dispose();
        try { Directory.Delete(_analyticsFolder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
