using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Ui;

namespace Game.Levels;

/// <summary>
/// On the incoming-call panel: shows the offered mission's statement and counts down from 7 s;
/// at zero the call is accepted for the player.
/// </summary>
public class CallAutoAccept : Behaviour
{
    public const string Pattern = "Auto Accept in (0)";

    public float currentTime;
    public float startingtime = 7f;
    public Text? countdownText;
    public Text? LevelStatementText;

    readonly CountdownLabel _label = new(Pattern);

    protected override void OnEnable()
    {
        currentTime = startingtime;
        if (LevelStatementText != null)
            LevelStatementText.Value = Service<LevelManager>()?.currentMissionManager?.GetCurrentMissionStatement() ?? "";
    }

    protected override void Update()
    {
        currentTime -= GameTime.DeltaTime;
        _label.Show(countdownText, currentTime);
        if (currentTime > 0f) return;
        currentTime = 0f;
        var ui = Service<UiManagerObject>();
        ui?.CallManager?.SetActive(false);
        if (ui == null) return;
        ui.OnAnyPanelAppear();
        ui.AcceptCall();
    }
}
