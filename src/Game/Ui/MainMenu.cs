using System.Globalization;
using Engine.App;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Progress;
using Game.Services;
using Kits.Ads;
using Kits.Rewards;

namespace Game.Ui;

/// <summary>
/// The main menu of "MenuScene": play and mode buttons, the settings (volume, mute, quality,
/// control scheme), the exit dialog, the store links, the daily claims and the small ad buttons.
/// </summary>
public class MainMenu : Behaviour
{
    /// <summary>The service setting that holds the publisher's store page.</summary>
    public const string PublisherPageSetting = "PublisherPageUrl";

    public SceneObject? soundOn, soundOff, ExitDialog, settingPanel;

    /// <summary>Master volume, 0..1.</summary>
    public Slider? volume_value;


    public SceneObject? lMark, MMark, HMark;

    bool isStart;
    int currentNumberQuality;
    int currentNumber;

    /// <summary>The quality index shown (0 high, 1 medium, 2 low).</summary>
    public int CurrentQuality => currentNumberQuality;

    /// <summary>The control-scheme index shown; nothing else reads it.</summary>
    public int CurrentControls => currentNumber;

    protected override void Awake() => SceneObject.Scene?.AddService(this);

    protected override void Start()
    {
        volume_value?.OnValueChanged.AddListener(_ => SettingVolume());
        Service<SoundManager>()?.PlayMenuMusic();
        AudioListener.Volume = GameVolume.Master;
        volume_value?.SetValueWithoutNotify(GameVolume.Master);
        ShowMuteButtons(Prefs.GetSound() > 0f);
        GameTime.TimeScale = 1f;
        isStart = true;
        currentNumberQuality = Prefs.GetGameQuality();
        SetGraphicQuality(currentNumberQuality);
        currentNumber = Prefs.GetControls();
        if (Prefs.GetComeForModeSelection() == 1) Prefs.SetComeForModeSelection(0);
        isStart = false;
    }

    protected override void OnEnable()
    {
        Service<AdsHandler>()?.ShowingBanner();
        Service<AdsHandler>()?.HideMRecBanner();
        if (RewardClaims.Of(this) is { } claims)
        {
            claims.DayClaimed -= Claim;
            claims.DayClaimed += Claim;
        }
    }

    protected override void OnDisable() => RewardClaims.Of(this)?.DayClaimed -= Claim;

    protected override void OnDestroy()
    {
        RewardClaims.Of(this)?.DayClaimed -= Claim;
        SceneObject.Scene?.RemoveService(this);
    }

    // ---- click-only buttons

    public void PlayOneShot() => Service<SoundManager>()?.Click();
    public void PlayButtonClick() => Service<SoundManager>()?.Click();
    public void ClickSound() => Service<SoundManager>()?.Click();
    public void ButtonSound() => Service<SoundManager>()?.Click();
    public void ShowModeSelection() => Service<SoundManager>()?.Click();

    // ---- exit

    public void QuitBtnEvent()
    {
        Service<SoundManager>()?.Click();
        ExitDialog?.SetActive(true);
    }

    public void Yes() => Application.Quit();

    public void No()
    {
        Service<SoundManager>()?.Click();
        ExitDialog?.SetActive(false);
    }

    // ---- links

    public void MoreGamesEvent()
    {
        Service<SoundManager>()?.Click();
        var page = ServiceSettings.For(this).Get(PublisherPageSetting);
        if (page == null) Log.Warning("No publisher page is set; nothing to open.");
        else Application.OpenURL(page);
    }

    public void RateUsButtonEvent()
    {
        Service<SoundManager>()?.Click();
        var page = UpdatePrompt.StorePageAddress(ServiceSettings.For(this));
        if (page == null) Log.Warning("No store page is set; nothing to open.");
        else Application.OpenURL(page);
    }

    // ---- sound

    /// <summary>Mute: both of the sound manager's sources off and "sounds" = 0; the master volume is left alone.</summary>
    public void MuteEvent()
    {
        SetMuted(true);
        ShowMuteButtons(false);
    }

    /// <summary>Unmute: the sources back on and the sound at full volume (also after a muted restart).</summary>
    public void UnMuteEvent()
    {
        SetMuted(false);
        Service<SoundManager>()?.Click();
        volume_value?.SetValueWithoutNotify(1f);
        ShowMuteButtons(true);
    }

    /// <summary>
    /// The mute switch wherever it is pressed: muting turns the sound manager's two sources off
    /// and stores 0; unmuting turns them on, stores 1 and sets the master volume to 1, so the
    /// sound comes back even after a muted restart.
    /// </summary>
    public static void SetMuted(bool muted)
    {
        SetManagerSources(!muted);
        Prefs.SetSound(muted ? 0f : 1f);
        if (!muted) AudioListener.Volume = 1f;
    }

