using System.Numerics;
using Engine.App;
using Engine.Hosting;
using Engine.Input;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scene;
using Engine.Ui;
using Game.Bike;
using Game.Gameplay;
using World.Scenes;

namespace World.Tests;

/// <summary>
/// "GamePlay" played with the pointer alone: into a parked car and onto the motorbike by the entry
/// buttons, out again by the controls' own exits, and no entry button left under a covering panel.
/// </summary>
public class ExitButtonsTests
{
    [Fact]
    public void With_the_pointer_alone_the_player_gets_in_and_out_of_a_car_and_on_and_off_the_motorbike()
    {
        var store = Engine.Storage.PersistentStore.Current;
        int adsRemoved = store.GetInt(Game.Progress.PreferenceManager.RemoveAds, 0);
        var (w, h) = (Application.ScreenWidth, Application.ScreenHeight);
        store.SetInt(Game.Progress.PreferenceManager.RemoveAds, 1);
        Game.Progress.PrefsManager.SetGameMode("free");
        (Application.ScreenWidth, Application.ScreenHeight) = (1280, 720);
        try { Play(); }
        finally
        {
            (Application.ScreenWidth, Application.ScreenHeight) = (w, h);
            Game.Progress.PrefsManager.SetGameMode("Free");
            store.SetInt(Game.Progress.PreferenceManager.RemoveAds, adsRemoved);
        }
    }

    static void Play()
    {
        NavMesh.Clear();
        using var host = new HeadlessHost([.. GameScenes.BuildOrder]);
        GamePlayWorld world = null!;
        host.Load(GamePlayScene.Name, s => world = GamePlayScene.Build(s, 1));
        host.Step(30);
        var hub = world.Hub;
        var ui = world.Ui;
        var panels = ui.Manager.panels;
        var car = world.Parked["Parked_Car0"];
        var carDoor = car.GetComponent<VehicleProperties>()!.TpsPosition!;
        var bike = Assert.Single(world.Level.Players, v => v!.ActiveSelf)!;
        var bikeSide = bike.GetComponent<BikeProperties>()!.bikePos!;

        Assert.Empty(Overlaps(ui.CarExit, panels.CarControle!, ui.Hud, ui.Manager.Map!));
        Assert.Empty(Overlaps(ui.BikeExit, panels.BikeControles!, ui.Hud, ui.Manager.Map!));

        void Offered(Node door, Button entry)
        {
            Teleport(world.Player, door.Position);
            Assert.True(host.StepUntil(() => entry.IsActiveAndEnabled, 30), $"{entry.SceneObject.Name} not offered");
        }

        void Committed(PlayerStatus mode) =>
            Assert.True(host.StepUntil(() => hub.TpsStatus == mode && (mode != PlayerStatus.ThirdPerson || world.Player.ActiveSelf), 120), $"never {mode}, still {hub.TpsStatus}");

        void StandsAt(Node marker)
        {
            host.Step(5);
            var d = world.Player.Node.Position - marker.Position;
            Assert.True(new Vector2(d.X, d.Z).Length() < 0.3f && MathF.Abs(d.Y) < 0.6f, $"player at {world.Player.Node.Position}, marker at {marker.Position}");
        }

        var rides = new (string Name, Node Marker, Button Entry, Button Exit, PlayerStatus Mode, SceneObject Panel)[]
        {
            ("car", carDoor, ui.Entry.Car, ui.CarExit, PlayerStatus.CarDriving, panels.CarControle!),
            ("motorbike", bikeSide, ui.Entry.Bike, ui.BikeExit, PlayerStatus.BikeDriving, panels.BikeControles!),
        };
        foreach (var (name, marker, entry, exit, mode, panel) in rides)
        {
            // In by the entry button and out by the panel's exit, both clicked where they are drawn.
            Offered(marker, entry);
            Click(host, entry);
            Committed(mode);
            Assert.True(exit.IsActiveAndEnabled, $"no exit on the {name} controls");
            Click(host, exit);
            Committed(PlayerStatus.ThirdPerson);
            Assert.False(panel.ActiveSelf);
            StandsAt(marker);

            // The Enter key leaves once per press: it does not also press the exit button.
            Offered(marker, entry);
            Click(host, entry);
            Committed(mode);
            host.StepSeconds(2.5f); // the cover comes off
            int serial = hub.ModeChangeSerial;
            host.Tap(Key.E);
            host.Step();
            Assert.Equal(serial + 1, hub.ModeChangeSerial);
            Committed(PlayerStatus.ThirdPerson);
            host.StepSeconds(0.5f);
            Assert.Equal(serial + 1, hub.ModeChangeSerial);
            StandsAt(marker);

            // The exit pressed during the entry's wait is the latest change: it wins, the entry never commits.
            Offered(marker, entry);
            entry.SimulateClick();
            host.Step();
            Assert.False(OnTop(host, exit)); // the pointer meets the entry's cover meanwhile
            Assert.True(exit.SimulateClick());
            host.StepSeconds(1f);
            Assert.Equal(PlayerStatus.ThirdPerson, hub.TpsStatus);
            Assert.True(world.Player.ActiveSelf);
            Assert.False(panel.ActiveSelf);
            StandsAt(marker);
            host.StepSeconds(2f);
        }

        // A panel over the play takes the entry buttons with the controls, and gives them back.
        Offered(carDoor, ui.Entry.Car);
        ui.Manager.CallMission();
        host.Step();
        Assert.False(ui.Entry.Car.IsActiveAndEnabled);
        Assert.False(OnTop(host, ui.Entry.Car));
        host.Tap(Key.E);
        host.Step(5);
        Assert.Equal(PlayerStatus.ThirdPerson, hub.TpsStatus);
        Assert.True(world.Player.ActiveSelf);
        ui.Manager.RejectCall();
        Assert.True(host.StepUntil(() => ui.Entry.Car.IsActiveAndEnabled, 300), "GET IN did not come back after the call");

        ui.Manager.LevelCompleteNow();
        host.Step();
        Assert.False(ui.Entry.Car.IsActiveAndEnabled);
        Assert.False(OnTop(host, ui.Entry.Car));
    }

