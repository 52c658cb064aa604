using Engine.Diagnostics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Services;

namespace Game.Ui;

/// <summary>
/// A timed loading bar with one advertisement break: it fills in 5 s of game time, breaks once
/// the first time it passes 65 % and closes its own object once full. The break shows the
/// ad-break cover for 1 s of real time and then the interstitial, but only when one would show
/// (ads on, one loaded, the gap since the last passed, nothing in the way): a cover with no ad
/// behind it only keeps the player waiting.
/// </summary>
public class LoadingScreen : Behaviour
{
    public const float FillRate = 0.2f;
    public const float AdBreakAt = 0.65f;

    public Slider? loadingSlider;
    bool oneTime, Single;
    public SceneObject? AdBrake;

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

    /// <summary>How many times the bar reached its break, with an ad behind it or not.</summary>
    public int AdBreaks { get; private set; }

    async Task AdBreakRoutine()
    {
        try
        {
            AdBreaks++;
            await Services.AdBreak.Run(this, AdBrake);
        }
        catch (Exception e) { Log.Exception(e, "loading bar ad break"); }
    }
}
