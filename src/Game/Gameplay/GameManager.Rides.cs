/*
 * Moves the player into and out of cars and motorbikes, and routes the shared exit button to the
 * boat or car exit. Public methods read CurrentCar, take a number from BeginModeChange and start a
 * routine that is not awaited; entries first check the vehicle's components, while exits accept a
 * null vehicle. Each routine switches cameras, panels and components, calls Raise, waits, and
 * commits TpsStatus and the HUD focus only if StillLatest still accepts its number. Work that a
 * later change must be able to cancel belongs after that check.
 */
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Game.Bike;

namespace Game.Gameplay;

public partial class GameManager
{
    /// <summary>Wait of each routine before its commit, in milliseconds of real time.</summary>
    public const int CarEntryWaitMs = 50, CarExitWaitMs = 50, BikeEntryWaitMs = 50, BikeExitWaitMs = 500;

    // ---- car ----------------------------------------------------------------------------------

    /// <summary>Gets into <see cref="CurrentCar"/>; nothing happens unless it carries <see cref="VehicleProperties"/>.</summary>
    public void GetInVehicle()
    {
        var car = CurrentCar;
        var props = car?.GetComponent<VehicleProperties>();
        // A vehicle without VehicleProperties is refused before a serial is taken, so the attempt
        // does not disturb a change already under way.
        if (car == null || props == null) return;
        _ = GetInVehicleRoutine(car, props, BeginModeChange());
    }

    async Task GetInVehicleRoutine(SceneObject car, VehicleProperties props, int serial)
    {
        try
        {
            GameTime.TimeScale = 1f;
            Cover(1f);
            // Prefers the body the properties name and falls back to the one on the car object;
            // with neither, the drag setting is skipped and entry goes on.
            var body = props.Rb ?? car.GetComponent<RigidBody>();
            if (body != null) body.AngularDrag = 0.05f;
            props.Enabled = true;
            // Called once the component is enabled; the exit keeps the matching order, calling
            // GetOutVehicle before switching it off.
            props.VehicleReadyForDrive();
            RideFigure.Of(car)?.BeginEntry(TPSPlayer);
            TPSPlayer?.SetActive(false);
            SetActive(TpsCamera, false);
            SetActive(VehicleCamera, true);
            WaterForMen?.SetActive(false);
            waterForCar?.SetActive(true);
            DefaultCamera = VehicleCamera;
            var ui = Ui;
            ui?.CarControlsPanel?.SetActive(true);
            ui?.OnFootControlsPanel?.SetActive(false);
            var launcher = props.WeaponLauncherRef;
            // An armed car aims with the vehicle camera and shows the rocket button, with
            // skidmarks off. For an unarmed car the button is hidden explicitly, since a previous
            // ride may have left it on.
            if (launcher != null)
            {
                launcher.Enabled = true;
                launcher.CurrentCamera = CameraOf(VehicleCamera);
                var skids = SkidMarks;
                if (skids != null) skids.Enabled = false;
                ui?.RocketButton?.SetActive(true);
            }
            else ui?.RocketButton?.SetActive(false);
            Partners.SetEnabled(TankOf(car), true);
            ClosePhoneIfOpen();
            Raise(PlayerStatus.CarDriving);

            await WaitRealtime(CarEntryWaitMs);
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.CarDriving;
            LevelCarCamera?.SetTarget(car);
            PointHud(CameraOf(VehicleCamera), car.Node);
            var box = car.GetComponent<BoxCollider>();
            // Left to the commit because the exit turns this collider on at once. If an exit
            // overtakes the entry, the check above stops this line from switching it off again.
            if (box != null) box.Enabled = false;
        }
        catch (Exception e) { Log.Exception(e, "GetInVehicle"); }
    }

    /// <summary>The exit button of every ride's panel: the boat's own exit in a boat, the car exit otherwise.</summary>
    public void GetOutVehicle()
    {
        GameTime.TimeScale = 1f;
        // Decides by the committed mode, not by what CurrentCar carries.
        if (TpsStatus == PlayerStatus.Boatmode) GetOutBoat();
        else ForcedCrashCategory();
    }

    /// <summary>
    /// Leaves the boat. The boat's own exit is written with the other rides (<see cref="ExitBoat"/>);
    /// without it the car exit puts the player back on foot.
    /// </summary>
    public void GetOutBoat()
    {
        // Starts false and goes by reference, because a partial method without an implementation
        // is removed along with its calls. In that case, or when CurrentCar has no BoatHull, the
        // car exit below runs.
        bool handled = false;
        ExitBoat(ref handled);
        if (!handled) ForcedCrashCategory();
    }

    /// <summary>The boat's exit routine; sets <paramref name="handled"/> once it has started.</summary>
    partial void ExitBoat(ref bool handled);

    /// <summary>Gets out of the car <see cref="CurrentCar"/> holds now.</summary>
    public void ForcedCrashCategory()
    {
        var car = CurrentCar;
        // Runs without any check, so it also serves as the general way back to walking: with no
        // car, the camera, player and panels are still restored.
        _ = GetOutCarRoutine(car, car?.GetComponent<VehicleProperties>(), BeginModeChange());
    }

