using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Services;
using Game.Ui;

namespace Game.Levels;

/// <summary>Counts down from 7 s while an advertisement loads, then asks for an interstitial and hides itself.</summary>
public class AdLoadCountdown : Behaviour
{
    public const string Pattern = "Advertisement Is loading (0)";

    public float currentTime;
    public float startingtime = 7f;
    public Text? countdownText;

    readonly CountdownLabel _label = new(Pattern);

    protected override void OnEnable() => currentTime = startingtime;

    protected override void Update()
    {
        currentTime -= GameTime.DeltaTime;
        _label.Show(countdownText, currentTime);
        if (currentTime > 0f) return;
        currentTime = 0f;
        SceneObject.SetActive(false);
        Service<UiManagerObject>()?.OnAnyPanelAppear();
        if (Service<AdsHandler>() is { } ads) ads.ShowInterstitial();
    }
}