    /// <summary>Clicks a control where it is drawn, once nothing (such as the entry's cover) lies over it.</summary>
    static void Click(HeadlessHost host, Button button)
    {
        Assert.True(host.StepUntil(() => OnTop(host, button), 300), $"{button.SceneObject.Name} is covered by {Hit(host, Centre(button))?.Name}");
        host.Click(Centre(button));
    }

    static Vector2 Centre(Button button) => RectNode.ScreenRectOf(button.SceneObject).Center;

    static SceneObject? Hit(HeadlessHost host, Vector2 at) => UiEventSystem.For(host.Scenes).Raycast(at);

    /// <summary>The pointer at the button's centre meets the button (or a part of it) first.</summary>
    static bool OnTop(HeadlessHost host, Button button)
    {
        for (var o = Hit(host, Centre(button)); o != null; o = o.Parent)
            if (o == button.SceneObject) return true;
        return false;
    }

    /// <summary>What the exit's rectangle meets among the other parts of its panel, the HUD and the minimap.</summary>
    static List<string> Overlaps(Button exit, SceneObject panel, SceneObject hud, SceneObject map)
    {
        var mine = RectNode.ScreenRectOf(exit.SceneObject);
        var found = new List<string>();
        foreach (var other in panel.Node.Children.Concat(hud.Node.Children).Select(n => n.Owner).Append(map))
        {
            if (other == exit.SceneObject) continue;
            var r = RectNode.ScreenRectOf(other);
            if (mine.X < r.XMax && r.X < mine.XMax && mine.Y < r.YMax && r.Y < mine.YMax) found.Add($"{other.Name} at {r}");
        }
        return found;
    }

    static void Teleport(SceneObject obj, Vector3 at)
    {
        if (obj.GetComponent<RigidBody>() is { } body)
        {
            body.Position = at;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        obj.Node.Position = at;
    }
}
