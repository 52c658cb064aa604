using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Game.Gameplay;
using Game.Ui;

namespace World.Scenes;

/// <summary>
/// The get-in-or-out control (the "Enter" action, E by default). On foot it takes the entry
/// button a handle volume shows; in a car or on a motorbike it leaves by the hub's exit. It
/// waits while a panel covers the play or the game is paused, as the buttons do.
/// </summary>
public sealed class GetInOutKey : Behaviour
{
    public Button[] EntryButtons = [];

    protected override void Update()
    {
        if (!InputActions.GetActionDown(InputActions.Enter)) return;
        if (Service<GameManager>() is not { } hub || hub.IsRewardedPanelOff) return;
        if (Service<UiManagerObject>() is { IsPaused: true }) return;
        switch (hub.TpsStatus)
        {
            case PlayerStatus.ThirdPerson:
                foreach (var b in EntryButtons)
                    if (b.IsActiveAndEnabled && b.Interactable)
                    {
                        b.SimulateClick();
                        return;
                    }
                break;
            case PlayerStatus.CarDriving:
                hub.GetOutVehicle();
                break;
            case PlayerStatus.BikeDriving:
                hub.GetOffBike();
                break;
            // The rides' panels press their own exit buttons (RideControls), once the ride is committed.
        }
    }
}
