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
        Service<AdsHandler>()?.ShowingMRecBanner();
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
            Service<AdsHandler>()?.ShowInterstitial();
            if (AdBrake is { IsDestroyed: false } cover) cover.SetActive(false);
        }
        catch (Exception e) { Log.Exception(e, "loading bar ad break"); }
    }
}
