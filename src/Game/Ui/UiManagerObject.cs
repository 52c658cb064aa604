using Engine.Diagnostics;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Gameplay;
using Game.Progress;
using Game.Services;
using Kits.Analytics;
using Kits.Car;
using Kits.Character;
using Kits.SceneLoading;

namespace Game.Ui;

/// <summary>
/// The gameplay scene's interface: the controls of each player mode, the map, and the pause,
/// failure, completion, objective, call, mission and fuel panels, with the short ad-break cover
/// before interstitials. Every panel is bracketed by <see cref="HideGamePlay"/> and
/// <see cref="ShowGamePlay"/>, so closing any of them shows the controls of the player's mode.
/// Pausing stops game time; the sound always comes back at the player's own volume.
/// </summary>
public partial class UiManagerObject : Behaviour, IGameplayUi, IFullTankWithVideo, IPlayInterruptions
{
    public delegate void PanelAppear();

    public const string GamePlayScene = "GamePlay";
    public const string MenuScene = "MenuScene";
    public const float AdPanelSeconds = 90f;

    /// <summary>The grouped control panels.</summary>
    public sealed class Panels
    {
        public SceneObject? CarControlsPanel, OnFootControlsPanel, RateUsPanel, HeliCanvas, BikeControlsPanel, BoatControlsPanel, TrainControlsPanel, WheelControlsPanel, AdPanel90Sec, DeadPanel;
        /// <summary>The row of entry buttons the handle volumes show: hidden with the play, so a panel over it leaves none clickable.</summary>
        public SceneObject? EntryButtons;
    }

    /// <summary>Raised before panels open.</summary>
    public event PanelAppear? OnPanelAppear;

    public Panels panels = new();
    public SceneObject? ObjectivePanel, Pause, Fail, Complete, Loading, OutOfFuel, error, wasted;
    /// <summary>Why the level was lost, for the fail panel: set by what fails it.</summary>
    public string FailReason { get; set; } = "";
    public const string TimeUpReason = "TIME UP: the clock ran out", OutOfBoundsReason = "OUT OF BOUNDS: you left the course", WreckedReason = "WRECKED: you went down";
    public Text? ObjectiveText, NosCountText;
    /// <summary>Levels of the current set (numbered from 1); going past it makes <see cref="Next"/> return to the menu (0: the set's own count).</summary>
    public int TotalLevels;
    public Image? fuelBar;
    public SceneObject? blankimage;
    public Image? NosFiller;
    public SceneObject? NosButton;
    public Button? Driftbutton;
    public SceneObject? ParachuteButton, rocketButton, heliRocket;
    public SceneObject? TimeBar, MissionPassed, MissionWastedPanel, CallManager, FakeLoading, CounDown, Map;
    public CarControlButton? RaceButton, Left;
    public SceneObject? AdBrakepanel;

    /// <summary>The full map panel (opened from the HUD, closed with Esc).</summary>
    public SceneObject? FullMapPanel;

    /// <summary>The settings panel reached from the pause.</summary>
    public SceneObject? SettingsPanel;

    int _shownFrame = -1, _pauseFrame = -1;
    bool _pauseHeldBack, _coveredBeforePause;
    float _offerOpenedAt = float.NegativeInfinity;
    float _volumeBeforePause = 1f;

    // ---- partners

    GameManager? Hub => Service<GameManager>();
    ILevelManagerUi? Level => Service<ILevelManagerUi>();
    IMissionManagerUi? Missions => Level?.CurrentMissionManager ?? Partners.FindLive<IMissionManagerUi>(SceneObject.Scene);
    ITimeControllerUi? Clock => Service<ITimeControllerUi>();

    void SetCovered(bool covered)
    {
        if (Hub is { } hub) hub.IsRewardedPanelOff = covered;
    }

    /// <summary>A panel covers the play (the hub's flag; false with no hub).</summary>
    public bool IsCovered => Hub?.IsRewardedPanelOff ?? false;

    public bool IsPaused => Pause is { ActiveInHierarchy: true };

    // ---- lifecycle

    protected override void Awake()
    {
        GameTime.TimeScale = 1f;
        SceneObject.Scene?.AddService(this);
        SceneObject.Scene?.AddService<IGameplayUi>(this);
        SceneObject.Scene?.AddService<IPlayInterruptions>(this);
        HoldsGameTime.On(panels.AdPanel90Sec); // the offer's countdown is the player's, not the mission's
        if (TotalLevels <= 0) TotalLevels = LevelSets.Count(Prefs.GetLevelMode());
        if (Service<SoundManager>() is { } sound) sound.PlayAudio(sound.BgSound);
        Invoke(nameof(FadeImageOff), 3f);
        Invoke(nameof(AdPanel), AdPanelSeconds);
    }

