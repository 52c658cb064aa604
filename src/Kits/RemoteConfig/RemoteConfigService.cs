using System.Globalization;
using System.Text.Json;
using Engine.Net;

namespace Kits.RemoteConfig;

/// <summary>Result of the services' dependency check.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>The service was switched off in its settings.</summary>
    UnavailableDisabled,
    /// <summary>The settings are malformed (an address that is not http or https).</summary>
    UnavailableInvalid,
    UnavailableMissing,
    UnavailableOther,
}

public enum LastFetchStatus { Pending, Success, Failure }

public enum FetchFailureReason { None, NoAddress, Network, Server, Timeout, InvalidDocument }

/// <summary>What the last fetch did. <see cref="Detail"/> is a short reason without the address.</summary>
public sealed record FetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason FailureReason, string Detail, DateTime FetchTimeUtc)
{
    public static readonly FetchInfo None = new(LastFetchStatus.Pending, FetchFailureReason.None, "", DateTime.MinValue);
}

/// <summary>
/// Where the configuration document lives and how long to wait for it. The address is a
/// deployment setting (it may carry a key), so nothing here ever logs it.
/// </summary>
public sealed record RemoteConfigSettings
{
    public const int DefaultMaxBytes = 256 * 1024;

    /// <summary>Absolute http(s) address of the JSON document; null or empty: nothing to fetch.</summary>
    public string? Address { get; init; }
    public TimeSpan Timeout { get; init; } = HttpFetch.DefaultTimeout;
    public int MaxBytes { get; init; } = DefaultMaxBytes;
    public bool Enabled { get; init; } = true;

    public override string ToString() => $"RemoteConfigSettings {{ Address = {(string.IsNullOrEmpty(Address) ? "none" : "set")}, Timeout = {Timeout} }}";
}

/// <summary>The handle of the services' default app, available once the dependency check passed.</summary>
public sealed class ServiceApp
{
    internal ServiceApp(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => $"ServiceApp({Name})";
}

/// <summary>
/// The remote-configuration service: a JSON object of keys and values fetched over HTTP, then
/// made current by <see cref="ActivateAsync"/>. Values read from the active set, then from the
/// in-app defaults, then as static values (false, 0, ""). Every operation is asynchronous and
/// completes on a worker thread; use <see cref="MainLoopTasks.ContinueOnMainLoop(Task, Action{Task})"/>
/// to come back to the main loop. A failed fetch never throws: <see cref="Info"/> says what
/// happened and the values stay as they were.
/// </summary>
public sealed class RemoteConfigService
{
    static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 16, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    volatile RemoteConfigSettings _settings = new();
    volatile IReadOnlyDictionary<string, string> _defaults = Empty;
    volatile IReadOnlyDictionary<string, string>? _fetched;
    volatile IReadOnlyDictionary<string, string>? _active;
    volatile FetchInfo _info = FetchInfo.None;
    DateTime _lastSuccessUtc = DateTime.MinValue;

    /// <summary>Where fetch times and the cache age come from (tests move it).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    public RemoteConfigSettings Settings => _settings;

    /// <summary>Sets where and how to fetch (the start-up code reads these from the game's settings).</summary>
    public void Configure(RemoteConfigSettings settings) => _settings = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>Forgets every value and the last fetch, as a new run would start.</summary>
    public void Reset()
    {
        _defaults = Empty;
        _fetched = null;
        _active = null;
        _info = FetchInfo.None;
        _lastSuccessUtc = DateTime.MinValue;
    }

    public FetchInfo Info => _info;

    /// <summary>Checks the settings; completes on a worker thread.</summary>
    public Task<DependencyStatus> CheckAndRepairDependenciesAsync() => Task.Run(() =>
    {
        var s = _settings;
        if (!s.Enabled) return DependencyStatus.UnavailableDisabled;
        if (s.Timeout <= TimeSpan.Zero || s.MaxBytes <= 0) return DependencyStatus.UnavailableInvalid;
        if (!string.IsNullOrWhiteSpace(s.Address) && !HttpFetch.IsWebAddress(s.Address, out _)) return DependencyStatus.UnavailableInvalid;
        return DependencyStatus.Available;
    });

