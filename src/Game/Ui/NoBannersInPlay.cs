using Engine.Scene;
using Game.Services;

namespace Game.Ui;

/// <summary>
/// Keeps advertisement banners off the screen while its scene (the play in "GamePlay") is
/// loaded: they hide when it wakes and may show again once it is gone and a menu asks for them.
/// </summary>
public sealed class NoBannersInPlay : Behaviour
{
    protected override void OnEnable() => Service<AdsHandler>()?.HoldBackBanners(true);

    protected override void OnDisable() => Service<AdsHandler>()?.HoldBackBanners(false);
}
