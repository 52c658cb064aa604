using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using World.City;
using World.Layout;
using World.Scenes;
using World.Templates;

namespace World.Tests;

public class ScenesTests
{
    /// <summary>Runs <paramref name="body"/> collecting the error lines the log receives.</summary>
    static List<string> Errors(Action body)
    {
        var errors = new List<string>();
        Log.SetSink((level, message) => { if (level == LogLevel.Error) lock (errors) errors.Add(message); });
        try { body(); }
        finally { Log.SetSink(null); }
        return errors;
    }

    [Theory]
    [InlineData(SplashSceneBuilder.Name)]
    [InlineData(MenuSceneBuilder.Name)]
    [InlineData(GamePlayScene.Name)]
    public void Each_game_scene_builds_headless_and_runs_120_frames_without_an_exception(string name)
    {
        NavMesh.Clear();
        var errors = Errors(() =>
        {
            using var host = new HeadlessHost([.. GameScenes.BuildOrder]);
            host.LoadScene(name);
            Assert.Equal(name, host.Scene.Name);
            host.Step(120);
        });
        // Service stand-ins report expected failures as plain lines; a fault arrives as an exception's text.
        Assert.DoesNotContain(errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_build_order_is_splash_menu_gameplay()
    {
        // The game goes back from "GamePlay" to the scene before it to reach the menu.
        Assert.Equal(["Splash", "MenuScene", "GamePlay"], GameScenes.BuildOrder.Select(d => d.Name));
    }

    [Fact]
    public void GamePlay_stands_the_player_on_the_street_and_parks_every_vehicle_clear_of_buildings()
    {
        NavMesh.Clear();
        using var host = new HeadlessHost([.. GameScenes.BuildOrder]);
        GamePlayWorld world = null!;
        var scene = host.Load(GamePlayScene.Name, s => world = GamePlayScene.Build(s, 3));
        Assert.Equal(3, world.Plan.Seed);
        var parkedAt = world.Parked.ToDictionary(p => p.Key, p => p.Value.Node.Position);
        host.Step(90);

        // The player: on foot, on the pavement at the free-roam start, with ground under the feet.
        var player = world.Player.Node.Position;
        Assert.True(Physics.Raycast(scene, player + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f, Layers.GroundMask, QueryTriggerInteraction.Ignore));
        Assert.True(player.Y - hit.Point.Y < 2f, $"the player floats {player.Y - hit.Point.Y:F2} m up");
        Assert.True(Vector3.Distance(player, world.City.Placement(PlacementNames.PlayerPosition).Node.Position) < 1.5f);
        Assert.Same(world.Player, world.Hub.TPSPlayer);
        Assert.Same(world.Player, world.Level.TpsPlayer);
        Assert.Equal(PlayerStatus.ThirdPerson, world.Hub.TpsStatus);

        // Every spot of the plan has its vehicle; none stands in a building, none moved off its spot.
        Assert.Equal(world.Plan.ParkedVehicles.Select(s => s.Name).Order(), world.Parked.Keys.Order());
        var overlaps = new List<Collider>();
        foreach (var (name, vehicle) in world.Parked)
        {
            var p = vehicle.Node.Position;
            foreach (var b in world.Plan.Buildings) Assert.False(b.Footprint.Contains(new Vector2(p.X, p.Z), 1.5f), $"{name} stands in building {b.Id}");
            overlaps.Clear();
            Physics.OverlapSphere(scene, p + Vector3.UnitY * 1.2f, 1f, overlaps, Layers.Mask(Layers.Buildings), QueryTriggerInteraction.Ignore);
            Assert.Empty(overlaps);
            Assert.True(Vector3.Distance(parkedAt[name], p) < 0.3f, $"{name} moved from {parkedAt[name]} to {p}");
        }

        // The selectable vehicles are the showroom's, in its order; only the chosen one is out.
        Assert.Equal(ShowroomModels.Names, world.Level.Players.Select(v => v!.Name));
        Assert.Single(world.Level.Players, v => v!.ActiveSelf);
        Assert.True(world.Hub.ForMobileCar.Length >= 2);
        Assert.Equal(world.Plan.FunFair.WheelBase, world.FunFairWheel.Node.Position);
    }
}
