using Game.Gameplay;
using Game.Progress;
using Game.Services;

namespace Game.Ui;

// The mission call, the passed and wasted banners, the player's death and the ad breaks. The
// breaks wait 1 s of real time, so they run on even while the game is paused; an error in one
// ends that break only. Each routine is a task started and let go, resumed by the main loop.
public partial class UiManagerObject
{
    const int AdBreakMs = 1000;

    public void LoadInter() { }

    // The routines await the real-time wait itself (never a Task), so they always resume on the main loop.
    Engine.Time.RealtimeDelay BeginAdBreak()
    {
        AdBrakepanel?.SetActive(true);
        return WaitRealtime(AdBreakMs);
    }

    void EndAdBreak()
    {
        Service<AdsHandler>()?.ShowInterstitial();
        if (AdBrakepanel is { IsDestroyed: false } cover) cover.SetActive(false);
    }

    public void ShowInterAd() => _ = ShowInterAdRoutine();

    async Task ShowInterAdRoutine()
    {
        try
        {
            await BeginAdBreak();
            EndAdBreak();
            if (!IsDestroyed) Invoke(nameof(LoadInter), 2f);
        }
        catch (Exception e) { LogRoutine(e, "showInterAd"); }
    }

    public void ShowInter() => _ = ShowInterRoutine();

    async Task ShowInterRoutine()
    {
        try
        {
            await BeginAdBreak();
            EndAdBreak();
            if (!IsDestroyed) Invoke(nameof(LoadInter), 1f);
        }
        catch (Exception e) { LogRoutine(e, "ShowInter"); }
    }

    /// <summary>The level's countdown ended: offer the current mission as a phone call.</summary>
    public void CallMission()
    {
        // A call never rings behind the pause; it comes when the game runs again.
        if (IsPaused)
        {
            Invoke(nameof(CallMission), 1f);
            return;
        }
        var missions = Missions;
        int count = missions?.AllMissionsCount ?? 0;
        if (Prefs.GetCurrentMission() >= count) Prefs.SetCurrentMission(0);
        HideGamePlay();
        if (Level is { } level) level.IsPanelOn = true;
        CallManager?.SetActive(true);
        OnAnyPanelAppear();
        Invoke(nameof(LoadInter), 1f);
        KeepBehind(true);
        GameVolume.Restore(); // the ring is heard at the player's volume
    }

    public void AcceptCall() => _ = AcceptCallRoutine();

    async Task AcceptCallRoutine()
    {
        try
        {
            OnAnyPanelAppear();
            CallManager?.SetActive(false);
            if (Level is { } level) level.IsPanelOn = true;
            await BeginAdBreak();
            EndAdBreak();
            if (IsDestroyed) return;
            Invoke(nameof(LoadInter), 1f);
            Missions?.AcceptMission();
        }
        catch (Exception e) { LogRoutine(e, "AcceptCall"); }
    }

    public void RejectCall() => _ = RejectCallRoutine();

    async Task RejectCallRoutine()
    {
        try
        {
            OnAnyPanelAppear();
            CallManager?.SetActive(false);
            if (Level is { } level)
            {
                level.IsPanelOn = false;
                level.Timer = 90f;
            }
            await BeginAdBreak();
            EndAdBreak();
            if (IsDestroyed) return;
            Invoke(nameof(LoadInter), 1f);
            ShowGamePlay();
            KeepBehind(false);
        }
        catch (Exception e) { LogRoutine(e, "RejectCall"); }
    }

    /// <summary>Time out or a "Fail" volume: the mission is lost. Outside a mission nothing happens.</summary>
    public void MissionWasted()
    {
        if (Missions is not { IsMissionTime: true }) return;
        // A challenge level is its one mission: losing it fails the level, as running out of time does.
        if (Service<Game.Levels.LevelManager>() is { IsChallenge: true })
        {
            Clock?.StopTimer();
            FailReason = OutOfBoundsReason;
            ShowFail();
            return;
        }
        OnAnyPanelAppear();
        MissionWastedPanel?.SetActive(true);
        HideGamePlay();
        Clock?.StopTimer();
        Invoke(nameof(HideMission), 3f);
    }

