using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Game.Bike;
using Kits.Car;
using Kits.Character;

namespace Game.Gameplay;

/// <summary>
/// On the on-foot player: watches the handle volumes the player stands in, records the vehicle in
/// <see cref="GameManager.CurrentCar"/> and shows the matching entry button; also opens and closes
/// the phone and turns the character's death into the wasted banner and, 3 s later, the dead panel.
/// </summary>
public class OnFootTriggers : Behaviour
{
    public const string Carhandle = "Carhandle", ForZip = "ForZip", WheelForFun = "WheelForFun", HeliTrigger = "HeliTrigger",
        BikeTrigger = "BikeTrigger", BoatHandle = "BoatHandle", TrainHandle = "TrainHandle";

    public ThirdPersonController? Controller;
    public SceneObject? phone;
    /// <summary>The phone's on-screen menu; the phone counts as open while it is active.</summary>
    public SceneObject? Uiphone;
    public SceneObject? HealthPotion;
    /// <summary>The rider's hand IK (not read here).</summary>
    public RightHandIK? IK;
    /// <summary>The phone menu's page switcher.</summary>
    public Game.Ui.PhoneMenu? Manger;

    /// <summary>The phone is open while its menu is active.</summary>
    public bool IsPhoneOpen => Uiphone is { ActiveSelf: true };

    protected override void OnTriggerEnter(Collider other) => Inside(other);
    protected override void OnTriggerStay(Collider other) => Inside(other);

    protected override void OnTriggerExit(Collider other)
    {
        var c = Service<ControlBindings>();
        if (c == null) return;
        var o = other.SceneObject;
        if (o.CompareTag(Carhandle)) c.getInVehicle?.SetActive(false);
        else if (o.CompareTag(HeliTrigger)) { c.HeliGetIn?.SetActive(false); c.getInBike?.SetActive(false); }
        else if (o.CompareTag(BikeTrigger)) { c.getInVehicle?.SetActive(false); c.getInBike?.SetActive(false); }
        else if (o.CompareTag(BoatHandle)) { c.getInVehicle?.SetActive(false); c.BoatButton?.SetActive(false); }
        else if (o.CompareTag(TrainHandle)) { c.getInVehicle?.SetActive(false); c.GetInTrainButton?.SetActive(false); }
        else if (o.CompareTag(ForZip)) c.Zipbutton?.SetActive(false);
        else if (o.CompareTag(WheelForFun)) c.wheelbutton?.SetActive(false);
    }

    void Inside(Collider other)
    {
        var o = other.SceneObject;
        var tag = o.Tag;
        var c = Service<ControlBindings>();
        var hub = Service<GameManager>();
        switch (tag)
        {
            case Carhandle:
                {
                    var car = o.GetComponentInParent<CarController>();
                    if (car == null) return;
                    if (hub != null) hub.CurrentCar = car.SceneObject;
                    if (car.GetComponent<ICarShadow>() is { } shadow && hub?.DefaultShadow != null) shadow.ShadowPlane = hub.DefaultShadow.Node;
                    c?.getInVehicle?.SetActive(true);
                    break;
                }
            case ForZip:
                c?.Zipbutton?.SetActive(true);
                break;
            case HeliTrigger:
                if (!TakeRide(o, RideKind.Helicopter, hub)) return;
                c?.HeliGetIn?.SetActive(true);
                c?.getInBike?.SetActive(false);
                break;
            case WheelForFun:
                if (!TakeRide(o, RideKind.Wheel, hub)) return;
                c?.wheelbutton?.SetActive(true);
                break;
            case BikeTrigger:
                {
                    var bike = o.GetComponentInParent<MotorbikeController>();
                    if (bike == null) return;
                    if (hub != null) hub.CurrentCar = bike.SceneObject;
                    c?.getInVehicle?.SetActive(false);
                    c?.getInBike?.SetActive(true);
                    break;
                }
            case BoatHandle:
                {
                    var boat = o.GetComponentInParent<CarController>();
                    if (boat == null) return;
                    if (hub != null) hub.CurrentCar = boat.SceneObject;
                    c?.getInVehicle?.SetActive(false);
                    c?.BoatButton?.SetActive(true);
                    break;
                }
            case TrainHandle:
                if (!TakeRide(o, RideKind.Train, hub)) return;
                c?.getInVehicle?.SetActive(false);
                c?.GetInTrainButton?.SetActive(true);
                break;
        }
    }

    static bool TakeRide(SceneObject volume, RideKind kind, GameManager? hub)
    {
        for (var o = volume; o != null; o = o.Parent)
        {
            foreach (var comp in o.Components)
            {
                if (comp is IRideIdentity id && id.RideKind == kind && !comp.IsDestroyed)
                {
                    if (hub != null) hub.CurrentCar = o;
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Opens the phone on its main page.</summary>
    public void OpenPhone()
    {
        phone?.SetActive(true);
        Uiphone?.SetActive(true);
        PhoneAnimation.Play(Uiphone, "openphone");
        Manger?.Main();
    }

    /// <summary>Closes the phone; with an animator on the menu, its closing animation hides it.</summary>
    public void ClosePhone()
    {
        // Without a closing animation to put the menu away, closing hides it at once.
        if (!PhoneAnimation.Play(Uiphone, "ClosePhone")) Uiphone?.SetActive(false);
        phone?.SetActive(false);
        Manger?.Main();
    }

    /// <summary>The on-foot player died: wasted banner now, the dead panel 3 s later.</summary>
    public void DeadNowCalled()
    {
        Service<IGameplayUi>()?.Wasted?.SetActive(true);
        Controller?.Die();
        Invoke(nameof(CallRestart), 3f);
    }

    public void CallRestart()
    {
        GameTime.TimeScale = 1f;
        var ui = Service<IGameplayUi>();
        ui?.Wasted?.SetActive(false);
        ui?.DeadPanel?.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (!SceneObject.IsDestroyed && SceneObject.Scene is { IsLoaded: true }) _ = HideButtonsSoon();
    }

    // Entry buttons stay a moment after the player is put into a ride, then go.
    async Task HideButtonsSoon()
    {
        try
        {
            await WaitRealtime(500);
            Service<ControlBindings>()?.Off();
        }
        catch (Exception e) { Engine.Diagnostics.Log.Exception(e, "TpsTriger"); }
    }
}

internal static class PhoneAnimation
{
    /// <summary>Plays a state of the phone menu's animator; false when it has none.</summary>
    public static bool Play(SceneObject? target, string state)
    {
        if (target?.GetComponent<Engine.Animation.Animator>() is not { } animator) return false;
        animator.Play(state);
        return true;
    }
}