    static void SetManagerSources(bool on)
    {
        var obj = SceneObject.FindWithTag(SoundManager.ObjectTag);
        if (obj == null) return;
        var own = obj.GetComponent<AudioSource>();
        if (own != null) own.Enabled = on;
        var children = obj.Node.Children;
        if (children.Count > 0 && children[0].Owner.GetComponent<AudioSource>() is { } first) first.Enabled = on;
    }

    void ShowMuteButtons(bool soundIsOn)
    {
        // The button that is offered: mute while the sound is on, unmute while it is off.
        soundOn?.SetActive(soundIsOn);
        soundOff?.SetActive(!soundIsOn);
    }

    public void SettingVolume()
    {
        if (volume_value == null) return;
        GameVolume.SetMaster(volume_value.Value);
    }

    // ---- settings panel

    public void ShowSettingsPanel()
    {
        Service<SoundManager>()?.Click();
        settingPanel?.SetActive(true);
    }

    public void BackFromSettingPanel()
    {
        Service<SoundManager>()?.Click();
        settingPanel?.SetActive(false);
    }

    public void QualityClick(int number)
    {
        int n = currentNumberQuality + number;
        if (n < 0) n = 2;
        else if (n >= 3) n = 0;
        currentNumberQuality = n;
        SetGraphicQuality(n);
    }

    public void SetGraphicQuality(int value)
    {
        Prefs.SetGameQuality(value);
        if (value is >= 0 and <= 2)
        {
            lMark?.SetActive(value == 2);
            MMark?.SetActive(value == 1);
            HMark?.SetActive(value == 0);
            GraphicsQuality.Apply(value);
            currentNumberQuality = value;
        }
        if (!isStart) Service<SoundManager>()?.Click();
    }

    public void ControlClick(int number)
    {
        int n = currentNumber + number;
        if (n < 0) n = 2;
        else if (n >= 3) n = 0;
        currentNumber = n;
    }

    // ---- privacy and ads

    public void ShowMediationManager() => Service<AdMediationSdk>()?.ShowMediationDebugger();

    public void ShowPrivacyDialog() { }

    public void PrivacyEvent() => Service<SoundManager>()?.PlayMenuMusic();

    public void VisitWebsiteEvent() => Service<SoundManager>()?.PlayMenuMusic();

    public void AcceptPolicy() => Prefs.SetPrivacyPolicy(1);

    public void ShowAdd() => _ = ShowAddRoutine();

    async Task ShowAddRoutine()
    {
        try
        {
            await WaitRealtime(50);
            Service<AdsHandler>()?.ShowInterstitial();
            if (!IsDestroyed) Invoke(nameof(LoadInter), 1f);
        }
        catch (Exception e) { Log.Exception(e, "menu ad"); }
    }

    public void LoadInter() { }

    public void CloseAds(SceneObject? objectHide)
    {
        Service<SoundManager>()?.Click();
        objectHide?.SetActive(false);
    }

    public void RewardedToUser()
    {
        Data.AddCoins(50);
    }

    // ---- daily claims

    /// <summary>Coins paid for days 1 to 6; day 7 unlocks vehicle <see cref="DaySevenVehicle"/>.</summary>
    public static readonly int[] DayCoins = [1000, 2000, 5000, 10000, 15000, 25000];
    public const int DaySevenVehicle = 3;

    /// <summary>The coins a day pays (0 for day 7 and days outside the week).</summary>
    public static int CoinsForDay(int day) => day >= 1 && day <= DayCoins.Length ? DayCoins[day - 1] : 0;

    public void Claim(int Day)
    {
        Log.Info("Day=" + Day.ToString(CultureInfo.InvariantCulture));
        int coins = CoinsForDay(Day);
        if (coins > 0) Data.AddCoins(coins);
        else if (Day == 7) Prefs.SetPlayerState(DaySevenVehicle, 1);
    }

    // ---- modes

    public void FreeMode(int number)
    {
        Prefs.SetGameMode("Free");
        Service<PlayerSelection>()?.RedirectToDogSelection();
    }

    public void ChallangeMode(int modselect)
    {
        Service<SoundManager>()?.Click();
        ModeSelected(modselect);
    }

    public void ModeSelected(int modselect)
    {
        Prefs.SetGameMode("challange");
        Prefs.SetLevelMode(modselect);
        var ps = Service<PlayerSelection>();
        if (ps == null) return;
        if (modselect != 1)
        {
            ps.RedirectToDogSelection();
            return;
        }
        ps.dogSelectionCanvas?.SetActive(true);
        ps.menuCanvas?.SetActive(false);
        ps.SelectDogPlay();
    }
}