    protected override void Start()
    {
        Service<AnalyticsSdk>()?.NewProgressionEvent(ProgressionStatus.Start, Prefs.GetGameMode(), Prefs.GetCurrentLevel());
        SetCovered(false);
    }

    protected override void OnEnable()
    {
        Service<AdsHandler>()?.HideMRecBanner();
        GameVolume.Restore();
    }

    protected override void OnDestroy()
    {
        SceneObject.Scene?.RemoveService(this);
        SceneObject.Scene?.RemoveService<IGameplayUi>(this);
        SceneObject.Scene?.RemoveService<IPlayInterruptions>(this);
    }

    /// <summary>Panels that take the keys while they are up (the pause key does not open the pause over them), besides the run's queued dialogs.</summary>
    public SceneObject?[] ModalPanels = [];

    int _modalSeenFrame = -10;

    protected override void Update()
    {
        if (!InputActions.GetActionDown(InputActions.Pause)) return;
        int frame = GameTime.FrameCount;
        // A panel that was up at the end of the last frame had this key first (Esc closes it).
        if (AnyModalUp() || _modalSeenFrame == frame - 1) return;
        if (IsPaused)
        {
            if (frame != _pauseFrame) Resume();
        }
        else if (frame != _shownFrame && frame != _pauseFrame)
        {
            ShowPause(); // also over a cut-scene or a banner: they wait at time scale 0
        }
    }

    protected override void LateUpdate()
    {
        if (AnyModalUp()) _modalSeenFrame = GameTime.FrameCount;
    }

    bool AnyModalUp()
    {
        if (SettingsPanel is { ActiveInHierarchy: true }) return true;
        // The run's dialogs (the update prompt, the rating, a full-screen ad…) take their keys too.
        if (DialogQueue.Of(this) is { IsBusy: true }) return true;
        foreach (var p in ModalPanels)
            if (p is { ActiveInHierarchy: true }) return true;
        return false;
    }

    /// <summary>
    /// Every 90 s of play the video offer asks for its turn; it opens at the next moment with no
    /// mission, call, pause or other panel, and only while a video is ready to be chosen.
    /// </summary>
    public void AdPanel()
    {
        // 90 s of play after the last offer opened, however long it waited for its moment.
        float since = GameTime.Time - _offerOpenedAt;
        if (since < AdPanelSeconds)
        {
            Invoke(nameof(AdPanel), AdPanelSeconds - since);
            return;
        }
        Invoke(nameof(AdPanel), AdPanelSeconds);
        if (panels.AdPanel90Sec is not { IsDestroyed: false } offer) return;
        if (DialogQueue.Of(this) is { } queue) queue.Request(DialogKind.Offer, offer, OpenOffer, OfferMayOpen);
        else if (OfferMayOpen()) OpenOffer();
    }

    void OpenOffer()
    {
        if (panels.AdPanel90Sec is not { IsDestroyed: false } offer) return;
        _offerOpenedAt = GameTime.Time;
        offer.SetActive(true);
    }

    // Not over the black cover of a start or a respawn either: the offer comes once the play is in sight.
    bool OfferMayOpen() => !IsBusy && !IsPaused && !IsCovered && blankimage is not { ActiveInHierarchy: true }
        && Service<AdsHandler>() is { RewardedUnavailable: null };

    public void FadeImageOff() => blankimage?.SetActive(false);

    public void OnAnyPanelAppear() => OnPanelAppear?.Invoke();

    // ---- gameplay controls

    public void HideGamePlay()
    {
        Level?.CanvasHud?.SetActive(false);
        panels.CarControlsPanel?.SetActive(false);
        panels.OnFootControlsPanel?.SetActive(false);
        panels.BoatControlsPanel?.SetActive(false);
        panels.BikeControlsPanel?.SetActive(false);
        panels.EntryButtons?.SetActive(false);
        Map?.SetActive(false);
        GameVolume.Silence();
        SetCovered(true);
        OnAnyPanelAppear();
        GameTime.TimeScale = 1f;
    }

