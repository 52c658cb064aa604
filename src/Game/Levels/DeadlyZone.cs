using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Game.Ui;

namespace Game.Levels;

/// <summary>
/// A deadly zone of a mission (a drop, deep water): the player reaching it on foot, by boat or on a
/// motorbike is wasted and the scene restarts 2 s later. In a car, helicopter, train or wheel it
/// does nothing. It fires once per life of its object.
/// </summary>
public class DeadlyZone : Behaviour
{
    bool IsGo;

    public bool HasFired => IsGo;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsGo || !LevelTools.IsPlayer(other, out _)) return;
        var status = Service<GameManager>() is { } gm ? gm.TpsStatus : PlayerStatus.ThirdPerson;
        if (status is not (PlayerStatus.Boatmode or PlayerStatus.ThirdPerson or PlayerStatus.BikeDriving)) return;
        var ui = Service<UiManagerObject>();
        ui?.HideGamePlay();
        ui?.wasted?.SetActive(true);
        Invoke(nameof(CallRestart), 2f);
        IsGo = true;
    }

    void CallRestart()
    {
        var ui = Service<UiManagerObject>();
        ui?.wasted?.SetActive(false);
        ui?.Restart();
    }
}
