using System.Text.Json;
using Engine.Diagnostics;

namespace Kits.Analytics;

/// <summary>A named event parameter: a text or a number.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) { Name = name; Text = value ?? ""; Number = 0; IsNumber = false; }
    public AnalyticsParameter(string name, double value) { Name = name; Text = null; Number = value; IsNumber = true; }

    public string Name { get; }
    public string? Text { get; }
    public double Number { get; }
    public bool IsNumber { get; }

    public override string ToString() => IsNumber ? $"{Name}={Number.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : $"{Name}={Text}";
}

/// <summary>
/// The app-analytics service: named events with optional text or number parameters, recorded as
/// JSON lines in "app-analytics.jsonl" in the data folder, in the order given; nothing else is
/// kept and nothing is sent anywhere. Names follow the usual service rules (a letter, then
/// letters, digits or '_', at most 40 characters); an event with a bad name is dropped with a
/// warning, a bad parameter is left out.
/// </summary>
public sealed class AppAnalytics : IDisposable
{
    public const string FileName = "app-analytics.jsonl";
    public const int MaxNameLength = 40, MaxParameters = 25, MaxTextValue = 100;

    readonly JsonLinesFile _file;

    public AppAnalytics(string? dataDirectory) => _file = new JsonLinesFile(dataDirectory, FileName);

    public string? FilePath => _file.Path;

    /// <summary>While false, events are dropped.</summary>
    public bool CollectionEnabled { get; private set; } = true;

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!CollectionEnabled) return;
        if (!IsValidName(name))
        {
            Log.Warning($"Analytics event dropped: '{JsonLinesFile.Clip(name, MaxNameLength + 10)}' is not a valid event name.");
            return;
        }
        parameters ??= Array.Empty<AnalyticsParameter>();
        _file.Append(w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("params");
            int written = 0;
            foreach (var p in parameters)
            {
                if (written == MaxParameters || !IsValidName(p.Name)) continue;
                written++;
                if (!p.IsNumber) w.WriteString(p.Name, JsonLinesFile.Clip(p.Text, MaxTextValue));
                else if (double.IsFinite(p.Number)) w.WriteNumber(p.Name, p.Number);
                else w.WriteNull(p.Name);
            }
            w.WriteEndObject();
        });
    }

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !char.IsAsciiLetter(name[0])) return false;
        foreach (char c in name) if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    public void Dispose() => _file.Dispose();
}
