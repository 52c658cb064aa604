using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Game.Levels;

/// <summary>
/// The video offer's countdown: 7 s of real time (the offer holds game time), shown on the offer,
/// then the offer closes by itself as declined. It never plays an ad: only the player's "Watch" does.
/// </summary>
public class AdLoadCountdown : Behaviour
{
    public const string Pattern = "Closes in (0)";

    public float currentTime;
    public float startingtime = 7f;
    public Text? countdownText;

    readonly CountdownLabel _label = new(Pattern);

    protected override void OnEnable()
    {
        currentTime = startingtime;
        _label.Show(countdownText, currentTime); // in sight from the first frame
    }

    protected override void Update()
    {
        currentTime -= GameTime.UnscaledDeltaTime;
        _label.Show(countdownText, currentTime);
        if (currentTime > 0f) return;
        currentTime = 0f;
        SceneObject.SetActive(false);
    }
}