    /// <summary>The player died.</summary>
    public void MainPlayerKill()
    {
        OnAnyPanelAppear();
        HideGamePlay();
        MissionWastedPanel?.SetActive(true);
        Clock?.StopTimer();
        Invoke(nameof(StoptAll), 4f);
    }

    /// <summary>Coins a free-ride mission pays.</summary>
    public const int MissionReward = 250;
    static readonly string PassedText = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"MISSION PASSED  +{MissionReward} COINS");

    /// <summary>The goal's cut-scene ended: the mission is passed, paid (the banner says how much) and the next one is stored.</summary>
    public void MissionPassedCall()
    {
        OnAnyPanelAppear();
        Data.AddCoins(MissionReward);
        if (MissionPassed != null)
            foreach (var label in MissionPassed.GetComponentsInChildren<Engine.Ui.Text>(includeInactive: true)) label.Value = PassedText;
        MissionPassed?.SetActive(true);
        Prefs.SetCurrentMission(Prefs.GetCurrentMission() + 1);
        Invoke(nameof(HideMission), 3f);
    }

    public void AirPlaneMissionComple() => _ = AirPlaneMissionCompleRoutine();

    async Task AirPlaneMissionCompleRoutine()
    {
        try
        {
            if (Missions is not { IsMissionTime: true }) return;
            MissionPassed?.SetActive(true);
            Prefs.SetCurrentMission(Prefs.GetCurrentMission() + 1);
            HideGamePlay();
            Invoke(nameof(HideMission), 3f);
            Clock?.StopTimer();
            OnAnyPanelAppear();
            await BeginAdBreak();
            EndAdBreak();
            if (!IsDestroyed) Invoke(nameof(LoadInter), 1f);
        }
        catch (Exception e) { LogRoutine(e, "AirPlaneMissionComple"); }
    }

    // Scheduled by name; a mission that never started has no object to put away.
    void HideMission() => _ = HideMissionRoutine();

    async Task HideMissionRoutine()
    {
        try
        {
            MissionWastedPanel?.SetActive(false);
            MissionPassed?.SetActive(false);
            var missions = Missions;
            if (missions?.CurrentPropertyObject is { IsDestroyed: false } current) current.SetActive(false);
            if (missions != null) missions.IsMissionTime = false;
            OnAnyPanelAppear();
            if (Hub?.TpsStatus == PlayerStatus.CarDriving) Level?.SetPlayerPosition();
            await BeginAdBreak();
            EndAdBreak();
            if (IsDestroyed) return;
            ShowGamePlay();
            await WaitRealtime(AdBreakMs);
        }
        catch (Exception e) { LogRoutine(e, "HideMission"); }
    }

    void StoptAll() => _ = StoptAllRoutine();

    async Task StoptAllRoutine()
    {
        try
        {
            OnAnyPanelAppear();
            MissionWastedPanel?.SetActive(false);
            panels.DeadPanel?.SetActive(true);
            if (Missions?.CurrentPropertyObject is { IsDestroyed: false } current) current.SetActive(false);
            await BeginAdBreak();
            EndAdBreak();
            if (!IsDestroyed) Invoke(nameof(LoadInter), 1f);
        }
        catch (Exception e) { LogRoutine(e, "StoptAll"); }
    }

    // ---- rating prompt

    public void OnRateUsPanel()
    {
        if (!RatingLinks.MayPrompt()) return; // answered once: never asked again
        if (IsCovered)
        {
            Invoke(nameof(ShowRateUsAgain), 50f);
            return;
        }
        Engine.Time.GameTime.TimeScale = 0f;
        panels.RateUsPanel?.SetActive(true);
    }

    public void ShowRateUsAgain() => Invoke(nameof(OnRateUsPanel), 50f);
}