    public void ShowGamePlay()
    {
        // Nothing comes back behind the pause: the resume shows the play.
        if (IsPaused)
        {
            _pauseHeldBack = true;
            return;
        }
        _shownFrame = GameTime.FrameCount;
        GameTime.TimeScale = 1f;
        panels.CarControlsPanel?.SetActive(false);
        panels.OnFootControlsPanel?.SetActive(false);
        panels.BoatControlsPanel?.SetActive(false);
        panels.BikeControlsPanel?.SetActive(false);
        switch (Hub?.TpsStatus ?? PlayerStatus.ThirdPerson)
        {
            case PlayerStatus.ThirdPerson:
                panels.OnFootControlsPanel?.SetActive(true);
                break;
            case PlayerStatus.CarDriving:
                panels.CarControlsPanel?.SetActive(true);
                if (panels.CarControlsPanel?.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
                break;
            case PlayerStatus.Boatmode:
                panels.BoatControlsPanel?.SetActive(true);
                break;
            case PlayerStatus.BikeDriving:
                panels.BikeControlsPanel?.SetActive(true);
                break;
        }
        panels.EntryButtons?.SetActive(true); // each button as its handle volume left it
        Level?.CanvasHud?.SetActive(true);
        SetCovered(false);
        GameVolume.Restore();
        Map?.SetActive(true);
    }

    public void SetTimeScale(float timescale) => GameTime.TimeScale = timescale;

    public void PressButton() => Driftbutton?.OnClick.Invoke();

    // ---- pause and scene changes

    public void ShowPause()
    {
        if (IsPaused) return;
        _coveredBeforePause = IsCovered;
        _volumeBeforePause = Engine.Audio.AudioListener.Volume;
        Service<SoundManager>()?.Click();
        SetCovered(true);
        ShowInterAd();
        Pause?.SetActive(true);
        HideGamePlay();
        StopCurrentCar();
        _pauseFrame = GameTime.FrameCount;
        _pauseHeldBack = false;
        GameTime.TimeScale = 0f;
    }

    /// <summary>
    /// Back to the game. Paused over a cut-scene or a banner, the play stays covered as it was
    /// (unless the game asked to show it meanwhile); otherwise the controls come back.
    /// </summary>
    public void Resume()
    {
        GameTime.TimeScale = 1f;
        Service<SoundManager>()?.Click();
        Pause?.SetActive(false);
        SettingsPanel?.SetActive(false);
        _pauseFrame = GameTime.FrameCount;
        bool show = !_coveredBeforePause || _pauseHeldBack;
        _pauseHeldBack = false;
        if (show) ShowGamePlay();
        else Engine.Audio.AudioListener.Volume = _volumeBeforePause; // a cut-scene's sound as it was
        SetCovered(!show);
    }

    /// <summary>The pause's settings button.</summary>
    public void ShowSettings()
    {
        Service<SoundManager>()?.Click();
        SettingsPanel?.SetActive(true);
    }

    void StopCurrentCar()
    {
        var car = Hub?.CurrentCar;
        if (car == null || car.IsDestroyed) return;
        var body = car.GetComponent<RigidBody>() ?? car.GetComponentInChildren<RigidBody>();
        if (body == null) return;
        if (!body.IsKinematic)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    public void Restart() => ChangeScene(GamePlayScene);

    public void Home() => ChangeScene(MenuScene);

    void ChangeScene(string scene)
    {
        GameVolume.Silence();
        GameTime.TimeScale = 1f;
        Service<SoundManager>()?.Click();
        Loading?.SetActive(true);
        var loader = Loader();
        if (loader != null) loader.LoadScene(scene);
        else SceneObject.Scene?.Manager.LoadScene(scene);
        Invoke(nameof(ShowInterAd), 5f);
    }

    SceneLoader? Loader() => Loading?.GetComponentInChildren<SceneLoader>(includeInactive: true);

    public void Next()
    {
        SetCovered(false);
        int level = Prefs.GetCurrentLevel() + 1;
        Prefs.SetCurrentLevel(level);
        Loading?.SetActive(true);
        var scene = SceneObject.Scene;
        int here = scene?.BuildIndex ?? -1;
        // Levels count from 1: the set's last level is TotalLevels, and only past it is the set done.
        int target = level > TotalLevels ? here - 1 : here;
        var loader = Loader();
        if (loader != null && target >= 0) loader.LoadScene(target);
        else if (scene != null && target >= 0) scene.Manager.LoadSceneAsync(target);
        else scene?.Manager.LoadSceneAsync(level > TotalLevels ? MenuScene : GamePlayScene);
    }

    // ---- level end

    public void LevelCompleteNow()
    {
        SetCovered(true);
        TimeBar?.SetActive(false);
        Complete?.SetActive(true);
        HideGamePlay();
        string mode = Prefs.GetGameMode();
        if (mode == "free") return;
        int level = Prefs.GetCurrentLevel();
        switch (Prefs.GetLevelMode())
        {
            case 0:
                if (level >= Prefs.GetLevelLocking()) Prefs.SetLevelLocking(Prefs.GetLevelLocking() + 1);
                break;
            case 1:
                if (level >= Prefs.GetSnowLevelLocking()) Prefs.SetSnowLevelLocking(Prefs.GetSnowLevelLocking() + 1);
                break;
        }
        Service<AnalyticsSdk>()?.NewProgressionEvent(ProgressionStatus.Complete, mode, level);
    }

    public void ShowComplete()
    {
        LevelCompleteNow();
        PlayMusicOnce(Service<SoundManager>()?.LevelComplete);
    }

    public void ShowFail()
    {
        PlayMusicOnce(Service<SoundManager>()?.levelFail);
        ShowLevelFailNow();
    }

    void PlayMusicOnce(Engine.Audio.AudioClip? clip)
    {
        var sm = Service<SoundManager>();
        if (sm == null) return;
        sm.PlayAudio(clip);
        if (sm.Music is { } m) m.Loop = false;
    }

    public void ShowLevelFailNow()
    {
        SetCovered(true);
        TimeBar?.SetActive(false);
        Fail?.SetActive(true);
        HideGamePlay();
        Service<AnalyticsSdk>()?.NewProgressionEvent(ProgressionStatus.Fail, Prefs.GetGameMode(), Prefs.GetCurrentLevel());
    }

    public void ShowObjective(string statment)
    {
        if (ObjectiveText != null) ObjectiveText.Value = statment ?? "";
        if (Prefs.GetGameMode() == "free")
        {
            ObjectivePanel?.SetActive(false);
            GameTime.TimeScale = 1f;
        }
        else
        {
            // Every set's level opens with its objective, read until the player closes it.
            ObjectivePanel?.SetActive(true);
            GameTime.TimeScale = 1f;
            HideGamePlay();
        }
        SetCovered(true);
    }

    public void HideObjectivePanel()
    {
        ObjectivePanel?.SetActive(false);
        GameTime.TimeScale = 1f;
        ShowGamePlay();
    }

    // ---- fuel

    public void FillFuelbar(float fillAmount)
    {
        if (fuelBar != null) fuelBar.FillAmount = fillAmount;
        if (fillAmount <= 0f) OutOfFuel?.SetActive(true);
    }

    /// <summary>Pays 1000 coins for a full tank (more than 1000 needed); short of coins, the notice shows for 4 s.</summary>
    public void FillFuelTank()
    {
        int coins = Prefs.GetCoinsValue();
        if (coins > 1000)
        {
            Prefs.SetCoinsValue(coins - 1000);
            RefillCurrentCar();
        }
        else
        {
            error?.SetActive(true);
            Invoke(nameof(OffError), 4f);
        }
        OutOfFuel?.SetActive(false);
    }

    public void FullTankWithVideo()
    {
        RefillCurrentCar();
        OutOfFuel?.SetActive(false);
    }

    void RefillCurrentCar()
    {
        var car = Hub?.CurrentCar;
        if (car == null || car.IsDestroyed) return;
        (car.GetComponent<CarController>() ?? car.GetComponentInChildren<CarController>(includeInactive: true))?.RefillFuel();
    }

    public void OffError() => error?.SetActive(false);

    /// <summary>The out-of-fuel panel's video button.</summary>
    public void WatchFuelVideo()
    {
        if (Service<Data>() is not { } data) return;
        data.AdType = 4;
        Service<AdsHandler>()?.ShowRewardedAd(data.RewardedAdWatched);
    }

    // ---- full map

    public void ShowFullMap()
    {
        if (FullMapPanel == null || IsPaused) return;
        Service<SoundManager>()?.Click();
        HideGamePlay();
        FullMapPanel.SetActive(true);
        GameTime.TimeScale = 0f;
    }

    public void HideFullMap()
    {
        if (FullMapPanel == null) return;
        Service<SoundManager>()?.Click();
        FullMapPanel.SetActive(false);
        ShowGamePlay();
    }

    // ---- the explicit members the hub reads

    SceneObject? IGameplayUi.BlankImage => blankimage;
    SceneObject? IGameplayUi.OnFootControlsPanel => panels.OnFootControlsPanel;
    SceneObject? IGameplayUi.CarControlsPanel => panels.CarControlsPanel;
    SceneObject? IGameplayUi.BikeControlsPanel => panels.BikeControlsPanel;
    SceneObject? IGameplayUi.RocketButton => rocketButton;
    SceneObject? IGameplayUi.AdBrakepanel => AdBrakepanel;
    SceneObject? IGameplayUi.Wasted => wasted;
    SceneObject? IGameplayUi.DeadPanel => panels.DeadPanel;

    internal static void LogRoutine(Exception e, string what) => Log.Exception(e, what);

    internal void KeepBehind(bool on)
    {
        var cam = Hub?.TpsCamera;
        if (cam == null || cam.Owner.IsDestroyed) return;
        if (cam.Owner.GetComponent<ThirdPersonCamera>() is { } third) third.keepBehindPlayer = on;
    }

    internal bool PauseHeldBack => _pauseHeldBack;
}
