/*
 * Kills the walking player in two ways and checks what follows in each game mode. In free ride a
 * car thrown at him must kill only at speed, and the dead panel's restart must build a new world.
 * In a challenge level a fall into a fail volume must fail the level instead, with no dead panel
 * and no reload. Both tests start through Load, which returns once the start cover is gone.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Game.Levels;
using Game.Progress;
using Kits.Character;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>What kills the on-foot player in "GamePlay" of the real build order, and what his death does.</summary>
public sealed class OnFootDeathTests : IDisposable
{
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    const string Hud = "GamePlayUI";

    GamePlayWorld Load(string mode)
    {
        // The three choices are stored before the scene loads; the set and level stay at 0 and 1
        // for either mode.
        Prefs.SetGameMode(mode);
        Prefs.SetLevelMode(0);
        Prefs.SetCurrentLevel(1);
        _s.Host.LoadScene(GamePlayScene.Name);
        _s.WaitForScene(GamePlayScene.Name);
        Assert.True(_s.World != null, "no world: " + string.Join("\n", _s.Errors));
        var world = _s.World!;
        _s.WaitFor(() => !_s.Shown(Hud + "/BlankImage"), 10f, "the start cover stayed");
        return world;
    }

    /// <summary>
    /// A loose vehicle body (a car thrown by a crash; the city's own cars brake or are held by their
    /// drivers) slides at the standing player from 4 m behind him at <paramref name="speed"/> m/s.
    /// </summary>
    void LooseCarAtThePlayer(GamePlayWorld world, float speed)
    {
        // The test later finds the car by name, so an earlier one is removed first.
        if (_s.Scene.Find("LooseCar") is { } earlier) SceneObject.Destroy(earlier);
        var player = world.Player.Node;
        var ahead = player.Forward;
        var car = _s.Scene.CreateObject("LooseCar");
        car.Layer = World.Layout.Layers.Vehicle;
        // The centre is 6 m behind him and the box is 4 m long, so its nose starts 4 m away. At
        // 0.9 m up and 1.4 m high, its underside is 0.2 m above his position.
        car.Node.SetPositionAndRotation(player.Position - ahead * 6f + Vector3.UnitY * 0.9f, MathX.LookRotation(ahead, Vector3.UnitY));
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.4f, 4f);
        // Without friction, gravity, turning or vertical movement the box keeps its speed and
        // heading until it hits, so the speed passed in is the speed of impact.
        box.Friction = 0f;
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        // One step passes with the new body in the scene before it is given its speed.
        _s.Step();
        body.Velocity = ahead * speed;
    }

    [Fact]
    public void A_fast_car_kills_the_player_and_the_dead_panel_follows()
    {
        var world = Load(LevelManager.FreeGameMode);
        var walker = world.Player.GetComponent<ThirdPersonController>()!;
        _s.Seconds(1f);

        // Walking into a parked car, or a car rolling into the player at a crawl, does not kill.
        GameSession.Teleport(world.Player, world.Parked["Parked_Car1"].Node.Position - world.Parked["Parked_Car1"].Node.Forward * 4f);
        _s.Hold(Engine.Input.Key.W, 2f);
        Assert.False(walker.isDead, "walking into a parked car killed the player");
        LooseCarAtThePlayer(world, 3f);
        // At 3 m/s the 4 m gap closes in about 1.3 s, so the contact falls well within these 3 s.
        _s.Seconds(3f);
        Assert.False(walker.isDead, "a car at walking pace killed the player");

        LooseCarAtThePlayer(world, 15f);
        var loose = _s.Scene.Find("LooseCar")!;
        _s.WaitFor(() => walker.isDead, 3f, $"a car at 54 km/h did not kill the player: it is {Vector3.Distance(loose.Node.Position, world.Player.Node.Position):F1} m from him at {loose.GetComponent<RigidBody>()!.Velocity}, he moves at {world.Player.GetComponent<RigidBody>()!.Velocity}");
        Assert.True(_s.Shown(Hud + "/Wasted"));
        // The banner comes first and the panel replaces it, so the banner must be gone by the time
        // the panel shows.
        _s.WaitFor(() => _s.Shown(Hud + "/DeadPanel"), 4f, "no dead panel after the banner");
        Assert.False(_s.Shown(Hud + "/Wasted"));

        // Its restart starts the city again, the player alive.
        _s.Click(Hud + "/DeadPanel/Box/Restart");
        // A reload is recognised by a different world object; the null check covers the time when
        // there is none.
        _s.WaitFor(() => _s.World != null && _s.World != world, 20f, "the restart did not reload the city");
        Assert.False(_s.World!.Player.GetComponent<ThirdPersonController>()!.isDead);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void Dying_on_foot_in_a_challenge_level_fails_it_by_a_fall_into_its_fail_volume()
    {
        var world = Load("challange");
        _s.ClickWhenShown(Hud + "/ObjectivePannel/Box/Ok");
        _s.WaitFor(() => _s.Scene.Service<TimeController>() is { IsRunning: true }, 40f, "the level's clock never started");
        var hub = world.Hub;
        // The level may start with the player at the wheel. He has to be out and his object active
        // again before he is moved, or this would not be a death on foot.
        if (hub.TpsStatus == PlayerStatus.CarDriving)
        {
            _s.Tap(Engine.Input.Key.E);
            _s.WaitFor(() => hub.TpsStatus == PlayerStatus.ThirdPerson && world.Player.ActiveSelf, 5f, "E did not take the player out");
        }
        var zone = world.City.FailZones[0];
        Assert.NotNull(zone.GetComponent<DeadlyZone>());
        // He is put 3 m above the zone's position and drops into it.
        GameSession.Teleport(world.Player, zone.Node.Position + Vector3.UnitY * 3f);
        _s.WaitFor(() => world.Player.GetComponent<ThirdPersonController>()!.isDead, 5f, "the fail volume did not kill the player");
        _s.WaitFor(() => _s.Shown(Hud + "/Fail"), 5f, "the death did not fail the level");
        Assert.False(world.Level.currentMissionManager!.IsMissionTime);
        // The free ride test allows 4 s for the dead panel, so 5 s without it shows that it is not
        // merely late.
        _s.Seconds(5f);
        Assert.False(_s.Shown(Hud + "/DeadPanel"), "the dead panel came over the level's failure");
        Assert.Equal(GamePlayScene.Name, _s.Scene.Name);
        Assert.Same(world, _s.World); // failed, not restarted
        Assert.Empty(_s.Errors);
    }
}
