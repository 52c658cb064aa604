using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Game.Ui;
using Kits.Character;

namespace Game.Levels;

/// <summary>
/// A deadly zone of a mission (a drop, deep water): the player reaching it on foot dies (the death
/// handlers take over); by boat or on a motorbike he is wasted and the scene restarts 2 s later.
/// In a car, helicopter, train or wheel it does nothing. It fires once per life of its object.
/// </summary>
public class DeadlyZone : Behaviour
{
    bool IsGo;

    public bool HasFired => IsGo;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsGo || !LevelTools.IsPlayer(other, out _)) return;
        var gm = Service<GameManager>();
        var status = gm?.TpsStatus ?? PlayerStatus.ThirdPerson;
        if (status is not (PlayerStatus.Boatmode or PlayerStatus.ThirdPerson or PlayerStatus.BikeDriving)) return;
        // On foot it kills: the player's death handlers show the banner and lose the mission or fail the level.
        if (status == PlayerStatus.ThirdPerson && gm?.TPSPlayer?.GetComponent<ThirdPersonController>() is { } walker)
        {
            IsGo = true;
            walker.Die();
            return;
        }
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
