using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Game.Bike;
using Game.Gameplay;
using World.Scenes;
using World.Tests.PlayThrough;

namespace World.Tests;

/// <summary>
/// "GamePlay" played with the pointer alone: into a parked car and onto the motorbike by the entry
/// buttons, out again by the controls' own exits, and no entry button left under a covering panel.
/// </summary>
public sealed class ExitButtonsTests : IDisposable
{
    const string CarExit = "GamePlayUI/CarControle/ExitButton", BikeExit = "GamePlayUI/BikeControles/ExitButton";
    const string GetIn = "GamePlayUI/EntryButtons/GetInVehicle", Ride = "GamePlayUI/EntryButtons/GetInBike";

    // 1280×720, a save of its own with the advertisements bought away.
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void With_the_pointer_alone_the_player_gets_in_and_out_of_a_car_and_on_and_off_the_motorbike()
    {
        Game.Progress.Prefs.SetGameMode("free");
        var host = _s.Host;
        GamePlayWorld world = null!;
        host.Load(GamePlayScene.Name, s => world = GamePlayScene.Build(s, 1));
        host.Step(30);
        var hub = world.Hub;
        var ui = world.Ui;
        var panels = ui.Manager.panels;
        var car = world.Parked["Parked_Car0"];
        var bike = Assert.Single(world.Level.Players, v => v!.ActiveSelf)!;

        Assert.Empty(Overlaps(ui.CarExit, panels.CarControlsPanel!, ui.Hud, ui.Manager.Map!));
        Assert.Empty(Overlaps(ui.BikeExit, panels.BikeControlsPanel!, ui.Hud, ui.Manager.Map!));

        void Offered(Node door, Button entry)
        {
            GameSession.Teleport(world.Player, door.Position);
            _s.WaitFor(() => entry.IsActiveAndEnabled, 1f, $"{entry.SceneObject.Name} not offered");
        }

        void Committed(PlayerStatus mode) =>
            _s.WaitFor(() => hub.TpsStatus == mode && (mode != PlayerStatus.ThirdPerson || world.Player.ActiveSelf), 2f, $"never {mode}, still {hub.TpsStatus}");

        void StandsAt(Node marker)
        {
            host.Step(5);
            var d = world.Player.Node.Position - marker.Position;
            Assert.True(new Vector2(d.X, d.Z).Length() < 0.3f && MathF.Abs(d.Y) < 0.6f, $"player at {world.Player.Node.Position}, marker at {marker.Position}");
        }

        var rides = new (Node Marker, string Entry, string Exit, PlayerStatus Mode, SceneObject Panel)[]
        {
            (car.GetComponent<VehicleProperties>()!.TpsPosition!, GetIn, CarExit, PlayerStatus.CarDriving, panels.CarControlsPanel!),
            (bike.GetComponent<BikeProperties>()!.bikePos!, Ride, BikeExit, PlayerStatus.BikeDriving, panels.BikeControlsPanel!),
        };
        foreach (var (marker, entryPath, exitPath, mode, panel) in rides)
        {
            var entry = _s.Find(entryPath)!.GetComponent<Button>()!;
            var exit = _s.Find(exitPath)!.GetComponent<Button>()!;

            // In by the entry button and out by the panel's exit, both clicked where they are drawn
            // (once the entry's cover has gone).
            Offered(marker, entry);
            _s.Click(entryPath);
            Committed(mode);
            _s.Click(exitPath);
            Committed(PlayerStatus.ThirdPerson);
            Assert.False(panel.ActiveSelf);
            StandsAt(marker);

            // The Enter key leaves once per press: it does not also press the exit button.
            Offered(marker, entry);
            _s.Click(entryPath);
            Committed(mode);
            _s.Seconds(2.5f);
            int serial = hub.ModeChangeSerial;
            _s.Tap(Key.E);
            Assert.Equal(serial + 1, hub.ModeChangeSerial);
            Committed(PlayerStatus.ThirdPerson);
            _s.Seconds(0.5f);
            Assert.Equal(serial + 1, hub.ModeChangeSerial);
            StandsAt(marker);

            // The exit pressed during the entry's wait is the latest change: it wins, the entry never commits.
            Offered(marker, entry);
            entry.SimulateClick();
            host.Step();
            Assert.False(OnTop(exitPath)); // the pointer meets the entry's cover meanwhile
            Assert.True(exit.SimulateClick());
            _s.Seconds(1f);
            Assert.Equal(PlayerStatus.ThirdPerson, hub.TpsStatus);
            Assert.True(world.Player.ActiveSelf);
            Assert.False(panel.ActiveSelf);
            StandsAt(marker);
            _s.Seconds(2f);
        }

        // A panel over the play takes the entry buttons with the controls, and gives them back.
        var getIn = ui.Entry.Car;
        Offered(car.GetComponent<VehicleProperties>()!.TpsPosition!, getIn);
        ui.Manager.CallMission();
        host.Step();
        Assert.False(getIn.IsActiveAndEnabled);
        Assert.False(OnTop(GetIn));
        _s.Tap(Key.E);
        host.Step(5);
        Assert.Equal(PlayerStatus.ThirdPerson, hub.TpsStatus);
        Assert.True(world.Player.ActiveSelf);
        ui.Manager.RejectCall();
        _s.WaitFor(() => getIn.IsActiveAndEnabled, 5f, "GET IN did not come back after the call");

        ui.Manager.LevelCompleteNow();
        host.Step();
        Assert.False(getIn.IsActiveAndEnabled);
        Assert.False(OnTop(GetIn));
        Assert.Empty(_s.Errors);
    }

    /// <summary>The pointer at the control's centre meets the control (or a part of it) first.</summary>
    bool OnTop(string path)
    {
        var target = _s.Find(path);
        for (var o = UiEventSystem.For(_s.Host.Scenes).Raycast(_s.Centre(path)); o != null; o = o.Parent)
            if (o == target) return true;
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
            // A bare layout container (the drift display's) draws nothing and takes no clicks of its own.
            if (other.GetComponent<Graphic>() == null && other.GetComponent<Selectable>() == null) continue;
            var r = RectNode.ScreenRectOf(other);
            if (mine.X < r.XMax && r.X < mine.XMax && mine.Y < r.YMax && r.Y < mine.YMax) found.Add($"{other.Name} at {r}");
        }
        return found;
    }
}
