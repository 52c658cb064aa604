namespace Kits.Ads;

/// <summary>
/// The ad kit's class in the platform's application layer, reached by static calls: today only
/// the consent dialog. It acts on the kit it was taken from.
/// </summary>
public sealed class AdPlatformPlugin
{
    readonly AdMediationSdk _sdk;

    AdPlatformPlugin(AdMediationSdk sdk) => _sdk = sdk;

    /// <summary>A handle to the plug-in class of <paramref name="sdk"/>.</summary>
    public static AdPlatformPlugin Get(AdMediationSdk sdk) => new(sdk ?? throw new ArgumentNullException(nameof(sdk)));

    public void ShowConsentDialog() => _sdk.ShowConsentDialog();
}
