using Engine.Storage;

namespace Game.Progress;

/// <summary>The ads-removed switch. Not the same key as "removeads", which only hides the
/// cross-promotion tiles.</summary>
public static class AdsRemoval
{
    public const string RemoveAds = "RemoveAds";

    /// <summary>True (ads are shown) while "RemoveAds" reads 0.</summary>
    public static bool GetAdsStatus() => PersistentStore.Current.GetInt(RemoveAds, 0) == 0;

    public static void SetAdsStatus(int value) => PersistentStore.Current.SetInt(RemoveAds, value);
}
