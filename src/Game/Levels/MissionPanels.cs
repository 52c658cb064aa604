using System.Globalization;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Gameplay;
using Game.Services;

namespace Game.Levels;

/// <summary>
/// A deadly zone of a mission (a drop, deep water): the player reaching it on foot, by boat or on a
/// motorbike is wasted and the scene restarts 2 s later. In a car, helicopter, train or wheel it
/// does nothing. It fires once per life of its object.
/// </summary>
public class ForFail : Behaviour
{
    bool IsGo;

    public bool HasFired => IsGo;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsGo || !LevelTools.IsPlayer(other, out _)) return;
        var status = GameManager.Instance is { IsDestroyed: false } gm ? gm.TpsStatus : PlayerStatus.ThirdPerson;
        if (status is not (PlayerStatus.Boatmode or PlayerStatus.ThirdPerson or PlayerStatus.BikeDriving)) return;
        var ui = LevelPartners.Ui;
        ui?.HideGamePlay();
        ui?.wasted?.SetActive(true);
        Invoke(nameof(CallRestart), 2f);
        IsGo = true;
    }

    void CallRestart()
    {
        var ui = LevelPartners.Ui;
        ui?.wasted?.SetActive(false);
        ui?.Restart();
    }
}

/// <summary>
/// On the incoming-call panel: shows the offered mission's statement and counts down from 7 s;
/// at zero the call is accepted for the player.
/// </summary>
public class CountdownForMissionPanel : Behaviour
{
    public const string Pattern = "Auto Accept in (0)";

    public float currentime;
    public float startingtime = 7f;
    public Text? countdountext;
    public Text? Levstatment;

    readonly CountdownLabel _label = new(Pattern);

    protected override void OnEnable()
    {
        currentime = startingtime;
        if (Levstatment != null)
            Levstatment.Value = LevelManager.instace?.currentMissionManger?.GetCurrentMissionStatmentk() ?? "";
    }

    protected override void Update()
    {
        currentime -= GameTime.DeltaTime;
        _label.Show(countdountext, currentime);
        if (currentime > 0f) return;
        currentime = 0f;
        var ui = LevelPartners.Ui;
        ui?.CallManager?.SetActive(false);
        if (ui == null) return;
        ui.OnAnyPannelAppear();
        ui.AcceptCall();
    }
}

/// <summary>Counts down from 7 s while an advertisement loads, then asks for an interstitial and hides itself.</summary>
public class CounDownFormission : Behaviour
{
    public const string Pattern = "Advertisement Is loading (0)";

    public float currentime;
    public float startingtime = 7f;
    public Text? countdountext;

    readonly CountdownLabel _label = new(Pattern);

    protected override void OnEnable() => currentime = startingtime;

    protected override void Update()
    {
        currentime -= GameTime.DeltaTime;
        _label.Show(countdountext, currentime);
        if (currentime > 0f) return;
        currentime = 0f;
        SceneObject.SetActive(false);
        LevelPartners.Ui?.OnAnyPannelAppear();
        if (MaxSDK_Handler.Instance is { IsDestroyed: false } ads) ads.ShowInterstitial();
    }
}

/// <summary>A countdown label in a numeric pattern, rewritten only when the whole-second figure changes.</summary>
public sealed class CountdownLabel(string pattern)
{
    int _shown = int.MinValue;
    string _text = "";

    public static string Format(string pattern, float seconds) => seconds.ToString(pattern, CultureInfo.InvariantCulture);

    public void Show(Text? label, float seconds)
    {
        if (label == null) return;
        if (!(seconds > 0f)) seconds = 0f;
        int whole = (int)MathF.Round(seconds, MidpointRounding.AwayFromZero);
        if (whole != _shown || !ReferenceEquals(label.Value, _text))
        {
            _shown = whole;
            _text = Format(pattern, seconds);
        }
        label.Value = _text;
    }
}
