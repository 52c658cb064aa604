using Engine.Scene;

namespace Game.Services;

/// <summary>Shows the medium rectangle while its panel is shown and hides it when the panel hides.</summary>
public class ShowBanner : Behaviour
{
    protected override void OnEnable() => Service<AdsHandler>()?.ShowingMRecBanner();
    protected override void OnDisable() => Service<AdsHandler>()?.HideMRecBanner();
}