    async Task GetOutCarRoutine(SceneObject? car, VehicleProperties? props, int serial)
    {
        try
        {
            Cover(1f);
            TPSPlayer?.SetActive(true);
            SetActive(TpsCamera, true);
            var ui = Ui;
            ui?.CarControlsPanel?.SetActive(false);
            ui?.OnFootControlsPanel?.SetActive(true);
            if (props?.WeaponLauncherRef is { } launcher) launcher.Enabled = false;
            DefaultCamera = TpsCamera;
            SetActive(VehicleCamera, false);
            // A car without its driving component still lets the player out; only its own steps are skipped.
            props?.GetOutVehicle();
            var box = car?.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = true;
            if (props != null) props.Enabled = false; // its exit routine keeps running
            // Without props there is no marker, so the player is placed beside the car; without a
            // car either, they reappear where they were deactivated.
            PutPlayerAt(props?.TpsPosition, car);
            RideFigure.Of(car)?.BeginExit(TPSPlayer);
            WaterForMen?.SetActive(true);
            waterForCar?.SetActive(false);
            Raise(PlayerStatus.ThirdPerson);

            await WaitRealtime(CarExitWaitMs);
            // Skidmarks are shared by the scene. Example: leaving an armed car takes serial 7 and
            // entering another takes 8, which turns skidmarks off; when 7 resumes it stops here
            // and does not turn them back on. The same check keeps a car's tank component enabled
            // if the player gets straight back in.
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.ThirdPerson;
            PointHud(CameraOf(TpsCamera), TPSPlayer?.Node);
            // Looks for the launcher on the car itself, so skidmarks return even if the car has no
            // VehicleProperties.
            if (car?.GetComponentInChildren<Kits.Weapons.WeaponLauncher>(includeInactive: true) != null)
            {
                var skids = SkidMarks;
                if (skids != null) skids.Enabled = true;
            }
            Partners.SetEnabled(TankOf(car), false);
        }
        catch (Exception e) { Log.Exception(e, "ForcedCrashCategory"); }
    }

    // ---- motorbike ----------------------------------------------------------------------------

    /// <summary>Sits on the motorbike <see cref="CurrentCar"/> holds; nothing happens unless it is one.</summary>
    public void SitOnBike()
    {
        var bike = CurrentCar;
        var controller = bike?.GetComponent<MotorbikeController>();
        var props = bike?.GetComponent<BikeProperties>();
        // Both the controller and the properties are required, as the routine uses them without
        // null checks.
        if (bike == null || controller == null || props == null) return;
        _ = SitOnBikeRoutine(bike, controller, props, BeginModeChange());
    }

    async Task SitOnBikeRoutine(SceneObject bike, MotorbikeController controller, BikeProperties props, int serial)
    {
        try
        {
            GameTime.TimeScale = 1f;
            Cover(2f);
            SetActive(TpsCamera, false);
            TPSPlayer?.SetActive(false);
            SetActive(BikeCam, true);
            DefaultCamera = BikeCam;
            var ui = Ui;
            ui?.OnFootControlsPanel?.SetActive(false);
            ui?.BikeControlsPanel?.SetActive(true);
            controller.Enabled = true;
            // RagdollOf takes the activator named in the controller's references, or the first one
            // found below the bike, inactive objects included. The exit uses the same lookup with
            // enabled false.
            Partners.SetEnabled(RagdollOf(bike, controller), true);
            var body = bike.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = false;
            props.ChangeCollide();
            RideFigure.Of(bike)?.BeginEntry(TPSPlayer);
            props.ConEffect?.SetActive(false);
            ClosePhoneIfOpen();
            Raise(PlayerStatus.BikeDriving);

            await WaitRealtime(BikeEntryWaitMs);
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.BikeDriving;
            PointHud(CameraOf(BikeCam), bike.Node);
        }
        catch (Exception e) { Log.Exception(e, "SitOnBike"); }
    }

    /// <summary>Gets off the motorbike <see cref="CurrentCar"/> holds now.</summary>
    public void GetOffBike()
    {
        var bike = CurrentCar;
        _ = GetoutBikeRoutine(bike, BeginModeChange());
    }

    async Task GetoutBikeRoutine(SceneObject? bike, int serial)
    {
        try
        {
            GameTime.TimeScale = 1f;
            Cover(2f);
            SetActive(TpsCamera, true);
            DefaultCamera = TpsCamera;
            TPSPlayer?.SetActive(true);
            SetActive(BikeCam, false);
            var ui = Ui;
            ui?.OnFootControlsPanel?.SetActive(true);
            ui?.BikeControlsPanel?.SetActive(false);
            var controller = bike?.GetComponent<MotorbikeController>();
            var props = bike?.GetComponent<BikeProperties>();
            if (controller != null) controller.Enabled = false;
            Partners.SetEnabled(RagdollOf(bike, controller), false);
            var body = bike?.GetComponent<RigidBody>();
            // The body stays under physics after the player gets off, just as during the ride.
            if (body != null) body.IsKinematic = false;
            PutPlayerAt(props?.bikePos, bike);
            props?.BikeLeave();
            RideFigure.Of(bike)?.BeginExit(TPSPlayer);
            props?.ConEffect?.SetActive(true);
            Raise(PlayerStatus.ThirdPerson);

            // Waits 500 ms where the other routines here wait 50, still well inside the 2 s cover.
            // Until then TpsStatus keeps its previous value, and any new change started meanwhile
            // cancels this commit.
            await WaitRealtime(BikeExitWaitMs);
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.ThirdPerson;
            PointHud(CameraOf(TpsCamera), TPSPlayer?.Node);
        }
        catch (Exception e) { Log.Exception(e, "GetoutBike"); }
    }

    /// <summary>The motorbike's crash component: the one its controller names, else the first below it.</summary>
    static object? RagdollOf(SceneObject? bike, MotorbikeController? controller) =>
        (object?)controller?.bikeReferences.ragdollActivator ?? bike?.GetComponentInChildren<IRagdollActivator>(includeInactive: true);
}
