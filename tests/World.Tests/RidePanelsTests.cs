using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Navigation;
using Engine.Scene;
using Game.Cameras;
using Game.Gameplay;
using Game.Rides;
using Kits.Train;
using World.Scenes;
using World.Templates;
using Game.Streets;

namespace World.Tests;

/// <summary>The other rides as "GamePlay" wires them: panels, exits, the Enter key, speed sliders, flight pads and cameras.</summary>
public class RidePanelsTests
{
    [Fact]
    public void In_GamePlay_each_ride_panel_drives_its_ride_and_the_enter_key_gets_the_player_out_at_the_marker()
    {
        // Free roaming, and no advertisement stopping the game (nor one left loaded for the next test).
        var store = Engine.Storage.PersistentStore.Current;
        int adsRemoved = store.GetInt(Game.Progress.AdsRemoval.RemoveAds, 0);
        store.SetInt(Game.Progress.AdsRemoval.RemoveAds, 1);
        Game.Progress.Prefs.SetGameMode("free");
        try { Rides(); }
        finally
        {
            Game.Progress.Prefs.SetGameMode("Free");
            store.SetInt(Game.Progress.AdsRemoval.RemoveAds, adsRemoved);
        }
    }

    static void Rides()
    {
        NavMesh.Clear();
        using var host = new HeadlessHost([.. GameScenes.BuildOrder]);
        GamePlayWorld world = null!;
        host.Load(GamePlayScene.Name, s => world = GamePlayScene.Build(s, 1));
        host.Step(30);
        var hub = world.Hub;
        var panels = world.Ui.Rides;
        var heli = world.Helicopter!;
        var engine = world.Train!.FindChild(VehicleNodes.Engine)!;
        var wheel = world.FunFairWheel;
        var boat = world.Parked["Parked_Boat0"];

        void Board(SceneObject ride, Action entry, PlayerStatus mode, SceneObject panel)
        {
            if (hub.TpsStatus == PlayerStatus.BikeDriving) hub.GetOffBike();
            else if (hub.TpsStatus != PlayerStatus.ThirdPerson) hub.GetOutVehicle();
            Assert.True(host.StepUntil(() => hub.TpsStatus == PlayerStatus.ThirdPerson, 120));
            hub.CurrentCar = ride;
            entry();
            Assert.True(host.StepUntil(() => hub.TpsStatus == mode, 120), $"{ride.Name} was not boarded");
            Assert.True(panel.ActiveInHierarchy, $"no panel for {mode}");
            host.StepSeconds(3.2f); // the cover comes off
        }

        void LeaveByKey(Node? marker)
        {
            host.Tap(Key.E);
            Assert.True(host.StepUntil(() => hub.TpsStatus == PlayerStatus.ThirdPerson && world.Player.ActiveSelf, 60), "the Enter key did not get the player out");
            if (marker != null)
            {
                // Put at the marker; a marker a little above the deck lets him drop onto it.
                var d = world.Player.Node.Position - marker.Position;
                Assert.True(new Vector2(d.X, d.Z).Length() < 0.3f && MathF.Abs(d.Y) < 0.6f, $"player at {world.Player.Node.Position}, marker at {marker.Position}");
                Assert.Equal(0f, Engine.Mathematics.MathX.DeltaAngle(marker.EulerAngles.Y, world.Player.Node.EulerAngles.Y), 2f);
            }
            host.StepSeconds(1f);
        }

        // The helicopter climbs on its pad, its chase camera follows it and its launcher aims with that camera.
        Board(heli, hub.GetInHeli, PlayerStatus.Heli, panels.Heli);
        var chase = hub.HeliCamera!.Owner.GetComponent<CameraMove>()!;
        Assert.Same(heli.Node, chase.target);
        Assert.Same(hub.HeliCamera.Owner.GetComponent<Engine.Rendering.Camera>(), heli.GetComponent<HeliTrigger>()!.WeaponLauncherRef!.CurrentCamera);
        float ground = heli.Node.Position.Y;
        panels.HeliControls.Climb!.SimulatePress();
        host.StepSeconds(5f);
        panels.HeliControls.Climb.SimulateRelease();
        Assert.True(heli.Node.Position.Y > ground + 5f, $"the pad lifted it to {heli.Node.Position.Y - ground:F1} m");
        var view = heli.Node.Position - chase.Node.Position;
        Assert.InRange(view.Length(), 8f, 25f);
        Assert.True(Vector3.Dot(Vector3.Normalize(view), chase.Node.Forward) > 0.9f, "the chase camera does not look at the helicopter");
        LeaveByKey(heli.GetComponent<HeliTrigger>()!.TPSPositionForHeli);

        // The boat leaves by its key onto its pier.
        Board(boat, hub.GetInBoat, PlayerStatus.Boatmode, panels.Boat);
        LeaveByKey(boat.GetComponent<Game.Rides.BoatHull>()!.Tpspos);

        // The train's slider sets its speed; it runs and its exit marker rides with it.
        Board(engine, hub.GetInTrain, PlayerStatus.Trainmode, panels.Train);
        var train = engine.GetComponent<TrainManager>()!;
        panels.TrainSpeed.Value = 20f;
        Assert.Equal(20f, train.TargetSpeed);
        host.StepSeconds(4f);
        Assert.True(train.Speed > 3f, $"the train runs at {train.Speed:F1} m/s");
        LeaveByKey(train.Tpspos);

        // The wheel's slider sets its target speed, and the wheel keeps it after the ride.
        Board(wheel, hub.SitOnWheel, PlayerStatus.WheelMode, panels.Wheel);
        panels.WheelSpeed.Value = 25f;
        var turning = wheel.GetComponent<WheelController>()!;
        Assert.Equal(25f, turning.targetValue);
        LeaveByKey(null);
        Assert.Equal(25f, turning.targetValue);
        Assert.False(panels.Wheel.ActiveInHierarchy);
    }
}
