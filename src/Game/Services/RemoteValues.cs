using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Kits.RemoteConfig;

namespace Game.Services;

/// <summary>
/// The remote values the game steers by, checked. A key that is missing, of the wrong kind or out
/// of range keeps the game's default, never "no limit" or "ads off", and one log line names every
/// value that fell back and what is used instead.
/// </summary>
public readonly record struct RemoteValues(bool ServerAds, float AdFrequency, float SpecialOfferTime, float RemoteVersionCode)
{
    public const float DefaultAdFrequency = 20f, DefaultSpecialOfferTime = 90f;

    /// <summary>Longest gap between full-screen ads the server may ask for (an hour).</summary>
    public const long MaxAdFrequency = 3600;
    public const long MaxSpecialOfferTime = 3600;

    public static readonly RemoteValues Defaults = new(true, DefaultAdFrequency, DefaultSpecialOfferTime, 0f);

    /// <summary>Reads the keys <paramref name="holder"/> names from <paramref name="service"/>.</summary>
    public static RemoteValues Read(RemoteConfigService service, RemoteConfigHolder holder)
    {
        var fallbacks = new StringBuilder();
        bool ads = ReadSwitch(service.GetValue(holder.ADSSwitch), Defaults.ServerAds, fallbacks);
        float gap = ReadWhole(service.GetValue(holder.AdFrequencyTime), 0, MaxAdFrequency, DefaultAdFrequency, "s", required: true, fallbacks);
        float offer = ReadWhole(service.GetValue(holder.SpecialOfferTimerKey), 1, MaxSpecialOfferTime, DefaultSpecialOfferTime, "s", required: false, fallbacks);
        float version = ReadWhole(service.GetValue(holder.UpdateVersionCode), 0, int.MaxValue, 0f, "(no update prompt)", required: false, fallbacks);
        if (fallbacks.Length > 0) Log.Warning("Remote configuration: " + fallbacks + ".");
        return new RemoteValues(ads, gap, offer, version);
    }

    static bool ReadSwitch(ConfigValue value, bool fallback, StringBuilder fallbacks)
    {
        if (value.Source == ValueSource.StaticValue)
        {
            Note(fallbacks, $"'{value.Key}' is missing, ads stay {(fallback ? "on" : "off")}");
            return fallback;
        }
        switch (value.StringValue.Trim().ToLowerInvariant())
        {
            case "1": case "true": case "t": case "yes": case "y": case "on": return true;
            case "0": case "false": case "f": case "no": case "n": case "off": return false;
        }
        Note(fallbacks, $"'{value.Key}' = \"{Shorten(value.StringValue)}\" is not a switch, ads stay {(fallback ? "on" : "off")}");
        return fallback;
    }

    // Whole numbers only: "20" and "20.0" read, "20.5", "-3" and words do not.
    static float ReadWhole(ConfigValue value, long min, long max, float fallback, string unit, bool required, StringBuilder fallbacks)
    {
        string use = unit.StartsWith('(') ? unit : fallback.ToString(CultureInfo.InvariantCulture) + " " + unit;
        if (value.Source == ValueSource.StaticValue)
        {
            if (required) Note(fallbacks, $"'{value.Key}' is missing, using {use}");
            return fallback;
        }
        string text = value.StringValue.Trim();
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            && d == Math.Floor(d) && d >= min && d <= max)
            return (float)d;
        Note(fallbacks, $"'{value.Key}' = \"{Shorten(text)}\" is not a whole number from {min} to {max}, using {use}");
        return fallback;
    }

    static void Note(StringBuilder fallbacks, string what)
    {
        if (fallbacks.Length > 0) fallbacks.Append("; ");
        fallbacks.Append(what);
    }

    // A server value is not trusted to be short.
    static string Shorten(string text) => text.Length <= 24 ? text : text[..24] + "…";
}
