using Engine.Scene;

namespace Game.Services;

/// <summary>
/// An ad break: the "Ad break…" cover for a second of real time, then the interstitial, but only
/// when one would show (ads on, one loaded, the gap since the last passed, nothing in the way). A
/// cover with no ad behind it only keeps the player waiting, so then nothing shows at all.
/// </summary>
public static class AdBreak
{
    public const int CoverMs = 1000;

    /// <summary>Runs the break for <paramref name="owner"/> (its scene's waits); true when the interstitial was asked for.</summary>
    public static async Task<bool> Run(Component owner, SceneObject? cover)
    {
        var ads = owner.Service<AdsHandler>();
        if (ads == null || !ads.WouldShowInterstitial()) return false;
        if (cover is { IsDestroyed: false })
        {
            if (DialogQueue.Of(owner) is { } queue && !queue.TryShowNow(DialogKind.AdCover, cover)) return false;
            await owner.WaitRealtime(CoverMs);
            if (!cover.IsDestroyed) cover.SetActive(false);
            if (owner.IsDestroyed) return false;
        }
        ads.ShowInterstitial();
        return true;
    }
}
