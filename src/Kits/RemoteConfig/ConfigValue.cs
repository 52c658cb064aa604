using System.Globalization;
using Engine.Diagnostics;

namespace Kits.RemoteConfig;

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource
{
    /// <summary>Neither fetched nor given as a default: false, 0 or "".</summary>
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>
/// One configuration value as text, read as the kind the caller wants. A text that does not
/// read as that kind gives the static value (false, 0) and a warning, never an exception.
/// </summary>
public readonly struct ConfigValue
{
    readonly string? _raw;

    internal ConfigValue(string key, string? raw, ValueSource source)
    {
        Key = key;
        _raw = raw;
        Source = source;
    }

    public string Key { get; }
    public ValueSource Source { get; }

    public string StringValue => _raw ?? "";

    /// <summary>true/false, 1/0, yes/no, on/off, t/f, y/n in any case.</summary>
    public bool BooleanValue
    {
        get
        {
            if (_raw == null) return false;
            if (TryBoolean(_raw, out var b)) return b;
            Log.Warning($"Remote configuration value '{Key}' is not a boolean; reading false.");
            return false;
        }
    }

    /// <summary>An integer; an integral decimal such as "20.0" also reads.</summary>
    public long LongValue
    {
        get
        {
            if (_raw == null) return 0;
            var s = _raw.Trim();
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) &&
                double.IsFinite(d) && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue)
                return (long)d;
            Log.Warning($"Remote configuration value '{Key}' is not an integer; reading 0.");
            return 0;
        }
    }

    public double DoubleValue
    {
        get
        {
            if (_raw == null) return 0;
            if (double.TryParse(_raw.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
            Log.Warning($"Remote configuration value '{Key}' is not a number; reading 0.");
            return 0;
        }
    }

    static bool TryBoolean(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "1": case "true": case "t": case "yes": case "y": case "on":
                value = true; return true;
            case "0": case "false": case "f": case "no": case "n": case "off": case "":
                value = false; return true;
            default:
                value = false; return false;
        }
    }

    public override string ToString() => $"{Key}={StringValue} ({Source})";
}
