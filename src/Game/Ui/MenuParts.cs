using System.Collections;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Services;

namespace Game.Ui;

/// <summary>
/// A timed loading bar with one advertisement break: it fills in 5 s of game time, shows the
/// ad-break cover for 1 s of real time (then asks for an interstitial) the first time it passes
/// 65 %, and closes its own object once full.
/// </summary>
public class LoadingScreen : Behaviour
{
    public const float FillRate = 0.2f;
    public const float AdBreakAt = 0.65f;

    public Slider? loadingSlider;
    bool oneTime, Single;
    public SceneObject? AdBrake;

    public int AdBreaks { get; private set; }

    protected override void OnEnable()
    {
        loadingSlider?.SetValueWithoutNotify(0f);
        MaxSDK_Handler.Instance?.showingMRECBanner();
        oneTime = false;
        Single = false;
    }

    protected override void Update()
    {
        var s = loadingSlider;
        if (s == null) return;
        if (s.Value < 1f)
        {
            s.Value += GameTime.DeltaTime * FillRate;
            if (!oneTime && s.Value >= AdBreakAt)
            {
                oneTime = true;
                AdBreak();
            }
        }
        if (s.Value >= 1f && !Single)
        {
            Single = true;
            SceneObject.SetActive(false);
        }
    }

    void AdBreak() => _ = AdBreakRoutine();

    async Task AdBreakRoutine()
    {
        try
        {
            AdBreaks++;
            AdBrake?.SetActive(true);
            await WaitRealtime(1000);
            MaxSDK_Handler.Instance?.ShowInterstitial();
            if (AdBrake is { IsDestroyed: false } cover) cover.SetActive(false);
        }
        catch (Exception e) { Log.Exception(e, "loading bar ad break"); }
    }
}

/// <summary>A menu component that lets the sound run again (a paused listener from the last scene).</summary>
public class Main_Menu_Script_Only : Behaviour
{
    public static Main_Menu_Script_Only? Main_INS;

    public SceneObject? Loading_Picture_Show;

    protected override void Start()
    {
        AudioListener.Pause = false;
        Main_INS = this;
    }

    protected override void OnDestroy()
    {
        if (Main_INS == this) Main_INS = null;
    }
}

/// <summary>The in-game phone: its main page and the car and weather pages.</summary>
public class MobileManger : Behaviour
{
    public SceneObject? MainBar, CarBar, WeatherBar, Mobile;

    protected override void OnEnable() => Main();

    protected override void OnDisable()
    {
        // Unloading the scene: the bars are going anyway.
        if (SceneObject.Scene is { Unloaded: true }) return;
        Bars(true, false, false);
        if (Mobile is { IsDestroyed: false } m) m.SetActive(false);
    }

    public void Main() => Bars(true, false, false);
    public void Cars() => Bars(false, true, false);
    public void Weather() => Bars(false, false, true);
    public void Monster() => Bars(false, false, false);
    public void Jeeps() => Bars(false, false, false);
    public void Bikes() => Bars(false, false, false);
    public void OffMobile() { }

    void Bars(bool main, bool car, bool weather)
    {
        Set(MainBar, main);
        Set(CarBar, car);
        Set(WeatherBar, weather);
    }

    static void Set(SceneObject? o, bool on)
    {
        if (o is { IsDestroyed: false }) o.SetActive(on);
    }
}

/// <summary>Hides an object for a while (game time) and shows it again; one toggle at a time.</summary>
public class offSelf : Behaviour
{
    public SceneObject? targetObject;
    public float offDuration = 3f;
    bool isToggling;

    public bool IsToggling => isToggling;

    protected override void Start() => ToggleOffAndOn();

    // A routine ended by deactivation never reaches its finally.
    protected override void OnDisable() => isToggling = false;

    public void ToggleOffAndOn()
    {
        if (isToggling || !SceneObject.ActiveInHierarchy) return;
        StartCoroutine(Toggle());
    }

    IEnumerator Toggle()
    {
        isToggling = true;
        try
        {
            if (targetObject is { ActiveSelf: true } target)
            {
                target.SetActive(false);
                yield return new WaitForSeconds(offDuration);
                if (!target.IsDestroyed) target.SetActive(true);
            }
        }
        finally { isToggling = false; }
    }
}

/// <summary>A marker for positions the level designer changes; no behaviour.</summary>
public class PostionChange : Behaviour
{
}

/// <summary>Shows the main menu's control-scheme index on its label ("Scheme 1" to "Scheme 3").</summary>
public class ControlSchemeLabel : Behaviour
{
    public MainMenu? Menu;
    int _shown = -1;

    protected override void Update()
    {
        if (Menu == null) return;
        int n = Menu.CurrentControls;
        if (n == _shown) return;
        _shown = n;
        if (GetComponent<Text>() is { } t) t.Value = "Scheme " + (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the coin balance on a label, refreshed a few times a second.</summary>
public class CoinsLabel : Behaviour
{
    public Text? Label;
    int _shown = int.MinValue;
    float _wait;

    protected override void OnEnable()
    {
        _shown = int.MinValue;
        _wait = 0f;
    }

    protected override void Update()
    {
        _wait -= GameTime.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = 0.25f;
        int coins = Game.Progress.PrefsManager.GetCoinsValue();
        if (coins == _shown) return;
        _shown = coins;
        var label = Label ?? GetComponent<Text>();
        if (label != null) label.Value = coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
