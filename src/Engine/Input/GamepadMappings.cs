using System.Globalization;

namespace Engine.Input;

/// <summary>
/// The gamepad mapping table shipped in assets/input/gamecontrollerdb.txt, in the common
/// controller-database line format: "GUID,Name,a:b0,b:b1,...,leftx:a0,...,platform:Linux,".
/// The window backend hands the lines of its platform to the device layer at start, so pads
/// that are missing from the built-in table still get buttons and sticks.
/// </summary>
public static class GamepadMappings
{
    public const string RelativePath = "assets/input/gamecontrollerdb.txt";
    /// <summary>The community table is well under a megabyte; a larger file is not one.</summary>
    public const int MaxFileBytes = 4 << 20;

    static readonly HashSet<string> ButtonFields = new(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "back", "start", "guide", "leftshoulder", "rightshoulder", "leftstick",
        "rightstick", "dpup", "dpdown", "dpleft", "dpright",
    };

    static readonly HashSet<string> AxisFields = new(StringComparer.Ordinal)
    {
        "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
    };

    static readonly HashSet<string> Platforms = new(StringComparer.Ordinal) { "Linux", "Windows", "Mac OS X" };

    public sealed record Mapping(string Guid, string Name, string Platform, IReadOnlyDictionary<string, string> Fields, string Line);

    /// <summary>The platform name the table uses for this machine.</summary>
    public static string CurrentPlatform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Mac OS X" : "Linux";

    /// <summary>Parses one line; null with a reason for a line that is not a valid mapping.
    /// Blank lines and "#" comments are not mappings either (reason null).</summary>
    public static Mapping? ParseLine(string line, out string? problem)
    {
        problem = null;
        line = line.Trim();
        if (line.Length == 0 || line[0] == '#') return null;
        var parts = line.Split(',');
        if (parts.Length < 3) { problem = "too few fields"; return null; }
        string guid = parts[0];
        if (guid.Length != 32 || !guid.All(Uri.IsHexDigit)) { problem = $"'{guid}' is not a 32-digit hex GUID"; return null; }
        string name = parts[1].Trim();
        if (name.Length == 0) { problem = "no name"; return null; }

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 2; i < parts.Length; i++)
        {
            var f = parts[i].Trim();
            if (f.Length == 0) continue;
            int colon = f.IndexOf(':');
            if (colon <= 0) { problem = $"'{f}' is not name:value"; return null; }
            var key = f[..colon];
            var value = f[(colon + 1)..];
            if (!fields.TryAdd(key, value)) { problem = $"'{key}' is given twice"; return null; }
            if (key == "platform")
            {
                if (!Platforms.Contains(value)) { problem = $"unknown platform '{value}'"; return null; }
            }
            else if (ButtonFields.Contains(key) || AxisFields.Contains(key))
            {
                if (!IsElement(value)) { problem = $"'{f}' does not name a button, axis or hat"; return null; }
            }
            else { problem = $"unknown field '{key}'"; return null; }
        }
        if (!fields.TryGetValue("platform", out var platform)) { problem = "no platform"; return null; }
        return new Mapping(guid.ToLowerInvariant(), name, platform, fields, line);
    }

    /// <summary>bN, aN (optionally +aN/-aN half axes and a trailing ~ for inverted) or hH.M.</summary>
    static bool IsElement(string v)
    {
        if (v.Length > 0 && (v[0] == '+' || v[0] == '-')) v = v[1..];
        if (v.EndsWith('~')) v = v[..^1];
        if (v.Length < 2) return false;
        var digits = v[1..];
        return v[0] switch
        {
            'b' or 'a' => int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < 256,
            'h' => digits.Split('.') is [var hat, var bit]
                   && int.TryParse(hat, NumberStyles.None, CultureInfo.InvariantCulture, out _)
                   && int.TryParse(bit, NumberStyles.None, CultureInfo.InvariantCulture, out int mask)
                   && mask is 1 or 2 or 4 or 8,
            _ => false,
        };
    }

    /// <summary>The valid mappings of <paramref name="platform"/> in a table, joined one a line for
    /// the device layer, and the problems of any line that is not valid.</summary>
    public static (string Text, int Count, List<string> Problems) ForPlatform(string table, string platform)
    {
        var lines = new List<string>();
        var problems = new List<string>();
        int lineNo = 0;
        foreach (var raw in table.Split('\n'))
        {
            lineNo++;
            var m = ParseLine(raw, out var problem);
            if (m == null)
            {
                if (problem != null) problems.Add($"line {lineNo}: {problem}");
                continue;
            }
            if (m.Platform == platform) lines.Add(m.Line);
        }
        return (string.Join("\n", lines), lines.Count, problems);
    }

    /// <summary>The shipped table: next to the program, or in a parent folder when running from a
    /// build folder of the source tree. Null when it is nowhere.</summary>
    public static string? FindFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, RelativePath);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
