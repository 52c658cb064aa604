using Engine.Storage;

namespace Kits;

/// <summary>Where the service kits keep their files: beside the saved progress.</summary>
public static class KitDataFolder
{
    /// <summary>The folder of the open store, else the default data folder; null when there is none.</summary>
    public static string? Resolve()
    {
        var path = PersistentStore.Current.FilePath;
        if (!string.IsNullOrEmpty(path)) return Path.GetDirectoryName(path);
        return PersistentStore.DefaultDataDirectory();
    }
}
