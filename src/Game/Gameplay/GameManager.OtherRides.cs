/*
 * Moves the player between walking and four rides: helicopter, boat, train and fun-fair wheel. An
 * entry method reads CurrentCar, checks the components its ride needs, takes a number from
 * BeginModeChange and starts an async routine that it does not await. The routine switches
 * cameras, panels and components, calls Raise, waits, and writes TpsStatus only if StillLatest
 * accepts its number. The helicopter, train and wheel exits also run with CurrentCar null, so the
 * player can return to walking without a vehicle; the boat exit is reached through the ExitBoat
 * partial method.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Cameras;
using Game.Rides;
using Kits.Car;
using Kits.Helicopter;
using Kits.Train;
using Kits.Weapons;

namespace Game.Gameplay;

// The helicopter, boat, train and fun-fair wheel rides. They follow the same two steps as the car
// and motorbike: switch everything under the cover, wait, then commit — and an overtaken commit
// writes nothing. Each routine works on the vehicle it was started for.
public partial class GameManager
{
    /// <summary>
    /// Milliseconds between the switch and the commit. Keep each one shorter than its ride's cover
    /// time below, so that the commit lands while the screen is still hidden: the wheel entry waits
    /// 500 ms under a 2 s cover.
    /// </summary>
    public const int HeliEntryWaitMs = 50, HeliExitWaitMs = 50, BoatEntryWaitMs = 50, BoatExitWaitMs = 50,
        TrainEntryWaitMs = 50, TrainExitWaitMs = 50, WheelEntryWaitMs = 500, WheelExitWaitMs = 50;
    /// <summary>
    /// Passed to Cover, which shows BlankImage and schedules OffImage after this many seconds. It
    /// runs independently of the wait, so the cover stays up for a while after the commit.
    /// </summary>
    public const float HeliCoverSeconds = 2f, BoatCoverSeconds = 3f, TrainCoverSeconds = 2f, WheelCoverSeconds = 2f;

    /// <summary>The boat between its entry and its exit; its seat stays on while it is ridden again.</summary>
    SceneObject? _boatRidden;

    // ---- the other rides' panels ----------------------------------------------------------------

    SceneObject? RidePanel(Func<Game.Ui.UiManagerObject.Panels, SceneObject?> own, Func<IRideUi, SceneObject?> other) => Ui switch
    {
        Game.Ui.UiManagerObject m => own(m.panels),
        IRideUi r => other(r),
        _ => null,
    };

    /// <summary>
    /// Looked up again on each read, because Ui can change. RidePanel tries the concrete manager
    /// first, then IRideUi, and gives null for any other interface or none, so callers use a
    /// null-conditional call.
    /// </summary>
    SceneObject? HeliCanvas => RidePanel(p => p.HeliCanvas, r => r.HeliCanvas);
    SceneObject? BoatControlsPanel => RidePanel(p => p.BoatControlsPanel, r => r.BoatControlsPanel);
    SceneObject? TrainControlsPanel => RidePanel(p => p.TrainControlsPanel, r => r.TrainControlsPanel);
    SceneObject? WheelControlsPanel => RidePanel(p => p.WheelControlsPanel, r => r.WheelControlsPanel);
    /// <summary>
    /// Cannot go through RidePanel: heliRocket is a field of the manager itself, while RidePanel
    /// hands its first delegate only the manager's panels object.
    /// </summary>
    SceneObject? HeliRoket => Ui switch
    {
        Game.Ui.UiManagerObject m => m.heliRocket,
        IRideUi r => r.HeliRocket,
        _ => null,
    };

    /// <summary>
    /// Moves the map's focus alone. PointHud would refocus the HUD as well, which the helicopter
    /// and train rides do not want.
    /// </summary>
    void PointMinimap(Node? focus)
    {
        if (MapCanvasController != null) MapCanvasController.playerTransform = focus;
    }

    /// <summary>
    /// Skips a null or destroyed component, so exit routines can pass the result of a
    /// null-conditional lookup on a vehicle that is gone or incomplete.
    /// </summary>
    static void SetEnabled(Component? b, bool on)
    {
        if (b != null && !b.IsDestroyed) b.Enabled = on;
    }

    // ---- helicopter ---------------------------------------------------------------------------

    /// <summary>Takes off in the helicopter <see cref="CurrentCar"/> holds; nothing happens unless it is one.</summary>
    public void GetInHeli()
    {
        var heli = CurrentCar;
        var controller = heli?.GetComponent<HelicopterController>();
        var trigger = heli?.GetComponent<HeliTrigger>() ?? heli?.GetComponentInChildren<HeliTrigger>(includeInactive: true);
        var body = heli?.GetComponent<RigidBody>();
        // Checked before BeginModeChange, so a refused request leaves the serial alone and cannot
        // cancel a change that is still waiting for its commit.
        if (heli == null || controller == null || trigger == null || body == null) return;
        // The routine runs synchronously up to its first wait, so the cover, cameras and player
        // are normally switched by the time this call returns. Nothing awaits the task, which is
        // why the routine catches and logs its own exceptions.
        _ = GetInHeliRoutine(heli, controller, trigger, body, BeginModeChange());
    }

    async Task GetInHeliRoutine(SceneObject heli, HelicopterController controller, HeliTrigger trigger, RigidBody body, int serial)
    {
        try
        {
            Cover(HeliCoverSeconds);
            // A kinematic body ignores forces, so this has to be off before the helicopter can be
            // flown by physics.
            body.IsKinematic = false;
            trigger.ConeEffectForHeli?.SetActive(false);
            SetEnabled(controller.HelicopterSound, true);
            RideFigure.Of(heli)?.BeginEntry(TPSPlayer);
            SetActive(HeliCamera, true);
            TPSPlayer?.SetActive(false);
            SetActive(TpsCamera, false);
            // Listeners get the new mode before the commit; during the call TpsStatus still holds
            // the old one, so they should use the argument.
            Raise(PlayerStatus.Heli);

            await WaitRealtime(HeliEntryWaitMs);
            // Example: this entry took serial 4 and an exit within the 50 ms took 5. 4 is no
            // longer the latest, so the routine stops here and the flight controller and rotors
            // are not switched on behind the walking player.
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.Heli;
            HeliCanvas?.SetActive(true);
            Ui?.OnFootControlsPanel?.SetActive(false);
            controller.Enabled = true;
            SetEnabled(controller.MainRotorController, true);
            SetEnabled(controller.SubRotorController, true);
            // A trigger collider only reports overlaps. Both shapes are made solid here so that
            // the helicopter collides with the world in flight.
            if (heli.GetComponent<BoxCollider>() is { } box) box.IsTrigger = false;
            if (heli.GetComponent<CapsuleCollider>() is { } capsule) capsule.IsTrigger = false;
            SetFollowTarget(HeliCamera, heli.Node);
            // Cleared for the flight and set again by the exit routine; keep the two in step.
            if (heli.GetComponent<Damage>() is { } damage) damage.IsReadyToDestroy = false;
            PointMinimap(heli.Node); // the HUD stays on the on-foot player in this ride
            // Only an armed helicopter gets the launcher, the rocket control and the skidmark
            // switch-off. The other branch hides the rocket control, which an earlier ride may
            // have left visible.
            if (trigger.WeaponLauncherRef is { } launcher)
            {
                launcher.Enabled = true;
                // Aimed with the camera that is actually showing the ride.
                launcher.CurrentCamera = CameraOf(HeliCamera);
                if (SkidMarks is { } skids) skids.Enabled = false;
                HeliRoket?.SetActive(true);
            }
            else HeliRoket?.SetActive(false);
            ClosePhoneIfOpen();
        }
        catch (Exception e) { Log.Exception(e, "GetInHeli"); }
    }

    /// <summary>Lands the player out of the helicopter <see cref="CurrentCar"/> holds now.</summary>
    public void GetOutHeli()
    {
        var heli = CurrentCar;
        // No component check here, unlike the entry: with CurrentCar null or not a helicopter the
        // routine still restores the walking camera, player and controls.
        _ = GetOutHeliRoutine(heli, BeginModeChange());
    }

    async Task GetOutHeliRoutine(SceneObject? heli, int serial)
    {
        try
        {
            var controller = heli?.GetComponent<HelicopterController>();
            var trigger = heli?.GetComponent<HeliTrigger>() ?? heli?.GetComponentInChildren<HeliTrigger>(includeInactive: true);
            Cover(HeliCoverSeconds);
            IsUseUnlimited = false; // a held fire button must not go on firing after the ride
            SetEnabled(controller?.HelicopterSound, false);
            trigger?.ConeEffectForHeli?.SetActive(true);
            // Called while the controller is still enabled; the rotors and the controller itself
            // are switched off further down.
            controller?.HeliEngineOff();
            SetActive(HeliCamera, false);
            SetActive(TpsCamera, true);
            TPSPlayer?.SetActive(true);
            if (trigger?.WeaponLauncherRef is { } launcher)
            {
                launcher.Enabled = false;
                if (SkidMarks is { } skids) skids.Enabled = true;
            }
            HeliRoket?.SetActive(false); // no rocket control left on screen for the walker
            HeliCanvas?.SetActive(false);
            Ui?.OnFootControlsPanel?.SetActive(true);
            // Uses the trigger's marker if there is one. Otherwise the player goes 2.5 m to the
            // vehicle's left and 0.3 m up, and with neither marker nor vehicle stays in place.
            PutPlayerAt(trigger?.TPSPositionForHeli, heli);
            RideFigure.Of(heli)?.BeginExit(TPSPlayer);
            SetEnabled(controller?.MainRotorController, false);
            SetEnabled(controller?.SubRotorController, false);
            SetEnabled(controller, false);
            if (heli?.GetComponent<Damage>() is { } damage) damage.IsReadyToDestroy = true;
            // The other exit routines leave CurrentCar set; this one clears it, so GetInHeli does
            // nothing until CurrentCar is assigned again. The comparison keeps a different vehicle
            // that a call above may have put there.
            if (CurrentCar == heli) CurrentCar = null;
            SetFollowTarget(HeliCamera, null);
            Raise(PlayerStatus.ThirdPerson);

            await WaitRealtime(HeliExitWaitMs);
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.ThirdPerson;
            // The entry moved only the minimap and left the HUD on the walker, so only the minimap
            // has to be moved back.
            PointMinimap(TPSPlayer?.Node);
        }
        catch (Exception e) { Log.Exception(e, "GetOutHeli"); }
    }

    /// <summary>Points a ride's camera rig at what it follows: the game's chase camera or the helicopter kit's.</summary>
    static void SetFollowTarget(Node? rig, Node? target)
    {
        if (rig == null) return;
        // Inactive children are searched too, because the exit routine switches the rig off before
        // it clears the target. Both camera kinds are tested independently, so a rig carrying both
        // gets both set.
        if (rig.Owner.GetComponentInChildren<CameraMove>(includeInactive: true) is { } chase)
        {
            chase.target = target;
            chase.Playertag = target;
        }
        if (rig.Owner.GetComponentInChildren<HelicopterCamera>(includeInactive: true) is { } follow) follow.Target = target;
    }

    /// <summary>The marker floating over a parked vehicle, by the name the vehicle templates give it.</summary>
    public const string ParkedMarkerName = "ConeEffect";

    // A boat or train being ridden shows no "get in here" marker over it (the helicopter's is its ConeEffectForHeli).
    static void ShowParkedMarker(SceneObject ride, bool show) => ride.FindChild(ParkedMarkerName)?.SetActive(show);

    // ---- boat -----------------------------------------------------------------------------------

    /// <summary>Takes the boat <see cref="CurrentCar"/> holds; nothing happens unless it is one.</summary>
    public void GetInBoat()
    {
        var boat = CurrentCar;
        var seat = boat?.GetComponent<BoatHull>();
        var controller = boat?.GetComponent<CarController>();
        // BoatHull is what tells a boat from a car here, since the driving component is a
        // CarController.
        if (boat == null || seat == null || controller == null) return;
        _ = GetInBoatRoutine(boat, seat, controller, BeginModeChange());
    }

    async Task GetInBoatRoutine(SceneObject boat, BoatHull seat, CarController controller, int serial)
    {
        try
        {
            GameTime.TimeScale = 1f;
            // Set before the wait so that an exit still pending for the same boat sees the new
            // ride. Leaving and boarding again within 50 ms would otherwise let that exit turn the
            // seat off under the player.
            _boatRidden = boat;
            seat.Enabled = true;
            Cover(BoatCoverSeconds);
            controller.Enabled = true;
            controller.StartEngine();
            seat.MakeReady();
            if (boat.GetComponent<CarCameraConfig>() is { } config)
            {
                config.Enabled = true;
                // Applied at once, before VehicleCamera is switched on below.
                config.SetCameraSettingsNow();
            }
            BoatControlsPanel?.SetActive(true);
            Ui?.OnFootControlsPanel?.SetActive(false);
            seat.Driver?.SetActive(true);
            RideFigure.Of(boat)?.BeginEntry(TPSPlayer);
            ShowParkedMarker(boat, false);
            TPSPlayer?.SetActive(false);
            ClosePhoneIfOpen();
            SetActive(TpsCamera, false);
            SetActive(VehicleCamera, true);
            // Update reads DefaultCamera to place the weather and the traffic spawner, so they
            // move to the boat camera without waiting for the commit.
            DefaultCamera = VehicleCamera;
            Raise(PlayerStatus.Boatmode);

            await WaitRealtime(BoatEntryWaitMs);
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.Boatmode;
            // Scene-wide targets are set only after the serial check, so an overtaken entry cannot
            // pull the shared car camera or the HUD back to this boat.
            LevelCarCamera?.SetTarget(boat);
            PointHud(CameraOf(VehicleCamera), boat.Node);
            Ui?.RocketButton?.SetActive(false);
        }
        catch (Exception e) { Log.Exception(e, "GetInBoat"); }
    }

    partial void ExitBoat(ref bool handled)
    {
        var boat = CurrentCar;
        var seat = boat?.GetComponent<BoatHull>();
        if (boat == null || seat == null) return; // not a boat: the car exit takes the player out
        // Tells GetOutBoat that the exit is taken care of. When the method returns early instead,
        // handled stays false, no serial is used, and ForcedCrashCategory starts its own change.
        handled = true;
        _ = GetOutBoatRoutine(boat, seat, BeginModeChange());
    }

    async Task GetOutBoatRoutine(SceneObject boat, BoatHull seat, int serial)
    {
        try
        {
            GameTime.TimeScale = 1f;
            // Only this boat's own mark is cleared. If the player boards boat B while A's exit
            // waits, the field holds B, so A's seat still goes off after the wait although A's
            // serial is out of date.
            if (_boatRidden == boat) _boatRidden = null;
            Cover(BoatCoverSeconds);
            SetEnabled(boat.GetComponent<CarController>(), false);
            SetEnabled(boat.GetComponent<CarCameraConfig>(), false);
            seat.LeaveBoat();
            // Stops the hull dead; with its driving component off, it would otherwise drift on
            // with the speed it had when the player left.
            if (boat.GetComponent<RigidBody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            BoatControlsPanel?.SetActive(false);
            Ui?.OnFootControlsPanel?.SetActive(true);
            seat.Driver?.SetActive(false);
            ShowParkedMarker(boat, true);
            TPSPlayer?.SetActive(true);
            PutPlayerAt(seat.Tpspos, boat);
            RideFigure.Of(boat)?.BeginExit(TPSPlayer);
            SetActive(TpsCamera, true);
            DefaultCamera = TpsCamera;
            SetActive(VehicleCamera, false);
            Raise(PlayerStatus.ThirdPerson);

            await WaitRealtime(BoatExitWaitMs);
            // The seat belongs to this boat: it goes off even when a later change overtook this
            // one, unless that change put the player back in this very boat.
            if (_boatRidden != boat) seat.Enabled = false;
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.ThirdPerson;
            PointHud(CameraOf(TpsCamera), TPSPlayer?.Node);
        }
        catch (Exception e) { Log.Exception(e, "GetOutBoat"); }
    }

    // ---- train ----------------------------------------------------------------------------------

    /// <summary>Boards the train <see cref="CurrentCar"/> holds; nothing happens unless it is one.</summary>
    public void GetInTrain()
    {
        var train = CurrentCar;
        var manager = train?.GetComponent<TrainManager>();
        var driver = train?.GetComponentInChildren<TrainManager>(includeInactive: true);
        var cars = train?.GetComponentInChildren<TrainCarManager>(includeInactive: true);
        // Boarding needs a TrainManager on the train object itself, which is switched on, and one
        // from the child search, which receives EnableTrain. The child search also sees inactive
        // objects.
        if (train == null || manager == null || driver == null || cars == null) return;
        _ = GetInTrainRoutine(train, manager, driver, cars, BeginModeChange());
    }

    async Task GetInTrainRoutine(SceneObject train, TrainManager manager, TrainManager driver, TrainCarManager cars, int serial)
    {
        try
        {
            GameTime.TimeScale = 1f;
            Cover(TrainCoverSeconds);
            manager.Enabled = true;
            cars.Enabled = true;
            // Runs after the manager and the cars are enabled. The exit mirrors this order:
            // DisableTrain first, then the components go off.
            driver.EnableTrain();
            ShowParkedMarker(train, false);
            TrainControlsPanel?.SetActive(true);
            Ui?.OnFootControlsPanel?.SetActive(false);
            ClosePhoneIfOpen();
            RideFigure.Of(train)?.BeginEntry(TPSPlayer);
            TPSPlayer?.SetActive(false);
            SetActive(TpsCamera, false);
            SetActive(TrainCamera, true);
            Raise(PlayerStatus.Trainmode);

            await WaitRealtime(TrainEntryWaitMs);
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.Trainmode;
            hud?.SetFocus(CameraOf(TrainCamera), train.Node);
            // HUD and map are set separately because their targets differ: the HUD gets the train
            // that was boarded, the map the scene's Train field, or nothing if that is null.
            PointMinimap(Train?.Node);
        }
        catch (Exception e) { Log.Exception(e, "GetInTrain"); }
    }

    /// <summary>Leaves the train <see cref="CurrentCar"/> holds now.</summary>
    public void GetOutTrain()
    {
        var train = CurrentCar;
        _ = GetoutTrainRoutine(train, BeginModeChange());
    }

    async Task GetoutTrainRoutine(SceneObject? train, int serial)
    {
        try
        {
            GameTime.TimeScale = 1f;
            Cover(TrainCoverSeconds);
            var manager = train?.GetComponent<TrainManager>();
            var driver = train?.GetComponentInChildren<TrainManager>(includeInactive: true);
            driver?.DisableTrain();
            SetEnabled(manager, false);
            SetEnabled(train?.GetComponentInChildren<TrainCarManager>(includeInactive: true), false);
            if (train != null) ShowParkedMarker(train, true);
            TrainControlsPanel?.SetActive(false);
            Ui?.OnFootControlsPanel?.SetActive(true);
            TPSPlayer?.SetActive(true);
            SetActive(TpsCamera, true);
            DefaultCamera = TpsCamera;
            SetActive(TrainCamera, false);
            // The marker comes from the manager on the train object, or from the child search when
            // the object has none, so an incomplete train can still supply an exit position.
            PutPlayerAt((manager ?? driver)?.Tpspos, train);
            RideFigure.Of(train)?.BeginExit(TPSPlayer);
            Raise(PlayerStatus.ThirdPerson);

            await WaitRealtime(TrainExitWaitMs);
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.ThirdPerson;
            PointHud(CameraOf(TpsCamera), TPSPlayer?.Node);
        }
        catch (Exception e) { Log.Exception(e, "GetoutTrain"); }
    }

    // ---- fun-fair wheel -------------------------------------------------------------------------

    /// <summary>Boards the wheel <see cref="CurrentCar"/> holds; nothing happens unless it is one.</summary>
    public void SitOnWheel()
    {
        var ride = CurrentCar;
        var wheel = ride?.GetComponent<WheelController>() ?? ride?.GetComponentInChildren<WheelController>(includeInactive: true);
        if (ride == null || wheel == null) return;
        // Only the wheel is handed over; the routine needs nothing else from the ride object.
        _ = SitOnwheelRoutine(wheel, BeginModeChange());
    }

    async Task SitOnwheelRoutine(WheelController wheel, int serial)
    {
        try
        {
            Cover(WheelCoverSeconds);
            SetActive(TpsCamera, false);
            TPSPlayer?.SetActive(false); // stays where it stood
            wheel.Enabled = true;
            wheel.Camera?.SetActive(true);
            wheel.hudPlayer?.SetActive(true);
            Ui?.OnFootControlsPanel?.SetActive(false);
            WheelControlsPanel?.SetActive(true);
            ClosePhoneIfOpen();
            Raise(PlayerStatus.WheelMode);

            await WaitRealtime(WheelEntryWaitMs);
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.WheelMode;
            // The focus stays on the inactive player, who has not moved, while the view comes from
            // the wheel's own camera. The minimap is not touched.
            hud?.SetFocus(wheel.Camera?.GetComponentInChildren<Camera>(includeInactive: true), TPSPlayer?.Node);
        }
        catch (Exception e) { Log.Exception(e, "SitOnwheel"); }
    }

    /// <summary>Leaves the wheel; it goes on turning at the speed last set.</summary>
    public void LeaveWheel()
    {
        var ride = CurrentCar;
        var wheel = ride?.GetComponent<WheelController>() ?? ride?.GetComponentInChildren<WheelController>(includeInactive: true);
        _ = LevaeWheelRoutine(wheel, BeginModeChange());
    }

    async Task LevaeWheelRoutine(WheelController? wheel, int serial)
    {
        try
        {
            Cover(WheelCoverSeconds);
            SetActive(TpsCamera, true);
            // There is no PutPlayerAt here: the player was only deactivated on boarding, so
            // switching the object on brings them back where they stood.
            TPSPlayer?.SetActive(true);
            Ui?.OnFootControlsPanel?.SetActive(true);
            WheelControlsPanel?.SetActive(false);
            if (wheel != null)
            {
                wheel.Enabled = true;
                wheel.Camera?.SetActive(false);
                wheel.hudPlayer?.SetActive(false);
            }
            Raise(PlayerStatus.ThirdPerson);

            await WaitRealtime(WheelExitWaitMs);
            if (!StillLatest(serial)) return;

            TpsStatus = PlayerStatus.ThirdPerson;
            PointHud(CameraOf(TpsCamera), TPSPlayer?.Node);
        }
        catch (Exception e) { Log.Exception(e, "LevaeWheel"); }
    }

    /// <summary>
    /// The ride's speed slider: the wheel's target speed in degrees per second; on the train, its
    /// speed in metres per second.
    /// </summary>
    public void Speedup(Slider? slider)
    {
        if (slider == null || CurrentCar is not { } ride) return;
        // The wheel is looked for first and the train only when there is none. A slider at 12
        // gives targetValue 12 on a wheel, or SetSpeed(12) on a train; any other ride ignores it.
        if ((ride.GetComponent<WheelController>() ?? ride.GetComponentInChildren<WheelController>(includeInactive: true)) is { } wheel)
            wheel.targetValue = slider.Value;
        else if (ride.GetComponentInChildren<TrainManager>(includeInactive: true) is { } train)
            train.SetSpeed(slider.Value);
    }
}
