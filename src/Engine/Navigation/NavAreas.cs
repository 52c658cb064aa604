namespace Engine.Navigation;

/// <summary>
/// The navigation areas: up to 32 names, each an index and a bit of an area mask. "Walkable" is
/// area 0; other names get the next free index the first time they are defined.
/// </summary>
public static class NavAreas
{
    public const int Walkable = 0;
    public const string WalkableName = "Walkable";
    /// <summary>A mask that lets every area through.</summary>
    public const int AllAreas = -1;

    static readonly object _lock = new();
    static readonly string?[] _names = new string?[32];

    static NavAreas() => _names[Walkable] = WalkableName;

    /// <summary>The index of an area, creating it when it is new.</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_lock)
        {
            int free = -1;
            for (int i = 0; i < 32; i++)
            {
                if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
                if (free < 0 && _names[i] == null) free = i;
            }
            if (free < 0) throw new InvalidOperationException($"No free navigation area for '{name}': all 32 are in use.");
            _names[free] = name;
            return free;
        }
    }

    /// <summary>The index of a defined area (exact name); -1 when there is none.</summary>
    public static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (_lock)
        {
            for (int i = 0; i < 32; i++)
                if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public static string? NameOf(int index)
    {
        if ((uint)index >= 32) return null;
        lock (_lock) return _names[index];
    }

    /// <summary>The mask of the named areas, defining those that are new.</summary>
    public static int MaskOf(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) mask |= 1 << Define(n);
        return mask;
    }

    public static bool InMask(int area, int mask) => (uint)area < 32 && (mask & (1 << area)) != 0;
}