    public ServiceApp App { get; } = new("default");

    /// <summary>In-app defaults: booleans, numbers (invariant text) and strings.</summary>
    public Task SetDefaultsAsync(IDictionary<string, object>? defaults)
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        if (defaults != null)
            foreach (var (key, value) in defaults)
                if (key != null && value != null) copy[key] = ToText(value);
        return Task.Run(() => { _defaults = copy; });
    }

    /// <summary>
    /// Fetches the document unless a successful fetch is younger than <paramref name="cacheExpiration"/>
    /// (zero always asks the server). Completes normally whatever happened; see <see cref="Info"/>.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() => FetchCore(cacheExpiration));

    async Task FetchCore(TimeSpan cacheExpiration)
    {
        var s = _settings;
        var now = UtcNow;
        if (cacheExpiration > TimeSpan.Zero && _fetched != null && now - _lastSuccessUtc < cacheExpiration)
        {
            _info = new FetchInfo(LastFetchStatus.Success, FetchFailureReason.None, "cached", _lastSuccessUtc);
            return;
        }
        if (string.IsNullOrWhiteSpace(s.Address))
        {
            _info = new FetchInfo(LastFetchStatus.Failure, FetchFailureReason.NoAddress, "no address is set", now);
            return;
        }
        var response = await HttpFetch.GetTextAsync(s.Address, s.Timeout, s.MaxBytes).ConfigureAwait(false);
        if (!response.Ok)
        {
            var reason = response.Result switch
            {
                WebResult.HttpError => FetchFailureReason.Server,
                WebResult.Timeout => FetchFailureReason.Timeout,
                WebResult.TooLarge => FetchFailureReason.InvalidDocument,
                _ => FetchFailureReason.Network,
            };
            _info = new FetchInfo(LastFetchStatus.Failure, reason, response.Error, UtcNow);
            return;
        }
        if (!TryParse(response.Text ?? "", out var values, out var why))
        {
            _info = new FetchInfo(LastFetchStatus.Failure, FetchFailureReason.InvalidDocument, why, UtcNow);
            return;
        }
        _fetched = values;
        _lastSuccessUtc = UtcNow;
        _info = new FetchInfo(LastFetchStatus.Success, FetchFailureReason.None, $"{values.Count} values", _lastSuccessUtc);
    }

    /// <summary>Makes the last fetched values current; true when they were not current yet.</summary>
    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        var fetched = _fetched;
        if (fetched == null || ReferenceEquals(fetched, _active)) return false;
        _active = fetched;
        return true;
    });

    public ConfigValue GetValue(string? key)
    {
        if (key == null) return new ConfigValue("", null, ValueSource.StaticValue);
        if (_active is { } active && active.TryGetValue(key, out var remote)) return new ConfigValue(key, remote, ValueSource.RemoteValue);
        if (_defaults.TryGetValue(key, out var local)) return new ConfigValue(key, local, ValueSource.DefaultValue);
        return new ConfigValue(key, null, ValueSource.StaticValue);
    }

    /// <summary>Keys of the active set.</summary>
    public IReadOnlyCollection<string> Keys => (IReadOnlyCollection<string>?)_active?.Keys ?? Array.Empty<string>();

    /// <summary>Reads a flat JSON object; strings keep their text, numbers and booleans their JSON
    /// spelling, nested values their JSON text; nulls are left out.</summary>
    public static bool TryParse(string json, out IReadOnlyDictionary<string, string> values, out string error)
    {
        values = Empty;
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the document is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: map[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.True: map[p.Name] = "true"; break;
                    case JsonValueKind.False: map[p.Name] = "false"; break;
                    case JsonValueKind.Null: map.Remove(p.Name); break;
                    default: map[p.Name] = p.Value.GetRawText(); break;
                }
            }
            values = map;
            error = "";
            return true;
        }
        catch (JsonException)
        {
            error = "the document is not JSON";
            return false;
        }
    }

    static string ToText(object value) => value switch
    {
        bool b => b ? "true" : "false",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
