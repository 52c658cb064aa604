using Game.Gameplay;
using Game.Progress;
using Game.Services;

namespace Game.Ui;

// The mission call, the passed and wasted banners, the player's death and the ad breaks. A break
// happens only when an interstitial would show: its cover holds game time for 1 s of real time,
// then the ad, and what follows the break starts once the ad has closed. An error in one ends
// that break only. Each routine is a task started and let go, resumed by the main loop.
public partial class UiManagerObject
{
    public void LoadInter() { }

    const int AdPollMs = 100;

    /// <summary>
    /// A call waits, or a mission is on from its acceptance until it is put away (its cut-scenes,
    /// briefing, clock, closing cut-scene and passed or failed banner): no ad or offer now.
    /// </summary>
    public bool IsBusy => CallManager is { ActiveInHierarchy: true }
        || Missions is { IsMissionTime: true } or { CurrentPropertyObject.ActiveInHierarchy: true }
        || MissionPassed is { ActiveInHierarchy: true } || MissionWastedPanel is { ActiveInHierarchy: true };

    // The routines await the real-time wait itself (never a Task), so they always resume on the main loop.
    async Task AdBreak()
    {
        if (!await Services.AdBreak.Run(this, AdBrakepanel) || Service<AdsHandler>() is not { } ads) return;
        while (!IsDestroyed && ads.IsFullScreenAdShowing) await WaitRealtime(AdPollMs);
    }

    public void ShowInterAd() => _ = ShowInterAdRoutine();

    async Task ShowInterAdRoutine()
    {
        try { await AdBreak(); }
        catch (Exception e) { LogRoutine(e, "showInterAd"); }
    }

    public void ShowInter() => ShowInterAd();

    /// <summary>The level's countdown ended: offer the current mission as a phone call, in its turn among the dialogs.</summary>
    public void CallMission()
    {
        // A call never rings behind the pause, nor over another dialog; it comes when they have gone.
        if (CallManager is { IsDestroyed: false } call && DialogQueue.Of(this) is { } queue)
        {
            queue.Request(DialogKind.Call, call, RingCall, () => !IsPaused);
            return;
        }
        if (IsPaused)
        {
            Invoke(nameof(CallMission), 1f);
            return;
        }
        RingCall();
    }

    void RingCall()
    {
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
            await AdBreak();
            if (IsDestroyed) return;
            Missions?.AcceptMission(); // after the ad: the mission's clock is the player's in full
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
            await AdBreak();
            if (IsDestroyed) return;
            ShowGamePlay();
            KeepBehind(false);
        }
        catch (Exception e) { LogRoutine(e, "RejectCall"); }
    }

    /// <summary>Time out or a "Fail" volume: the mission is lost. Outside a mission nothing happens.</summary>
    public void MissionWasted()
    {
        if (Missions is not { IsMissionTime: true }) return;
        if (FailChallenge(OutOfBoundsReason)) return;
        OnAnyPanelAppear();
        MissionWastedPanel?.SetActive(true);
        HideGamePlay();
        Clock?.StopTimer();
        Invoke(nameof(HideMission), 3f);
    }

    /// <summary>The player died.</summary>
    public void MainPlayerKill()
    {
        if (FailChallenge(WreckedReason)) return;
        OnAnyPanelAppear();
        HideGamePlay();
        MissionWastedPanel?.SetActive(true);
        Clock?.StopTimer();
        Invoke(nameof(StoptAll), 4f);
    }

    /// <summary>A challenge level is its one mission: losing it (the clock, a "Fail" volume, a death) fails the level, saying why.</summary>
    bool FailChallenge(string reason)
    {
        if (Service<Game.Levels.LevelManager>() is not { IsChallenge: true }) return false;
        Clock?.StopTimer();
        FailReason = reason;
        ShowFail();
        return true;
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
        // A passed mission is the moment to ask for a rating, once the play is back (or later, if covered).
        Invoke(nameof(OnRateUsPanel), RateAfterPassSeconds);
    }

    /// <summary>Seconds after a passed mission's banner that the rating is asked for.</summary>
    public const float RateAfterPassSeconds = 5f;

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
            await AdBreak(); // none while the mission is still being put away: the break after it may show one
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
            await AdBreak();
            if (IsDestroyed) return;
            ShowGamePlay();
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
            await AdBreak();
        }
        catch (Exception e) { LogRoutine(e, "StoptAll"); }
    }

    // ---- rating prompt

    public void OnRateUsPanel()
    {
        if (!RatingLinks.MayPrompt()) return; // answered once: never asked again
        if (panels.RateUsPanel is not { IsDestroyed: false } panel) return;
        // Its turn among the dialogs, and never over a panel, a mission or a call.
        DialogQueue.Of(this)?.Request(DialogKind.Rating, panel, () =>
        {
            if (!RatingLinks.MayPrompt()) return;
            Engine.Time.GameTime.TimeScale = 0f;
            panel.SetActive(true);
        }, () => !IsCovered && !IsBusy && !IsPaused);
    }

    public void ShowRateUsAgain() => Invoke(nameof(OnRateUsPanel), 50f);
}
