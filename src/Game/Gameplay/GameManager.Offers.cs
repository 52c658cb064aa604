using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Game.Progress;
using Game.Services;
using Kits.Analytics;

namespace Game.Gameplay;

public partial class GameManager
{
    public const string PhoneCarPlacement = "Get_Car_OnVideo_Mobile";

    /// <summary>
    /// Shows the car offer panel with one offer drawn at random (the neighbouring one when the draw
    /// is the car being driven) and pauses the game behind it.
    /// </summary>
    public void ShowCarPanelFirstTime()
    {
        int count = AllCarPanels.Length;
        if (count == 0)
        {
            Log.Warning("GameManager: the car offer panel has no offers.");
            return;
        }
        Ui?.OnAnyPanelAppear();
        RewardedPanel?.SetActive(true);
        foreach (var p in AllCarPanels) p?.SetActive(false);
        CarPanel = GameRandom.Range(0, count);
        CurrentCarPanel = AllCarPanels[CarPanel];
        if (TpsStatus == PlayerStatus.CarDriving && CurrentCar != null && CurrentCarPanel != null
            && string.Equals(CurrentCar.Name, CurrentCarPanel.Name, StringComparison.Ordinal))
        {
            if (CarPanel < count - 1) CarPanel++;
            else if (CarPanel > 0) CarPanel--;
            CurrentCarPanel = AllCarPanels[CarPanel];
        }
        CurrentCarPanel?.SetActive(true);
        GameTime.TimeScale = 0f;
    }

    /// <summary>The offer panel's close button: the panel goes and the game runs again.</summary>
    public void CloseCarPanel()
    {
        RewardedPanel?.SetActive(false);
        GameTime.TimeScale = 1f;
        Ui?.ShowGamePlay();
    }

    /// <summary>The phone's car buttons: an ad-break cover, then a rewarded video that delivers car <paramref name="lValue"/>.</summary>
    public void ForMobileCars(int lValue) => _ = ForMobileCarsRoutine(lValue);

    async Task ForMobileCarsRoutine(int lValue)
    {
        try
        {
            // The cover only in front of a video that can play: otherwise the reward button says why.
            if (Service<AdsHandler>() is not { RewardedUnavailable: null }) return;
            var cover = Ui?.AdBrakepanel;
            cover?.SetActive(true);
            await WaitRealtime(Services.AdBreak.CoverMs);
            cover?.SetActive(false);
            Prefs.SetMobileCar(lValue);
            Service<Data>()?.AdType = 10;
            if (Service<AdsHandler>() is { } ads) ads.ShowRewardedAd(CarMobile);
        }
        catch (Exception e) { Log.Exception(e, "ForMobileCars"); }
    }

    /// <summary>
    /// The phone car's reward: on foot, the chosen car appears at <see cref="DefaultCarPositionInTps"/>
    /// (the previous phone car makes room for it); in any mode the phone closes and the game runs.
    /// </summary>
    public void CarMobile()
    {
        try
        {
            Service<AnalyticsSdk>()?.NewAdEvent(AdAction.RewardReceived, AnalyticsAdType.RewardedVideo, (Service<Kits.Ads.MonetizationSettings>() ?? new Kits.Ads.MonetizationSettings()).RewardNetworkLabel, PhoneCarPlacement);
            if (TpsStatus == PlayerStatus.ThirdPerson) DeliverPhoneCar();
            if (TPSPlayer != null) TPSPlayer.GetComponent<OnFootTriggers>()?.ClosePhone();
        }
        catch (Exception e) { Log.Exception(e, "CarMobile"); }
        finally { GameTime.TimeScale = 1f; }
    }

    void DeliverPhoneCar()
    {
        int choice = Prefs.GetMobileCar();
        var template = (uint)choice < (uint)ForMobileCar.Length ? ForMobileCar[choice] : null;
        if (template == null)
        {
            Log.Warning($"GameManager: no phone car {choice} (the phone offers {ForMobileCar.Length}).");
            return;
        }
        var at = DefaultCarPositionInTps;
        var scene = SceneObject.Scene;
        if (at == null || scene == null) return;
        // Two copies in one spot would throw each other across the street.
        if (DefaultRewardedCar is { IsDestroyed: false } old)
        {
            if (CurrentCar == old) CurrentCar = null;
            SceneObject.Destroy(old);
        }
        var car = SceneObject.Instantiate(template, scene, at.Position, at.Rotation);
        DefaultRewardedCar = car;
        var body = car.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = false;
        var props = car.GetComponent<VehicleProperties>();
        if (props != null) props.IsOnInterstitial = false;
    }
}
