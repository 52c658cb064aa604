/*
 * Copies ad unit ids out of the kit's AdUnitSet for AdsHandler, which then uses either the test or
 * the production copy.
 */
using Kits.Ads;

namespace Game.Services;

/// <summary>The ad unit identifiers of one ad configuration.</summary>
public sealed class AdUnitId
{
    public string bannerAdUnitId = "";
    public string mrecAdUnitId = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string AppOpenAdUnitId = "";

    /// <summary>
    /// Takes the values at call time, so reassigning the set's members later leaves the result
    /// unchanged.
    /// </summary>
    public static AdUnitId From(AdUnitSet set) => new()
    {
        bannerAdUnitId = set.Banner,
        mrecAdUnitId = set.MRec,
        InterstitialAdUnitId = set.Interstitial,
        RewardedAdUnitId = set.Rewarded,
        AppOpenAdUnitId = set.AppOpen,
    };
}
