namespace Kits.Ads;

/// <summary>
/// The ad kit's class in the platform's application layer, reached by static calls: today only
/// the consent dialog. It acts on <see cref="AdMediationSdk.Current"/>.
/// </summary>
public sealed class AdPlatformPlugin
{
    AdPlatformPlugin() { }

    /// <summary>A handle to the plug-in class.</summary>
    public static AdPlatformPlugin Get() => new();

    public void ShowConsentDialog() => AdMediationSdk.Current.ShowConsentDialog();
}
