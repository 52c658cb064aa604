using Engine.Scene;

namespace Game.Services;

/// <summary>Same behaviour as <see cref="ShowBanner"/>: the medium rectangle follows its panel.</summary>
public class RectBannerHandler : Behaviour
{
    protected override void OnEnable() => Service<AdsHandler>()?.ShowingMRecBanner();
    protected override void OnDisable() => Service<AdsHandler>()?.HideMRecBanner();
}
