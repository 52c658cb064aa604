using Engine.Storage;

namespace Kits;

/// <summary>Where the service kits keep their files: beside the saved progress.</summary>
public static class KitDataFolder
{
    /// <summary>The folder the current store was opened on; null for a store made in memory, whose
    /// run (a test's host) then keeps the kits' files in memory too instead of sharing the
    /// player's folder with every other run.</summary>
    public static string? Resolve() => PersistentStore.Current.DataDirectory;
}
